using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Mornavel.Server.Data;

namespace Mornavel.Bench;

/// <summary>
/// Server processes over a fresh database on a PostgreSQL server: one on its own, or the nodes of a cluster named
/// after the database, each on free loopback ports with a data folder of its own. Disposing it kills them and drops
/// the folder (the database is left to the throwaway server).
/// </summary>
internal sealed class ServerProcesses : IAsyncDisposable
{
    private readonly List<Process> _processes = new();
    private readonly string _folder;
    private GameStore? _store;

    private ServerProcesses(string folder, string connectionString, string? cluster)
    {
        _folder = folder;
        ConnectionString = connectionString;
        Cluster = cluster;
    }

    public List<string> Urls { get; } = new();

    public string ConnectionString { get; }

    /// <summary>The cluster's name; null for a server on its own.</summary>
    public string? Cluster { get; }

    /// <summary>The game's store over the same database, opened at its first use (once the server has made its tables).</summary>
    public GameStore Store => _store ??= new GameStore(new DatabaseOptions(ConnectionString, Path.Combine(_folder, "unused.db")));

    /// <summary>
    /// Makes the database <c><paramref name="prefix"/>_GUID</c> and starts <paramref name="count"/> server processes over
    /// it; they are not waited for.
    /// </summary>
    public static async Task<ServerProcesses> StartAsync(string postgres, string prefix, int count, bool cluster)
    {
        var folder = Directory.CreateTempSubdirectory("mornavel-" + prefix + "-").FullName;
        var name = prefix + "_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(postgres))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var s = new ServerProcesses(folder, new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ToString(), cluster ? name : null);
        var http = Mornavel.App.EmbeddedServer.FreePorts(count);
        var silo = Mornavel.App.EmbeddedServer.FreePorts(count);
        for (var i = 0; i < count; i++) s.StartNode(http + i, silo + i);
        return s;
    }

    /// <summary>Starts a server process (a node of the cluster, when there is one) on these ports.</summary>
    public void StartNode(int http, int silo)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "server", "Mornavel.Server.dll");
        var url = "http://127.0.0.1:" + http;
        Urls.Add(url);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", url, "--data", Path.Combine(_folder, "n" + _processes.Count), "--postgres", ConnectionString }) info.ArgumentList.Add(a);
        if (Cluster != null)
        {
            foreach (var a in new[] { "--cluster", Cluster, "--cluster-port", silo.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        }
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _processes.Add(p);
    }

    /// <summary>Waits until every server answers <paramref name="path"/> with success, 90 s from <paramref name="watch"/>'s start at most.</summary>
    public async Task WaitAnsweringAsync(string path, Stopwatch watch)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (var url in Urls)
        {
            while (true)
            {
                try
                {
                    if ((await client.GetAsync(url + path)).IsSuccessStatusCode) break;
                }
                catch (Exception) when (watch.Elapsed < TimeSpan.FromSeconds(90))
                {
                }
                if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException(url + " did not get ready");
                await Task.Delay(200);
            }
        }
    }

    /// <summary>Kills server <paramref name="index"/> as a crash would.</summary>
    public void Kill(int index) => _processes[index].Kill(true);

    /// <summary>The CPU seconds the server processes have spent (user and system).</summary>
    public double CpuSeconds() => _processes.Sum(p =>
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    });

    public string MemoryLine() => "resident " + string.Join(" + ", _processes.Select(p =>
    {
        p.Refresh();
        return (p.WorkingSet64 / 1048576).ToString(CultureInfo.InvariantCulture);
    })) + " MB";

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _processes)
        {
            try
            {
                p.Kill(true);
                await p.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        _store?.Dispose();
        NpgsqlConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
