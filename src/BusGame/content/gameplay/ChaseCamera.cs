using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Keeps its camera behind and above the bus being driven, easing after it as it moves and turns. It follows
/// the controller's active player object; until there is one, the first shown player. When the followed bus
/// changes (a player switch), the camera jumps straight behind the new one.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target;
    public FGL_GameController? Controller;
    public GameObject[] Players = Array.Empty<GameObject>();
    public float Distance = 13f;
    public float Height = 5f;
    public float LookAhead = 6f;
    public float LookHeight = 1.6f;
    /// <summary>How quickly the camera closes the gap, per second.</summary>
    public float Follow = 4f;

    protected override void LateUpdate()
    {
        var wanted = ActivePlayer();
        if (wanted is not null && wanted != Target)
        {
            Target = wanted;
            Snap();
            return;
        }
        if (!Alive(Target) || !Target!.gameObject.activeInHierarchy) return;
        // Real time, so the camera settles behind the bus while the briefing or a panel has slowed the game.
        float k = 1f - MathF.Exp(-Follow * Time.unscaledDeltaTime);
        transform.position = Vector3.Lerp(transform.position, Wanted(), k);
        transform.LookAt(Focus());
    }

    /// <summary>The player object being driven: the controller's last activated one, else the first shown.</summary>
    public Transform? ActivePlayer()
    {
        var main = Controller is not null && Alive(Controller) ? Controller.MainPlayer : null;
        if (main is not null && Alive(main) && main.activeInHierarchy) return main.transform;
        foreach (var p in Players)
            if (Alive(p) && p.activeInHierarchy) return p.transform;
        return null;
    }

    /// <summary>Puts the camera straight at its place behind the target.</summary>
    public void Snap()
    {
        if (!Alive(Target)) return;
        transform.position = Wanted();
        transform.LookAt(Focus());
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private Vector3 Wanted() => Target!.position - Flat(Target.forward) * Distance + Vector3.UnitY * Height;

    private Vector3 Focus() => Target!.position + Flat(Target.forward) * LookAhead + Vector3.UnitY * LookHeight;
}
