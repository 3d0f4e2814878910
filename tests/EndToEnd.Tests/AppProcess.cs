using System.Diagnostics;

namespace CityBus.EndToEnd.Tests;

/// <summary>Starts the real game executable built next to these tests.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CityBus.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game built in the same configuration as this test assembly.</summary>
    public static string AppDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "BusGame.App", "bin", config, "net10.0", "CityBus.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("build the game first", dll);
            return dll;
        }
    }

    public static string RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "These tests drive the real window: run them through ./test, which provides an X display (Xvfb).");
        return display!;
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, (Action<Process>?)null, args);

    private const string CreativeCacheVariable = "CITYBUS_CREATIVE_CACHE";

    private static string SharedCreativeCache => Environment.GetEnvironmentVariable(CreativeCacheVariable) is { Length: > 0 } named ? named
        : Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "citybus", "creatives");

    /// <summary>The game's setting for the test ad network's fill rate (0 to 1).</summary>
    private const string NoFillVariable = "CITYBUS_TEST_AD_FILL";

    /// <summary>
    /// Runs the game without a backend (--offline, unless the arguments name one), so a test pays for no service
    /// it does not look at; <paramref name="whileRunning"/> gets the process while the game is up (input events).
    /// Offline runs also have the test ad network fill nothing, so no ad covers the screens such a test clicks.
    /// </summary>
    public static Result Run(TimeSpan timeout, Action<Process>? whileRunning, params string[] args)
        => args.Contains("--offline") || args.Contains("--backend-url")
            ? RunWithBackend(timeout, whileRunning, args)
            : Start(timeout, whileRunning, ["--offline", .. args], noAds: true);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with these environment variables set for the game (an empty value unsets one).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
        => Start(timeout, null, ["--offline", .. args], noAds: true, environment);

    /// <summary>Runs the game as a player starts it: with the backend built into it, unless the arguments say otherwise.</summary>
    public static Result RunWithBackend(TimeSpan timeout, Action<Process>? whileRunning, params string[] args)
        => Start(timeout, whileRunning, args, noAds: false);

    /// <summary>As <see cref="RunWithBackend(TimeSpan, Action{Process}?, string[])"/>, with these environment variables set for the game.</summary>
    public static Result RunWithBackend(TimeSpan timeout, Action<Process>? whileRunning, IReadOnlyDictionary<string, string> environment, params string[] args)
        => Start(timeout, whileRunning, args, noAds: false, environment);

    private static Result Start(TimeSpan timeout, Action<Process>? whileRunning, string[] args, bool noAds, IReadOnlyDictionary<string, string>? environment = null)
    {
        AnswerPrivacyQuestion(args);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (noAds) psi.Environment[NoFillVariable] = "0";
        // Every test names its own data folder, which keeps the demo creatives to itself; they share the
        // per-user cache of drawn ones instead, as runs without --data-dir do, so each is drawn once.
        psi.Environment[CreativeCacheVariable] = SharedCreativeCache;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (value.Length == 0) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read from the start, so a talkative game never blocks on a full pipe while the test drives it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(p);
        }
        catch
        {
            // A failed step must not leave the game running on the shared display until its own time limit.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw;
        }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not exit within {timeout}: {stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A data folder the game has not used yet gets the privacy question answered (consent given, as a returning
    /// player has it), so a test that is not about the question does not find the dialogue over its screen.
    /// Tests of the question start from a preferences file of their own.
    /// </summary>
    private static void AnswerPrivacyQuestion(string[] args)
    {
        int at = Array.IndexOf(args, "--data-dir");
        if (at < 0 || at + 1 >= args.Length) return;
        // Only in a test's own scratch folder, and not one that is a file or a link: a test of the folders the game
        // refuses must find them as they were.
        if (!Path.GetFullPath(args[at + 1]).StartsWith(Path.GetTempPath(), StringComparison.Ordinal) || File.Exists(args[at + 1])) return;
        for (var d = new DirectoryInfo(args[at + 1]); d is not null; d = d.Parent)
            if (d.LinkTarget is not null) return;
        var prefs = Path.Combine(args[at + 1], "Preferences.json");
        if (File.Exists(prefs)) return;
        Directory.CreateDirectory(args[at + 1]);
        // Reminders declined too, so their permission question does not cover the screen either.
        File.WriteAllText(prefs, """{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}""");
    }

    /// <summary>Runs a tool such as xdotool and returns its output; fails the test when it fails.</summary>
    public static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {file}");
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"{file} hung"); }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
        return output;
    }

    /// <summary>Moves the real pointer to window pixel (x, y) and clicks there, held for a few frames as a hand clicks.</summary>
    public static void Click(string window, int x, int y)
    {
        Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // The window reads button state once per frame: a press shorter than a frame could be missed.
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>The game's log so far, read while the game may still be writing it; empty before it exists.</summary>
    public static string ReadLog(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The X window id of the game's window, waiting until it is mapped.</summary>
    public static string WaitForWindow(string title, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", title }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            p.WaitForExit();
            if (!string.IsNullOrWhiteSpace(id)) return id.Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window named '{title}' appeared");
    }
}
