using System.Diagnostics;
using Mornavel.App;
using Mornavel.Server.Hosting;
using Xunit.Abstractions;

namespace Mornavel.Online.Tests;

/// <summary>
/// Real program processes play each other over the room hub of a local server on 127.0.0.1: each is the desktop
/// program in its self-playing mode, with its own data folder, registering a new player and going through the
/// title and the public lobby into one room. Every process logs the match snapshot at the start of every turn
/// (always in seat 2's view), so the tables of all processes are compared turn by turn.
/// </summary>
public sealed class OnlineMatchProcessTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Match = TimeSpan.FromSeconds(240);

    private readonly List<AutoPlayProcess> _processes = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("mornavel-online-");
    private GameServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var p in _processes) p.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try
        {
            _folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The environment that points a program at the test's own server (and keeps it from starting one).</summary>
    private async Task<Dictionary<string, string>> ServerEnvironment()
    {
        _server = await GameServer.StartForTestsAsync();
        return new Dictionary<string, string>
        {
            [ServerAddressSettings.SERVER_URL_VARIABLE] = _server.BaseUrl,
            [AdServerSettings.AD_SERVER_URL_VARIABLE] = _server.AdUrl,
            [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = _server.RoomUrl,
            [EmbeddedServer.DisableVariable] = "1",
        };
    }

    private AutoPlayProcess Program(string name, string room, IReadOnlyDictionary<string, string> env, double linger = 0)
    {
        var data = Path.Combine(_folder.FullName, name);
        Directory.CreateDirectory(data);
        var p = new AutoPlayProcess(name, data, Path.Combine(_folder.FullName, name + ".log"), room, env, output, linger: linger);
        _processes.Add(p);
        return p;
    }

    /// <summary>Both snapshot logs hold the same text under every turn both logged; returns how many turns were compared.</summary>
    private static int AssertSameTables(AutoPlayProcess a, AutoPlayProcess b)
    {
        var sa = a.Snapshots();
        var sb = b.Snapshots();
        var compared = 0;
        foreach (var (key, texts) in sa)
        {
            if (!sb.TryGetValue(key, out var other)) continue;
            Assert.True(texts.Distinct().Count() == 1, $"{a.Name} logged different tables at turn {key}");
            Assert.True(other.Distinct().Count() == 1, $"{b.Name} logged different tables at turn {key}");
            Assert.True(texts[0] == other[0], $"the tables of {a.Name} and {b.Name} differ at turn {key}:\n{texts[0]}\n{other[0]}");
            compared++;
        }
        return compared;
    }

    private static int Rounds(AutoPlayProcess p) => p.Snapshots().Keys.Select(k => int.Parse(k[..k.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    private void AssertEnded(AutoPlayProcess p)
    {
        var code = p.WaitForExit(Match);
        Assert.True(code == 0, $"{p.Name} ended with {code}\n{p.Tail()}");
        Assert.Contains(p.Steps(), l => l.StartsWith("autoplay: match end", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_programs_play_a_three_month_match_and_a_spectator_who_joins_mid_round_sees_the_same_tables()
    {
        var env = await ServerEnvironment();
        var watch = Stopwatch.StartNew();
        var a = Program("あ", AutoPlayRun.CreateRoom, env);
        var b = Program("い", AutoPlayRun.JoinRoom, env);
        var c = Program("う", AutoPlayRun.JoinRoom, env);
        a.Start();
        a.WaitForStep(l => l.StartsWith("autoplay: in the room", StringComparison.Ordinal), "the room", Step);
        b.Start();
        a.WaitForTurn(1, 3, mine: false, Step);
        c.Start();
        c.WaitForStep(l => l.StartsWith("autoplay: in the room", StringComparison.Ordinal), "the room", Step);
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
