// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>A bus stop's trigger zone: with the bus front and rear inside, the doors open and the group walks to them.</summary>
public sealed class StopPoint : Behaviour
{
    private int tyresInCount;
    private bool frontentered;
    private bool endentered;
    private bool destinantionSet;
    public GameObject? hud_pointer;
    public RideUnrideSystem? passangerPatch;
    public LevelsManager? levelmanager_;

    // Set when this showing of the stop has sent its group to the bus; a stop that could not hide itself must
    // not open the doors and start the group again on every physics step.
    private bool served;
    private bool warnedNoBus;

    // In Awake rather than Start: the level shows the stop and then its marker in one go, and a set-up running
    // after that would hide the marker again.
    protected override void Awake()
    {
        hud_pointer?.SetActive(false);
        levelmanager_ = FindObjectOfType<LevelsManager>();
        if (!Alive(passangerPatch)) passangerPatch = FindObjectOfType<RideUnrideSystem>();
    }

    protected override void OnEnable() => served = false;

    protected override void OnTriggerStay(Collider other)
    {
        var gm = GameManager.Instance;
        BusParts.Note(other, ref gm.FrontDetected_bool, ref gm.EndDetected_bool, inside: true, trace: true);
        if (gm.FrontDetected_bool && gm.EndDetected_bool && !served) Board();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var gm = GameManager.Instance;
        BusParts.Note(other, ref gm.FrontDetected_bool, ref gm.EndDetected_bool, inside: false, trace: true);
        if (!gm.FrontDetected_bool || !gm.EndDetected_bool) Bus()?.closeDoors();
    }

    // The bus stands in the stop: doors open, the group walks to them, and the drop point takes over.
    private void Board()
    {
        var bus = Bus();
        if (bus is null)
        {
            if (!warnedNoBus) Log.Warning($"StopPoint '{name}': the bus stands in the stop but the player's bus has no BusConductor; nobody boards");
            warnedNoBus = true;
            return;
        }
        served = true;
        bus.openDoors();
        var manager = PassangerManager.Instance;
        var door = Alive(bus.busDoors_ride) ? bus.busDoors_ride!.transform : null;
        if (manager is not null)
        {
            foreach (var member in manager.AllPassangers)
                if (Alive(member) && member.GetComponent<PassangerAIController>() is { } walker) walker.target_ = door;
            manager.ActivatePassangers();
        }
        if (!Alive(levelmanager_)) levelmanager_ = FindObjectOfType<LevelsManager>();
        levelmanager_?.Generate_DropPoints();
    }

    private static BusConductor? Bus() => VehicleKit.ActiveVehicle?.GetComponent<BusConductor>();
}
