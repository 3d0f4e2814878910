using Raylib_cs;

namespace CityBus.Engine.Desktop;

/// <summary>
/// The raylib window as the game's display. Full screen is a borderless window over the whole monitor (no video
/// mode change, so leaving it is instant and other windows keep their place); the windowed size is kept for the
/// way back. Main thread only, with the window open.
/// </summary>
internal sealed class DesktopDisplay : IDisplay
{
    private readonly bool uncapped;
    private (int Width, int Height) windowed;

    public DesktopDisplay(bool vsync, bool uncapped)
    {
        this.uncapped = uncapped;
        VSync = vsync && !uncapped;
        windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool VSync { get; private set; }

    public (int Width, int Height) WindowSize => Fullscreen ? windowed : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IReadOnlyList<(int Width, int Height)> WindowSizes => CommonWindowSizes.For(Monitor());

    private static (int Width, int Height) Monitor()
    {
        int m = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        if (on) windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!on) Place(windowed);
    }

    public void SetVSync(bool on)
    {
        // Frame timing runs uncapped whatever the player chose.
        if (uncapped) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        VSync = on;
    }

    public void SetWindowSize(int width, int height)
    {
        var monitor = Monitor();
        windowed = (Math.Clamp(width, 320, Math.Max(320, monitor.Width)), Math.Clamp(height, 240, Math.Max(240, monitor.Height)));
        if (!Fullscreen) Place(windowed);
    }

    // Sized and centred on its monitor.
    private static void Place((int Width, int Height) size)
    {
        var monitor = Monitor();
        Raylib.SetWindowSize(size.Width, size.Height);
        Raylib.SetWindowPosition(Math.Max(0, (monitor.Width - size.Width) / 2), Math.Max(0, (monitor.Height - size.Height) / 2));
    }
}
