/*
 * Tests how a local server is started, shared and let go, using real processes and sockets. A test
 * calls Start and awaits Ready, which gives true once a server can be used and false when none
 * will come. ChildProcessId then tells the cases apart: it is set when this instance launched the
 * process and null when it joined a running server or failed. Log lines are gathered under a lock
 * and quoted when an assert fails, since the child's own course is otherwise hard to see.
 */
using System.Diagnostics;
using System.Globalization;
using Mornavel.Server.Hosting;

namespace Mornavel.App.Tests;

/// <summary>
/// The program's own local server: started as a process of its own when nothing answers, used when something
/// does, and gone once no program holds it. Every server here is on free ports of 127.0.0.1 with a fresh data folder.
/// </summary>
public sealed class EmbeddedServerTests : IDisposable
{
    /// <summary>
    /// An upper bound, not a delay: a wait ends as soon as its condition holds, so only a failing
    /// run takes this long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test has its own data folder and
    /// log.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("mornavel-embedded-");
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failure.
        try { _data.Delete(true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static (string Game, string Ad) FreeAddresses() =>
        ("http://127.0.0.1:" + EmbeddedServer.FreePort().ToString(CultureInfo.InvariantCulture),
         "http://127.0.0.1:" + EmbeddedServer.FreePort().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A null serverDll leaves the choice of server build to EmbeddedServer; only the missing-build
    /// test passes a path.
    /// </summary>
    private EmbeddedServer Start(string game, string ad, string? serverDll = null) =>
        EmbeddedServer.Start(game, ad, _data.FullName, serverDll, line =>
        {
            lock (_log) _log.Add(line);
        });

    private string LogText()
    {
        lock (_log) return string.Join("\n", _log);
    }

    /// <summary>
    /// Polls every 100 ms until the process is gone, and returns false only when the time runs out.
    /// </summary>
    private static bool Ended(int processId, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            try
            {
                using var p = Process.GetProcessById(processId);
                if (p.HasExited) return true;
            }
            catch (ArgumentException)
            {
                // GetProcessById throws this when no running process has the id, so here the
                // exception means the process has ended.
                return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    [Fact]
    public async Task APortIsSeenListeningOnlyWhileSomethingListensThere()
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var address = new Uri("http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/");
        try
        {
            Assert.True(await EmbeddedServer.ListensAsync(address, CancellationToken.None));
        }
        finally
        {
            listener.Stop();
        }
        // Refused: an answer, no exception; nor does a refused port count as a server that answers.
        Assert.False(await EmbeddedServer.ListensAsync(address, CancellationToken.None));
        Assert.False(EmbeddedServer.Answers(address.ToString()));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        // The token is cancelled before the call, and the expected result is still false rather
        // than an exception.
        Assert.False(await EmbeddedServer.ListensAsync(new Uri("http://192.0.2.1:9/"), cancelled.Token));
    }

    [Fact]
    public async Task WithNothingAnsweringItsOwnServerComesUpAndStopsOnceLetGo()
    {
        var (game, ad) = FreeAddresses();
        var server = Start(game, ad);
        // The request waits while the server is still starting; another address never waits.
        var held = server.WaitBeforeSend(new Uri(game + "/boot.php"), CancellationToken.None);
        Assert.True(server.WaitBeforeSend(new Uri("http://127.0.0.1:9/x"), CancellationToken.None).IsCompleted);

        Assert.True(await server.Ready.WaitAsync(Limit), LogText());
        // The request held since before start-up must be released by readiness itself, so a few
        // seconds are enough here.
        await held.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(server.WaitBeforeSend(new Uri(ad + "/get_adnetwork"), CancellationToken.None).IsCompleted);
        // Read before Dispose, because the id is needed afterwards to watch the process end.
        var child = server.ChildProcessId;
        Assert.NotNull(child);
        Assert.True(EmbeddedServer.Answers(game));
        Assert.True(EmbeddedServer.Answers(ad), "the ad address answers too");
        // It answers while it still makes its tables; they are made in the folder given.
        var db = Path.Combine(_data.FullName, "server.db");
        // The database file may appear after the server first answers, so its existence is polled;
        // the assert below decides.
        var watch = Stopwatch.StartNew();
        while (!File.Exists(db) && watch.Elapsed < Limit) Thread.Sleep(50);
        Assert.True(File.Exists(db), "its data is in the folder given");

        server.Dispose();
        Assert.True(Ended(child!.Value, TimeSpan.FromSeconds(15)), "the server outlived the program that let it go\n" + LogText());
        Assert.False(EmbeddedServer.Answers(game));
    }

    [Fact]
    public async Task ASecondProgramUsesTheFirstOnesServerWhichStaysWhileItHoldsIt()
    {
        var (game, ad) = FreeAddresses();
        var first = Start(game, ad);
        Assert.True(await first.Ready.WaitAsync(Limit), LogText());
        var child = first.ChildProcessId!.Value;

        using (var second = Start(game, ad))
        {
            Assert.True(await second.Ready.WaitAsync(Limit), LogText());
            // Null shows that the second instance joined the first one's server instead of
            // launching its own.
            Assert.Null(second.ChildProcessId);
            first.Dispose();
            // Waits 1.5 seconds past the grace period, so a server that counted only the first
            // holder would already have stopped.
            Thread.Sleep(HolderWatch.GraceAfterLast + TimeSpan.FromSeconds(1.5));
            Assert.True(EmbeddedServer.Answers(game), "the server went while the second program still held it");
        }
        // The using block has just disposed the second holder, so from here nothing keeps the
        // child alive.
        Assert.True(Ended(child, TimeSpan.FromSeconds(15)), "the server outlived both programs\n" + LogText());
    }

    [Fact]
    public async Task AServerAlreadyAnsweringIsUsedAndNoneIsStarted()
    {
        await using var running = await GameServer.StartForTestsAsync();
        var game = running.BaseUrl.TrimEnd('/');
        using var server = Start(game, running.AdUrl);

        Assert.True(await server.Ready.WaitAsync(Limit), LogText());
        Assert.Null(server.ChildProcessId);
        Assert.Contains("found", LogText());
    }

    [Fact]
    public async Task AMissingServerBuildEndsNotReadyWithAClearMessage()
    {
        var (game, ad) = FreeAddresses();
        // The path lies in a subfolder that is never created inside the fresh data folder, so the
        // file cannot exist.
        using var server = Start(game, ad, Path.Combine(_data.FullName, "nowhere", EmbeddedServer.ServerFileName));

        // Failure arrives as a false result from Ready, not as an exception or an endless wait.
        Assert.False(await server.Ready.WaitAsync(Limit));
        Assert.Null(server.ChildProcessId);
        Assert.Contains("was not built next to the program", LogText());
        // Nothing waits for a server that will not come.
        Assert.True(server.WaitBeforeSend(new Uri(game + "/boot.php"), CancellationToken.None).IsCompleted);
    }
}
