using System.Diagnostics;

namespace Mornavel.TestKit;

/// <summary>
/// A program (a built .dll run by <c>dotnet</c>) started as a child process whose output lines (both streams) are
/// collected as they come, so a test can wait for a line while it runs, start something else meanwhile, and
/// start it again later with the same arguments (a line "--- start" marks each start). Disposing it kills the
/// process if it still runs.
/// <code>
/// using var tour = new ProgramProcess("tour", programDll, env, "--tour", folder);
/// tour.Start();
/// var line = tour.WaitForLine(l => l.StartsWith("tour: ready", StringComparison.Ordinal), "the ready line", TimeSpan.FromMinutes(2));
/// var code = tour.WaitForExit(TimeSpan.FromMinutes(5));
/// </code>
/// </summary>
public sealed class ProgramProcess : IDisposable
{
    public const string StartMarker = "--- start";
    public const string KilledMarker = "--- killed";

    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly Stopwatch _watch = new();
    private readonly string _programDll;
    private readonly IReadOnlyList<string> _args;
    private Process? _process;

    /// <param name="name">The name in failure messages.</param>
    /// <param name="programDll">The program's .dll.</param>
    /// <param name="environment">More environment variables; an empty value takes the variable away (so nothing of the test's own leaks in).</param>
    /// <param name="args">The program's arguments.</param>
    public ProgramProcess(string name, string programDll, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Name = name;
        _programDll = programDll;
        Environment = environment;
        _args = args;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Real seconds since the last start.</summary>
    public double Elapsed => _watch.Elapsed.TotalSeconds;

    /// <summary>The exit code once the process has ended, else null.</summary>
    public int? ExitCode => _process is { HasExited: true } p ? p.ExitCode : null;

    /// <summary>Starts the program (again, when it ran before).</summary>
    public void Start()
    {
        if (_process is { HasExited: false }) throw new InvalidOperationException(Name + " runs already");
        _process?.Dispose();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(_programDll);
        foreach (var a in _args) start.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
        {
            if (v.Length == 0) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        lock (_gate) _lines.Add(StartMarker);
        _watch.Restart();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Every line so far (of every start, with the start markers).</summary>
    public List<string> Lines()
    {
        lock (_gate) return _lines.ToList();
    }

    /// <summary>Everything the program wrote (both streams, every start).</summary>
    public string Output()
    {
        lock (_gate) return string.Join('\n', _lines);
    }

    /// <summary>Waits for a line of the current start that matches and returns it; throws with the output's tail after <paramref name="limit"/> or once the process has ended without it.</summary>
    public string WaitForLine(Func<string, bool> match, string what, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            var from = _lines.LastIndexOf(StartMarker);
            if (from < 0) throw new InvalidOperationException(Name + " was never started");
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (match(_lines[i])) return _lines[i];
                }
                from = Math.Max(from, _lines.Count);
                var left = until - DateTime.UtcNow;
                var exited = _process is { HasExited: true };
                // After the end, the last lines may still be on their way: one more short wait for them.
                if (left <= TimeSpan.Zero || exited && !Monitor.Wait(_gate, 500))
                    throw new TimeoutException($"{Name}: {what} did not come within {limit.TotalSeconds:F0} s{(exited ? " (the process ended)" : string.Empty)}\n{Tail()}");
                if (!exited) Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Waits for the end and for the last of its output; returns the exit code. Kills the process and throws after <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        var p = _process ?? throw new InvalidOperationException(Name + " was never started");
        if (!p.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"{Name} did not end within {limit.TotalSeconds:F0} s\n{Tail()}");
        }
        // The parameterless wait also waits for the redirected streams to reach their end.
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Kills the process and whatever it started (as a crash would end it).</summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        lock (_gate) _lines.Add(KilledMarker);
    }

    /// <summary>
    /// Stops the process where it is (SIGSTOP), as a machine that hangs or a debugger would: it keeps its
    /// connections but answers nothing until it is resumed or killed.
    /// </summary>
    public void Pause() => Signal(SIGSTOP, "--- paused");

    /// <summary>Lets a paused process run on (SIGCONT).</summary>
    public void Resume() => Signal(SIGCONT, "--- resumed");

    /// <summary>Asks the process to stop (SIGTERM), as a service manager's stop does.</summary>
    public void Terminate() => Signal(SIGTERM, "--- terminated");

    private const int SIGTERM = 15;
    private const int SIGSTOP = 19;
    private const int SIGCONT = 18;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private void Signal(int signal, string mark)
    {
        if (_process is not { HasExited: false } p) throw new InvalidOperationException(Name + " does not run");
        if (SendSignal(p.Id, signal) != 0) throw new InvalidOperationException($"{Name}: signal {signal} failed ({System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        lock (_gate) _lines.Add(mark);
    }

    /// <summary>The last lines of the output, for failure messages.</summary>
    public string Tail(int lines = 60)
    {
        lock (_gate) return $"--- {Name} (last {lines} lines):\n" + string.Join('\n', _lines.TakeLast(lines));
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }
}
