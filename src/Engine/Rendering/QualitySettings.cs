using System.Runtime.CompilerServices;

namespace CityBus.Engine;

/// <summary>What one graphics quality level asks of the drawing host.</summary>
public sealed record QualityLevel(string Name, float RenderScale, float DrawDistance, bool AntiAliasing)
{
    /// <summary>Share of the window's width and height the 3D scene is drawn at (then stretched), 0.25..1.</summary>
    public float RenderScale { get; init; } = Math.Clamp(float.IsNaN(RenderScale) ? 1f : RenderScale, 0.25f, 1f);

    /// <summary>World units from the camera beyond which shapes are not drawn.</summary>
    public float DrawDistance { get; init; } = float.IsNaN(DrawDistance) || DrawDistance <= 0 ? 1f : DrawDistance;

    /// <summary>How soon merged scenery gets coarser and small far shapes are left out (the finest unless a level says otherwise).</summary>
    public StaticDetailRange StaticDetail { get; init; } = StaticDetailRange.Finest;

    /// <summary>How many sides round shapes are drawn with at each level of detail (the finest unless a level says otherwise).</summary>
    public RoundSides RoundSides { get; init; } = RoundSides.Finest;
}

/// <summary>
/// Sides of the meshes round shapes (posts, trunks, tree crowns, wheels) are drawn with when detailed, coarse and
/// coarsest; a sphere has about half as many rings as sides. Fewer sides cost fewer triangles, which is what a
/// software rasteriser's frame is bound by, and show only in the outline of a large round shape close by.
/// </summary>
public readonly record struct RoundSides(int Detailed, int Coarse, int Coarsest)
{
    /// <summary>The top quality's sides.</summary>
    public static readonly RoundSides Finest = new(16, 8, 6);
}

/// <summary>The graphics quality levels of one runtime and the chosen one.</summary>
public sealed class QualityState
{
    /// <summary>
    /// The game's three levels: the higher, the sharper and the farther. Medium draws at full size: below it the
    /// scene goes through a texture and a stretch, which on a software rasteriser costs more than the pixels it saves.
    /// Each level also draws fewer triangles than the one above it: its scenery turns coarser nearer the camera, and
    /// leaves out more of the small far props (what a software rasteriser's frame is bound by).
    /// </summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = new[]
    {
        new QualityLevel("Low", 0.6f, 220f, false) { StaticDetail = new StaticDetailRange(8f, 40f, 0.7f), RoundSides = new RoundSides(8, 6, 5) },
        new QualityLevel("Medium", 1f, 330f, false) { StaticDetail = new StaticDetailRange(12f, 55f, 0.5f), RoundSides = new RoundSides(12, 7, 6) },
        new QualityLevel("High", 1f, 1000f, true),
    };

    private IReadOnlyList<QualityLevel> levels = DefaultLevels;
    private int current = DefaultLevels.Count - 1;

    /// <summary>Raised after the level changes, with the new index; main thread.</summary>
    public event Action<int>? Changed;

    public IReadOnlyList<QualityLevel> Levels => levels;

    public int Current => current;

    public QualityLevel CurrentLevel => levels[current];

    /// <summary>Replaces the levels (at least one); the chosen index is held within the new list.</summary>
    public void SetLevels(IReadOnlyList<QualityLevel> newLevels)
    {
        ArgumentNullException.ThrowIfNull(newLevels);
        if (newLevels.Count == 0) throw new ArgumentException("At least one quality level is needed", nameof(newLevels));
        levels = newLevels.ToArray();
        Set(Math.Min(current, levels.Count - 1));
    }

    /// <summary>Chooses a level; an index outside the list is held to its ends.</summary>
    public void Set(int index)
    {
        index = Math.Clamp(index, 0, levels.Count - 1);
        if (index == current) return;
        current = index;
        Changed?.Invoke(index);
    }
}

/// <summary>The current runtime's graphics quality, in the familiar static shape.</summary>
public static class QualitySettings
{
    private static readonly ConditionalWeakTable<Runtime, QualityState> Table = new();

    /// <summary>The quality state of <paramref name="runtime"/>, made with the default levels (High chosen) on first use.</summary>
    public static QualityState For(Runtime runtime) => Table.GetValue(runtime, static _ => new QualityState());

    private static QualityState S => For(Runtime.Current);

    /// <summary>Names of the levels, lowest first; the index of a name is its level.</summary>
    public static string[] names => S.Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => S.Current;

    /// <summary>Chooses a level by index; an index outside the list is held to its ends.</summary>
    public static void SetQualityLevel(int index) => S.Set(index);

    public static QualityLevel current => S.CurrentLevel;

    public static float renderScale => S.CurrentLevel.RenderScale;
    public static float drawDistance => S.CurrentLevel.DrawDistance;
    public static bool antiAliasing => S.CurrentLevel.AntiAliasing;
}
