using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The sandbox's time of day on screen: turns the sun and dims the light, ambient and sky by the controller's
/// in-game hour (night at 00:00, the sun highest at noon), and ends the day once the first full day has passed.
/// Placed in the gameplay scene beside the controller; does nothing outside sandbox mode. Main thread, every frame.
/// </summary>
public sealed class SandboxDayCycle : Behaviour
{
    private const double HoursPerDay = 24;

    public FGL_GameController? Controller;
    /// <summary>The scene's sun; turned with the controller's <see cref="SandboxData.Sun"/>, or alone when that is not set.</summary>
    public Light? SunLight;

    /// <summary>Colours and strength of the deepest night; the scene's own settings are the full day.</summary>
    public Color NightAmbient = new(0.10f, 0.12f, 0.20f);
    public Color NightSkyTop = new(0.02f, 0.03f, 0.09f);
    public Color NightSkyHorizon = new(0.08f, 0.10f, 0.20f);
    public Color DuskHorizon = new(0.95f, 0.55f, 0.32f);
    public float NightIntensity = 0.08f;

    private Color dayAmbient, daySkyTop, daySkyHorizon, dayFog, daySunColour;
    private float dayIntensity = 1f;
    private float sunYaw;
    private double shownHours = -1;
    private bool dayCompleted;

    /// <summary>The hour of the day last drawn, 0 to 24 (smoothed between the clock's ticks).</summary>
    public double ShownHour => shownHours < 0 ? 0 : shownHours % HoursPerDay;

    private Transform? Sun => Controller?.SandboxLevel.Sun ?? SunLight?.transform;

    protected override void Start()
    {
        dayAmbient = RenderSettings.ambientLight;
        daySkyTop = RenderSettings.skyTopColor;
        daySkyHorizon = RenderSettings.skyHorizonColor;
        dayFog = RenderSettings.fogColor;
        if (SunLight is not null)
        {
            dayIntensity = SunLight.intensity;
            daySunColour = SunLight.color;
        }
        if (Sun is { } sun) sunYaw = MathUtil.ToEulerDegrees(sun.rotation).Y;
    }

    protected override void Update()
    {
        if (Controller is null || !Alive(Controller) || GameManager.Instance.CurrentGameMode != GameMode.SandboxMode) return;
        var sandbox = Controller.SandboxLevel;
        double hours = sandbox.hours;

        if (!dayCompleted && hours >= HoursPerDay)
        {
            dayCompleted = true;
            GameManager.Instance.DayComplete();
        }

        // The clock moves once a second; the sun glides between its ticks instead of jumping.
        double perSecond = sandbox.secondsPerSecond / 3600.0;
        if (shownHours < 0 || Math.Abs(hours - shownHours) > 1 || perSecond <= 0)
            shownHours = hours;
        else
            shownHours = Math.Min(hours, shownHours + perSecond * Time.deltaTime * 2);
        Apply(ShownHour);
    }

    protected override void OnDestroy()
    {
        // The sky outlives the scene: the next one must not open in this one's night.
        if (shownHours < 0) return;
        RenderSettings.ambientLight = dayAmbient;
        RenderSettings.skyTopColor = daySkyTop;
        RenderSettings.skyHorizonColor = daySkyHorizon;
        RenderSettings.fogColor = dayFog;
    }

    /// <summary>Sun, light and sky for <paramref name="hour"/> of the day.</summary>
    private void Apply(double hour)
    {
        // Below the horizon at midnight, rising at six, overhead at noon, setting at eighteen.
        float angle = (float)(hour / HoursPerDay * 360.0 - 90.0);
        float elevation = MathF.Sin(angle * MathUtil.Deg2Rad);
        float daylight = SmoothStep(-0.1f, 0.25f, elevation);
        // Warm near the horizon while the sun is up or just under it.
        float dusk = (1f - SmoothStep(0f, 0.35f, MathF.Abs(elevation))) * (elevation > -0.2f ? 1f : 0f);

        if (Sun is { } sun) sun.rotation = MathUtil.FromEulerDegrees(new Vector3(angle, sunYaw, 0));
        if (SunLight is not null)
        {
            SunLight.intensity = MathUtil.Lerp(NightIntensity, dayIntensity, daylight);
            SunLight.color = Color.Lerp(daySunColour, DuskHorizon, dusk * 0.6f);
        }

        RenderSettings.ambientLight = Color.Lerp(NightAmbient, dayAmbient, daylight);
        RenderSettings.skyTopColor = Color.Lerp(NightSkyTop, daySkyTop, daylight);
        var horizon = Color.Lerp(Color.Lerp(NightSkyHorizon, daySkyHorizon, daylight), DuskHorizon, dusk * 0.5f);
        RenderSettings.skyHorizonColor = horizon;
        RenderSettings.fogColor = Color.Lerp(Color.Lerp(NightSkyHorizon, dayFog, daylight), DuskHorizon, dusk * 0.3f);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = MathUtil.InverseLerp(edge0, edge1, x);
        return t * t * (3f - 2f * t);
    }
}
