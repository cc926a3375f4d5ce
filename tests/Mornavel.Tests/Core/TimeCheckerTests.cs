/*
 * Tests the countdown checker through small scripts run against a clock that only moves when told
 * to. The script runner splits each line into steps, applies them in order to one checker and
 * checks every expected answer at that moment. Order matters, because a check can itself change
 * state: once a check has answered true, a one-time check answers false until the checker is armed
 * again. Two further tests look at the public fields directly.
 */
using System.Globalization;
using Mornavel.Core;

namespace Mornavel.Tests.Core;

/// <summary>
/// Each case is a script on a driven clock: "new", "create=S", "set=S", "setzero", "reset" act on the
/// checker; "+S" moves the clock on; "once=T|F" and "always=T|F" are isTimeOver(true/false) with the
/// expected answer; "left=S" is the expected GetLeftTime.
/// </summary>
public class TimeCheckerTests : CoreTestBase
{
    /// <summary>
    /// The steps use quarters and halves, which binary floating point holds exactly, so "exactly at
    /// the deadline" is really exact. In the first Reset case, the call at 2 s moves the deadline
    /// to 4.5 s: the check at 4.5 answers false and the one at 4.75 answers true.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "Set(3) reports once, just after 3 s",
            "set=3 once=F left=3 +1 once=F left=2 +2 once=F left=0 +0.5 once=T left=0 once=F +10 once=F" },
        { "exactly at the deadline it is not over",
            "+100 set=3 +3 once=F always=F left=0 +0.25 always=T" },
        { "without one-time mode every check after the deadline is true",
            "set=2 +2.5 always=T always=T always=T once=F" },
        { "a plain check disarms the one-time check",
            "set=2 +2.5 always=T once=F" },
        { "Set(0) never reports in one-time mode",
            "set=0 once=F +1 once=F +60 once=F left=0" },
        { "Set(0) is over for a plain check once the clock moves",
            "set=0 always=F +0.5 always=T" },
        { "SetZero reports once on the first check after the clock has moved",
            "setzero once=F +0.5 once=T once=F +1 once=F" },
        { "a fresh checker answers a plain check as soon as the clock moves, never a one-time one",
            "new always=F once=F +0.25 always=T once=F" },
        { "CreateChecker(0) is idle like a fresh one",
            "+5 create=0 always=F once=F +0.25 always=T once=F" },
        { "CreateChecker(2) is started at once",
            "+5 create=2 once=F left=2 +2.5 once=T" },
        { "Reset gives another full 2.5 s from the call",
            "set=2.5 +2 left=0.5 reset left=2.5 +2.5 once=F +0.25 once=T" },
        { "Reset rearms after a reported expiry",
            "set=1 +2 once=T once=F reset once=F +1.5 once=T" },
        { "Reset of a zero-length checker stays disarmed",
            "setzero +1 once=T reset +1 once=F always=T" },
        { "Set restarts a running countdown",
            "set=5 +4 set=5 +4 once=F left=1 +1.5 once=T" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script(string name, string script)
    {
        TimeChecker? checker = null;
        var step = 0;
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            step++;
            // Splits at the first "=", so "set=2.5" gives "set" and "2.5". A token without one,
            // such as "reset" or "+0.5", becomes the operation as a whole.
            var (op, arg) = token.Contains('=') ? (token[..token.IndexOf('=')], token[(token.IndexOf('=') + 1)..]) : (token, "");
            // The invariant culture keeps "2.5" readable on machines that use a decimal comma.
            float Seconds(string s) => float.Parse(s, CultureInfo.InvariantCulture);
            // Built before the step runs, so the message shows the time at which the step was
            // taken.
            var where = $"{name}: step {step} \"{token}\" at t={Clock.RealtimeSinceStartup}";
            switch (op)
            {
                case "new": checker = new TimeChecker(); break;
                case "create": checker = TimeChecker.CreateChecker(Seconds(arg)); break;
                // Creates a checker only if the script has none yet; a later "set" acts on the
                // same object, which the restart case depends on.
                case "set": (checker ??= new TimeChecker()).Set(Seconds(arg)); break;
                case "setzero": (checker ??= new TimeChecker()).SetZero(); break;
                case "reset": checker!.Reset(); break;
                case "once": Assert.True(checker!.isTimeOver(true) == (arg == "T"), where); break;
                case "always": Assert.True(checker!.isTimeOver(false) == (arg == "T"), where); break;
                // The tolerance absorbs float rounding in the subtraction, while the true and
                // false answers are compared exactly.
                case "left": Assert.True(Math.Abs(checker!.GetLeftTime() - Seconds(arg)) < 1e-4, where + $" left={checker.GetLeftTime()}"); break;
                default:
                    // Whatever is not a known operation must be a clock step, so a misspelt one
                    // fails here and is not silently skipped.
                    Assert.StartsWith("+", token);
                    Clock.Advance(double.Parse(token[1..], CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    [Fact]
    public void AFreshCheckerStartsAtZeroDisarmed()
    {
        var checker = new TimeChecker();
        // checkFlg true means disarmed: a one-time check answers true only while it is false.
        Assert.Equal((0f, 0f, true), (checker.createTime, checker.checkTime, checker.checkFlg));
    }

    [Fact]
    public void TheFieldsAreTheStartLengthAndDisarmFlag()
    {
        Clock.Advance(7);
        var checker = TimeChecker.CreateChecker(1.5f);
        Assert.Equal((7f, 1.5f, false), (checker.createTime, checker.checkTime, checker.checkFlg));
        checker.SetZero();
        // SetZero leaves the checker armed, with the flag false; this is what sets it apart from
        // Set(0), which never reports in one-time mode.
        Assert.Equal((7f, 0f, false), (checker.createTime, checker.checkTime, checker.checkFlg));
        // Start 1 and length 2 put the deadline at 3 while the clock stands at 7. The time left is
        // held at 0 and not -4, and the armed check reports at once.
        checker.createTime = 1f;
        checker.checkTime = 2f;
        Assert.Equal(0f, checker.GetLeftTime());
        Assert.True(checker.isTimeOver(true));
    }
}
