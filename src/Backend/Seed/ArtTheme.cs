using CityBus.Backend.Catalogue;
using SkiaSharp;

namespace CityBus.Backend.Seed;

/// <summary>
/// The look of one game's creatives: its world (a scene that moves with time, drawn on a 1920×1080 canvas),
/// its app icon (drawn on 512×512) and the colours of its lettering and call to action.
/// </summary>
internal abstract class ArtTheme
{
    /// <summary>Outline of the title and the tint of the panels laid over the world.</summary>
    public abstract SKColor Dark { get; }

    public abstract SKColor Accent { get; }

    public virtual SKColor TitleTop => SKColors.White;

    public abstract SKColor TitleBottom { get; }

    /// <summary>A moment of the world that makes a good still picture.</summary>
    public virtual float HeroTime => 1.2f;

    /// <summary>The moment shown by each still layout; the second differs so the two stills of a game do.</summary>
    public virtual float StillTime(int variant) => HeroTime + variant * 2.7f;

    /// <summary>The parts of the world that never move, drawn once per video and reused for every frame.</summary>
    public virtual void DrawBackdrop(SKCanvas c, float focus) { }

    /// <summary>The parts that move, drawn over the backdrop.</summary>
    /// <param name="focus">Where across the picture (0 left, 1 right) the hero of the scene stands, so the layout's
    /// lettering does not cover it.</param>
    public abstract void DrawWorld(SKCanvas c, float t, float focus);

    public abstract void DrawIcon(SKCanvas c);

    public void DrawScene(SKCanvas c, float t, float focus)
    {
        DrawBackdrop(c, focus);
        DrawWorld(c, t, focus);
    }

    /// <summary>Picks the look from the game's name first (a farm, a truck) and its store category otherwise.</summary>
    public static ArtTheme For(ProjectSpec p)
    {
        var name = p.Name.ToLowerInvariant();
        if (name.Contains("farm") || name.Contains("harvest")) return new FarmTheme();
        if (name.Contains("truck") || name.Contains("cargo")) return new TruckTheme();
        return p.Category switch
        {
            "Racing" => new RacingTheme(),
            "Puzzle" or "Board" or "Casual" or "Casino" or "Card" => new JewelTheme(),
            "Simulation" => new FarmTheme(),
            "Sports" => new FootballTheme(),
            "Arcade" or "Action" or "Music" => new HopperTheme(),
            "Adventure" or "RolePlaying" or "Strategy" => new TempleTheme(),
            "Word" or "Trivia" or "Education" => new WordTheme(),
            _ => new JewelTheme(),
        };
    }
}
