using CityBus.Engine;

namespace CityBus;

/// <summary>The passenger-group templates of the four task kinds, the group waiting now, and the navigation display.</summary>
public sealed class PassangerManager : Behaviour
{
    public static PassangerManager? Instance { get; private set; }

    public List<GameObject> busRidePoint = new();
    public List<GameObject> busUnridePoint = new();
    public List<GameObject> busrideStairs = new();
    public List<Template> commonPassengers = new();
    public List<Template> studentPassengers = new();
    public List<Template> workersPassengers = new();
    public List<Template> touristsPassengers = new();
    public List<GameObject> passengers_Ride_ = new();
    public bool ride;
    public bool unride;
    public GameObject? navigationSystem_;
    public LevelsManager? levelmanager;
    public List<Transform> passangers_ = new();
    public float timeBetweenSpawns;
    public Transform[] AllPassangers = Array.Empty<Transform>();
    public GameObject? wrongDirection;

    public void PassagersRideSystem(GameObject group) { }

    public void ActivatePassangers() { }

    public void wrongDirection_() { }
}
