using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Keeps the dashboard current from the bus being driven: needle, km/h and gear; the fuel read-out from the gauge's
/// fill (the fuel rules own the fill; below 20 % it turns red and the pump icon pulses); the damage count of the
/// bus's <see cref="DamageSystem"/>, flashing for a moment when it rises. Hides the driving displays while the
/// briefing, pause or end panels are up. Allocates nothing per frame.
/// </summary>
public sealed class DrivingHud : Behaviour
{
    public const float LowFuel = 0.2f;
    public const float DamageFlashSeconds = 1.2f;

    public DashboardParts? Parts;
    /// <summary>The panels that cover play; while any is up the driving displays are hidden.</summary>
    public GamePlayUI? Interface;
    /// <summary>
    /// Faded out while a panel is up: the dashboard, the map, the banner and the hint. Faded rather than hidden,
    /// because whether the map, the banner and the hint show at all is decided elsewhere.
    /// </summary>
    public CanvasGroup[] Covered = Array.Empty<CanvasGroup>();
    /// <summary>Stepping out in the sandbox: while the driver walks, the dashboard (speed, gear, fuel, damage) goes.</summary>
    public StepOut? Walking;

    private static readonly NumberTexts Speeds = new(200);
    private static readonly NumberTexts Percents = new(100, "%");

    private int shownSpeed = -1, shownPercent = -1, shownHits = -1;
    private string shownGear = "";
    private bool low;
    private float flashUntil = -1;
    private BusVehicle? bus;
    private DamageSystem? damage;

    /// <summary>Whether the displays are shown (no panel is covering play).</summary>
    public bool DisplaysShown { get; private set; } = true;

    /// <summary>True while the damage counter is flashing after a new hit.</summary>
    public bool DamageFlashing => Time.unscaledTime < flashUntil;

    protected override void LateUpdate()
    {
        if (Parts is null) return;
        bool walking = Walking is not null && Alive(Walking) && Walking.IsOut;
        if (Parts.Root.activeSelf == walking) Parts.Root.SetActive(!walking);
        ShowDisplays(!PanelUp());
        if (!DisplaysShown) return;

        var active = VehicleKit.ActiveVehicle;
        if (active != bus)
        {
            bus = active;
            damage = bus?.GetComponent<DamageSystem>();
            shownHits = -1;
        }
        Speed(bus);
        Fuel();
        Damage();
    }

    private bool PanelUp()
    {
        var ui = Interface;
        if (ui is null) return false;
        return Up(ui.LevelBrief) || Up(ui.PauseScreen) || Up(ui.LevelComplete) || Up(ui.LevelFailed) || Up(ui.GameComplete)
            || Up(ui.RewardsPanel) || Up(ui.ReasonPanel);

        static bool Up(GameObject? panel) => panel is not null && Alive(panel) && panel.activeInHierarchy;
    }

    private void ShowDisplays(bool on)
    {
        if (on == DisplaysShown) return;
        DisplaysShown = on;
        foreach (var g in Covered)
            if (Alive(g)) g.alpha = on ? 1f : 0f;
    }

    private void Speed(BusVehicle? b)
    {
        var p = Parts!;
        float kmh = b?.SpeedKmh ?? 0f;
        p.Needle.rotation = HudArt.NeedleAngle(kmh);
        int shown = (int)MathF.Round(MathF.Abs(kmh));
        if (shown != shownSpeed)
        {
            shownSpeed = shown;
            p.SpeedText.text = Speeds.For(shown);
        }
        string gear = b?.Gear ?? "N";
        if (!ReferenceEquals(gear, shownGear))
        {
            shownGear = gear;
            p.GearText.text = gear;
        }
    }

    private void Fuel()
    {
        var p = Parts!;
        float fill = p.FuelBar.fillAmount;
        int percent = (int)MathF.Round(fill * 100);
        if (percent != shownPercent)
        {
            shownPercent = percent;
            p.FuelText.text = Percents.For(percent);
        }
        bool nowLow = fill < LowFuel;
        if (nowLow != low)
        {
            low = nowLow;
            p.FuelBar.color = low ? Dashboard.FuelLow : Dashboard.FuelGood;
            p.FuelText.color = low ? Dashboard.FuelLow : Theme.Palette.Text;
        }
        // The pump blinks while the tank runs low.
        p.FuelIcon.color = low && Time.unscaledTime % 0.8f < 0.4f ? Dashboard.FuelLow : Theme.Palette.Text;
    }

    private void Damage()
    {
        var p = Parts!;
        int hits = damage is not null && Alive(damage) ? damage.HitCount : 0;
        if (hits != shownHits)
        {
            // A rise flashes; a new bus or a reset count just shows.
            if (shownHits >= 0 && hits > shownHits) flashUntil = Time.unscaledTime + DamageFlashSeconds;
            shownHits = hits;
            p.DamageText.text = DamageCounterText.For(hits);
        }
        bool flash = DamageFlashing && Time.unscaledTime % 0.3f < 0.15f;
        p.DamageBadge.color = flash ? Theme.Palette.Yellow : Theme.Palette.Red;
        p.DamageText.color = flash ? Theme.Palette.Yellow : Theme.Palette.Text;
    }
}
