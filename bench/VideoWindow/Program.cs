/*
 * Runs top to bottom as one script: it reads the options, gets a video file, builds one ad view in
 * a desktop window and prints a report. While host.Run holds the main flow, two handlers collect
 * the data: loopPointReached notes the end time and picture counters, and FrameTimed gathers frame
 * times and requests screenshots. They share local variables with the report, so they must be
 * attached before Run, and the report is only valid after it. The exit code is 0 after a report, 1
 * when the test video or playback fails, and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using CityBus;
using CityBus.Content;
using CityBus.Engine;
using CityBus.Engine.Desktop;

// Plays one video ad view in the window until its video ends, then prints how many pictures per second reached
// the screen against the file's own rate, and the frame times of the game while it played.
//
//   VideoWindow [--kind interstitial|native|video] [--file VIDEO] [--size WxH] [--portrait] [--capped] [--screenshot PNG] [--end-screenshot PNG]
// Without --file it makes a 10-second 1280x720 30 fps test video with ffmpeg, like the seeded creatives.
string kind = "interstitial", size = "1280x720";
string? file = null, shot = null, endShot = null;
bool capped = false, portrait = false;
for (int i = 0; i < args.Length; i++)
{
    // An option with a value takes it through ++i, which also moves the loop past that value.
    switch (args[i])
    {
        case "--kind": kind = args[++i]; break;
        case "--file": file = args[++i]; break;
        case "--size": size = args[++i]; break;
        case "--screenshot": shot = args[++i]; break;
        case "--capped": capped = true; break;
        case "--portrait": portrait = true; break;
        case "--end-screenshot": endShot = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// The process id keeps the folders of simultaneous runs apart.
var temp = Path.Combine(Path.GetTempPath(), "citybus-video-bench-" + Environment.ProcessId);
Directory.CreateDirectory(temp);
if (file is null)
{
    file = Path.Combine(temp, "video.mp4");
    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
    // ArgumentList passes each item as a separate argument, so a temp path with spaces needs no
    // quoting.
    foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", file })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) { Console.Error.WriteLine("ffmpeg could not make the test video"); return 1; }
}
var wh = size.Split('x');
// Linux only. Read before the window opens and again after the run, so that outside load can be
// weighed against the results.
string Load() => File.ReadAllText("/proc/loadavg").Trim();
string loadBefore = Load();

using var host = new DesktopHost(
    new DesktopHostOptions { Width = int.Parse(wh[0], CultureInfo.InvariantCulture), Height = int.Parse(wh[1], CultureInfo.InvariantCulture), VSync = capped, Uncapped = !capped, Audio = false, QuitAfterSeconds = 60 },
    new RuntimeOptions { DataPath = temp });
var rt = host.Runtime;
KelvoAdTemplates.Register(rt);
KelvoVideoAdTemplates.Register(rt);
var kelvo = new GameObject("KelvoAds").AddComponent<KelvoAds>();
// Stand-ins for the project's icon and still: a sky gradient and a yellow tile.
kelvo.interstitialAdImage = Picture(320, 180, (x, y) => ((byte)(40 + y / 2), (byte)(90 + y / 3), (byte)(160 + y / 3)));
// The byte casts cannot wrap: x stops at 63, giving at most 223, and in the picture above y stops
// at 179, giving at most 219.
kelvo.interstitialIcon = kelvo.nativeIcon = Picture(64, 64, (x, y) => ((byte)242, (byte)(160 + x), (byte)5));
// Any unrecognised kind falls back to the interstitial. The switch below must choose the same way,
// because it expects the component belonging to this template.
string name = kind switch { "native" => "NativeVideoAd", "video" => "VideoAd", _ => "InterstitialVideoAd" };
var go = EngineObject.Instantiate(rt.Resources.LoadTemplate(KelvoAds.TemplatePath(portrait ? Orientation.Portrait : Orientation.Landscape, name))!);
var player = go.GetComponent<VideoPlayer>()!;
player.waitForFrames = false;
switch (kind)
{
    case "native": go.GetComponent<KelvoAdsNativeVideo>()!.CreateAd(kelvo, "Harbour Cranes", "Lift every container before the ship sails.", file, "https://example.com/cranes"); break;
    case "video": go.GetComponent<KelvoAdsVideo>()!.CreateAd(file, "Harbour Cranes", "https://example.com/cranes", kelvo); break;
    default: go.GetComponent<KelvoAdsInterstitialVideo>()!.CreateAd("Harbour Cranes", "Lift every container before the ship sails.", "https://example.com/cranes", file, kelvo); break;
}

var frameTimes = new List<double>(4096);
// Negative means "not happened yet"; both the frame handler and the final check rely on it.
double playStart = -1, playEnd = -1;
long shownAtEnd = 0, skippedAtEnd = 0, decodedAtEnd = 0;
bool shotTaken = false;
player.loopPointReached += p =>
{
    // Copied here because with an end screenshot the run continues for over a second after this
    // point.
    playEnd = rt.Clock.RealSeconds;
    (shownAtEnd, skippedAtEnd, decodedAtEnd) = (p.framesShown, p.framesSkipped, p.framesDecoded);
    if (endShot is null) rt.Quit();
};
int afterEnd = 0;
host.FrameTimed += dt =>
{
    // A moment after the end, to see what the view shows then.
    if (playEnd >= 0 && endShot is not null && rt.Clock.RealSeconds > playEnd + 1)
    {
        // The first pass requests the picture and the fourth quits (afterEnd reaches 4), leaving
        // frames in between for the screenshot to be taken.
        if (afterEnd++ == 0) host.ScreenshotNextFrame(endShot);
        else if (afterEnd > 3) rt.Quit();
    }
    // Keeps loading time and the wait after the end out of the frame statistics.
    if (!player.isPlaying) return;
    if (playStart < 0) playStart = rt.Clock.RealSeconds;
    frameTimes.Add(dt * 1000);
    if (shot is not null && !shotTaken && player.time >= 4)
    {
        shotTaken = true;
        host.ScreenshotNextFrame(shot);
    }
};
host.Run();
string loadAfter = Load();
// Done before the check below so that a failed run also cleans up. A video given with --file is
// not deleted by name.
try { Directory.Delete(temp, recursive: true); } catch (IOException) { }

if (playEnd < 0) { Console.Error.WriteLine("the video did not reach its end"); return 1; }
double seconds = playEnd - playStart;
// Ascending order is needed by P and by the worst time, read from the last element.
frameTimes.Sort();
// Nearest-rank percentile: with 250 frames, 0.99 gives 247.5, rounded up to 248, so index 247.
double P(double q) => frameTimes[Math.Min(frameTimes.Count - 1, (int)Math.Ceiling(q * frameTimes.Count) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{(kind == "video" ? "video panel" : kind + " video")}: file {player.width}x{player.height} at {player.frameRate:0.##} fps, {player.length:0.##} s, played in {seconds:0.00} s of real time ({(capped ? "vsync" : "uncapped")} window {size})"));
Console.WriteLine($"pictures decoded at {player.targetTexture!.width}x{player.targetTexture.height}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"pictures shown {shownAtEnd} ({shownAtEnd / seconds:0.0} per second), skipped {skippedAtEnd}, decoded {decodedAtEnd} ({decodedAtEnd / seconds:0.0} per second) against the file's {player.frameRate:0.##}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"game frames {frameTimes.Count} ({frameTimes.Count / seconds:0} per second): median {P(0.5):0.00} ms, 99th percentile {P(0.99):0.00} ms, worst {frameTimes[^1]:0.00} ms"));
Console.WriteLine($"machine load (1, 5, 15 min, running/total, last pid) before: {loadBefore}; after: {loadAfter}; {Environment.ProcessorCount} cores");
return 0;

static Texture Picture(int w, int h, Func<int, int, (byte R, byte G, byte B)> at)
{
    var px = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b) = at(x, y);
            // Four bytes per pixel, row by row: at width 64, pixel (3, 2) starts at (2 * 64 + 3) *
            // 4 = 524.
            int i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        }
    return Texture.FromPixels(w, h, px);
}
