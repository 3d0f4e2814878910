using System.Numerics;
using System.Runtime.InteropServices;

namespace CityBus.Engine.Desktop.Tests;

/// <summary>One collection for everything that opens the window, so tests never overlap.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

internal static class Display
{
    /// <summary>Fails (never skips) when there is no display, so a broken set-up cannot look green.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: run these tests through ./test or under Xvfb (DISPLAY=:N)");
    }

    public const string Title = "desktop tests";

    public static DesktopHost Open(int width = 320, int height = 240, bool audio = false, bool exitAfterFirstFrame = false, double? quitAfter = null,
        Action<Runtime>? whileWindowOpens = null)
    {
        Require();
        var data = Path.Combine(Path.GetTempPath(), "citybus-desktop-tests", Guid.NewGuid().ToString("N"));
        return new DesktopHost(
            new DesktopHostOptions
            {
                Width = width, Height = height, Resizable = false, VSync = false, Msaa = false, Audio = audio, Title = Title,
                ExitAfterFirstFrame = exitAfterFirstFrame, QuitAfterSeconds = quitAfter, WhileWindowOpens = whileWindowOpens,
            },
            new RuntimeOptions { DataPath = data });
    }

    /// <summary>Keeps a picture of the frame when CITYBUS_TEST_SHOTS names a folder, to look at what a test saw.</summary>
    public static void Keep(DesktopHost host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("CITYBUS_TEST_SHOTS");
        if (!string.IsNullOrEmpty(dir)) host.TakeScreenshot(Path.Combine(dir, name + ".png"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds CityBus.slnx; above the drive's
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CityBus.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found");
    }
}

/// <summary>A captured frame with helpers to read and count pixels.</summary>
internal sealed class Frame
{
    private readonly DecodedImage image;

    public Frame(DecodedImage image) => this.image = image;

    public int Width => image.Width;
    public int Height => image.Height;

    /// <summary>
    /// Four bytes per pixel, row after row from the top: (2, 1) in a 320 wide image starts at (320
    /// + 2) × 4 = 1288. The caller keeps x and y inside the image; alpha is not returned.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    /// <summary>
    /// The plain sum of the channels, from 0 for black to 765 for white.
    /// </summary>
    public int Brightness(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return r + g + b;
    }

    /// <summary>
    /// Counts matching pixels in the area after clipping it to the image, so a rectangle may reach
    /// over the edge. Right and bottom limits are exclusive, so two halves that meet share no
    /// column, and an empty area gives 0.
    /// </summary>
    public int Count(Rect area, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.y); y < Math.Min(Height, (int)area.yMax); y++)
            for (int x = Math.Max(0, (int)area.x); x < Math.Min(Width, (int)area.xMax); x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Scales the colour from 0..1 to 0..255 and tests each channel by itself, so one channel that
    /// is off fails the match however close the others are.
    /// </summary>
    public static bool Near((int R, int G, int B) p, Color c, int tolerance = 24)
        => Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;
}

internal static class Scene
{
    public static GameObject Shape(ShapeKind kind, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = kind;
        r.color = color;
        return go;
    }

    public static Camera Camera(Vector3 position, Vector3 lookAt, Color clear)
    {
        // The tag makes this camera the one that Camera.main finds. Engine.Camera is written out
        // because the plain name means this method here.
        var go = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = clear;
        return cam;
    }

    public static Light Sun(Vector3 direction)
    {
        var go = new GameObject("Sun");
        // An up vector parallel to the direction would leave the roll undefined, so steep light
        // uses +Z as up instead of +Y. The direction needn't have unit length: (0, -1, -1) has |Y|
        // = 1 and takes +Z, which isn't parallel to it.
        go.transform.rotation = MathUtil.LookRotation(direction, Math.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var l = go.AddComponent<Light>();
        l.color = Color.white;
        l.intensity = 1f;
        return l;
    }
}

internal static class Native
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Sets a variable where native libraries (ALSA) can see it, not only in .NET's copy.</summary>
    public static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // The last argument, 1, replaces a value that already exists.
        setenv(name, value, 1);
    }
}

/// <summary>
/// The timed null sound device that scripts/null-sound.sh builds: the real audio path opens on a machine without a
/// sound card, and the device takes audio at a real card's pace.
/// </summary>
internal static class NullSound
{
    private static readonly Lazy<string> config = new(Build);

    /// <summary>Makes it the default device for audio opened from now on in this process.</summary>
    public static void Use() => Native.SetEnv("ALSA_CONFIG_PATH", config.Value);

    private static string Build()
    {
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(Display.RepoRoot(), "scripts", "null-sound.sh"));
        using var p = System.Diagnostics.Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var path = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0 || path.Length == 0) throw new InvalidOperationException("scripts/null-sound.sh failed: " + err.Result);
        return path;
    }
}

