using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>Turns and bobs a beacon's arrow, in real time so it stays alive while the game is paused.</summary>
public sealed class BeaconMotion : Behaviour
{
    public float Bob = 0.6f;
    public float DegreesPerSecond = 90f;
    private Vector3 home;
    private float phase;

    protected override void Start() => home = transform.localPosition;

    protected override void Update()
    {
        phase += Time.unscaledDeltaTime;
        transform.localPosition = home + new Vector3(0, MathF.Sin(phase * 2.4f) * Bob, 0);
        transform.localEulerAngles = new Vector3(0, phase * DegreesPerSecond % 360f, 0);
    }
}
