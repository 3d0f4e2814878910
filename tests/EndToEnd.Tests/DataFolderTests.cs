using System.Diagnostics;
using System.Globalization;

namespace CityBus.EndToEnd.Tests;

/// <summary>
/// The game's own data folder, tried as a player or another program could leave it: the real executable, headless,
/// over a real folder. No display is needed.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string root = Path.Combine(Path.GetTempPath(), "citybus-e2e-folder-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> started = [];

    public DataFolderTests() => Directory.CreateDirectory(root);

    private string Data => Path.Combine(root, "data");
    private string Outside => Path.Combine(root, "outside.txt");

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_and_changes_nothing_there()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "Preferences.json"), """{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}""");
        var first = StartInBackground("--data-dir", Data);
        WaitForLog("Scene loaded: SplashScreen");
        // Held still, so whatever changes in the folder is the second game's doing; its lock stays held.
        Signal(first, "STOP");
        var before = Snapshot(Data);

        var second = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "2");

        var after = Snapshot(Data);
        Signal(first, "CONT");
        Assert.Equal(1, second.ExitCode);
        Assert.Equal($"City Bus is already running with the data folder {Data}; close it first, or give another folder with --data-dir DIR.", FirstLine(second.Stderr));
        Assert.Equal(before, after);

        // A crash takes the lock with it: no file left behind keeps the next start out.
        first.Kill();
        first.WaitForExit();
        var third = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "2");
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    public static TheoryData<string, string[], string?, int, string> UnsafeFolders => new()
    {
        { "the root", ["--data-dir", "/"], null, 2, "City Bus will not use / as its data folder: it is the root folder." },
        { "a system folder", ["--data-dir", "/etc"], null, 2, "City Bus will not use /etc as its data folder: it is a system folder (/etc)." },
        { "inside a system folder", ["--data-dir", "/usr/share/citybus"], null, 2, "City Bus will not use /usr/share/citybus as its data folder: it is a system folder (/usr)." },
        { "the shared temporary folder", ["--data-dir", "/tmp"], null, 2, "City Bus will not use /tmp as its data folder: it is a system folder shared by everyone." },
        { "a link to the root", ["--data-dir", "<root>/to-root"], null, 2, "City Bus will not use <root>/to-root as its data folder: it is the root folder." },
        { "inside a link to a system folder", ["--data-dir", "<root>/to-etc/citybus"], null, 2, "City Bus will not use <root>/to-etc/citybus as its data folder: it is a system folder (/etc)." },
        { "a file", ["--data-dir", "<root>/outside.txt"], null, 2, "City Bus will not use <root>/outside.txt as its data folder: it is a file, not a folder." },
        { "a home that does not exist", [], "<root>/no-such-home", 1, "City Bus has no folder for its data: the home folder <root>/no-such-home does not exist." },
        { "the root as home", [], "/", 1, "City Bus has no folder for its data: the home folder is the root folder." },
    };

    [Theory]
    [MemberData(nameof(UnsafeFolders))]
    public void An_unsafe_data_folder_is_refused_in_one_line_before_anything_is_written(string _, string[] args, string? home, int exit, string line)
    {
        File.WriteAllText(Outside, "the player's");
        Directory.CreateSymbolicLink(Path.Combine(root, "to-root"), "/");
        Directory.CreateSymbolicLink(Path.Combine(root, "to-etc"), "/etc");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "" };
        if (home is not null) environment["HOME"] = home.Replace("<root>", root, StringComparison.Ordinal);
        var entriesInRoot = Directory.GetFileSystemEntries("/").Order().ToArray();
        var given = args.Length > 1 ? args[1].Replace("<root>", root, StringComparison.Ordinal) : null;
        bool existed = given is not null && Path.Exists(given);

        var result = AppProcess.Run(Patience, environment, ["--headless", "--quit-after", "2", .. args.Select(a => a.Replace("<root>", root, StringComparison.Ordinal))]);

        Assert.Equal(exit, result.ExitCode);
        Assert.Equal(line.Replace("<root>", root, StringComparison.Ordinal) + " Give " + (home is null ? "a folder of your own" : "one") + " with --data-dir DIR.", FirstLine(result.Stderr));
        Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(entriesInRoot, Directory.GetFileSystemEntries("/").Order().ToArray());
        if (given is not null) Assert.Equal(existed, Path.Exists(given));
        Assert.Equal("the player's", File.ReadAllText(Outside));
        Assert.False(Directory.Exists(Path.Combine(root, "no-such-home")));
        Assert.False(Directory.Exists("/tmp/.local/share/CityBus") && Directory.GetLastWriteTimeUtc("/tmp/.local/share/CityBus") > DateTime.UtcNow.AddMinutes(-1));
    }

    public static TheoryData<string, string, string> NotFiles => new()
    {
        { "SavedGame.json", "pipe", "SavedGame.json is a named pipe, not a file" },
        { "SavedGame.json", "link to /dev/zero", "SavedGame.json is a link, not a file" },
        { "SavedGame.json", "huge", "SavedGame.json is larger than 4096 KB" },
        { "Preferences.json", "pipe", "Preferences.json is a named pipe, not a file" },
        { "Preferences.json", "link to /dev/zero", "Preferences.json is a link, not a file" },
        { "Notifications.json", "link to /dev/zero", "" },
        { "SavedGame.json.tmp", "link outside", "" },
        { "SavedGame.json.bak.tmp", "link outside", "" },
        { "Notifications.json.tmp", "link outside", "" },
        { "Preferences.json.tmp", "link outside", "" },
        { "Player.log", "link outside", "" },
        { "analytics.jsonl", "link outside", "" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void An_entry_that_is_not_a_file_neither_hangs_the_game_nor_lets_it_write_outside(string name, string kind, string logged)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Outside, "the player's");
        if (name.StartsWith("SavedGame.json.", StringComparison.Ordinal))
            AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "1"); // a progress file to replace
        Plant(Path.Combine(Data, name), kind);

        var clock = Stopwatch.StartNew();
        var run = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "3");

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
        Assert.Equal("the player's", File.ReadAllText(Outside));
        var log = File.ReadAllText(Path.Combine(Data, "Player.log"));
        if (logged.Length > 0) Assert.Contains(logged, log, StringComparison.Ordinal);
        Assert.Contains("Game save file successfully", log, StringComparison.Ordinal);
        var save = Path.Combine(Data, "SavedGame.json");
        Assert.Null(new FileInfo(save).LinkTarget);
        Assert.StartsWith("{", File.ReadAllText(save), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("one digit changed", "\"Coins\": 1")]
    [InlineData("a number too big for its field", "\"Coins\": 99999999999")]
    [InlineData("a text where a number goes", "\"Coins\": \"lots\"")]
    public void A_rejected_progress_file_is_kept_and_the_generation_before_it_still_loads(string _, string coins)
    {
        const string Reset = "Save file modification detected, Resetting your progress !";
        var save = Path.Combine(Data, "SavedGame.json");
        for (int run = 0; run < 2; run++) AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "1");
        var good = File.ReadAllBytes(save + ".bak");
        var edited = File.ReadAllText(save).Replace("\"Coins\": 0", coins, StringComparison.Ordinal);
        File.WriteAllText(save, edited);

        var rejected = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "3");

        Assert.True(rejected.ExitCode == 0, rejected.Stderr);
        Assert.Contains(Reset, File.ReadAllText(Path.Combine(Data, "Player.log")), StringComparison.Ordinal);
        Assert.Equal(edited, File.ReadAllText(Assert.Single(Directory.GetFiles(Data, "SavedGame.json.rejected-*"))));
        var previous = Assert.Single(Directory.GetFiles(Data, "SavedGame.json.previous-*"));
        Assert.Equal(good, File.ReadAllBytes(previous));

        // Put back by hand, the generation before loads as it was.
        File.Copy(previous, save, overwrite: true);
        var restored = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "1");
        Assert.True(restored.ExitCode == 0, restored.Stderr);
        Assert.DoesNotContain(Reset, File.ReadAllText(Path.Combine(Data, "Player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_progress_file_that_is_a_pipe_leaves_the_game_quitting_on_the_first_sigterm()
    {
        Directory.CreateDirectory(Data);
        Plant(Path.Combine(Data, "SavedGame.json"), "pipe");
        var game = StartInBackground("--data-dir", Data);
        WaitForLog("Scene loaded: SplashScreen");

        Signal(game, "TERM");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "still running 15 s after SIGTERM");
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void A_headless_run_writes_today_s_date_into_its_files()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "SavedGame.json"), new byte[16]);
        // Privacy answered, the reminder question not: the game schedules its daily reminder.
        File.WriteAllText(Path.Combine(Data, "Preferences.json"), """{"ConsentGiven":{"int":1}}""");
        var before = DateTime.UtcNow;

        var run = AppProcess.Run(Patience, "--headless", "--data-dir", Data, "--quit-after", "30");

        Assert.True(run.ExitCode == 0, run.Stderr);
        var kept = Path.GetFileName(Assert.Single(Directory.GetFiles(Data, "SavedGame.json.corrupt-*")));
        var stamp = DateTime.ParseExact(kept["SavedGame.json.corrupt-".Length..], "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.UtcNow);
        // The daily reminder is due a day after this run, not a day after a made-up date.
        var schedule = File.ReadAllText(Path.Combine(Data, "Notifications.json"));
        Assert.Contains($"\"NextFireUtc\": \"{before.AddDays(1):yyyy-MM-dd}", schedule, StringComparison.Ordinal);
    }

    public static TheoryData<string, bool, string, string, string> CreativeCaches => new()
    {
        // case, --data-dir given, XDG_CACHE_HOME, CITYBUS_CREATIVE_CACHE, where the drawn creatives' cache appears ("" for nowhere)
        { "a data folder given", true, "", "", "" },
        { "a data folder given and a cache named", true, "", "<root>/named", "<root>/named" },
        { "the default folder", false, "", "", "<home>/.cache/citybus/creatives" },
        { "the default folder with XDG_CACHE_HOME", false, "<root>/xdg", "", "<root>/xdg/citybus/creatives" },
        { "the default folder with a cache that cannot be made", false, "<root>/outside.txt", "", "" },
    };

    [Theory]
    [MemberData(nameof(CreativeCaches))]
    public void The_demo_creatives_cache_goes_only_where_the_folders_given_allow(string _, bool dataDir, string xdgCache, string named, string cache)
    {
        string Expand(string s) => s.Replace("<root>", root, StringComparison.Ordinal).Replace("<home>", Path.Combine(root, "home"), StringComparison.Ordinal);
        var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        File.WriteAllText(Outside, "the player's");
        var data = dataDir ? Data : Path.Combine(home, ".local", "share", "CityBus");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Preferences.json"), """{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}""");
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["XDG_CACHE_HOME"] = Expand(xdgCache), ["CITYBUS_CREATIVE_CACHE"] = Expand(named),
        };
        var game = StartInBackground(offline: false, environment, dataDir ? ["--data-dir", Data] : []);
        WaitForLog("Drawing demo creatives: 0 of ", Path.Combine(data, "Player.log"));
        Signal(game, "TERM");
        Assert.True(game.WaitForExit(Patience), "the game did not quit on SIGTERM");

        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.DoesNotContain("writing the demo creatives failed", log, StringComparison.Ordinal);
        Assert.Equal("the player's", File.ReadAllText(Outside));
        var written = Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)
            .Where(IsDrawingGeneration).Select(d => Path.GetDirectoryName(d)!).ToList();
        Assert.Equal(cache.Length == 0 ? [] : [Expand(cache)], written);
        if (dataDir && named.Length == 0) Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    // The drawn creatives' cache keeps each generation of drawings in a folder "v<N>".
    private static bool IsDrawingGeneration(string folder)
        => Path.GetFileName(folder) is ['v', .. var n] && n.Length > 0 && n.All(char.IsAsciiDigit);

    private void Plant(string path, string kind)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "pipe":
                AppProcess.Tool("mkfifo", path);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link outside":
                File.CreateSymbolicLink(path, Outside);
                break;
            case "huge":
                using (var f = File.Create(path)) f.SetLength(5L * 1024 * 1024);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private Process StartInBackground(params string[] args) => StartInBackground(offline: true, new Dictionary<string, string>(), args);

    private Process StartInBackground(bool offline, Dictionary<string, string> environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["CITYBUS_TEST_AD_FILL"] = "0";
        foreach (var (name, value) in environment)
        {
            if (value.Length == 0) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in (string[])[AppProcess.AppDll, "--headless", .. offline ? ["--offline"] : Array.Empty<string>(), .. args]) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    private void WaitForLog(string line) => WaitForLog(line, Path.Combine(Data, "Player.log"));

    private static void WaitForLog(string line, string log)
    {
        var clock = Stopwatch.StartNew();
        while (!AppProcess.ReadLog(log).Contains(line, StringComparison.Ordinal))
        {
            if (clock.Elapsed > Patience) throw new TimeoutException($"no \"{line}\" in {log}");
            Thread.Sleep(100);
        }
    }

    private static void Signal(Process p, string signal) => AppProcess.Tool("kill", "-" + signal, p.Id.ToString(CultureInfo.InvariantCulture));

    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.TrimEnd('\r') ?? "";

    // Every entry's name, kind, size, time and content.
    private static string[] Snapshot(string folder) => Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()
        .Select(e => new FileInfo(e) is var f && f.Exists
            ? f.Name == "data-folder.lock" ? $"{e} {f.Length} {f.LastWriteTimeUtc.Ticks}" // locked by the game: only its size and time
            : $"{e} {f.Length} {f.LastWriteTimeUtc.Ticks} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(e)))}"
            : $"{e} folder {Directory.GetLastWriteTimeUtc(e).Ticks}")
        .ToArray();

    public void Dispose()
    {
        foreach (var p in started)
        {
            if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
            p.Dispose();
        }
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
