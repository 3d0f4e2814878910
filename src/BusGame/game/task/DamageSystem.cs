// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>Counts the bus's collisions with traffic and street furniture; five lose the level.</summary>
public sealed class DamageSystem : Behaviour
{
    /// <summary>Counted collisions that lose the level.</summary>
    public const int HitsToLose = 5;

    private int hitCount;

    /// <summary>Game-over reason of the gameplay controller that a loss by damage shows ("Too many collisions!").</summary>
    public int LossReason = 1;

    public int HitCount => hitCount;

    protected override void Start() => Log.Trace($"-------- Hit Count ----------- A{hitCount}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Trace($"-------- Hit Count ----------- B{hitCount}");
        var other = collision.gameObject;
        if (!other.CompareTag("IaCar") && !other.CompareTag("CityProps")) return;
        hitCount++;
        Log.Trace($"-------- Hit Count ----------- C{hitCount}");
        if (hitCount < HitsToLose) return;
        Log.Trace($"-------- Hit Count ----------- D{hitCount}");
        hitCount = 0;
        GameManager.Instance.GameLoose(LossReason);
    }
}
