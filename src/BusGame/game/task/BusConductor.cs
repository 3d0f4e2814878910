using CityBus.Engine;

namespace CityBus;

/// <summary>The bus's doors and seats; starts the level's pick-up step when the cloned bus starts.</summary>
public sealed class BusConductor : Behaviour
{
    public GameObject? busDoors_ride;
    public Animator? anim;
    public LevelsManager? Level;
    public List<GameObject> busSitPoints = new();
    public RideUnrideSystem? rideUnrideSystem_;
    public GameObject[] bodies_ = Array.Empty<GameObject>();

    public void openDoors() { }

    public void closeDoors() { }

    public void DecideSitPoint() { }
}
