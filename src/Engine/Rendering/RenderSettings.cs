using System.Runtime.CompilerServices;

namespace CityBus.Engine;

/// <summary>Sky, fog and ambient light of one runtime; the drawing host reads them every frame.</summary>
public sealed class RenderSettingsState
{
    public Color skyTopColor = new(0.29f, 0.53f, 0.86f);
    public Color skyHorizonColor = new(0.78f, 0.87f, 0.95f);
    public bool fog = true;
    public Color fogColor = new(0.78f, 0.87f, 0.95f);
    /// <summary>World units from the camera where fog starts and where it hides everything.</summary>
    public float fogStartDistance = 120f;
    public float fogEndDistance = 450f;
    /// <summary>Light that reaches every surface regardless of its facing.</summary>
    public Color ambientLight = new(0.42f, 0.45f, 0.52f);
}

/// <summary>The current runtime's sky, fog and ambient light, in the familiar static shape.</summary>
public static class RenderSettings
{
    private static readonly ConditionalWeakTable<Runtime, RenderSettingsState> Table = new();

    /// <summary>The settings of <paramref name="runtime"/>, made with defaults on first use.</summary>
    public static RenderSettingsState For(Runtime runtime) => Table.GetValue(runtime, static _ => new RenderSettingsState());

    private static RenderSettingsState S => For(Runtime.Current);

    public static Color skyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
}
