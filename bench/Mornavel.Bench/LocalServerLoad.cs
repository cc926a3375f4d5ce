/*
 * Sends form posts from concurrent workers to a test server and prints a throughput and latency
 * line per load. Run takes the stores one after another. For each, RunStore starts a server, makes
 * one account per worker, captures one BOOT and one END_GAME answer, and starts a minimal web
 * application that replays those bytes. LoadAsync then runs the four loads in turn, so they do not
 * compete with one another. Workers share one HttpClient, but each has its own account, stopwatch
 * and list of times, so the timed loop needs no lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mornavel.Server.Hosting;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback load run of the local server (<c>--server-load [seconds] [workers] [postgres-connection]</c>):
/// BOOT and START_GAME+END_GAME per second with p50/p99 latency, on SQLite and (when a connection string is
/// given, or MORNAVEL_TEST_POSTGRES is set) on PostgreSQL, each beside a bare ASP.NET Core endpoint that answers
/// the same bytes, so the ratio shows what the rules and the database cost.
/// </summary>
public static class LocalServerLoad
{
    public const string Switch = "--server-load";

    /// <summary>
    /// Index 0 of args holds the switch, so the numbers start at index 1: "--server-load 10 32"
    /// runs each load for 10 s with 32 workers and takes the connection string from the
    /// environment. A value that is not a number throws before any server starts.
    /// </summary>
    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var workers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        var postgres = args.Length > 3 ? args[3] : Environment.GetEnvironmentVariable("MORNAVEL_TEST_POSTGRES");
        RunStore("SQLite", null, seconds, workers).GetAwaiter().GetResult();
        if (!string.IsNullOrWhiteSpace(postgres)) RunStore("PostgreSQL", postgres, seconds, workers).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Seconds is the measured wall time, not the requested one, while P50 and P99 are in
    /// milliseconds. 80,000 requests in 5 s print as 16000 req/s.
    /// </summary>
    private sealed record Figures(string Name, int Count, double Seconds, double P50, double P99)
    {
        public override string ToString() =>
            $"{Name,-32} {Count / Seconds,9:F0} req/s   p50 {P50,7:F2} ms   p99 {P99,7:F2} ms";
    }

    private static async Task RunStore(string store, string? postgres, int seconds, int workers)
    {
        await using var server = await GameServer.StartForTestsAsync(postgres);
        // A worker has at most one request in flight, so twice as many connections as workers
        // keeps requests from queueing for one inside the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 });
        var users = new List<(int id, string rc)>();
        for (var i = 0; i < workers; i++)
        {
            // The GUID keeps the codes distinct between workers and between runs, so a database
            // that still holds earlier accounts gives no clash.
            var rc = "bench-" + store + "-" + i.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
            await PostAsync(http, server.BaseUrl + "index.php/create/top", "appid=a&appver=100&os=1&osver=o&device=d&name=bench&rc=" + rc);
            // The restore answer ends with the restore section: the account's id in its last four bytes.
            var restore = await PostAsync(http, server.BaseUrl + "index.php/restore/top", "userid=-1&appver=100&cver=0&os=1&rc=" + rc);
            // The position in this list is the worker's number, which the loads use as users[w].
            // An answer shorter than four bytes makes AsSpan throw and ends the run.
            users.Add((BinaryPrimitives.ReadInt32LittleEndian(restore.AsSpan(restore.Length - 4)), rc));
        }
        string Common((int id, string rc) u) => "userid=" + u.id.ToString(CultureInfo.InvariantCulture) + "&appver=100&cver=1&os=1&rc=" + u.rc;
        string BootForm((int id, string rc) u) => "userid=" + u.id.ToString(CultureInfo.InvariantCulture) + "&rc=" + u.rc + "&appid=a&appver=100&cver=0&iconver=0&os=1&osver=o&device=d";

        // Both answers are captured before any load starts and are not checked here. An error
        // answer would be replayed by the bare endpoint and then stop the run at LoadAsync's
        // status check.
        var bootAnswer = await PostAsync(http, server.BaseUrl + "index.php/boot/top", BootForm(users[0]));
        var endAnswer = await PostAsync(http, server.BaseUrl + "index.php/gme/top", Common(users[0]) + "&gt=11&oppid=-2&result=1&mon=5&kk=0&rule=r");
        await using var bare = await BareAsync(bootAnswer, endAnswer);

        Console.WriteLine($"--- {store}, {workers} workers, {seconds} s each ---");
        Console.WriteLine(await LoadAsync("bare endpoint (BOOT bytes)", workers, seconds, (w, _) => PostAsync(http, bare.url + "index.php/boot/top", BootForm(users[w]))));
        Console.WriteLine(await LoadAsync("BOOT", workers, seconds, (w, _) => PostAsync(http, server.BaseUrl + "index.php/boot/top", BootForm(users[w]))));
        Console.WriteLine(await LoadAsync("bare endpoint (END_GAME bytes)", workers, seconds, (w, _) => PostAsync(http, bare.url + "index.php/gme/top", Common(users[w]))));
        // Restarting the stopwatch drops the first two posts from the latency, but the rate still
        // counts whole rounds against wall time. If the three posts take 1, 2 and 3 ms, the
        // recorded time is 3 ms while one worker completes about 167 rounds per second.
        Console.WriteLine(await LoadAsync("START+END pairs (END timed)", workers, seconds, async (w, time) =>
        {
            await PostAsync(http, server.BaseUrl + "index.php/debug/at", "userid=" + users[w].id.ToString(CultureInfo.InvariantCulture));
            await PostAsync(http, server.BaseUrl + "index.php/gms/top", Common(users[w]) + "&appver=100&gt=11&oppid=-2&rule=r");
            time.Restart();
            return await PostAsync(http, server.BaseUrl + "index.php/gme/top", Common(users[w]) + "&gt=11&oppid=-2&result=1&mon=5&kk=0&rule=r");
        }));
    }

    /// <summary>
    /// Returns the body whatever the HTTP status is; LoadAsync judges success from the body's first
    /// two bytes. Reading the whole body here makes its transfer part of the measured time.
    /// </summary>
    private static async Task<byte[]> PostAsync(HttpClient http, string url, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(url, content);
        return await reply.Content.ReadAsByteArrayAsync();
    }

    private static async Task<(WebApplication app, string url)> BareAppAsync(byte[] boot, byte[] end)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/index.php/boot/top", async (HttpContext c) =>
        {
            // The form is read although its values are unused, so the baseline also pays for
            // receiving and parsing the request.
            await c.Request.ReadFormAsync();
            c.Response.ContentLength = boot.Length;
            await c.Response.Body.WriteAsync(boot);
        });
        app.MapPost("/index.php/gme/top", async (HttpContext c) =>
        {
            await c.Request.ReadFormAsync();
            c.Response.ContentLength = end.Length;
            await c.Response.Body.WriteAsync(end);
        });
        await app.StartAsync();
        // Trimming and then adding the slash leaves exactly one, as callers append "index.php/..."
        // directly.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
        return (app, url);
    }

    /// <summary>
    /// Ties the application to its address so that RunStore's await using stops it when the store's
    /// loads end or one throws.
    /// </summary>
    private sealed class Bare : IAsyncDisposable
    {
        public WebApplication app = null!;
        public string url = string.Empty;

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task<Bare> BareAsync(byte[] boot, byte[] end)
    {
        var (app, url) = await BareAppAsync(boot, end);
        return new Bare { app = app, url = url };
    }

    /// <summary>Runs the workers for the given time after a short warm-up; each request's time is taken from its stopwatch.</summary>
    private static async Task<Figures> LoadAsync(string name, int workers, int seconds, Func<int, Stopwatch, Task<byte[]>> request)
    {
        // Warm-up: a second of the same load, not counted.
        var warm = Stopwatch.StartNew();
        // Each warm-up request gets a fresh stopwatch because the delegate may restart the one it
        // is given. The answers are not checked here.
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            while (warm.Elapsed < TimeSpan.FromSeconds(1)) await request(w, new Stopwatch());
        })));
        var times = new List<double>[workers];
        var wall = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Each worker writes only its own slot and list; the lists are merged after all
            // workers have finished.
            var list = times[w] = new List<double>();
            var watch = new Stopwatch();
            // The deadline is checked only between requests, so the last one may end after it. It
            // still counts, and the wall time read at the end covers it.
            while (wall.Elapsed < until)
            {
                watch.Restart();
                var answer = await request(w, watch);
                list.Add(watch.Elapsed.TotalMilliseconds);
                // The status is the leading little-endian 16-bit number, so bytes C8 00 pass as
                // 200. The check comes after the time is recorded and so adds nothing to it.
                if (answer.Length < 2 || BinaryPrimitives.ReadInt16LittleEndian(answer) != 200) throw new InvalidOperationException(name + " answered " + BinaryPrimitives.ReadInt16LittleEndian(answer));
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var all = times.SelectMany(t => t).OrderBy(t => t).ToList();
        // Percentiles are picked by index from the sorted times: 1,000 samples use indexes 500 and
        // 990, and 50 samples use 25 and 49. At least one sample is needed, so the duration must
        // be above zero.
        return new Figures(name, all.Count, wall.Elapsed.TotalSeconds, all[all.Count / 2], all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))]);
    }
}
