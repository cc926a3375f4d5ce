using System.Diagnostics;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Core;
using Mornavel.Realtime;
using Mornavel.Server.Hosting;

namespace Mornavel.Online.Tests;

/// <summary>
/// Real program processes play each other over the room hub of a local server on 127.0.0.1: each is the desktop
/// program in its self-playing mode, with its own data folder, registering a new player and going through the
/// title and the public lobby into one room. Every process logs the match snapshot at the start of every turn
/// (always in seat 2's view), so the tables of all processes are compared turn by turn.
/// </summary>
public abstract class OnlineProcessTestBase(ITestOutputHelper output) : IAsyncLifetime
{
    protected readonly ITestOutputHelper output = output;
    protected static readonly TimeSpan Step = TimeSpan.FromSeconds(90);
    protected static readonly TimeSpan Match = TimeSpan.FromSeconds(360);

    private readonly List<AutoPlayProcess> _processes = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("mornavel-online-");
    private GameServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var p in _processes) p.Dispose();
        if (_server != null) await _server.DisposeAsync();
        // MORNAVEL_ONLINE_KEEP names a folder that keeps every program's output and snapshot log (for a look after a run).
        if (System.Environment.GetEnvironmentVariable("MORNAVEL_ONLINE_KEEP") is { Length: > 0 } keep)
        {
            var into = Directory.CreateDirectory(Path.Combine(keep, _folder.Name));
            var starts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in _processes)
            {
                // A program started again (the same name) keeps the output of each of its processes.
                var n = starts[p.Name] = starts.GetValueOrDefault(p.Name) + 1;
                File.WriteAllText(Path.Combine(into.FullName, p.Name + (n > 1 ? "." + n : string.Empty) + ".out"), p.Output());
                if (File.Exists(p.Log)) File.Copy(p.Log, Path.Combine(into.FullName, p.Name + ".log"), true);
            }
        }
        try
        {
            _folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The test's own server (started by <see cref="ServerEnvironment"/>), to look at what it holds.</summary>
    protected GameServer Server => _server ?? throw new InvalidOperationException("the test's server has not been started");

    /// <summary>The environment that points a program at the test's own server (and keeps it from starting one).</summary>
    protected async Task<Dictionary<string, string>> ServerEnvironment()
    {
        _server ??= await GameServer.StartForTestsAsync();
        return new Dictionary<string, string>
        {
            [ServerAddressSettings.SERVER_URL_VARIABLE] = _server.BaseUrl,
            [AdServerSettings.AD_SERVER_URL_VARIABLE] = _server.AdUrl,
            [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = _server.RoomUrl,
            [EmbeddedServer.DisableVariable] = "1",
        };
    }

    protected AutoPlayProcess Program(string name, string room, IReadOnlyDictionary<string, string> env, double speed = 4, IReadOnlyList<string>? switches = null)
    {
        var data = Path.Combine(_folder.FullName, name);
        Directory.CreateDirectory(data);
        var p = new AutoPlayProcess(name, data, Path.Combine(_folder.FullName, name + ".log"), room, env, output, speed, switches: switches);
        _processes.Add(p);
        return p;
    }

    /// <summary>
    /// The same program (data folder, log, room switch) to start again at another speed: a faster start-up
    /// brings a returning player back sooner after the moment the test chose.
    /// </summary>
    protected AutoPlayProcess Again(AutoPlayProcess p, double speed, IReadOnlyList<string>? switches = null)
    {
        var again = new AutoPlayProcess(p.Name, p.DataDir, p.Log, p.Room, p.Environment, output, speed, p.Seconds, switches ?? p.Switches);
        _processes.Add(again);
        return again;
    }

    /// <summary>
    /// Both snapshot logs hold the same table under every turn both logged (the last text of the turn: a leave flag
    /// may change before the turn's first move, one frame sooner on one side); returns how many turns were compared.
    /// <paramref name="skip"/> names a turn not compared: the one in which a process was killed (it never saw the
    /// others flag it as gone).
    /// </summary>
    protected static int AssertSameTables(AutoPlayProcess a, AutoPlayProcess b, string? skip = null)
    {
        var sa = a.Snapshots();
        var sb = b.Snapshots();
        var compared = 0;
        string? last = null;
        foreach (var (key, texts) in sa)
        {
            if (key == skip || !sb.TryGetValue(key, out var other)) continue;
            Assert.True(WithoutLeaveFlags(texts[^1]) == WithoutLeaveFlags(other[^1]), $"the tables of {a.Name} and {b.Name} differ at turn {key}:\n{texts[^1]}\n{other[^1]}");
            compared++;
            last = key;
        }
        // The leave flags are compared where the match has settled: the last turn both logged.
        if (last != null) Assert.True(sa[last][^1] == sb[last][^1], $"the leave flags of {a.Name} and {b.Name} differ at the last turn {last}");
        return compared;
    }

    /// <summary>
    /// The snapshot without its closing block of leave flags (a count, then user id texts and flags). A flag is set
    /// or cleared by the master's message, so around a leave or a return one process can log a turn with it and
    /// the other without; the rest of the table never differs.
    /// </summary>
    public static string WithoutLeaveFlags(string snapshot)
    {
        var bytes = Convert.FromBase64String(snapshot);
        for (var start = bytes.Length - 4; start >= Math.Max(0, bytes.Length - 64); start--)
        {
            var n = BitConverter.ToInt32(bytes, start);
            if (n is < 0 or > 4) continue;
            var at = start + 4;
            var ok = true;
            for (var i = 0; i < n && ok; i++)
            {
                if (at >= bytes.Length || bytes[at] > 20) ok = false;
                else at += 1 + bytes[at] + 1;
            }
            if (ok && at == bytes.Length) return Convert.ToBase64String(bytes, 0, start);
        }
        throw new InvalidDataException("a snapshot without its block of leave flags: " + snapshot);
    }

    /// <summary>A path in the test's folder for a file that does not exist yet (a release file, say).</summary>
    protected string FreshPath(string name) => Path.Combine(_folder.FullName, name);

    /// <summary>Starts the test's server, a program that makes a room and, once it is in it, a program that joins.</summary>
    protected async Task<(AutoPlayProcess master, AutoPlayProcess joiner, Dictionary<string, string> env)> TwoInARoom(string master, string joiner, double masterSpeed = 4,
        IReadOnlyList<string>? masterSwitches = null)
    {
        var env = await ServerEnvironment();
        var a = Program(master, AutoPlayRun.CreateRoom, env, masterSpeed, masterSwitches);
        var b = Program(joiner, AutoPlayRun.JoinRoom, env);
        a.Start();
        a.WaitForStep(InRoom, "the room", Step);
        b.Start();
        return (a, b, env);
    }

    protected static int Rounds(AutoPlayProcess p) => p.Snapshots().Keys.Select(k => int.Parse(k[..k.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    protected static void AssertEnded(AutoPlayProcess p)
    {
        var code = p.WaitForExit(Match);
        Assert.True(code == 0, $"{p.Name} ended with {code}\n{p.Tail()}");
        Assert.Contains(p.Steps(), l => l.StartsWith("autoplay: match end", StringComparison.Ordinal));
    }

    protected static bool InRoom(string line) => line.StartsWith("autoplay: in the room", StringComparison.Ordinal);

    private static readonly System.Text.RegularExpressions.Regex TurnStep = new(@"^autoplay: turn (\d+):(\d+) ", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The round and turn of the last turn line the process printed.</summary>
    protected static (int round, int turn) LastTurn(AutoPlayProcess p)
    {
        var m = p.Steps().Select(l => TurnStep.Match(l)).LastOrDefault(x => x.Success)
            ?? throw new InvalidOperationException(p.Name + " logged no turn\n" + p.Tail());
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The process's "match end" line.</summary>
    protected static string MatchEndLine(AutoPlayProcess p) =>
        p.Steps().FirstOrDefault(l => l.StartsWith("autoplay: match end: ", StringComparison.Ordinal)) ?? throw new InvalidOperationException(p.Name + " logged no match end\n" + p.Tail());

    private static readonly System.Text.RegularExpressions.Regex MatchEndPattern = new(@"^autoplay: match end: (\w+) points (\d+)-(\d+)$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The result and the totals (own, other) of the process's "match end" line.</summary>
    protected static (string result, int mine, int other) MatchEnd(AutoPlayProcess p)
    {
        var m = p.Steps().Select(l => MatchEndPattern.Match(l)).FirstOrDefault(x => x.Success)
            ?? throw new InvalidOperationException(p.Name + " logged no match end\n" + p.Tail());
        return (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The step line of a message the match shows.</summary>
    protected static string Said(string message) => "autoplay: message: " + message.Replace('\n', ' ');
}

// Each class below holds one case, so that the cases run side by side (a class's cases run one after another).

/// <summary>A whole match between two programs, watched by a third.</summary>
public sealed class OnlineMatchProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task TwoProgramsPlayAThreeMonthMatchAndASpectatorWhoJoinsMidRoundSeesTheSameTables()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, env) = await TwoInARoom("あ", "い");
        var c = Program("う", AutoPlayRun.JoinRoom, env);
        // The spectator's own start takes seconds: set off at the first round's second turn, it comes in mid-round
        // with most of the match still to watch, however fast the players go.
        a.WaitForTurn(1, 1, mine: false, Step);
        c.Start();
        c.WaitForStep(InRoom, "the room", Step);
        AssertEnded(a);
        AssertEnded(b);
        AssertEnded(c);
        output.WriteLine($"three programs: {watch.Elapsed.TotalSeconds:F1} s");

        Assert.Equal(3, Rounds(a));
        var players = AssertSameTables(a, b);
        Assert.Equal(a.Snapshots().Count, players);
        Assert.Equal(b.Snapshots().Count, players);
        var watched = AssertSameTables(a, c);
        Assert.Equal(c.Snapshots().Count, watched);
        output.WriteLine($"turns compared: {players} between the players, {watched} with the spectator");
        // The spectator came in during the first round and watched to the end.
        Assert.DoesNotContain("1:0", c.Snapshots().Keys);
        Assert.Equal(3, Rounds(c));
        Assert.True(watched >= 10, $"the spectator saw only {watched} turns");
        Assert.DoesNotContain(c.Steps(), l => l.Contains(" mine", StringComparison.Ordinal));
    }
}

/// <summary>Two programs on the first one's embedded server.</summary>
public sealed class OnlineEmbeddedServerProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task TwoProgramsMeetInThePublicLobbyOfTheFirstOnesEmbeddedServerAndPlayAMatchToItsEnd()
    {
        var port = EmbeddedServer.FreePorts(2);
        var env = new Dictionary<string, string>
        {
            [EmbeddedServer.PortVariable] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [ServerAddressSettings.SERVER_URL_VARIABLE] = string.Empty,
            [AdServerSettings.AD_SERVER_URL_VARIABLE] = string.Empty,
            [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = string.Empty,
            [EmbeddedServer.DisableVariable] = string.Empty,
        };
        var watch = Stopwatch.StartNew();
        // The second finds the first one's server, which lives on while either holds it.
        var a = Program("えい", AutoPlayRun.CreateRoom, env);
        var b = Program("びい", AutoPlayRun.JoinRoom, env);
        a.Start();
        a.WaitForStep(InRoom, "the room", Step);
        b.Start();
        AssertEnded(a);
        AssertEnded(b);
        output.WriteLine($"two programs on an embedded server: {watch.Elapsed.TotalSeconds:F1} s");

        var address = $"http://127.0.0.1:{port}";
        Assert.Contains("local server started on " + address, a.Output(), StringComparison.Ordinal);
        Assert.Contains("local server found on " + address, b.Output(), StringComparison.Ordinal);
        Assert.Equal(3, Rounds(b));
        Assert.Equal(b.Snapshots().Count, AssertSameTables(a, b));
        Assert.Equal(a.Snapshots().Count, b.Snapshots().Count);
        Assert.DoesNotContain("error log:", a.Output(), StringComparison.Ordinal);
    }
}

/// <summary>A player whose program is killed in its turn and started again.</summary>
public sealed class OnlineLeaverProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task APlayerKilledInItsTurnIsPlayedByProxyAndStartedAgainComesBackIntoItsSeatAndPlaysOn()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, _) = await TwoInARoom("かお", "きい");
        b.WaitForTurn(1, 3, mine: true, Step);
        b.Kill();
        var killedAt = b.Snapshots().Keys.ToHashSet();
        var killedIn = b.Snapshots().Keys.Last();
        // The master plays the turns of the one who left with the computer player.
        var proxy = a.WaitForTurn(1, 6, mine: false, Step);
        output.WriteLine("the master goes on: " + proxy);
        b.Start();
        b.WaitForStep(l => l.StartsWith("autoplay: back in the room", StringComparison.Ordinal), "the return into the room", Step);
        b.WaitForTurn(1, 0, mine: true, Step);
        AssertEnded(a);
        AssertEnded(b);
        output.WriteLine($"leave and return: {watch.Elapsed.TotalSeconds:F1} s");

        var sa = a.Snapshots();
        var sb = b.Snapshots();
        Assert.Contains(sa.Keys, k => !sb.ContainsKey(k));
        var after = sb.Keys.Where(k => !killedAt.Contains(k)).ToList();
        Assert.True(after.Count >= 5, "after its return the player logged only " + after.Count + " turns");
        Assert.Equal(sb.Count - 1, AssertSameTables(a, b, killedIn));
        Assert.Equal(3, Rounds(a));
    }
}

/// <summary>A player whose program is killed in its turn and never comes back.</summary>
public sealed class OnlineProxyToTheEndProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task APlayerKilledInItsTurnAndNotComingBackIsPlayedByProxyUntilTheMatchEndsByItsAbsence()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, _) = await TwoInARoom("たお", "ちい");
        b.WaitForTurn(1, 3, mine: true, Step);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        AssertEnded(a);
        output.WriteLine($"proxy to the end: {watch.Elapsed.TotalSeconds:F1} s");

        // The master went on through the turns of the one who left, and won by its absence at a round end.
        var after = a.Snapshots().Keys.SkipWhile(k => k != killedIn).Skip(1).ToList();
        Assert.True(after.Count >= 8, "the master played on only " + after.Count + " turns");
        Assert.Contains(a.Steps(), l => l.StartsWith("autoplay: match end: WIN", StringComparison.Ordinal));
        Assert.Equal(b.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));
    }
}

/// <summary>The room's master whose program is killed.</summary>
public sealed class OnlineMasterKilledProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task TheMastersProgramKilledHandsTheRoomToTheOtherWhoEndsTheMatchAndReopensTheRoom()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, _) = await TwoInARoom("さお", "しい");
        a.WaitForTurn(1, 3, mine: true, Step);
        a.Kill();
        var killedIn = a.Snapshots().Keys.Last();
        b.WaitForStep(l => l == "autoplay: master", "the master's part", Step);
        AssertEnded(b);
        output.WriteLine($"master gone: {watch.Elapsed.TotalSeconds:F1} s");

        Assert.Contains("autoplay: room owner " + b.UserId(), b.Steps());
        Assert.Equal(a.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));
        Assert.True(Rounds(b) >= 2, "the match ended in the first round");
    }
}
