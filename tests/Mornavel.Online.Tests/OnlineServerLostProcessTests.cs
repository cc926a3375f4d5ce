using System.Diagnostics;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.TestKit;

namespace Mornavel.Online.Tests;

/// <summary>The server killed while two programs play and a third watches.</summary>
public sealed class OnlineServerLostProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    private static readonly TimeSpan NoticeLimit = TimeSpan.FromSeconds(15);

    [Fact]
    public void TheServerKilledMidMatchBringsBothPlayersAndTheSpectatorToTheDisconnectNoticeWithinSecondsAndTheyFollowItToTheBoot()
    {
        // The server is a process of its own here, so that it can be killed as a crash would end it.
        using var server = StartServerProcess(out var env);
        var a = Program("そお", AutoPlayRun.CreateRoom, env);
        var b = Program("せい", AutoPlayRun.JoinRoom, env);
        var c = Program("すう", AutoPlayRun.JoinRoom, env);
        a.Start();
        a.WaitForStep(InRoom, "the room", Step);
        b.Start();
        a.WaitForTurn(1, 1, mine: false, Step);
        c.Start();
        c.WaitForTurn(1, 0, mine: false, Step);
        var (round, turn) = LastTurn(a);
        server.Kill();
        var watch = Stopwatch.StartNew();

        // Every program shows the notice within seconds, from the match it was in, and reports it.
        foreach (var p in new[] { a, b, c })
        {
            var left = NoticeLimit - watch.Elapsed;
            var notice = p.WaitForStep(l => l.StartsWith("autoplay: disconnect notice: ", StringComparison.Ordinal), "the disconnect notice",
                left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
            output.WriteLine($"{p.Name}: {notice} at {watch.Elapsed.TotalSeconds:F1} s after the kill");
            Assert.StartsWith("autoplay: disconnect notice: " + PhotonErrorDisconnectDialog.MESSAGE.Replace('\n', ' ') + " (scene " + GameScene.SceneName + ", state ", notice, StringComparison.Ordinal);
        }
        // Each taps it, is back at the boot and ends with the lost connection's own exit code, no error logged before the loss.
        foreach (var p in new[] { a, b, c })
        {
            var code = p.WaitForExit(Step);
            Assert.True(code == AutoPlayRun.ConnectionLostExitCode, $"{p.Name} ended with {code}\n{p.Tail()}");
            var steps = p.Steps();
            Assert.Contains("autoplay: back at the boot after the lost connection", steps);
            Assert.Contains("autoplay: ended by the lost connection", steps);
            Assert.DoesNotContain(steps, l => l.StartsWith("autoplay: error log: ", StringComparison.Ordinal));
            Assert.Contains(steps, l => l.StartsWith("autoplay: error log after the loss: Error: PhotonErrorDisconnectDialog disconnect", StringComparison.Ordinal));
            // The match had not ended: the loss came in its first round.
            Assert.DoesNotContain(steps, l => l.StartsWith("autoplay: match end", StringComparison.Ordinal));
        }
        output.WriteLine($"killed at turn {round}:{turn}; all three at the boot {watch.Elapsed.TotalSeconds:F1} s after the kill");
        Assert.DoesNotContain(c.Steps(), l => l.Contains(" mine", StringComparison.Ordinal));
    }

    /// <summary>The built server as a child process on two free ports of 127.0.0.1, once it answers; the environment that points a program at it.</summary>
    private ProgramProcess StartServerProcess(out Dictionary<string, string> env)
    {
        var port = EmbeddedServer.FreePorts(2);
        var baseUrl = $"http://127.0.0.1:{port}";
        var adUrl = $"http://127.0.0.1:{port + 1}";
        var dll = Path.Combine(Path.GetDirectoryName(AutoPlayProcess.ProgramDll)!, "server", "Mornavel.Server.dll");
        var server = new ProgramProcess("server", dll, new Dictionary<string, string>(), "--urls", baseUrl + ";" + adUrl, "--data", FreshPath("server"));
        server.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (http.GetAsync(baseUrl + "/").Result.IsSuccessStatusCode) break;
            }
            catch (AggregateException)
            {
            }
            if (server.ExitCode != null || watch.Elapsed > Step)
            {
                var tail = server.Tail();
                server.Dispose();
                throw new InvalidOperationException("the server did not come up\n" + tail);
            }
            Thread.Sleep(200);
        }
        output.WriteLine($"server up on {baseUrl} in {watch.Elapsed.TotalSeconds:F1} s");
        env = new Dictionary<string, string>
        {
            [ServerAddressSettings.SERVER_URL_VARIABLE] = baseUrl + "/",
            [AdServerSettings.AD_SERVER_URL_VARIABLE] = adUrl + "/",
            [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = baseUrl,
            [EmbeddedServer.DisableVariable] = "1",
        };
        return server;
    }
}
