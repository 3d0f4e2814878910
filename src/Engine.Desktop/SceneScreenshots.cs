using System.Globalization;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Saves one PNG of every scene a short while after it becomes active, as FOLDER/&lt;scene&gt;-&lt;n&gt;.png with n
/// counting that scene's visits from 1. A scene left before its picture is due gets none. For operators and
/// end-to-end runs that want to see each screen a session went through.
/// </summary>
public sealed class SceneScreenshots : IDisposable
{
    private readonly DesktopHost host;
    private readonly string folder;
    private readonly double delay;
    private readonly Dictionary<string, int> visits = new(StringComparer.Ordinal);
    private string? pendingPath;
    private double dueAt;

    public SceneScreenshots(DesktopHost host, string folder, double delaySeconds = 1.0)
    {
        this.host = host;
        this.folder = Path.GetFullPath(folder);
        delay = delaySeconds;
        host.Runtime.Scenes.activeSceneChanged += OnSceneChanged;
        host.Drawing += OnDrawing;
        // The first scene is usually built before anyone can subscribe.
        if (host.Runtime.Scenes.ActiveScene.IsValid) OnSceneChanged(default, host.Runtime.Scenes.ActiveScene);
    }

    public string Folder => folder;

    private void OnSceneChanged(Scene from, Scene to)
    {
        int n = visits.TryGetValue(to.name, out var v) ? v + 1 : 1;
        visits[to.name] = n;
        pendingPath = Path.Combine(folder, SafeName(to.name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        dueAt = host.Runtime.Clock.RealSeconds + delay;
    }

    // Asked as the frame starts drawing, so the picture is of this frame: a scene change comes only at its end.
    private void OnDrawing()
    {
        if (pendingPath is null || host.Runtime.Clock.RealSeconds < dueAt) return;
        host.ScreenshotNextFrame(pendingPath);
        pendingPath = null;
    }

    // Scene names come from the game, but a file name must stay inside the folder.
    public static string SafeName(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "scene" : new string(chars);
    }

    public void Dispose()
    {
        host.Runtime.Scenes.activeSceneChanged -= OnSceneChanged;
        host.Drawing -= OnDrawing;
    }
}
