/*
 * Checks how DesktopPlatform hands web addresses and notifications to outside programs, and how it
 * decodes images. Recorder writes a small shell script that saves its arguments beside itself; a
 * test puts that script in as the opener or notifier, makes the call, then reads the file back
 * through ArgsOf. The programs run as separate processes, so the tests wait or poll before they
 * judge the result. Notification answers come through a callback, directly when there is no
 * runtime and through the stepped host when there is one.
 */
namespace CityBus.Engine.Desktop.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder and no recorded arguments carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "citybus-platform-tests", Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is missing or still in use must not fail a test that passed; other kinds
        // of exception still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A stand-in tool that writes each argument it gets on its own line.</summary>
    private string Recorder(string name)
    {
        var path = Path.Combine(dir, name);
        // $0 is the path the script was started by, so its record lands at that path plus ".args".
        // An argument holding a line break would read back as two entries.
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args\"\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static string[] ArgsOf(string tool)
    {
        var file = tool + ".args";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(file) && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
        // The shell creates the file before the loop has written to it, so finding it is not
        // enough; the short pause lets the lines arrive.
        Thread.Sleep(50);
        return File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("http://")]
    public void Only_web_addresses_are_opened(string url)
    {
        var tool = Recorder("open");
        var platform = new DesktopPlatform { OpenCommand = tool };
        Assert.False(platform.OpenUrl(url));
        // A wrongly started opener would need a moment to leave its record, so checking at once
        // could miss it.
        Thread.Sleep(100);
        Assert.False(File.Exists(tool + ".args"), "the opener was started for a refused address");
    }

    [Fact]
    public void A_web_address_reaches_the_opener_as_one_argument_untouched_by_a_shell()
    {
        var tool = Recorder("open");
        var platform = new DesktopPlatform { OpenCommand = tool };
        // A shell would split this at the space and the semicolon, expand ${IFS} to white space
        // and so run touch on "pwned"; the check below looks for that file.
        const string url = "https://example.com/a b?q=1;touch${IFS}pwned&x=$(id)'\"";
        Assert.True(platform.OpenUrl(url));
        Assert.Equal(new[] { url }, ArgsOf(tool));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    /// <summary>The notifier's answer as the caller gets it; with no runtime it comes straight from the worker.</summary>
    private static string? NotifyAnswer(DesktopPlatform platform, string title, string body)
    {
        string? answer = null;
        // Null is the answer for success, so the event, not the value, tells that an answer came.
        using var answered = new ManualResetEventSlim();
        platform.Notify(title, body, why => { answer = why; answered.Set(); });
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "the notifier never answered");
        return answer;
    }

    [Fact]
    public void A_notification_reaches_the_notifier_as_plain_arguments_and_its_exit_code_is_the_answer()
    {
        var tool = Recorder("notify");
        Assert.Null(NotifyAnswer(new DesktopPlatform { NotifyCommand = tool, HasSessionBus = () => true }, "Your bus is waiting", "-u critical; $(id)"));
        Assert.Equal(new[] { "--", "Your bus is waiting", "-u critical; $(id)" }, ArgsOf(tool));
    }

    /// <summary>
    /// Each row leaves one cause of failure: a missing program with a bus, a program that would
    /// succeed without a bus, and a program that exits with 1.
    /// </summary>
    public static TheoryData<string, bool, string> Refusals() => new()
    {
        { "/no/such/notify-send", true, "notify-send is not installed" },
        { "/bin/true", false, "there is no desktop session bus" },
        { "/bin/false", true, "exited with code 1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_notification_the_desktop_cannot_show_says_why(string command, bool bus, string why)
        => Assert.Contains(why, NotifyAnswer(new DesktopPlatform { NotifyCommand = command, HasSessionBus = () => bus }, "a", "b"), StringComparison.Ordinal);

    [Fact]
    public void Under_a_runtime_the_notifier_is_named_as_the_product_and_answers_on_the_main_thread()
    {
        var tool = Recorder("notify");
        using var host = new HeadlessHost(new RuntimeOptions { DataPath = dir, ProductName = "Night Bus" });
        bool answered = false;
        // Starts as an empty string so that the null checked later can only have come from the
        // callback.
        string? answer = "";
        int thread = -1;
        new DesktopPlatform { NotifyCommand = tool, HasSessionBus = () => true }.Notify("t", "b", why =>
        {
            (answered, answer, thread) = (true, why, Environment.CurrentManagedThreadId);
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The answer is expected on this thread, so the thread has to keep stepping the host
        // rather than block on an event.
        while (!answered && clock.Elapsed.TotalSeconds < 10)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(answered, "the notifier never answered");
        Assert.Null(answer);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(new[] { "--app-name=Night Bus", "--", "t", "b" }, ArgsOf(tool));
    }

    [Fact]
    public void Opener_that_is_missing_reports_false()
        => Assert.False(new DesktopPlatform { OpenCommand = Path.Combine(dir, "missing-opener") }.OpenUrl("https://example.com"));

    [Fact]
    public void Images_decode_to_rgba_and_garbage_decodes_to_null()
    {
        var platform = new DesktopPlatform();
        var png = Convert.FromBase64String(
            // 2×1 PNG: an opaque red pixel, then a half-transparent blue one.
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");
        var img = platform.DecodeImage(png);
        Assert.NotNull(img);
        Assert.Equal((2, 1), (img!.Width, img.Height));
        // Four bytes per pixel, left to right. Blue stays 255 beside alpha 128, so colour is not
        // multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, img.Rgba);

        Assert.Null(platform.DecodeImage(new byte[] { 1, 2, 3 }));
        // A PNG's signature and size header take 33 bytes, so 40 bytes keep a valid size but no
        // pixel data.
        Assert.Null(platform.DecodeImage(png.AsSpan(0, 40)));
    }
}
