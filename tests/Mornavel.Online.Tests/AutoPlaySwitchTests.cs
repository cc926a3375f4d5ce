/*
 * Checks how AutoPlayRun.Parse turns the self-playing mode's switches into settings. One test
 * reads accepted lines and compares the values and defaults; the other feeds in malformed lines
 * and expects each to be refused with an ArgumentException that carries a message.
 */
using Mornavel.App;
using Mornavel.Match.Controller;

namespace Mornavel.Online.Tests;

public class AutoPlaySwitchTests
{
    [Fact]
    public void TheSwitchesAreReadWithTheirDefaults()
    {
        var s = AutoPlayRun.Parse(["--autoplay", "out.log"]);
        // The expected name is taken from the result itself, so this pins the other defaults (no
        // room made, speed 1, 600 seconds) but not the name.
        Assert.Equal(new AutoPlayRun.Settings("out.log", false, s.Name, 1, 600), s);
        s = AutoPlayRun.Parse(["--autoplay", "a.log", "--room", "create", "--name", "いち", "--speed", "4", "--seconds", "90"]);
        Assert.Equal(new AutoPlayRun.Settings("a.log", true, "いち", 4, 90), s);
        s = AutoPlayRun.Parse(["--autoplay", "a.log", "--hold", "GAME_RESULT:2", "--release", "go"]);
        Assert.Equal((GameController.State.GAME_RESULT, 2, "go"), (s.Hold, s.HoldRound, s.Release));
        s = AutoPlayRun.Parse(["--autoplay", "a.log", "--hold", "SET_DATA", "--release", "go"]);
        // Without a ":round" suffix HoldRound is 0, where "GAME_RESULT:2" gave 2. This same
        // result, parsed without the leave and screenshot switches, serves the default checks
        // below.
        Assert.Equal((GameController.State.SET_DATA, 0), (s.Hold, s.HoldRound));
        // Leaving the room after the match: when asked only, after the stay given (0: at once).
        Assert.Null(s.Leave);
        Assert.Equal(20, AutoPlayRun.Parse(["--autoplay", "a.log", "--leave", "20"]).Leave);
        Assert.Equal(0, AutoPlayRun.Parse(["--autoplay", "a.log", "--linger", "5", "--leave", "0"]).Leave);
        // The notice's picture: only when asked for.
        Assert.Equal(string.Empty, s.Screenshot);
        Assert.Equal("n.png", AutoPlayRun.Parse(["--autoplay", "a.log", "--screenshot", "n.png"]).Screenshot);
    }

    /// <summary>
    /// Hold and release are refused unless given together, and a state must be named: "7" fails
    /// even with a release.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--autoplay --room create")]
    [InlineData("--autoplay a.log --room watch")]
    [InlineData("--autoplay a.log --speed 0")]
    [InlineData("--autoplay a.log --speed fast")]
    [InlineData("--autoplay a.log --seconds 99999")]
    [InlineData("--autoplay a.log --name ながすぎるなまえです")]
    [InlineData("--autoplay a.log --frames 3")]
    [InlineData("--autoplay a.log --name")]
    [InlineData("--autoplay a.log --hold GAME_RESULT:2")]
    [InlineData("--autoplay a.log --release go")]
    [InlineData("--autoplay a.log --hold RESULT --release go")]
    [InlineData("--autoplay a.log --hold 7 --release go")]
    [InlineData("--autoplay a.log --hold GAME_RESULT:13 --release go")]
    [InlineData("--autoplay a.log --leave")]
    [InlineData("--autoplay a.log --leave -1")]
    [InlineData("--autoplay a.log --leave soon")]
    [InlineData("--autoplay a.log --screenshot")]
    public void ABadSwitchIsRefusedWithAMessage(string line)
    {
        // Splitting at single spaces means no value in a row can contain one. Throws wants exactly
        // ArgumentException, so a derived type would fail the test.
        var e = Assert.Throws<ArgumentException>(() => AutoPlayRun.Parse(line.Split(' ')));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
