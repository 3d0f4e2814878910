// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Counts the bus's crashes with traffic and street furniture; five lose the level. A crash is counted once: contacts
/// with the same object while it still touches the bus or within <see cref="SameObjectGraceSeconds"/> after, and
/// contacts with anything within <see cref="CrashWindowSeconds"/> of a counted one, belong to that crash.
/// </summary>
public sealed class DamageSystem : Behaviour
{
    /// <summary>Counted collisions that lose the level.</summary>
    public const int HitsToLose = 5;

    /// <summary>How long after the last contact a touch of the same object is still the same crash (a bounce).</summary>
    public const float SameObjectGraceSeconds = 1.5f;

    /// <summary>How long after a counted crash a contact with anything belongs to it (a pile-up, a prop of several parts).</summary>
    public const float CrashWindowSeconds = 0.5f;

    /// <summary>Gap under which an object still counts as touching the bus, so a resting contact keeps its crash open.</summary>
    private const float TouchMargin = 0.25f;

    private int hitCount;
    private float lastCountedAt = float.NegativeInfinity;

    // Objects of recent crashes, with the colliders seen touching and the last moment they touched the bus.
    private readonly Dictionary<GameObject, Contact> recent = new();
    private readonly List<Collider> ownColliders = new();
    private readonly List<GameObject> expired = new();

    private sealed class Contact
    {
        public readonly List<Collider> Colliders = new();
        public float LastTouch;
    }

    /// <summary>Game-over reason of the gameplay controller that a loss by damage shows ("Too many collisions!").</summary>
    public int LossReason = 1;

    public int HitCount => hitCount;

    protected override void Start() => Log.Trace($"-------- Hit Count ----------- A{hitCount}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Trace($"-------- Hit Count ----------- B{hitCount}");
        var other = collision.gameObject;
        if (!other.CompareTag("IaCar") && !other.CompareTag("CityProps")) return;
        float now = Time.time;
        // The colliders of one car move with its body: the body's object is the thing that was hit.
        var thing = collision.rigidbody?.gameObject ?? other;
        bool sameObject = recent.TryGetValue(thing, out var contact) && now - contact.LastTouch <= SameObjectGraceSeconds;
        if (contact is null) recent[thing] = contact = new Contact();
        if (!contact.Colliders.Contains(collision.collider)) contact.Colliders.Add(collision.collider);
        contact.LastTouch = now;
        if (sameObject || now - lastCountedAt <= CrashWindowSeconds) return;

        hitCount++;
        lastCountedAt = now;
        Log.Info($"Collision {hitCount}/{HitsToLose}: {other.tag} '{thing.name}'");
        Log.Trace($"-------- Hit Count ----------- C{hitCount}");
        if (hitCount < HitsToLose) return;
        Log.Trace($"-------- Hit Count ----------- D{hitCount}");
        hitCount = 0;
        recent.Clear();
        GameManager.Instance.GameLoose(LossReason);
    }

    protected override void FixedUpdate()
    {
        if (recent.Count == 0) return;
        float now = Time.time;
        gameObject.GetComponentsInChildren(ownColliders);
        expired.Clear();
        foreach (var (thing, contact) in recent)
        {
            if (!Alive(thing)) { expired.Add(thing); continue; }
            if (Touching(contact)) contact.LastTouch = now;
            else if (now - contact.LastTouch > SameObjectGraceSeconds) expired.Add(thing);
        }
        foreach (var thing in expired) recent.Remove(thing);
    }

    private bool Touching(Contact contact)
    {
        foreach (var theirs in contact.Colliders)
        {
            if (!Alive(theirs) || !theirs.enabled) continue;
            var b = theirs.bounds;
            var grown = new Bounds(b.center, b.size + new System.Numerics.Vector3(2 * TouchMargin));
            foreach (var mine in ownColliders)
                if (mine.enabled && grown.Intersects(mine.bounds)) return true;
        }
        return false;
    }
}
