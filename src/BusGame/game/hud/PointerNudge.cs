using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>Nudges a pointer back and forth along the way it points, in real time (the tutorial freezes the game).</summary>
public sealed class PointerNudge : Behaviour
{
    /// <summary>Degrees clockwise from pointing right.</summary>
    public float Direction;
    public float Reach = 14f;
    private Vector2 home;
    private float phase;

    protected override void Start() => home = GetComponent<RectTransform>()!.anchoredPosition;

    protected override void Update()
    {
        phase += Time.unscaledDeltaTime;
        float a = Direction * MathF.PI / 180f, d = (MathF.Sin(phase * 5f) + 1f) / 2f * Reach;
        GetComponent<RectTransform>()!.anchoredPosition = home + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
    }
}
