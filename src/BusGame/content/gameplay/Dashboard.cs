using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>The driving read-outs of the gameplay screen, as built; <see cref="DrivingHud"/> keeps them current.</summary>
public sealed class DashboardParts
{
    public GameObject Root = null!;
    public Image Needle = null!;
    public Text SpeedText = null!;
    public Text GearText = null!;
    public Image FuelBar = null!;
    public Text FuelText = null!;
    public Image FuelIcon = null!;
    public GameObject DamagePanel = null!;
    public Image DamageBadge = null!;
    public Text DamageText = null!;
}

/// <summary>
/// Builds the dashboard at the bottom centre of the screen, between the steering arrows and the horn: the
/// speedometer (dial, needle, km/h and gear), the fuel gauge and the damage counter. The wrong-way banner sits
/// under the clock.
/// </summary>
public static class Dashboard
{
    public static readonly Color HudFill = new(0.07f, 0.09f, 0.13f, 0.78f);
    public static readonly Color HudLine = new(1f, 1f, 1f, 0.16f);
    public static readonly Color FuelGood = Color.FromHex("#3DBE6E");
    public static readonly Color FuelLow = Color.FromHex("#E5483A");

    /// <summary>Width of the dashboard; it stays clear of the steering (left) and the horn (right) at every window size.</summary>
    public const float Width = 600, Height = 220;

    public static DashboardParts Build(Transform hud)
    {
        var d = new DashboardParts();
        // Between the steering and the horn in landscape; above the pedals on the narrow portrait screen.
        var place = Theme.Portrait ? new Vector2(0, -380) : new Vector2(-20, -30);
        var panel = Theme.Panel(hud, "Dashboard", new Vector2(0.5f, 1), place, new Vector2(Width, Height), HudFill);
        panel.outlineWidth = 3;
        panel.outlineColor = HudLine;
        panel.raycastTarget = false;
        d.Root = panel.gameObject;
        var t = panel.transform;

        // The dial overhangs the panel's top edge, like a cluster set into the dashboard.
        const float dial = 250;
        var face = Picture(t, "Speedometer", HudArt.Dial, Color.white, new Vector2(0, 1), new Vector2(14, -10), new Vector2(dial, dial));
        int[] marks = { 0, 20, 40, 60, 80, 100, 120 };
        foreach (var kmh in marks)
        {
            float a = (HudArt.NeedleAngle(kmh) - 90) * MathF.PI / 180;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (dial * 0.3f);
            var label = Theme.Label(face.transform, "Mark " + kmh, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 20,
                new Vector2(0.5f, 0.5f), at, new Vector2(50, 26), color: kmh >= 100 ? Theme.Palette.Red : Theme.Palette.TextMuted, bold: true);
            label.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        }
        d.Needle = Picture(face.transform, "Needle", HudArt.Needle, Theme.Palette.Yellow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(dial, dial));
        d.Needle.rotation = HudArt.NeedleAngle(0);
        d.SpeedText = Theme.Label(face.transform, "SpeedText", "0", Theme.HeadingSize, new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(150, 56),
            color: Theme.Palette.Text, bold: true);
        d.SpeedText.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        Theme.Label(face.transform, "Unit", "km/h", 18, new Vector2(0.5f, 0.5f), new Vector2(0, 68), new Vector2(100, 24), color: Theme.Palette.TextMuted)
            .rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        var gear = UiFactory.Panel(face.transform, "Gear", Theme.Palette.Yellow, 10);
        gear.raycastTarget = false;
        // The gear sits in the gap at the bottom of the scale.
        gear.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 102), new Vector2(44, 40));
        gear.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        d.GearText = Theme.Label(gear.transform, "GearText", "N", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 40),
            color: Theme.Palette.TextOnYellow, bold: true);
        d.GearText.rectTransform!.pivot = new Vector2(0.5f, 0.5f);

        // Fuel: pump icon, a rounded trough with the filled bar in it, and the share in per cent.
        const float left = 290, barWidth = 290;
        d.FuelIcon = Picture(t, "FuelIcon", Icons.Fuel, Theme.Palette.Text, Vector2.Zero, new Vector2(left, 34), new Vector2(44, 44));
        Theme.Label(t, "FuelCaption", "FUEL", Theme.SmallSize - 6, Vector2.Zero, new Vector2(left + 54, 34), new Vector2(120, 44),
            TextAnchor.MiddleLeft, Theme.Palette.TextMuted, bold: true).rectTransform!.pivot = Vector2.Zero;
        d.FuelText = Theme.Label(t, "FuelText", "100%", Theme.SmallSize - 2, Vector2.Zero, new Vector2(left + barWidth - 110, 34), new Vector2(110, 44),
            TextAnchor.MiddleRight, Theme.Palette.Text, bold: true);
        d.FuelText.rectTransform!.pivot = Vector2.Zero;
        var trough = UiFactory.Panel(t, "FuelTrough", new Color(0, 0, 0, 0.45f), 14);
        trough.raycastTarget = false;
        trough.outlineWidth = 2;
        trough.outlineColor = HudLine;
        trough.rectTransform!.Place(Vector2.Zero, new Vector2(left, 86), new Vector2(barWidth, 30));
        d.FuelBar = UiFactory.Panel(trough.transform, "fuelBar", FuelGood, 11);
        d.FuelBar.raycastTarget = false;
        d.FuelBar.type = ImageType.Filled;
        d.FuelBar.fillMethod = FillMethod.Horizontal;
        d.FuelBar.fillAmount = 1f;
        d.FuelBar.rectTransform!.Stretch(4, 4, 4, 4);

        // Damage: a badge with the crash icon and "Damage n/5".
        var damage = UiFactory.Panel(t, "DamageCounter", new Color(0, 0, 0, 0.35f), 22);
        damage.raycastTarget = false;
        damage.rectTransform!.Place(Vector2.Zero, new Vector2(left, 138), new Vector2(barWidth, 56));
        d.DamagePanel = damage.gameObject;
        d.DamageBadge = UiFactory.Panel(damage.transform, "Badge", Theme.Palette.Red, 20);
        d.DamageBadge.raycastTarget = false;
        d.DamageBadge.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
        GameplayHud.Picture(d.DamageBadge.transform, Icons.Crash, Theme.Palette.Text, 6);
        d.DamageText = Theme.Label(damage.transform, "DamageText", DamageCounterText.For(0), Theme.SmallSize - 2, new Vector2(0, 0.5f), new Vector2(62, 0),
            new Vector2(barWidth - 70, 50), TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        d.DamageText.rectTransform!.pivot = new Vector2(0, 0.5f);
        return d;
    }

    /// <summary>The red "WRONG WAY!" banner under the clock, hidden until flashed.</summary>
    public static GameObject WrongWayBanner(Transform hud)
    {
        // Below the clock and the objective box.
        var banner = Theme.Panel(hud, "WrongDirection", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(560, 104), Theme.Palette.Red);
        banner.raycastTarget = false;
        banner.outlineWidth = 5;
        banner.outlineColor = Color.FromHex("#FFD3CC");
        var badge = UiFactory.Panel(banner.transform, "Badge", Theme.Palette.Text, 38);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(76, 76));
        GameplayHud.Picture(badge.transform, Icons.Warning, Theme.Palette.Red, 12);
        var text = Theme.Label(banner.transform, "Text", "WRONG WAY!", Theme.HeadingSize + 4, new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(430, 96),
            TextAnchor.MiddleCenter, Theme.Palette.Text, bold: true);
        text.rectTransform!.pivot = new Vector2(0, 0.5f);
        text.shadowOffset = new Vector2(0, 3);
        banner.gameObject.SetActive(false);
        return banner.gameObject;
    }

    /// <summary>A small key hint above the steering arrows ("F: step out"), hidden until it applies.</summary>
    public static Text KeyHint(Transform hud)
    {
        var pill = Theme.Panel(hud, "KeyHint", new Vector2(0, 1), new Vector2(40, -270), new Vector2(380, 60), HudFill);
        pill.raycastTarget = false;
        pill.outlineWidth = 2;
        pill.outlineColor = HudLine;
        pill.cornerRadius = 30;
        var text = Theme.Label(pill.transform, "Text", "", Theme.SmallSize - 4, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 56),
            color: Theme.Palette.Text, bold: true);
        text.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        pill.gameObject.SetActive(false);
        return text;
    }

    internal static Image Picture(Transform parent, string name, Texture texture, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UiFactory.Create(name, parent).AddComponent<Image>();
        img.texture = texture;
        img.color = color;
        img.raycastTarget = false;
        img.rectTransform!.Place(anchor, position, size);
        return img;
    }
}

/// <summary>"Damage n/5" texts, made once each so the counter builds no strings while driving.</summary>
public static class DamageCounterText
{
    /// <summary>Collisions that lose the level.</summary>
    public const int Limit = 5;

    private static readonly string[] Texts = Enumerable.Range(0, Limit + 1).Select(n => $"Damage {n}/{Limit}").ToArray();

    public static string For(int hits) => hits >= 0 && hits <= Limit ? Texts[hits] : $"Damage {hits}/{Limit}";
}

/// <summary>
/// Texts of small whole numbers, made all at once when the table is made (with the screen that shows them), so a
/// number changing in play allocates nothing: speeds, per cents, distances.
/// </summary>
public sealed class NumberTexts
{
    private readonly string[] texts;
    private readonly string suffix;

    /// <param name="max">The largest number kept.</param>
    /// <param name="suffix">Put after each number (a unit).</param>
    /// <param name="shown">The numbers the screen can show, when not every one up to <paramref name="max"/>.</param>
    public NumberTexts(int max, string suffix = "", Func<int, bool>? shown = null)
    {
        texts = new string[max + 1];
        this.suffix = suffix;
        for (int n = 0; n <= max; n++)
            if (shown is null || shown(n)) texts[n] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    public string For(int n)
    {
        if (n < 0 || n >= texts.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return texts[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
