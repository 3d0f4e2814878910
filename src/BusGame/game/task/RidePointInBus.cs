using CityBus.Engine;

namespace CityBus;

/// <summary>The door zone of the bus: the first passenger to reach it boards the whole group.</summary>
public sealed class RidePointInBus : Behaviour
{
    public GameObject? dummy_;
    public BusConductor? busConductor_;
    public LevelsManager? levele_;

    protected override void Start()
    {
        dummy_?.SetActive(false);
        if (!Alive(levele_)) levele_ = FindObjectOfType<LevelsManager>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Passanger")) return;
        var passenger = other.gameObject;
        PassangerManager.Instance?.passengers_Ride_.Add(passenger);
        passenger.SetActive(false);
        if (Enum.IsDefined(GameManager.Instance.taskType)) dummy_?.SetActive(true);
        // The rest of the waiting group goes with it: boarding is one step.
        var group = levele_?.patch_;
        if (Alive(group)) group!.SetActive(false);
    }
}
