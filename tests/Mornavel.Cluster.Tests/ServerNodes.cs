using System.Diagnostics;
using Npgsql;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.TestKit;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// Server processes on 127.0.0.1 that form one cluster over a database of their own, on the PostgreSQL server that
/// MORNAVEL_TEST_POSTGRES names (else a throwaway one started for the test). Each node is the built server started
/// as a child process (the program's "server" folder), so a test can kill one as a crash would. Disposing stops them.
/// </summary>
public sealed class ServerNodes : IDisposable
{
    public const string PostgresVariable = "MORNAVEL_TEST_POSTGRES";

    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("mornavel-cluster-");
    private readonly string? _ownPostgres;
    private readonly List<ProgramProcess> _nodes = new();

    private readonly string[] _extra;

    /// <param name="extra">More arguments for every node.</param>
    public ServerNodes(int count, ITestOutputHelper output, params string[] extra)
    {
        _output = output;
        _extra = extra;
        var server = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(server))
        {
            // Not in the test's own folder: that one is private to this user, and as root the cluster runs as
            // another user, who must reach its folder.
            _ownPostgres = Path.Combine(Path.GetTempPath(), "mornavel-pg-" + Guid.NewGuid().ToString("N"));
            try
            {
                server = Script("start", _ownPostgres).Trim().Split('\n').Last().Trim();
            }
            catch (InvalidOperationException)
            {
                Script("stop", _ownPostgres);
                throw;
            }
        }
        var name = "c_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        ClusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        var httpPort = EmbeddedServer.FreePorts(count);
        var siloPort = EmbeddedServer.FreePorts(count);
        for (var i = 0; i < count; i++) NewNode(httpPort + i, siloPort + i, extra);
        foreach (var node in _nodes) node.Start();
        WaitUntilUp(TimeSpan.FromSeconds(90));
    }

    /// <summary>A node process (not started) on these ports, with more arguments after the usual ones.</summary>
    private ProgramProcess NewNode(int httpPort, int siloPort, string[] extra)
    {
        var i = _nodes.Count;
        var data = Path.Combine(_folder.FullName, "node" + (i + 1));
        Directory.CreateDirectory(data);
        Urls.Add("http://127.0.0.1:" + httpPort);
        SiloPorts.Add(siloPort);
        var node = new ProgramProcess("node" + (i + 1), ServerDll, new Dictionary<string, string>(),
            ["--urls", Urls[i], "--data", data, "--postgres", ConnectionString, "--cluster", ClusterId,
             "--cluster-port", siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra]);
        _nodes.Add(node);
        return node;
    }

    /// <summary>Starts one more node (its index is the count before), on a silo port of its own unless one is given; it is not waited for.</summary>
    public ProgramProcess Add(int? siloPort = null)
    {
        var node = NewNode(EmbeddedServer.FreePorts(1), siloPort ?? EmbeddedServer.FreePorts(1), _extra);
        node.Start();
        return node;
    }

    /// <summary>Starts one more node and waits until every running node is up.</summary>
    public void Join()
    {
        Add();
        WaitUntilUp(TimeSpan.FromSeconds(90));
    }

    /// <summary>Starts node <paramref name="index"/> again (after a kill or a stop) and waits until every running node is up.</summary>
    public void Restart(int index)
    {
        _down.Remove(index);
        _nodes[index].Start();
        WaitUntilUp(TimeSpan.FromSeconds(90));
    }

    /// <summary>Asks node <paramref name="index"/> to stop (SIGTERM), as a service manager would.</summary>
    public void Stop(int index)
    {
        _down.Add(index);
        _nodes[index].Terminate();
    }

    /// <summary>The process of node <paramref name="index"/>.</summary>
    public ProgramProcess Node(int index) => _nodes[index];

    /// <summary>Each node's silo port.</summary>
    public List<int> SiloPorts { get; } = new();

    /// <summary>The built server beside the program.</summary>
    public static string ServerDll => Path.Combine(Path.GetDirectoryName(typeof(AutoPlayRun).Assembly.Location)!, "server", "Mornavel.Server.dll");

    public string ConnectionString { get; }
    public string ClusterId { get; }

    /// <summary>Each node's address (game server, room hub at "/rooms" under it).</summary>
    public List<string> Urls { get; } = new();

    private readonly HashSet<int> _down = new();

    /// <summary>Waits until every node answers and the cluster's table shows as many active as there are nodes.</summary>
    public void WaitForAll(TimeSpan limit) => WaitUntilUp(limit);

    /// <summary>Kills node <paramref name="index"/> (from 0) as a crash would.</summary>
    public void Kill(int index)
    {
        _down.Add(index);
        _nodes[index].Kill();
    }

    public string Output(int index) => _nodes[index].Output();

    /// <summary>Rows the nodes' database holds in a table (what a test checks is written once).</summary>
    public long Count(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A new account every node admits to its hub: its user id and restore code.</summary>
    public (string UserId, string RestoreCode) NewAccount(string name)
    {
        var rc = "cluster-" + name + "-" + Guid.NewGuid().ToString("N");
        using var store = new GameStore(new DatabaseOptions(ConnectionString, Path.Combine(_folder.FullName, "unused.db")));
        using var db = store.NewContext();
        var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = name, FriendCode = (600000000 + Random.Shared.Next(99_999_999)).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        db.Accounts.Add(account);
        db.SaveChanges();
        return (account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), rc);
    }

    /// <summary>Every node answers its greeting and the cluster's table shows them all active.</summary>
    private void WaitUntilUp(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var running = Enumerable.Range(0, _nodes.Count).Where(i => _nodes[i].ExitCode == null && !_down.Contains(i)).ToList();
            var up = running.Select(i => Urls[i]).Count(u =>
            {
                try
                {
                    return http.GetAsync(u + "/").Result.IsSuccessStatusCode;
                }
                catch (Exception)
                {
                    return false;
                }
            });
            if (running.Count == 0) throw new InvalidOperationException("no node runs");
            long active = 0;
            try
            {
                active = Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{ClusterId}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}");
            }
            catch (PostgresException)
            {
                // The table is not made yet.
            }
            if (up == running.Count && active == running.Count) break;
            foreach (var n in _nodes.Where((n, i) => n.ExitCode != null && !_down.Contains(i))) throw new InvalidOperationException(n.Name + " ended at its start\n" + n.Tail());
            if (watch.Elapsed > limit) throw new TimeoutException($"the cluster did not come up: {up} nodes answer, {active} active\n" + string.Join("\n", _nodes.Select(n => n.Tail(20))));
            Thread.Sleep(250);
        }
        _output.WriteLine($"{_nodes.Count - _down.Count} nodes up in {watch.Elapsed.TotalSeconds:F1} s");
    }

    private static string Script(string command, string dir)
    {
        var (code, stdout, stderr) = PostgresScript.Run(command, dir);
        if (code != 0 && command == "start")
        {
            throw new InvalidOperationException("the cluster tests could not start PostgreSQL in " + dir + ": " + stderr.Trim()
                + " (or set " + PostgresVariable + " to a server of your own)");
        }
        return stdout;
    }

    public void Dispose()
    {
        foreach (var node in _nodes)
        {
            node.Kill();
            // What a node said beyond its start lines, for a look at a failure.
            var said = node.Lines().Where(l => l.Contains("Mornavel.RoomService", StringComparison.Ordinal)).ToList();
            if (said.Count > 0) _output.WriteLine(node.Name + ":\n" + string.Join("\n", said.TakeLast(40).Select(l => l.Length > 600 ? l[..600] : l)));
            node.Dispose();
        }
        NpgsqlConnection.ClearAllPools();
        if (_ownPostgres != null) Script("stop", _ownPostgres);
        try
        {
            _folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
