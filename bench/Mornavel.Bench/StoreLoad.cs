/*
 * Compares the game server with a hand-written stand-alone endpoint that works on the same tables,
 * first on SQLite and then, if a connection string is known, on PostgreSQL. RunStore starts the
 * server, makes one account per worker and records one real answer of each request kind. The lean
 * endpoint can start only after that, because it needs the tables and accounts to exist and sends
 * those recorded answers back. LoadAsync then drives either side through a function from worker
 * number to answer, and its Figures are joined per round into a ratio. The form builders and the
 * accounts are shared by both sides, so they differ only in the base address called.
 */
using System.Buffers.Binary;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;

namespace Mornavel.Bench;

/// <summary>
/// The local server's BOOT and START+END beside a lean endpoint on the same database doing the same reads and
/// writes by hand-written SQL with the same durability (<c>--store-load [rounds] [seconds] [workers] [postgres-connection]</c>):
/// on SQLite a write-ahead log, synchronous=FULL and one writer connection taking turns; on PostgreSQL a pooled
/// data source with one transaction per request and the account row locked. Every BOOT changes the account
/// (its OS version text counts up), so each one commits and syncs. After a first warm-up of each, the two
/// alternate within every round in slices of about half a second (which goes first swaps every round), each slice
/// counted after a lead-in of its own, so both meet the same load of the shared machine; the load is printed per
/// round, and the ratio is the server's rate over the lean one's.
/// </summary>
public static class StoreLoad
{
    public const string Switch = "--store-load";

    /// <summary>
    /// Blocks on the asynchronous runs one after the other, so the two stores never load the
    /// machine together. args[0] is the switch itself, so the rounds start at args[1]; a number
    /// that does not parse throws.
    /// </summary>
    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6;
        var seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var workers = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 16;
        // An argument wins over the environment variable; when both are blank or missing, the
        // PostgreSQL run is left out.
        var postgres = args.Length > 4 ? args[4] : Environment.GetEnvironmentVariable("MORNAVEL_TEST_POSTGRES");
        RunStore(null, rounds, seconds, workers).GetAwaiter().GetResult();
        if (!string.IsNullOrWhiteSpace(postgres)) RunStore(postgres, rounds, seconds, workers).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Shared by the workers, both sides and both stores, and raised with Interlocked since workers
    /// build their forms at the same time. It never goes back, so no two BOOT forms carry the same
    /// OS version.
    /// </summary>
    private static long _counter;

    private static async Task RunStore(string? postgres, int rounds, double seconds, int workers)
    {
        var store = postgres == null ? "SQLite" : "PostgreSQL";
        await using var server = await GameServer.StartForTestsAsync(postgres);
        // A worker has one request in flight at a time, so a limit of twice the workers never
        // makes a request queue in the client, which would count as server time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 });
        var users = new List<(int id, string rc)>();
        // One account per worker keeps the workers from waiting for each other's account row on
        // PostgreSQL. The GUID in the restore code keeps it apart from codes of earlier runs in a
        // database that is kept.
        for (var i = 0; i < workers; i++)
        {
            var rc = "bench-" + store + "-" + i.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
            await PostAsync(http, server.BaseUrl + "index.php/create/top", "appid=a&appver=100&os=1&osver=o&device=d&name=bench&rc=" + rc);
            var restore = await PostAsync(http, server.BaseUrl + "index.php/restore/top", "userid=-1&appver=100&cver=0&os=1&rc=" + rc);
            // The account's id is read from the last four bytes of the restore answer, as a
            // little-endian integer.
            users.Add((BinaryPrimitives.ReadInt32LittleEndian(restore.AsSpan(restore.Length - 4)), rc));
        }
        string Id(int w) => users[w].id.ToString(CultureInfo.InvariantCulture);
        string Common(int w) => "userid=" + Id(w) + "&appver=100&cver=1&os=1&rc=" + users[w].rc;
        // Raises the counter at every call, so it must be called anew for each request; a form
        // kept and sent twice would write the same OS version again.
        string BootForm(int w) => "userid=" + Id(w) + "&rc=" + users[w].rc + "&appid=a&appver=100&cver=0&iconver=0&os=1&device=d&osver=o"
            + Interlocked.Increment(ref _counter).ToString(CultureInfo.InvariantCulture);

        // The entries are evaluated from top to bottom, and that order matters: the match has to
        // be started before gme can end it. The answers are not checked here, but a failed one
        // would be replayed by the lean endpoint and rejected by Check during the warm-up.
        var answers = new Dictionary<string, byte[]>
        {
            ["boot"] = await PostAsync(http, server.BaseUrl + "index.php/boot/top", BootForm(0)),
            ["at"] = await PostAsync(http, server.BaseUrl + "index.php/debug/at", Common(0)),
            ["gms"] = await PostAsync(http, server.BaseUrl + "index.php/gms/top", Common(0) + "&gt=11&oppid=-2&rule=r"),
            ["gme"] = await PostAsync(http, server.BaseUrl + "index.php/gme/top", Common(0) + "&gt=11&oppid=-2&result=1&mon=5&kk=0&rule=r"),
        };
        // Declared after the server, so it is disposed before it: the lean endpoint lets go of the
        // database while the server is still up.
        await using var lean = await LeanEndpoint.StartAsync(postgres, postgres == null ? FindDatabase(server) : null, answers);

        Func<int, Task<byte[]>> Boot(string url) => w => PostAsync(http, url + "index.php/boot/top", BootForm(w));
        // One call is three posts in a row, so the rate and times of this load are per whole
        // match, not per post. The two answers in the middle are checked here; the last is
        // returned for LoadAsync to check.
        Func<int, Task<byte[]>> Match(string url) => async w =>
        {
            await Check(await PostAsync(http, url + "index.php/debug/at", Common(w)), "debug/at");
            await Check(await PostAsync(http, url + "index.php/gms/top", Common(w) + "&gt=11&oppid=-2&rule=r"), "START_GAME");
            return await PostAsync(http, url + "index.php/gme/top", Common(w) + "&gt=11&oppid=-2&result=1&mon=5&kk=0&rule=r");
        };
        var loads = new (string name, Func<int, Task<byte[]>> server, Func<int, Task<byte[]>> lean)[]
        {
            ("BOOT", Boot(server.BaseUrl), Boot(lean.Url)),
            ("START+END (with a debug/at before)", Match(server.BaseUrl), Match(lean.Url)),
        };

        // Each round alternates the two in slices, so that both meet the same load of the machine; each slice is
        // measured after a lead-in of its own (the workers' first requests, not counted).
        var slices = Math.Max(1, (int)Math.Round(seconds / SliceSeconds));
        var slice = seconds / slices;
        Console.WriteLine($"--- {store}: {workers} workers, {rounds} rounds, {seconds:F1} s measured each per round in {slices} alternating slices of {slice:F2} s, "
            + $"each after {LeadInSeconds:F2} s of lead-in; {Environment.ProcessorCount} processors ---");
        // A first warm-up of every configuration, not counted: the first figures of a process are its lowest.
        foreach (var (_, s, l) in loads)
        {
            // With zero measured seconds the window after the lead-in is empty, so no request is
            // counted; the returned figures are dropped.
            await LoadAsync(workers, 3, 0, s);
            await LoadAsync(workers, 3, 0, l);
        }
        var ratios = loads.ToDictionary(x => x.name, _ => new List<double>());
        for (var round = 1; round <= rounds; round++)
        {
            // Reads a Linux file, so the benchmark needs /proc.
            Console.WriteLine($"round {round} (load average {File.ReadAllText("/proc/loadavg").Trim()})");
            foreach (var (name, s, l) in loads)
            {
                // Odd rounds run the lean side first and even rounds the server, so neither side
                // gains from its place; an even number of rounds balances this fully.
                var leanFirst = round % 2 == 1;
                var a = new List<Figures>();
                var b = new List<Figures>();
                for (var k = 0; k < slices; k++)
                {
                    if (leanFirst) a.Add(await LoadAsync(workers, LeadInSeconds, slice, l));
                    b.Add(await LoadAsync(workers, LeadInSeconds, slice, s));
                    if (!leanFirst) a.Add(await LoadAsync(workers, LeadInSeconds, slice, l));
                }
                var leanFigures = Figures.Join(a);
                var serverFigures = Figures.Join(b);
                // Above 1 the server is the faster one. These are floating-point divisions, so a
                // lean side with no counted request gives infinity or NaN rather than an
                // exception.
                ratios[name].Add(serverFigures.Rate / leanFigures.Rate);
                Console.WriteLine($"  {name,-36} lean {leanFigures}   server {serverFigures}   ratio {serverFigures.Rate / leanFigures.Rate:F2}");
            }
        }
        foreach (var (name, list) in ratios)
        {
            var sorted = list.OrderBy(x => x).ToList();
            // The median is the element at Count / 2, for an even count the upper of the middle
            // two: of 6 ratios it is the fourth smallest. At least one round is needed, as an
            // empty list has no element to take.
            Console.WriteLine($"{store} {name}: server/lean median {sorted[sorted.Count / 2]:F2} (min {sorted[0]:F2}, max {sorted[^1]:F2})");
        }
    }

    private static string FindDatabase(GameServer server) => server.Store.Options.SqlitePath;

    /// <summary>
    /// Judges an answer by its body, whose first two bytes hold a little-endian status that must be
    /// 200. PostAsync does not look at the HTTP status, so a failed request shows up here; a body
    /// under two bytes is reported as -1.
    /// </summary>
    private static Task Check(byte[] answer, string what) =>
        answer.Length >= 2 && BinaryPrimitives.ReadInt16LittleEndian(answer) == 200
            ? Task.CompletedTask
            : throw new InvalidOperationException(what + " answered " + (answer.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(answer) : -1));

    private static async Task<byte[]> PostAsync(HttpClient http, string url, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(url, content);
        // The whole body is read before returning, so the measured time covers the transfer and
        // the connection is free for the next request.
        return await reply.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// With the defaults, a load takes 6 slices x 2 sides x 0.75 s = 9 s a round, so both loads
    /// over 6 rounds take about 108 s per store, after 12 s of warm-up.
    /// </summary>
    private const double SliceSeconds = 0.5;
    private const double LeadInSeconds = 0.25;

    /// <summary>
    /// Times are milliseconds and must be in ascending order, because At picks by position; both
    /// places that build a record sort them first.
    /// </summary>
    private sealed record Figures(double Seconds, List<double> Times)
    {
        public double Rate => Times.Count / Seconds;

        /// <summary>
        /// The index is the share of the count, cut to a whole number: of 10 times, p50 takes index
        /// 5 and p99 index 9 (9.9 cut). Min keeps a share of 1 inside the list, and an empty list
        /// gives 0.
        /// </summary>
        private double At(double share) => Times.Count == 0 ? 0 : Times[Math.Min(Times.Count - 1, (int)(Times.Count * share))];

        public static Figures Join(IEnumerable<Figures> parts)
        {
            var list = parts.ToList();
            // Pools the times of the slices and sorts them again, so percentiles come from all
            // requests and are not averages of percentiles. Six slices of 0.5 s with 1200 times
            // together give 1200 / 3 = 400/s.
            return new Figures(list.Sum(x => x.Seconds), list.SelectMany(x => x.Times).OrderBy(t => t).ToList());
        }

        public override string ToString() => $"{Rate,7:F0}/s p50 {At(0.5),6:F2} p99 {At(0.99),6:F2} ms";
    }

    /// <summary>
    /// The workers' requests back to back for <paramref name="leadIn"/> plus <paramref name="seconds"/>; counted are
    /// those that end within the measured part, after the lead-in.
    /// </summary>
    private static async Task<Figures> LoadAsync(int workers, double leadIn, double seconds, Func<int, Task<byte[]>> request)
    {
        // Each worker fills a list in its own slot, so the counting needs no lock; the lists are
        // merged after all workers have ended.
        var times = new List<double>[workers];
        var wall = Stopwatch.StartNew();
        var from = TimeSpan.FromSeconds(leadIn);
        var until = TimeSpan.FromSeconds(leadIn + seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var list = times[w] = new List<double>();
            var watch = new Stopwatch();
            // Looked at only between requests, so a request under way is finished even when time
            // is up. A match is therefore not left half played when the slices change sides.
            while (wall.Elapsed < until)
            {
                watch.Restart();
                var answer = await request(w);
                var end = wall.Elapsed;
                // The end decides, not the start: a request begun in the lead-in and ended after
                // it counts with its full time, while one that runs past the end is left out.
                if (end >= from && end < until) list.Add(watch.Elapsed.TotalMilliseconds);
                // Uncounted answers are checked too. A bad one ends its worker, and WhenAll throws
                // once the other workers are done, which stops the benchmark.
                await Check(answer, "a request");
            }
        })));
        // Divides by the planned window, not the time passed, which matches the requests counted
        // within it.
        return new Figures(seconds, times.SelectMany(t => t).OrderBy(t => t).ToList());
    }

    /// <summary>
    /// The lean endpoint: the same rows read and written as the server's BOOT, debug/at, START_GAME and END_GAME
    /// do, by hand-written SQL, answering the server's own answer bytes.
    /// </summary>
    private sealed class LeanEndpoint : IAsyncDisposable
    {
        private WebApplication _app = null!;
        /// <summary>
        /// StartAsync sets either this or _postgres, and InTransactionAsync chooses its path by
        /// which one is there.
        /// </summary>
        private SqliteConnection? _sqlite;
        private NpgsqlDataSource? _postgres;
        /// <summary>
        /// Guards the single SQLite connection, which cannot hold two transactions at once. The
        /// PostgreSQL path does not use it.
        /// </summary>
        private readonly SemaphoreSlim _writer = new(1, 1);

        public string Url { get; private set; } = string.Empty;

        public static async Task<LeanEndpoint> StartAsync(string? postgres, string? sqlitePath, Dictionary<string, byte[]> answers)
        {
            var lean = new LeanEndpoint();
            if (postgres != null)
            {
                lean._postgres = NpgsqlDataSource.Create(postgres);
            }
            else
            {
                lean._sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlitePath, Pooling = false }.ToString());
                lean._sqlite.Open();
                using var cmd = lean._sqlite.CreateCommand();
                // The server has the same file open, so the busy timeout lets this connection wait
                // up to 30 s for its locks instead of failing at once. The synchronous and timeout
                // settings hold for this connection only, so they must be set on it after opening.
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
                cmd.ExecuteNonQuery();
            }
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system choose a free port; the real address is known only after the
            // start, so Url is read after StartAsync.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            void Map(string path, string answer, Func<DbConnection, DbTransaction, IFormCollection, Task> work) =>
                app.MapPost(path, async (HttpContext c) =>
                {
                    var form = await c.Request.ReadFormAsync();
                    // The answer is written after the commit, so the client's time includes the
                    // sync to disk. If the work throws, nothing is committed and no recorded
                    // answer is sent.
                    await lean.InTransactionAsync(work, form);
                    var body = answers[answer];
                    c.Response.ContentType = "application/octet-stream";
                    c.Response.ContentLength = body.Length;
                    await c.Response.Body.WriteAsync(body);
                });
            // These paths must stay the same as those the load functions post to, as they only
            // swap the base address.
            Map("/index.php/boot/top", "boot", BootAsync);
            Map("/index.php/debug/at", "at", AddTicketAsync);
            Map("/index.php/gms/top", "gms", StartAsync);
            Map("/index.php/gme/top", "gme", EndAsync);
            await app.StartAsync();
            lean._app = app;
            lean.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
            return lean;
        }

        private async Task InTransactionAsync(Func<DbConnection, DbTransaction, IFormCollection, Task> work, IFormCollection form)
        {
            if (_sqlite != null)
            {
                await _writer.WaitAsync();
                try
                {
                    // Not deferred, so the write lock is taken at the start. A transaction that
                    // began with a read and then wrote could be refused when another connection
                    // had written in between, and waiting would not help. It is disposed at the
                    // end of the try block, before the next worker is let in.
                    await using var tx = _sqlite.BeginTransaction(IsolationLevel.Serializable, deferred: false);
                    await work(_sqlite, tx, form);
                    await tx.CommitAsync();
                }
                finally
                {
                    _writer.Release();
                }
                return;
            }
            // Each request has its own pooled connection, so different accounts run side by side;
            // requests for one account wait at the row lock IdentifyAsync takes.
            await using var connection = await _postgres!.OpenConnectionAsync();
            await using var ptx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
            await work(connection, ptx, form);
            await ptx.CommitAsync();
        }

        private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params (string name, object value)[] args)
        {
            var cmd = c.CreateCommand();
            // The SQLite provider refuses a command without the transaction while one is open on
            // its connection.
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        /// <summary>
        /// Fetches every column of every row, so the cost of reading is paid though the values are
        /// overwritten row by row. The returned count serves callers as a test for existing rows.
        /// </summary>
        private static async Task<int> ReadAllAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
        {
            await using var cmd = Command(c, tx, sql, args);
            await using var reader = await cmd.ExecuteReaderAsync();
            var rows = 0;
            var values = new object[reader.FieldCount];
            while (await reader.ReadAsync())
            {
                reader.GetValues(values);
                rows++;
            }
            return rows;
        }

        private static async Task<long> ScalarAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
        {
            await using var cmd = Command(c, tx, sql, args);
            // Convert evens out the integer types the two databases return. It would throw on a
            // database null, so the queries wrap their aggregates in COALESCE.
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }

        private static async Task ExecAsync(DbConnection c, DbTransaction tx, string sql, params (string, object)[] args)
        {
            await using var cmd = Command(c, tx, sql, args);
            await cmd.ExecuteNonQueryAsync();
        }

        private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        /// <summary>The account by id with its restore code checked, its row locked on PostgreSQL.</summary>
        private static async Task<int> IdentifyAsync(DbConnection c, DbTransaction tx, IFormCollection form)
        {
            var id = int.Parse(form["userid"].ToString(), CultureInfo.InvariantCulture);
            // SQLite has no such clause and needs none here, since the transaction already holds
            // the file's write lock. On PostgreSQL the row stays locked until the commit, which
            // makes the later read-then-write steps of one account run one at a time.
            var forUpdate = c is NpgsqlConnection ? " FOR UPDATE" : "";
            await using var cmd = Command(c, tx, "SELECT * FROM \"Accounts\" WHERE \"Id\" = @id" + forUpdate, ("id", id));
            // Reader and command are disposed when the method returns, which must come before the
            // caller's next command: a PostgreSQL connection serves one open reader at a time.
            await using var reader = await cmd.ExecuteReaderAsync();
            if (!await reader.ReadAsync()) throw new InvalidOperationException("no such user");
            var values = new object[reader.FieldCount];
            reader.GetValues(values);
            var hash = reader.GetString(reader.GetOrdinal("RestoreHash"));
            // The table holds a hash of the restore code, so the sent code is hashed the same way
            // before comparing.
            if (form.TryGetValue("rc", out var rc) && hash != GameRequest.Hash(rc.ToString())) throw new InvalidOperationException("wrong restore code");
            return id;
        }

        private static async Task BootAsync(DbConnection c, DbTransaction tx, IFormCollection form)
        {
            var id = await IdentifyAsync(c, tx, form);
            // The results of these four reads are dropped; they are run for their cost, to match
            // the reads of a BOOT.
            await ReadAllAsync(c, tx, "SELECT * FROM \"Gifts\" WHERE \"AccountId\" = @id AND NOT \"Received\" ORDER BY \"Id\"", ("id", id));
            await ReadAllAsync(c, tx, "SELECT \"NewsId\" FROM \"NewsReads\" WHERE \"AccountId\" = @id", ("id", id));
            await ReadAllAsync(c, tx, "SELECT * FROM \"Notices\" WHERE \"AccountId\" = @id AND NOT \"Read\" ORDER BY \"Id\"", ("id", id));
            await ScalarAsync(c, tx, "SELECT COALESCE(SUM(\"Win\" + \"Lose\" + \"Draw\"), 0) FROM \"PlayRecords\" WHERE \"AccountId\" = @id", ("id", id));
            await ExecAsync(c, tx, "UPDATE \"Accounts\" SET \"LastBootAt\" = @now, \"AppVer\" = @appver, \"OsVer\" = @osver, \"Device\" = @device WHERE \"Id\" = @id",
                ("now", Now), ("appver", 100), ("osver", form["osver"].ToString()), ("device", form["device"].ToString()), ("id", id));
        }

        private static async Task AddTicketAsync(DbConnection c, DbTransaction tx, IFormCollection form)
        {
            var id = await IdentifyAsync(c, tx, form);
            // Adds 5 lives where a start takes 1, so an account gains 4 per match and does not run
            // out during a long run.
            await ExecAsync(c, tx, "UPDATE \"Accounts\" SET \"Lives\" = \"Lives\" + 5, \"RecoverStart\" = @now WHERE \"Id\" = @id", ("now", Now), ("id", id));
        }

        private static async Task StartAsync(DbConnection c, DbTransaction tx, IFormCollection form)
        {
            var id = await IdentifyAsync(c, tx, form);
            var now = Now;
            // EndedAt = 0 marks an open match. Any still open is closed with result 0 before the
            // insert, so an account has at most one; after a normal END there is none and the
            // update is skipped.
            if (await ReadAllAsync(c, tx, "SELECT * FROM \"Matches\" WHERE \"AccountId\" = @id AND \"EndedAt\" = 0", ("id", id)) > 0)
                await ExecAsync(c, tx, "UPDATE \"Matches\" SET \"EndedAt\" = @now, \"Result\" = 0 WHERE \"AccountId\" = @id AND \"EndedAt\" = 0", ("now", now), ("id", id));
            // Opponent, game type and rule are fixed to what the load's forms send; the form's own
            // fields are not read.
            await ExecAsync(c, tx, "INSERT INTO \"Matches\" (\"AccountId\", \"OppId\", \"GameType\", \"Rule\", \"StartedAt\", \"EndedAt\", \"Result\", \"Mon\", \"Koikoi\") VALUES (@id, -2, 11, 'r', @now, 0, 0, 0, 0)",
                ("id", id), ("now", now));
            await ExecAsync(c, tx, "UPDATE \"Accounts\" SET \"Lives\" = \"Lives\" - 1, \"RecoverStart\" = @now, \"RoomGameType\" = 11, \"RoomState\" = 2, \"RoomResult\" = 0, \"LastGainMon\" = 0, \"LastGainPoint\" = 0 WHERE \"Id\" = @id",
                ("now", now), ("id", id));
        }

        private static async Task EndAsync(DbConnection c, DbTransaction tx, IFormCollection form)
        {
            var id = await IdentifyAsync(c, tx, form);
            var now = Now;
            // Takes the newest open match, or 0 when there is none. In that case the match and
            // score updates are skipped, but the account is still updated below.
            var match = await ScalarAsync(c, tx, "SELECT COALESCE(MAX(\"Id\"), 0) FROM \"Matches\" WHERE \"AccountId\" = @id AND \"EndedAt\" = 0 AND \"GameType\" = 11", ("id", id));
            if (match > 0)
            {
                await ExecAsync(c, tx, "UPDATE \"Matches\" SET \"EndedAt\" = @now, \"Result\" = 1, \"Mon\" = 5, \"Koikoi\" = 0 WHERE \"Id\" = @m", ("now", now), ("m", match));
                // A missing row is first inserted with zeros, so the first match and later ones go
                // through the same update; the first costs one statement more.
                if (await ReadAllAsync(c, tx, "SELECT * FROM \"PlayRecords\" WHERE \"AccountId\" = @id AND \"GameType\" = 11", ("id", id)) == 0)
                    await ExecAsync(c, tx, "INSERT INTO \"PlayRecords\" (\"AccountId\", \"GameType\", \"Win\", \"Lose\", \"Draw\", \"KoikoiMax\", \"KoikoiNum\", \"MonMax\", \"MonNum\", \"PointNum\", \"ChainWin\", \"ChainMax\", \"ChainBeforeLoss\") VALUES (@id, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)", ("id", id));
                // Fits this load alone, where each match is a win with 5 mon. From a zero row,
                // three matches give Win, ChainWin and ChainMax 3, MonNum 15, MonMax 5 and
                // PointNum 9.
                await ExecAsync(c, tx, "UPDATE \"PlayRecords\" SET \"Win\" = \"Win\" + 1, \"ChainWin\" = \"ChainWin\" + 1, \"ChainMax\" = \"ChainMax\" + 1, \"MonNum\" = \"MonNum\" + 5, \"MonMax\" = 5, \"PointNum\" = \"PointNum\" + 3 WHERE \"AccountId\" = @id AND \"GameType\" = 11", ("id", id));
                // Uses the same moment as the match's end, so both fall in the same month even if
                // the month turns during the request.
                var month = GameRules.MonthNumber(now);
                if (await ReadAllAsync(c, tx, "SELECT * FROM \"MonthScores\" WHERE \"AccountId\" = @id AND \"Month\" = @month", ("id", id), ("month", month)) == 0)
                    await ExecAsync(c, tx, "INSERT INTO \"MonthScores\" (\"AccountId\", \"Month\", \"Mon\", \"Point\") VALUES (@id, @month, 0, 0)", ("id", id), ("month", month));
                await ExecAsync(c, tx, "UPDATE \"MonthScores\" SET \"Mon\" = \"Mon\" + 5, \"Point\" = \"Point\" + 3 WHERE \"AccountId\" = @id AND \"Month\" = @month", ("id", id), ("month", month));
            }
            await ExecAsync(c, tx, "UPDATE \"Accounts\" SET \"HasMon\" = \"HasMon\" + 5, \"LastGainMon\" = 5, \"LastGainPoint\" = 3, \"RoomState\" = 1, \"RoomResult\" = 1 WHERE \"Id\" = @id", ("id", id));
            // Runs inside the transaction after the updates, so it reads the new values; the count
            // is not used.
            await ReadAllAsync(c, tx, "SELECT * FROM \"PlayRecords\" WHERE \"AccountId\" = @id ORDER BY \"GameType\"", ("id", id));
        }

        public async ValueTask DisposeAsync()
        {
            // The web application stops before the database is closed, so requests still running
            // can finish their transactions.
            await _app.StopAsync();
            await _app.DisposeAsync();
            _sqlite?.Dispose();
            if (_postgres != null) await _postgres.DisposeAsync();
        }
    }
}
