namespace CityBus.Engine;

/// <summary>
/// The game's window on the desktop: windowed or filling the monitor, its size, and whether frames wait for the
/// monitor's refresh. The host supplies it; calls come from the main thread and take effect by the next frame.
/// </summary>
public interface IDisplay
{
    bool Fullscreen { get; }
    bool VSync { get; }
    /// <summary>The window's size in pixels while windowed (the size it goes back to when leaving full screen).</summary>
    (int Width, int Height) WindowSize { get; }
    /// <summary>Window sizes that fit this monitor, smallest first; the monitor's own size last.</summary>
    IReadOnlyList<(int Width, int Height)> WindowSizes { get; }
    void SetFullscreen(bool on);
    void SetVSync(bool on);
    void SetWindowSize(int width, int height);
}

/// <summary>The usual window sizes of desktop monitors, of 16:9 and 16:10, smallest first.</summary>
public static class CommonWindowSizes
{
    public static readonly (int Width, int Height)[] All =
    [
        (1024, 576), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3200, 1800), (3840, 2160),
    ];

    /// <summary>The sizes that fit a monitor of <paramref name="monitor"/>, with the monitor's own size last.</summary>
    public static List<(int Width, int Height)> For((int Width, int Height) monitor)
    {
        var list = All.Where(s => s.Width <= monitor.Width && s.Height <= monitor.Height && s != monitor).ToList();
        if (monitor.Width > 0 && monitor.Height > 0) list.Add(monitor);
        return list;
    }
}

/// <summary>A display without a window (headless runs and tests): it keeps what it is asked and sizes the screen state.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    private readonly ScreenState screen;
    private (int Width, int Height) windowed;

    public HeadlessDisplay(ScreenState screen, (int Width, int Height)? monitor = null)
    {
        this.screen = screen;
        Monitor = monitor ?? (1920, 1080);
        windowed = (screen.Width, screen.Height);
    }

    public (int Width, int Height) Monitor { get; }
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public (int Width, int Height) WindowSize => windowed;
    public IReadOnlyList<(int Width, int Height)> WindowSizes => CommonWindowSizes.For(Monitor);

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        (screen.Width, screen.Height) = on ? Monitor : windowed;
    }

    public void SetVSync(bool on) => VSync = on;

    public void SetWindowSize(int width, int height)
    {
        windowed = (width, height);
        if (!Fullscreen) (screen.Width, screen.Height) = windowed;
    }
}
