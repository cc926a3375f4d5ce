using System.Diagnostics;
using System.Text.RegularExpressions;
using Mornavel.App;
using Xunit.Abstractions;

namespace Mornavel.Online.Tests;

/// <summary>
/// One desktop program started as a child process in its self-playing mode (<see cref="AutoPlayRun"/>), from the
/// build output beside the tests, with its own data folder and snapshot log. Its "autoplay:" lines are collected
/// as they come, so a test can wait for a step, kill the process there or start it again on the same folder.
/// Disposing it kills the process if it still runs.
/// </summary>
public sealed class AutoPlayProcess : IDisposable
{
    private static readonly Regex TurnLine = new(@"^autoplay: turn (\d+):(\d+) (mine|other)$", RegexOptions.CultureInvariant);

    private readonly ITestOutputHelper _output;
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly Stopwatch _watch = new();
    private Process? _process;

    public AutoPlayProcess(string name, string dataDir, string log, string room, IReadOnlyDictionary<string, string> environment, ITestOutputHelper output,
        double speed = 4, double seconds = 420)
    {
        Name = name;
        DataDir = dataDir;
        Log = log;
        Room = room;
        Environment = environment;
        _output = output;
        Speed = speed;
        Seconds = seconds;
    }

    public string Name { get; }
    public string DataDir { get; }
    public string Log { get; }
    public string Room { get; }
    public IReadOnlyDictionary<string, string> Environment { get; }
    public double Speed { get; }
    public double Seconds { get; }

    /// <summary>Real seconds since the last start.</summary>
    public double Elapsed => _watch.Elapsed.TotalSeconds;

    /// <summary>The program's build output (the tests are built beside it).</summary>
    public static string ProgramDll => typeof(AutoPlayRun).Assembly.Location;

    /// <summary>Starts the program (again, when it ran before: same data folder, same log).</summary>
    public void Start()
    {
        if (_process is { HasExited: false }) throw new InvalidOperationException(Name + " runs already");
        _process?.Dispose();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in new[]
        {
            AutoPlayRun.Switch, Log, AutoPlayRun.RoomSwitch, Room, AutoPlayRun.NameSwitch, Name,
            AutoPlayRun.SpeedSwitch, Speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            AutoPlayRun.SecondsSwitch, Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["MORNAVEL_DATA_DIR"] = DataDir;
        foreach (var (k, v) in Environment)
        {
            // An empty value takes the variable away (so that nothing of the test's own environment leaks in).
            if (v.Length == 0) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        lock (_gate) _lines.Add("--- start");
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

    /// <summary>The "autoplay:" lines so far (of every start).</summary>
    public List<string> Steps()
    {
        lock (_gate) return _lines.Where(l => l.StartsWith("autoplay:", StringComparison.Ordinal) || l == "--- start").ToList();
    }

    /// <summary>Everything the program wrote (both streams, every start).</summary>
    public string Output()
    {
        lock (_gate) return string.Join('\n', _lines);
    }

    /// <summary>Waits for an "autoplay:" line of the current start that matches; throws with the output after <paramref name="limit"/>.</summary>
    public string WaitForStep(Func<string, bool> match, string what, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            var from = _lines.LastIndexOf("--- start");
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].StartsWith("autoplay:", StringComparison.Ordinal) && match(_lines[i])) return _lines[i];
                }
                from = Math.Max(from, _lines.Count);
                var left = until - DateTime.UtcNow;
                var exited = _process is { HasExited: true };
                if (left <= TimeSpan.Zero || exited && !Monitor.Wait(_gate, 500))
                    throw new TimeoutException($"{Name}: {what} did not come within {limit.TotalSeconds:F0} s{(exited ? " (the process ended)" : string.Empty)}\n{Tail()}");
                if (!exited) Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Waits for the line of a turn of at least <paramref name="turn"/> in <paramref name="round"/> (or a later round), optionally the process's own.</summary>
    public string WaitForTurn(int round, int turn, bool mine, TimeSpan limit) => WaitForStep(l =>
    {
        var m = TurnLine.Match(l);
        if (!m.Success || mine && m.Groups[3].Value != "mine") return false;
        var r = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var t = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return r > round || r == round && t >= turn;
    }, $"turn {round}:{turn}{(mine ? " of its own" : string.Empty)}", limit);

    /// <summary>Waits for the end; returns the exit code. Kills the process and throws after <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        var p = _process ?? throw new InvalidOperationException(Name + " was never started");
        if (!p.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"{Name} did not end within {limit.TotalSeconds:F0} s\n{Tail()}");
        }
        p.WaitForExit();
        _output.WriteLine($"{Name}: exit {p.ExitCode} after {Elapsed:F1} s");
        return p.ExitCode;
    }

    /// <summary>Kills the process (as a crash would end it).</summary>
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
        lock (_gate) _lines.Add("--- killed");
    }

    /// <summary>
    /// Freezes the process (SIGSTOP): its connections stay open, so the room still counts it as a member, but it
    /// answers nothing until it is resumed or killed.
    /// </summary>
    public void Pause() => Signal(SIGSTOP, "--- paused");

    /// <summary>Lets a paused process run on (SIGCONT).</summary>
    public void Resume() => Signal(SIGCONT, "--- resumed");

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

    /// <summary>The snapshot log: "round:turn" to the snapshot texts logged under it, in order.</summary>
    public Dictionary<string, List<string>> Snapshots()
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!File.Exists(Log)) return map;
        foreach (var line in File.ReadAllLines(Log))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0) continue;
            var key = line[..space];
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string>();
            list.Add(line[(space + 1)..]);
        }
        return map;
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }

    /// <summary>The user id the program registered (from its "registered as" line).</summary>
    public string UserId()
    {
        var line = Steps().FirstOrDefault(l => l.StartsWith("autoplay: registered as ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException(Name + " did not register\n" + Tail());
        return line[(line.LastIndexOf('(') + 1)..^1];
    }
}
