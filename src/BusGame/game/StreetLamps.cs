using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Switches the street lamps' lights on at night in the sandbox (the day's clock past dusk or before dawn) and off
/// by day and in the other modes; the renderer lights each pixel with those nearest the camera.
/// </summary>
public sealed class StreetLamps : Behaviour
{
    public const string LightName = "Street lamp light";

    public FGL_GameController? Controller;
    private readonly List<Light> lamps = new();
    private bool? on;

    public bool On => on == true;

    protected override void Start()
    {
        foreach (var l in FindObjectsOfType<Light>(includeInactive: true))
            if (l.gameObject.name == LightName) lamps.Add(l);
    }

    protected override void Update()
    {
        bool night = BusLamps.IsNight(Controller);
        if (on == night) return;
        on = night;
        foreach (var l in lamps)
            if (Alive(l)) l.enabled = night;
    }
}
