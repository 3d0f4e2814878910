// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>Holds the bus for the stops that look it up.</summary>
public sealed class RideUnrideSystem : Behaviour
{
    public List<GameObject> passangersInPath = new();
    private int passangerNumber_ = 1;
    public BusConductor? bus_;

    internal int PassangerNumber => passangerNumber_;

    protected override void Start()
    {
        if (!Alive(bus_)) bus_ = FindObjectOfType<BusConductor>();
    }
}
