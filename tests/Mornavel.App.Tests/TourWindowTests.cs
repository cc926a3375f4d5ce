using Mornavel.Engine;
using Mornavel.TestKit;

namespace Mornavel.App.Tests;

/// <summary>
/// The game as a new player meets it, in the real window: the program's tour switch on a fresh data folder starts
/// its own local server, registers, and visits every screen the title opens, the shop with a simulated purchase,
/// the public lobby, a room and a match against the computer to its end, then goes back to the title. Each screen
/// is saved as a PNG (under MORNAVEL_SHOTS_DIR when set, else a temporary folder); any error-log entry, and so any
/// picture, atlas, effect or sound name that resolves to nothing, fails the tour.
/// </summary>
public class TourWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [SkippableFact]
    public void A_new_player_reaches_every_screen_without_an_error_logged()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        var configured = Environment.GetEnvironmentVariable("MORNAVEL_SHOTS_DIR");
        var folder = string.IsNullOrEmpty(configured)
            ? Directory.CreateTempSubdirectory("mornavel-tour-").FullName
            : Path.Combine(configured, "tour");
        var (code, text) = ProgramRun.RunWithin(TimeSpan.FromMinutes(6), typeof(Program).Assembly.Location, TourRun.Switch, folder);
        var tourLines = text.Split('\n').Where(l => l.StartsWith("tour:", StringComparison.Ordinal)).ToList();
        output.WriteLine(string.Join("\n", tourLines));
        Assert.True(code == 0 && tourLines.Contains("tour: complete"), text);
        var shots = Directory.GetFiles(folder, "*.png");
        foreach (var name in new[] { "registration", "title", "friends", "rankings", "records", "options", "shop-simulated-purchase", "public-lobby", "room", "round-result" })
            Assert.Contains(shots, s => Path.GetFileNameWithoutExtension(s).EndsWith("-" + name, StringComparison.Ordinal));
        foreach (var shot in shots)
        {
            using var frame = PngFiles.Load(shot);
            Assert.Equal((640, 960), (frame.Width, frame.Height));
        }
        if (string.IsNullOrEmpty(configured)) Directory.Delete(folder, true);
    }
}
