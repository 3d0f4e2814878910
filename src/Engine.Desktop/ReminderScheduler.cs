using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace CityBus.Engine.Desktop;

/// <summary>
/// Hands reminders to the desktop's own scheduler so they arrive while the game is closed. With a systemd user
/// manager (its private socket in $XDG_RUNTIME_DIR) it writes a timer and a service unit into the user's unit
/// folder ($XDG_CONFIG_HOME/systemd/user, by default ~/.config/systemd/user) and enables the timer; the service
/// runs notify-send. Without one, where <c>at</c> is installed, it queues a one-off job for the next time due
/// (the game queues the following one at its next start) and keeps the job's number in a file of its own. The
/// commands run on a worker, one after another, so the main thread never waits for them; what they report goes to
/// <see cref="Report"/>. Texts reach the units and the job quoted, never as code.
/// </summary>
public sealed class ReminderScheduler
{
    private readonly object queue = new();
    private Task last = Task.CompletedTask;

    /// <summary>The folder of the user's systemd units.</summary>
    public string UnitFolder { get; init; } = Path.Combine(ConfigHome(), "systemd", "user");
    /// <summary>Where the numbers of queued <c>at</c> jobs are kept.</summary>
    public string StateFolder { get; init; } = Path.Combine(StateHome(), "citybus");
    /// <summary>Whether a systemd user manager runs for this session; by default, whether its socket exists.</summary>
    public Func<bool> HasSystemdUser { get; init; } = () => Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run && File.Exists(Path.Combine(run, "systemd", "private"));
    /// <summary>Whether <c>at</c> can queue jobs.</summary>
    public Func<bool> HasAt { get; init; } = () => DesktopPlatform.FindOnPath("at") is not null && DesktopPlatform.FindOnPath("atrm") is not null;
    /// <summary>Runs a program with arguments (and text on its input); gives its exit code and output. Tests replace it.</summary>
    public Func<string, IReadOnlyList<string>, string?, (int Code, string Output)> Run { get; init; } = RunProcess;
    /// <summary>Where the notifier is, for the units and jobs.</summary>
    public string Notifier { get; init; } = DesktopPlatform.FindOnPath("notify-send") ?? "/usr/bin/notify-send";
    /// <summary>Gets one line about each hand-over or removal, from the worker.</summary>
    public Action<string>? Report { get; set; }

    /// <summary>The work queued so far, for tests and for a clean exit.</summary>
    public Task Pending { get { lock (queue) return last; } }

    /// <summary>The unit name for a reminder id: letters, digits and dashes only.</summary>
    public static string UnitName(string id) => "citybus-" + Regex.Replace(id.ToLowerInvariant(), "[^a-z0-9]+", "-").Trim('-');

    public string? Schedule(string id, string title, string body, DateTime firstUtc, TimeSpan every)
    {
        var unit = UnitName(id);
        if (HasSystemdUser())
        {
            Enqueue(() => InstallTimer(unit, title, body, firstUtc, every));
            return "systemd:" + unit;
        }
        if (HasAt())
        {
            Enqueue(() => QueueAtJob(unit, title, body, firstUtc));
            return "at:" + unit;
        }
        return null;
    }

    public void Cancel(string handle)
    {
        // The handle comes back from the game's files: only a unit name of ours is acted on.
        var m = Regex.Match(handle, "^(systemd|at):(citybus-[a-z0-9-]+)$");
        if (!m.Success) return;
        var (kind, unit) = (m.Groups[1].Value, m.Groups[2].Value);
        if (kind == "systemd") Enqueue(() => RemoveTimer(unit));
        else if (kind == "at") Enqueue(() => RemoveAtJob(unit));
    }

    private void Enqueue(Action work)
    {
        lock (queue)
            last = last.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    Report?.Invoke($"Reminders: the desktop scheduler failed: {e.Message}");
                }
            }, TaskScheduler.Default);
    }

    // ---------- systemd user timer ----------

    private void InstallTimer(string unit, string title, string body, DateTime firstUtc, TimeSpan every)
    {
        Directory.CreateDirectory(UnitFolder);
        File.WriteAllText(Path.Combine(UnitFolder, unit + ".service"), ServiceUnit(title, body, Notifier));
        File.WriteAllText(Path.Combine(UnitFolder, unit + ".timer"), TimerUnit(firstUtc, every));
        Systemctl("daemon-reload");
        // Restarted so a changed time takes effect at once.
        Systemctl("enable", unit + ".timer");
        var (code, output) = Systemctl("restart", unit + ".timer");
        Report?.Invoke(code == 0
            ? $"Reminders: handed to the systemd user timer {unit}.timer (first {firstUtc:u})"
            : $"Reminders: systemctl --user could not start {unit}.timer ({code}): {output.Trim()}");
    }

    private void RemoveTimer(string unit)
    {
        Systemctl("disable", "--now", unit + ".timer");
        foreach (var file in new[] { unit + ".timer", unit + ".service" })
        {
            var path = Path.Combine(UnitFolder, file);
            if (File.Exists(path)) File.Delete(path);
        }
        Systemctl("daemon-reload");
        Report?.Invoke($"Reminders: the systemd user timer {unit}.timer is removed");
    }

    private (int, string) Systemctl(params string[] args) => Run("systemctl", ["--user", .. args], null);

    /// <summary>The service: one notification, its title and body quoted for systemd.</summary>
    public static string ServiceUnit(string title, string body, string notifier) => $"""
        [Unit]
        Description=City Bus reminder

        [Service]
        Type=oneshot
        ExecStart={SystemdQuote(notifier)} --app-name={SystemdQuote("City Bus")} -- {SystemdQuote(title)} {SystemdQuote(body)}

        """;

    /// <summary>
    /// The timer: a daily reminder at the same time of day (UTC), made up after the computer was off; any other
    /// period from the first time on, while the user's session runs.
    /// </summary>
    public static string TimerUnit(DateTime firstUtc, TimeSpan every)
    {
        var when = every == TimeSpan.FromDays(1)
            ? $"OnCalendar=*-*-* {firstUtc.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} UTC\nPersistent=true"
            : $"OnCalendar={firstUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC\nOnUnitActiveSec={(long)every.TotalSeconds}s\nPersistent=true";
        return $"""
            [Unit]
            Description=City Bus reminder

            [Timer]
            {when}

            [Install]
            WantedBy=timers.target

            """;
    }

    /// <summary>One word of a systemd command line: double-quoted, with quotes, backslashes, % and $ escaped, on one line.</summary>
    public static string SystemdQuote(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text.ReplaceLineEndings(" "))
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '%' => "%%", '$' => "$$", _ when char.IsControl(c) => " ", _ => c.ToString() });
        return sb.Append('"').ToString();
    }

    // ---------- at ----------

    private string JobFile(string unit) => Path.Combine(StateFolder, unit + ".atjob");

    private void QueueAtJob(string unit, string title, string body, DateTime firstUtc)
    {
        RemoveAtJob(unit);
        var local = firstUtc.ToLocalTime();
        var script = $"{ShellQuote(Notifier)} --app-name={ShellQuote("City Bus")} -- {ShellQuote(title)} {ShellQuote(body)}\n";
        var (code, output) = Run("at", ["-t", local.ToString("yyyyMMddHHmm.ss", CultureInfo.InvariantCulture)], script);
        var job = Regex.Match(output, @"job (\d+)");
        if (code != 0 || !job.Success)
        {
            Report?.Invoke($"Reminders: at could not queue the reminder ({code}): {output.Trim()}");
            return;
        }
        Directory.CreateDirectory(StateFolder);
        File.WriteAllText(JobFile(unit), job.Groups[1].Value);
        Report?.Invoke($"Reminders: queued as at job {job.Groups[1].Value} for {local:g}");
    }

    private void RemoveAtJob(string unit)
    {
        var file = JobFile(unit);
        if (!File.Exists(file)) return;
        var job = File.ReadAllText(file).Trim();
        if (Regex.IsMatch(job, @"^\d+$")) Run("atrm", [job], null);
        File.Delete(file);
    }

    /// <summary>One word of a shell command: single-quoted, a single quote written as '\''.</summary>
    public static string ShellQuote(string text) => "'" + text.ReplaceLineEndings(" ").Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    // ---------- processes ----------

    private static (int, string) RunProcess(string program, IReadOnlyList<string> args, string? input)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input is not null,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} could not start");
        if (input is not null)
        {
            p.StandardInput.Write(input);
            p.StandardInput.Close();
        }
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            return (-1, $"{program} did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }

    private static string ConfigHome() => Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");

    private static string StateHome() => Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } s ? s
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
}
