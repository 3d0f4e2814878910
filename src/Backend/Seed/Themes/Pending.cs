/*
 * Gives seven themes the look of RacingTheme. Each class owns a RacingTheme and forwards the three
 * colour getters, the world drawing and the icon drawing to it, returning what comes back
 * unchanged. The classes share no instance with one another, so one of them can get its own art by
 * replacing its members without touching the rest. A change to RacingTheme's colours, world or
 * icon shows up in all seven at once.
 */
using SkiaSharp;

namespace CityBus.Backend.Seed;

internal sealed class FarmTheme : ArtTheme
{
    /// <summary>
    /// Built by the field initializer, so it exists before a caller can reach the getters or draw
    /// methods, and readonly keeps them all on the same source.
    /// </summary>
    private readonly RacingTheme _look = new();
    /// <summary>
    /// Read through on each call instead of being copied, so the value follows RacingTheme, here
    /// #1c0833.
    /// </summary>
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    /// <summary>
    /// Canvas, t and focus go on untouched, so a focus of 0.5 puts the car around x = 960, swaying
    /// 50 either way.
    /// </summary>
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    /// <summary>
    /// Paints in the 512 by 512 space that RacingTheme.DrawIcon uses.
    /// </summary>
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class TruckTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class JewelTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class FootballTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class HopperTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class TempleTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}

internal sealed class WordTheme : ArtTheme
{
    private readonly RacingTheme _look = new();
    public override SKColor Dark => _look.Dark;
    public override SKColor Accent => _look.Accent;
    public override SKColor TitleBottom => _look.TitleBottom;
    public override void DrawWorld(SKCanvas c, float t, float focus) => _look.DrawWorld(c, t, focus);
    public override void DrawIcon(SKCanvas c) => _look.DrawIcon(c);
}
