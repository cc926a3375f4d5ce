/*
 * Checks the in-memory debug trace: when it records, how much it keeps, how it is cut, and when it
 * flags new text. Tests reach the one shared trace through the Trace property, and the base class
 * resets process-wide state around each test, so each starts with an empty trace and the debug
 * switch off. A test therefore turns on EngineBuild.IsDebugBuild before it appends. GetString is
 * both the way to read the result and a step with a side effect, since it clears updateFlg.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Tests.Core;

public class DebugProgressInfoTests : CoreTestBase
{
    private static DebugProgressInfo Trace => DebugProgressInfo.instance;

    [Fact]
    public void ReleaseBuildsRecordNothing()
    {
        // All four mutators run while the debug switch is off. Remove(0, -1) must not throw here
        // either, although the trace is empty.
        Trace.AppendLine("line", true);
        Trace.Append("text", false);
        Trace.SetTag("TAG");
        Trace.Remove(0, -1);
        Assert.Equal("", Trace.GetString());
        // Turning the switch on afterwards shows that the earlier calls stored nothing, rather
        // than GetString merely hiding the text.
        EngineBuild.IsDebugBuild = true;
        Assert.Equal("", Trace.GetString());
        Assert.False(Trace.updateFlg);
    }

    [Fact]
    public void TheTraceKeepsTheNewestFiveHundredCharacters()
    {
        EngineBuild.IsDebugBuild = true;
        var all = "";
        for (int i = 0; i < 60; i++)
        {
            var line = $"line {i:D3}"; // 8 characters and a line feed
            Trace.AppendLine(line, false);
            all += line + "\n";
        }
        // 60 lines of 9 characters make 540, so the oldest 40 must be gone, even where that cuts a
        // line in the middle.
        Assert.Equal(540, all.Length);
        Assert.Equal(all[^500..], Trace.GetString());

        // A single append longer than the limit is cut as well: of 450 x and 100 y, the last 400 x
        // and all 100 y stay. One more character then pushes out one x.
        var longText = new string('x', 450) + new string('y', 100);
        Trace.Append(longText, false);
        Assert.Equal(longText[^500..], Trace.GetString());
        Trace.Append("z", false);
        Assert.Equal(longText[^499..] + "z", Trace.GetString());
    }

    [Theory]
    [InlineData("a\nTAG\nb\nTAG\nc\n", "TAG", "TAG\nb\nTAG\nc\n")]
    [InlineData("a\nb\n", "TAG", "a\nb\n")]
    [InlineData("TAG\nb\n", "TAG", "TAG\nb\n")]
    public void RemoveTagIndexOfKeepsTheTextFromTheFirstTag(string trace, string tag, string expected)
    {
        EngineBuild.IsDebugBuild = true;
        Trace.Append(trace, false);
        // Reading clears the flag set by the append, so the check below sees only what
        // RemoveTagIndexOf does. The flag is expected even in the case where the tag is absent and
        // the text stays the same.
        Trace.GetString();
        Trace.RemoveTagIndexOf(tag);
        Assert.True(Trace.updateFlg);
        Assert.Equal(expected, Trace.GetString());
    }

    [Fact]
    public void SetTagAddsTheTagAsALineWithoutConsoleOutput()
    {
        EngineBuild.IsDebugBuild = true;
        var console = new List<string>();
        // Collects what reaches the engine log. Only the AppendLine call with true may show up
        // there, and without the line feed that the trace adds.
        EngineLog.MessageReceived += (message, _, _) => console.Add(message);
        Trace.AppendLine("[TransitonController] LoadLevel Title ->Lobby", true);
        Trace.SetTag("TRANSITION_SCENE_TAG");
        Trace.Append("next", false);
        Assert.Equal("[TransitonController] LoadLevel Title ->Lobby\nTRANSITION_SCENE_TAG\nnext", Trace.GetString());
        Assert.Equal(["[TransitonController] LoadLevel Title ->Lobby"], console);
    }

    /// <summary>
    /// A length of -1 means up to the end. A start equal to the trace length, 8 here, is still
    /// valid and removes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "defgh")]
    [InlineData(2, -1, "ab")]
    [InlineData(8, -1, "abcdefgh")]
    [InlineData(3, 0, "abcdefgh")]
    [InlineData(7, 1, "abcdefg")]
    public void RemoveCutsARangeOrTheRest(int start, int length, string expected)
    {
        EngineBuild.IsDebugBuild = true;
        Trace.Append("abcdefgh", false);
        Trace.Remove(start, length);
        Assert.Equal(expected, Trace.GetString());
    }

    /// <summary>
    /// The trace has 8 characters: -1 and 9 are starts outside it, and 6 + 3 = 9 runs one past its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(9, -1)]
    [InlineData(6, 3)]
    public void RemoveOutsideTheTraceIsAClearErrorAndChangesNothing(int start, int length)
    {
        EngineBuild.IsDebugBuild = true;
        Trace.Append("abcdefgh", false);
        Assert.Throws<ArgumentOutOfRangeException>(() => Trace.Remove(start, length));
        Assert.Equal("abcdefgh", Trace.GetString());
    }

    [Fact]
    public void GetStringClearsTheUpdateFlagAndTheNextAppendSetsIt()
    {
        EngineBuild.IsDebugBuild = true;
        Assert.False(Trace.updateFlg);
        Trace.Append("a", false);
        Assert.True(Trace.updateFlg);
        Trace.GetString();
        Assert.False(Trace.updateFlg);
        Trace.AppendLine("b", false);
        Assert.True(Trace.updateFlg);
    }
}
