namespace CityBus.Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "City Bus";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Asks for 4× multisampling; the host opens without it when the driver refuses.</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>Opens the sound device; when false (or when no device opens) the game runs silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Stops <see cref="DesktopHost.Run"/> after this many seconds of real time (null: run until closed).</summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>Stops <see cref="DesktopHost.Run"/> right after the first drawn frame (start-up timing).</summary>
    public bool ExitAfterFirstFrame { get; init; }
    /// <summary>Draws as fast as it can (no vsync, no frame-rate target): for measuring frame times.</summary>
    public bool Uncapped { get; init; }
    /// <summary>Font files for regular and bold text; null finds DejaVu (or the system sans) on its own.</summary>
    public string? FontPath { get; init; }
    public string? BoldFontPath { get; init; }

    /// <summary>
    /// Work for the runtime that needs no window (building the first scene, say), run on a thread of its own while
    /// the window opens: the runtime is current there and the sound device is already open. No other thread uses
    /// the runtime meanwhile; the host's constructor returns once both are done, and throws what the work threw.
    /// </summary>
    public Action<Runtime>? WhileWindowOpens { get; init; }
}
