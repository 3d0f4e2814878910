using CityBus.Engine;

namespace CityBus.Content;

/// <summary>Keeps the bus the level is played with (the controller's main player) as the one the driver controls.</summary>
public sealed class DrivenBus : Behaviour
{
    public FGL_GameController? Controller;
    public GameObject[] Players = Array.Empty<GameObject>();

    private GameObject? current;

    protected override void Update()
    {
        if (!Alive(Controller)) return;
        var main = Controller!.MainPlayer;
        if (main == current) return;
        current = main;
        foreach (var p in Players)
            if (Alive(p) && p.GetComponent<BusVehicle>() is { } bus) bus.IsPlayer = p == main;
    }
}
