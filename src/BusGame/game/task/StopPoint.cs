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
}
