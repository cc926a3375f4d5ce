using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.TestKit;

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
    private readonly ProgramProcess _process;

    public AutoPlayProcess(string name, string dataDir, string log, string room, IReadOnlyDictionary<string, string> environment, ITestOutputHelper output,
        double speed = 4, double seconds = 420, IReadOnlyList<string>? switches = null)
    {
        Name = name;
        DataDir = dataDir;
        Log = log;
        Room = room;
        Environment = environment;
        _output = output;
        Speed = speed;
        Seconds = seconds;
        Switches = switches ?? [];
        var env = new Dictionary<string, string>(environment) { ["MORNAVEL_DATA_DIR"] = dataDir };
        _process = new ProgramProcess(name, ProgramDll, env, [
            AutoPlayRun.Switch, Log, AutoPlayRun.RoomSwitch, Room, AutoPlayRun.NameSwitch, Name,
            AutoPlayRun.SpeedSwitch, Speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            AutoPlayRun.SecondsSwitch, Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. Switches]);
    }

    public string Name { get; }
    public string DataDir { get; }
    public string Log { get; }
    public string Room { get; }
    public IReadOnlyDictionary<string, string> Environment { get; }
    public double Speed { get; }
    public double Seconds { get; }

    /// <summary>Further switches of the self-playing mode (a hold at a round result, say).</summary>
    public IReadOnlyList<string> Switches { get; }

    /// <summary>Real seconds since the last start.</summary>
    public double Elapsed => _process.Elapsed;

    /// <summary>The program's build output (the tests are built beside it).</summary>
    public static string ProgramDll => typeof(AutoPlayRun).Assembly.Location;

    /// <summary>Starts the program (again, when it ran before: same data folder, same log).</summary>
    public void Start() => _process.Start();

    /// <summary>The "autoplay:" lines so far (of every start).</summary>
    public List<string> Steps() =>
        _process.Lines().Where(l => l.StartsWith("autoplay:", StringComparison.Ordinal) || l == ProgramProcess.StartMarker).ToList();

    /// <summary>Everything the program wrote (both streams, every start).</summary>
    public string Output() => _process.Output();

    /// <summary>Waits for an "autoplay:" line of the current start that matches; throws with the output after <paramref name="limit"/>.</summary>
    public string WaitForStep(Func<string, bool> match, string what, TimeSpan limit) =>
        _process.WaitForLine(l => l.StartsWith("autoplay:", StringComparison.Ordinal) && match(l), what, limit);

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
        var code = _process.WaitForExit(limit);
        _output.WriteLine($"{Name}: exit {code} after {Elapsed:F1} s");
        return code;
    }

    /// <summary>Kills the process (as a crash would end it).</summary>
    public void Kill() => _process.Kill();

    /// <summary>
    /// Freezes the process (SIGSTOP): its connections stay open, so the room still counts it as a member, but it
    /// answers nothing until it is resumed or killed.
    /// </summary>
    public void Pause() => _process.Pause();

    /// <summary>Lets a paused process run on (SIGCONT).</summary>
    public void Resume() => _process.Resume();

    /// <summary>The last lines of the output, for failure messages.</summary>
    public string Tail(int lines = 60) => _process.Tail(lines);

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

    public void Dispose() => _process.Dispose();

    /// <summary>The user id the program registered (from its "registered as" line).</summary>
    public string UserId()
    {
        var line = Steps().FirstOrDefault(l => l.StartsWith("autoplay: registered as ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException(Name + " did not register\n" + Tail());
        return line[(line.LastIndexOf('(') + 1)..^1];
    }
}
