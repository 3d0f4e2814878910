using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Keeps a screen's panels clear of the ad banner: while a banner is on screen, the panels listed in
/// <see cref="Content"/> that are showing move, as one group, into the part of the window the banner leaves free,
/// and shrink together when they do not fit there. Without a banner they stand where they were designed. The move
/// is undone before each measurement, so it composes with pop-in effects and layout changes.
/// </summary>
public sealed class BannerClearance : Behaviour
{
    /// <summary>Gap kept between a panel and the banner or the window's edge, in window pixels.</summary>
    public const float Margin = 12;

    /// <summary>Panels that belong together (a card and what is laid over it).</summary>
    public List<RectTransform> Content = new();

    /// <summary>Where the banner is; by default the mediation network's banner.</summary>
    public Func<Rect?> Banner = () => MediationSdk.Current?.BannerScreenRect;

    private readonly Dictionary<RectTransform, (Vector2 Shift, float Scale)> applied = new();

    /// <summary>Adds the clearance to <paramref name="host"/> (or the one it has) for <paramref name="panels"/>.</summary>
    public static BannerClearance Keep(GameObject host, params RectTransform?[] panels)
    {
        var c = host.GetComponent<BannerClearance>() ?? host.AddComponent<BannerClearance>();
        foreach (var p in panels)
            if (p is not null && !c.Content.Contains(p)) c.Content.Add(p);
        return c;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Places the panels for the banner on screen now.</summary>
    public void Apply()
    {
        Undo();
        var banner = Banner();
        if (banner is not { width: > 0, height: > 0 } cover) return;
        var shown = Content.Where(p => p is not null && p.IsAlive && p.gameObject.activeInHierarchy).ToList();
        if (shown.Count == 0) return;

        var screen = new Vector2(Screen.width, Screen.height);
        var rects = shown.Select(p => p.screenRect).ToList();
        float top = rects.Min(r => r.y), bottom = rects.Max(r => r.yMax);
        float left = rects.Min(r => r.x), right = rects.Max(r => r.xMax);
        // Only a banner beside the group horizontally can cover it.
        if (cover.xMax <= left || cover.x >= right) return;
        bool atBottom = cover.y + cover.height / 2 > screen.Y / 2;
        float freeTop = atBottom ? Margin : cover.yMax + Margin;
        float freeBottom = atBottom ? cover.y - Margin : screen.Y - Margin;
        if (top >= freeTop && bottom <= freeBottom) return;

        float height = bottom - top, room = MathF.Max(1, freeBottom - freeTop);
        float scale = MathF.Min(1, room / height);
        float centre = (top + bottom) / 2;
        float half = height * scale / 2;
        float target = Math.Clamp(centre, freeTop + half, freeBottom - half);
        for (int i = 0; i < shown.Count; i++)
        {
            var p = shown[i];
            var r = rects[i];
            // Units to pixels of this panel's canvas, from its own rectangle.
            float units = p.rect.height > 0 ? r.height / p.rect.height : 1;
            var pivot = new Vector2(r.x + p.pivot.X * r.width, r.y + p.pivot.Y * r.height);
            var middle = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            var scaledMiddle = pivot + (middle - pivot) * scale;
            var wanted = new Vector2((left + right) / 2 + (middle.X - (left + right) / 2) * scale, target + (middle.Y - centre) * scale);
            var shift = (wanted - scaledMiddle) / units;
            p.anchoredPosition += shift;
            var s = p.transform.localScale;
            p.transform.localScale = new Vector3(s.X * scale, s.Y * scale, s.Z);
            applied[p] = (shift, scale);
        }
    }

    private void Undo()
    {
        foreach (var (p, (shift, scale)) in applied)
        {
            if (!p.IsAlive) continue;
            p.anchoredPosition -= shift;
            var s = p.transform.localScale;
            p.transform.localScale = new Vector3(s.X / scale, s.Y / scale, s.Z);
        }
        applied.Clear();
    }
}
