using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>The bus's doors and seats; starts the level's pick-up step when the cloned bus starts.</summary>
public sealed class BusConductor : Behaviour
{
    /// <summary>Once the bus is this far (metres, on the ground) from where its doors opened, and moving, they close.</summary>
    public const float DoorCloseDistance = 10f;
    private const float MovingKmh = 1f;

    public GameObject? busDoors_ride;
    public Animator? anim;
    public LevelsManager? Level;
    public List<GameObject> busSitPoints = new();
    public RideUnrideSystem? rideUnrideSystem_;
    public GameObject[] bodies_ = Array.Empty<GameObject>();

    private BusVehicle? vehicle;
    private Vector3 openedAt;

    /// <summary>Whether the doors stand open.</summary>
    public bool DoorsOpen { get; private set; }

    protected override void Awake() => vehicle = GetComponent<BusVehicle>();

    protected override void Start()
    {
        var manager = PassangerManager.Instance;
        if (manager is null)
        {
            Log.Error("BusConductor: the scene has no PassangerManager; the bus task does not start");
            anim?.SetBool("Stop", false);
            return;
        }
        manager.navigationSystem_?.SetActive(true);
        anim?.SetBool("Stop", false);
        if (manager.levelmanager is { } levels && Alive(levels)) levels.Generate_PickPoints();
        else Log.Error("BusConductor: the PassangerManager has no LevelsManager; no stop is lit");
    }

    // The stop hides itself as it opens the doors, so it never sees the bus leave: the doors close once the bus
    // has driven away from where they opened.
    protected override void Update()
    {
        if (!DoorsOpen) return;
        var moved = transform.position - openedAt;
        moved.Y = 0;
        if (moved.LengthSquared() <= DoorCloseDistance * DoorCloseDistance) return;
        if (vehicle is not null && MathF.Abs(vehicle.SpeedKmh) <= MovingKmh) return;
        closeDoors();
    }

    public void openDoors()
    {
        Log.Trace("----------------------yyyyyyyyyy OPen Door");
        anim?.SetBool("Stop", true);
        DoorsOpen = true;
        openedAt = transform.position;
    }

    public void closeDoors()
    {
        Log.Trace("----------------------yyyyyyyyyy Close Door");
        anim?.SetBool("Stop", false);
        DoorsOpen = false;
    }

    /// <summary>Hides every seat object.</summary>
    public void DecideSitPoint()
    {
        foreach (var seat in busSitPoints)
            if (Alive(seat)) seat.SetActive(false);
    }
}
