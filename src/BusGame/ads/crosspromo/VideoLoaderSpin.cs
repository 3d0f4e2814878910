using CityBus.Engine;

namespace CityBus;

/// <summary>Turns the loader's arc in real time, so it also turns while the game is paused.</summary>
public sealed class VideoLoaderSpin : Behaviour
{
    private Graphic? graphic;

    protected override void Awake() => graphic = gameObject.GetComponent<Graphic>();

    protected override void Update()
    {
        if (graphic is not null) graphic.rotation = (graphic.rotation + 360f * Time.unscaledDeltaTime) % 360f;
    }
}
