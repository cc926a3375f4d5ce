using SkiaSharp;
using Xunit.Abstractions;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Realtime;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>
/// The program as a new player meets it, in the real window: a fresh data folder, the local server brought up
/// by the program itself (on free ports), and the scripted tour of every screen by pointer taps and the back key.
/// For the match against a person a second program (self-playing, headless, with a data folder of its own) joins
/// the tour's room on the tour's local server. The screenshots stay in the folder the test prints. The tour's
/// frames are paced faster than real time (<see cref="TourRun.SpeedVariable"/>): the same frames on its frame-stepped
/// clock, sooner.
/// </summary>
public class TourTests(ITestOutputHelper output)
{
    /// <summary>Screens the tour must have reached and shot (the tour names each screenshot "NN-name.png").</summary>
    private static readonly string[] Screens =
    {
        "registration", "registration-code", "title", "mode-select", "public-lobby", "room-rule-select", "room", "deal", "my-turn",
        "yaku-koikoi", "yaku-stop", "round-result", "total-result", "room-after-the-match", "room-leave-confirmation", "public-lobby-after-the-room",
        "room-with-an-opponent", "person-deal", "person-my-turn", "person-total-result", "result", "public-lobby-after-the-results",
        "title-after-the-public-lobby-after-the-results", "friends", "friends-recent-opponents", "rankings", "records", "options",
        "options-rule-editor", "shop", "shop-simulated-purchase", "shop-bought", "title-after-the-shop",
    };

    /// <summary>The tour's pace (times real time).</summary>
    private const string TourSpeed = "3";

    [SkippableFact]
    public void ANewPlayersTourReachesEveryScreenWithNothingMissingAndNothingLoggedAsAnError()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var shots = Directory.CreateTempSubdirectory("mornavel-tour-");
        var data = Directory.CreateTempSubdirectory("mornavel-tour-data-");
        var opponentData = Directory.CreateTempSubdirectory("mornavel-tour-opponent-");
        output.WriteLine("tour screenshots: " + shots.FullName);
        Console.WriteLine("tour screenshots: " + shots.FullName);
        var program = typeof(Program).Assembly.Location;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using var tour = new ProgramProcess("the tour", program, new Dictionary<string, string>
            {
                ["MORNAVEL_DATA_DIR"] = data.FullName,
                // The usual ports: the tour takes free ones all the same, and never meets a player's server there.
                [EmbeddedServer.PortVariable] = "18480",
                [ServerAddressSettings.SERVER_URL_VARIABLE] = string.Empty,
                [AdServerSettings.AD_SERVER_URL_VARIABLE] = string.Empty,
                [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = string.Empty,
                [EmbeddedServer.DisableVariable] = string.Empty,
                [TourRun.SpeedVariable] = TourSpeed,
            }, TourRun.Switch, shots.FullName, TourRun.OpponentSwitch);
            tour.Start();
            // The tour's room waits for the second program, which uses the tour's local server.
            var wanted = tour.WaitForLine(l => l.StartsWith(TourRun.OpponentWanted, StringComparison.Ordinal), "the room for the match against a person", TimeSpan.FromMinutes(3));
            var servers = wanted.Split(' ').Where(w => w.StartsWith("MORNAVEL_", StringComparison.Ordinal) && w.Contains('=', StringComparison.Ordinal))
                .ToDictionary(w => w[..w.IndexOf('=', StringComparison.Ordinal)], w => w[(w.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            Assert.Equal(3, servers.Count(kv => kv.Value.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)));
            servers["MORNAVEL_DATA_DIR"] = opponentData.FullName;
            servers[EmbeddedServer.DisableVariable] = "1";
            servers[EmbeddedServer.PortVariable] = string.Empty;
            using var opponent = new ProgramProcess("the opponent", program, servers,
                AutoPlayRun.Switch, Path.Combine(opponentData.FullName, "snapshots.log"), AutoPlayRun.RoomSwitch, AutoPlayRun.JoinRoom,
                AutoPlayRun.NameSwitch, "あいて", AutoPlayRun.SpeedSwitch, "4", AutoPlayRun.SecondsSwitch, "600", AutoPlayRun.LingerSwitch, "240");
            opponent.Start();

            // About five minutes on an idle machine at the real pace (less at the tour's speed); a busy one only runs the same frames more slowly.
            var code = tour.WaitForExit(TimeSpan.FromMinutes(9));
            var log = tour.Output();
            var tourLines = log.Split('\n').Where(l => l.StartsWith("tour:", StringComparison.Ordinal)).ToList();
            output.WriteLine(string.Join('\n', tourLines));
            output.WriteLine($"the tour took {watch.Elapsed.TotalSeconds:F0} s");
            var opponentCode = opponent.WaitForExit(TimeSpan.FromMinutes(2));
            output.WriteLine(string.Join('\n', opponent.Lines().Where(l => l.StartsWith("autoplay:", StringComparison.Ordinal))));

            Assert.True(code == 0 && log.Contains("tour: complete", StringComparison.Ordinal), "the tour failed (exit " + code + "):\n" + tour.Tail() + "\n" + opponent.Tail(20));
            var serverLine = tourLines.First(l => l.StartsWith("tour: local server on ", StringComparison.Ordinal));
            Assert.DoesNotContain(":18480", serverLine, StringComparison.Ordinal);
            Assert.DoesNotContain(":18480", wanted, StringComparison.Ordinal);
            Assert.DoesNotContain(tourLines, l => l.StartsWith("tour: error log:", StringComparison.Ordinal) || l.StartsWith("tour: fault:", StringComparison.Ordinal));
            // The local server runs in a process of its own; its failures come through as its log lines.
            Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[server] fail:", StringComparison.Ordinal) || l.Contains("[server] crit:", StringComparison.Ordinal));
            Assert.True(opponentCode == 0, "the opponent failed (exit " + opponentCode + "):\n" + opponent.Tail());
            Assert.Contains(opponent.Lines(), l => l.StartsWith("autoplay: match end", StringComparison.Ordinal));

            // The match against the computer: the player's yaku and koi-koi; the one against a person: its opponent in the results and the recent opponents.
            Assert.Contains(tourLines, l => l.StartsWith("tour: the match against the computer ended", StringComparison.Ordinal) && l.Contains(" 1 koi-koi", StringComparison.Ordinal));
            var registered = opponent.Lines().First(l => l.StartsWith("autoplay: registered as ", StringComparison.Ordinal));
            var opponentId = registered[(registered.LastIndexOf('(') + 1)..^1];
            Assert.Contains(tourLines, l => l.StartsWith("tour: the results list 1 opponent(s): " + opponentId, StringComparison.Ordinal));
            Assert.Contains(tourLines, l => l.StartsWith("tour: recent opponents listed: 1 (" + opponentId + ")", StringComparison.Ordinal));

            var files = shots.GetFiles("*.png").Select(f => f.Name).ToList();
            var missing = Screens.Where(s => !files.Any(f => f.EndsWith("-" + s + ".png", StringComparison.Ordinal))).ToList();
            Assert.True(missing.Count == 0, "no screenshot of " + string.Join(", ", missing) + "; shot: " + string.Join(", ", files));
            foreach (var file in shots.GetFiles("*.png"))
            {
                using var frame = PngFiles.Load(file.FullName);
                Assert.True(Colours(frame) >= 8, file.Name + " is (nearly) one colour: nothing was drawn");
                // The window opens in the phone's shape: 640 wide, 1136 high (a pixel less when shrunk to the screen).
                Assert.True(frame.Width == 640 && frame.Height is >= 1134 and <= 1136, $"{file.Name} is {frame.Width}x{frame.Height}");
            }
            // The simulated banner lies in the band above the 640 x 960 design area (its header frame's edge at
            // most), so no caption, card or button of the screens is under it.
            foreach (var name in new[] { "public-lobby", "my-turn", "friends", "rankings" })
            {
                var file = shots.GetFiles("*-" + name + ".png").First();
                using var frame = PngFiles.Load(file.FullName);
                var bannerBottom = BannerBottom(frame);
                var designTop = (frame.Height - 960) / 2;
                Assert.True(bannerBottom > 0, $"{file.Name}: no banner at the top");
                Assert.True(bannerBottom <= designTop + 14, $"{file.Name}: the banner reaches down to {bannerBottom}, {bannerBottom - designTop} into the design area");
            }
        }
        finally
        {
            foreach (var folder in new[] { data, opponentData })
            {
                try { folder.Delete(true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>The first row below the simulated banner's blue at the frame's left edge (0: no banner).</summary>
    private static int BannerBottom(SKBitmap frame)
    {
        static bool Blue(SKColor c) => c.Blue > 130 && c.Blue > c.Red + 60 && c.Blue > c.Green + 40;
        var y = 0;
        while (y < frame.Height / 3 && Blue(frame.GetPixel(4, y))) y++;
        return y;
    }

    /// <summary>How many different colours a coarse grid over the frame meets.</summary>
    private static int Colours(SKBitmap frame)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < frame.Height; y += 24)
            for (var x = 0; x < frame.Width; x += 24)
                seen.Add((uint)frame.GetPixel(x, y));
        return seen.Count;
    }

    private static string Tail(string log)
    {
        var lines = log.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 60)));
    }
}
