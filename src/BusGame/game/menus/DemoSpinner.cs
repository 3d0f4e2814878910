using CityBus.Engine;

namespace CityBus;

/// <summary>Turns a loader's arrow in real time, so it keeps turning behind a slowed game.</summary>
public sealed class DemoSpinner : Behaviour
{
    public float DegreesPerSecond = 240;

    protected override void Update()
    {
        if (GetComponent<Image>() is { } img) img.rotation = (img.rotation + DegreesPerSecond * Time.unscaledDeltaTime) % 360;
    }
}
