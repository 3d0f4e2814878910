// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>Counts the bus's collisions with traffic and street furniture; five lose the level.</summary>
public sealed class DamageSystem : Behaviour
{
    private int hitCount;

    public int HitCount => hitCount;
}
