using System.Diagnostics;
using System.Text;

namespace CityBus.Backend.Tests;

/// <summary>
/// Tests that start backend processes of their own (dozens of starts, a seeding run with an encoder per core) run on
/// their own, after the others: next to the cluster tests they would starve its instances of the processor.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendProcessCollection
{
    public const string Name = "backend processes";
}

/// <summary>The backend executable run as an operator runs it: a child process with its own output streams.</summary>
sealed class BackendProcess : IDisposable
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "CityBus.Backend.dll");

    readonly Process _process;
    readonly StringBuilder _error = new();
    readonly List<string> _lines = [];
    readonly SemaphoreSlim _lineAdded = new(0);

    BackendProcess(Process process)
    {
        _process = process;
    }

    /// <param name="environment">Added to the test's own environment; the backend's own settings variables are dropped.</param>
    public static BackendProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith(Operators.Cli.EnvironmentPrefix, StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;

        var process = new Process { StartInfo = psi };
        var running = new BackendProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (running._lines) running._lines.Add(e.Data);
            running._lineAdded.Release();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (running._error) running._error.AppendLine(e.Data);
        };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    public string Error
    {
        get { lock (_error) return _error.ToString(); }
    }

    /// <summary>Waits for the first output line that <paramref name="match"/> takes; fails when the process ends first or time runs out.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        int seen = 0;
        while (true)
        {
            lock (_lines)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
            }
            if (_process.HasExited && _lineAdded.CurrentCount == 0)
                throw new Xunit.Sdk.XunitException($"the backend exited ({_process.ExitCode}) before the line awaited.\nOutput:\n{Output}\nError:\n{Error}");
            try
            {
                await _lineAdded.WaitAsync(TimeSpan.FromMilliseconds(200), cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new Xunit.Sdk.XunitException($"no such line within {timeout}.\nOutput:\n{Output}\nError:\n{Error}");
            }
        }
    }

    /// <summary>The exit code; fails (and kills the process) when it does not end within the time.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"the backend did not exit within {timeout}.\nOutput:\n{Output}\nError:\n{Error}");
        }
        _process.WaitForExit(); // the end of both streams
        return _process.ExitCode;
    }

    /// <summary>SIGKILL to the backend and whatever it started (its encoders): nothing gets to clean up.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops it.</summary>
    public void Terminate()
    {
        if (_process.HasExited) return;
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lineAdded.Dispose();
    }
}
