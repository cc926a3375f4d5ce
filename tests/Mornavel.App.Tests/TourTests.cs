using Mornavel.Engine;
using Mornavel.TestKit;
using SkiaSharp;
using Xunit.Abstractions;

namespace Mornavel.App.Tests;

/// <summary>
/// The program as a new player meets it, in the real window: a fresh data folder, the local server brought up
/// by the program itself (on free ports), and the scripted tour of every screen by pointer taps and the back key.
/// The screenshots stay in the folder the test prints.
/// </summary>
public class TourTests(ITestOutputHelper output)
{
    /// <summary>Screens the tour must have reached and shot (the tour names each screenshot "NN-name.png").</summary>
    private static readonly string[] Screens =
    {
        "registration", "registration-code", "title", "friends", "friends-recent-opponents", "rankings", "records", "options",
        "options-rule-editor", "shop", "shop-simulated-purchase", "shop-bought", "mode-select", "public-lobby", "room-rule-select",
        "room", "deal", "my-turn", "round-result", "total-result", "room-after-the-match",
        "room-leave-confirmation", "public-lobby-after-the-room", "title-after-the-public-lobby",
    };

    [SkippableFact]
    public void ANewPlayersTourReachesEveryScreenWithNothingMissingAndNothingLoggedAsAnError()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var shots = Directory.CreateTempSubdirectory("mornavel-tour-");
        var data = Directory.CreateTempSubdirectory("mornavel-tour-data-");
        output.WriteLine("tour screenshots: " + shots.FullName);
        Console.WriteLine("tour screenshots: " + shots.FullName);
        try
        {
            var (code, log) = ProgramRun.RunWithin(TimeSpan.FromMinutes(5), new Dictionary<string, string>
            {
                ["MORNAVEL_DATA_DIR"] = data.FullName,
                [EmbeddedServer.PortVariable] = "0",
            }, typeof(Program).Assembly.Location, TourRun.Switch, shots.FullName);
            var tourLines = log.Split('\n').Where(l => l.StartsWith("tour:", StringComparison.Ordinal)).ToList();
            output.WriteLine(string.Join('\n', tourLines));

            Assert.True(code == 0 && log.Contains("tour: complete", StringComparison.Ordinal), "the tour failed (exit " + code + "):\n" + Tail(log));
            Assert.DoesNotContain(tourLines, l => l.StartsWith("tour: error log:", StringComparison.Ordinal) || l.StartsWith("tour: fault:", StringComparison.Ordinal));
            // The local server runs in a process of its own; its failures come through as its log lines.
            Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[server] fail:", StringComparison.Ordinal) || l.Contains("[server] crit:", StringComparison.Ordinal));

            var files = shots.GetFiles("*.png").Select(f => f.Name).ToList();
            var missing = Screens.Where(s => !files.Any(f => f.EndsWith("-" + s + ".png", StringComparison.Ordinal))).ToList();
            Assert.True(missing.Count == 0, "no screenshot of " + string.Join(", ", missing) + "; shot: " + string.Join(", ", files));
            foreach (var file in shots.GetFiles("*.png"))
            {
                using var frame = PngFiles.Load(file.FullName);
                Assert.True(Colours(frame) >= 8, file.Name + " is (nearly) one colour: nothing was drawn");
            }
        }
        finally
        {
            try { data.Delete(true); }
            catch (IOException) { }
        }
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
