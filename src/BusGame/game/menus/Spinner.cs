using CityBus.Engine;

namespace CityBus;

/// <summary>Turns a graphic round its centre in real time.</summary>
public sealed class Spinner : Behaviour
{
    public Graphic? Target;
    public float DegreesPerSecond = 300f;

    protected override void Update()
    {
        if (Target is not null) Target.rotation = (Target.rotation + DegreesPerSecond * Time.unscaledDeltaTime) % 360f;
    }
}
