using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The player's display choices, kept in the preferences file: full screen or a window (and its size), and
/// vertical sync. Applied at start and whenever the settings change them; F11 switches full screen anywhere.
/// Main thread only.
/// </summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Display.Fullscreen";
    public const string VSyncKey = "Display.VSync";
    public const string WidthKey = "Display.Width";
    public const string HeightKey = "Display.Height";

    public static bool StoredFullscreen => Preferences.GetInt(FullscreenKey, 0) == 1;
    public static bool StoredVSync => Preferences.GetInt(VSyncKey, 1) == 1;

    /// <summary>The stored window size; null when the player never chose one.</summary>
    public static (int Width, int Height)? StoredSize
        => Preferences.HasKey(WidthKey) && Preferences.HasKey(HeightKey) && Preferences.GetInt(WidthKey) >= 320 && Preferences.GetInt(HeightKey) >= 240
            ? (Preferences.GetInt(WidthKey), Preferences.GetInt(HeightKey))
            : null;

    /// <summary>Puts the display the way the player left it; <paramref name="keepWindowSize"/> when the command line chose the size.</summary>
    public static void ApplyStored(IDisplay display, bool keepWindowSize)
    {
        if (!keepWindowSize && StoredSize is { } size && size != display.WindowSize) display.SetWindowSize(size.Width, size.Height);
        if (StoredVSync != display.VSync) display.SetVSync(StoredVSync);
        if (StoredFullscreen != display.Fullscreen) display.SetFullscreen(StoredFullscreen);
    }

    /// <summary>Applies and stores the three choices.</summary>
    public static void Store(IDisplay display, bool fullscreen, (int Width, int Height) size, bool vsync)
    {
        if (size != display.WindowSize) display.SetWindowSize(size.Width, size.Height);
        if (vsync != display.VSync) display.SetVSync(vsync);
        if (fullscreen != display.Fullscreen) display.SetFullscreen(fullscreen);
        Preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        Preferences.SetInt(VSyncKey, vsync ? 1 : 0);
        Preferences.SetInt(WidthKey, size.Width);
        Preferences.SetInt(HeightKey, size.Height);
        Preferences.Save();
        Log.Info($"Display: {(fullscreen ? "full screen" : "windowed")}, window {size.Width}×{size.Height}, vertical sync {(vsync ? "on" : "off")}");
    }

    /// <summary>Full screen on or off, kept for the next start.</summary>
    public static void ToggleFullscreen(IDisplay display) => Store(display, !display.Fullscreen, display.WindowSize, display.VSync);
}

/// <summary>F11 switches full screen on every screen; one per run, kept across scenes.</summary>
public sealed class DisplayKeys : Behaviour
{
    public static DisplayKeys Ensure()
    {
        var existing = FindObjectOfType<DisplayKeys>(includeInactive: true);
        if (existing is not null) return existing;
        var go = new GameObject("DisplayKeys");
        DontDestroyOnLoad(go);
        return go.AddComponent<DisplayKeys>();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F11)) return;
        DisplaySettings.ToggleFullscreen(Runtime.Current.Display);
        // The settings panel, if open, shows the new mode.
        FGL_GameSettings.Instance?.ShowDisplay();
    }
}
