using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;

namespace Mornavel.Bench;

/// <summary>
/// The time the server's start check takes on a database of many accounts (<c>--start-check [accounts] [rounds]</c>,
/// 100,000 and 5 unless given): a file is made by the server's own store, its log folded in, then each round runs,
/// in turns, SQLite's quick check (the bare baseline, which does not compare indexes with tables), the full
/// integrity check, and the start's own check (<see cref="DataFiles.Check"/>, opening included). Prints each
/// round and the medians.
/// </summary>
public static class StartCheckTime
{
    public const string Switch = "--start-check";

    public static void Run(string[] args)
    {
        var accounts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100_000;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var dir = Directory.CreateTempSubdirectory("mornavel-start-check-").FullName;
        try
        {
            var options = new ServerOptions { Urls = ["http://127.0.0.1:0"], DataDir = dir };
            var app = GameServer.Build(options);
            using (var db = app.Services.GetRequiredService<GameStore>().NewContext())
            {
                for (var i = 0; i < accounts; i++)
                {
                    db.Accounts.Add(new Account
                    {
                        Name = "user" + i, FriendCode = (100_000_000 + i).ToString(CultureInfo.InvariantCulture),
                        RestoreHash = GameRequest.Hash("device-" + i), Lives = 5, NameVer = 1, Device = "Desktop", OsVer = "Linux",
                    });
                    if (i % 5000 == 4999)
                    {
                        db.SaveChanges();
                        db.ChangeTracker.Clear();
                    }
                }
                db.SaveChanges();
            }
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            SqliteConnection.ClearAllPools();
            Pragma(options.SqlitePath, "wal_checkpoint(TRUNCATE)");
            Console.WriteLine($"{accounts} accounts, file {new FileInfo(options.SqlitePath).Length / 1024.0 / 1024.0:F1} MB");
            var quick = new List<double>();
            var full = new List<double>();
            var start = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                quick.Add(Time(() => Pragma(options.SqlitePath, "quick_check")));
                full.Add(Time(() => Pragma(options.SqlitePath, "integrity_check")));
                start.Add(Time(() => DataFiles.Check(options.SqlitePath)));
                Console.WriteLine($"round {r + 1}: quick_check {quick[^1]:F0} ms, integrity_check {full[^1]:F0} ms, start check {start[^1]:F0} ms");
            }
            Console.WriteLine($"median: quick_check {Median(quick):F0} ms, integrity_check {Median(full):F0} ms, start check {Median(start):F0} ms");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Pragma(string path, string pragma)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + pragma + ";";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private static double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
