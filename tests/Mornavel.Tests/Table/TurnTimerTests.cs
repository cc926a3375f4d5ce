/*
 * Drives the turn timer on a stepped clock and checks the number it shows, when it pulses and
 * vibrates, and what it tells its listeners. Timer makes a viewer on the main panel with the
 * recording Mirror attached, Run carries its show and hide routines through, and Watch samples it
 * second by second. The exact vibration counts hold only if the shared count stands at zero when a
 * test starts.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Table;
using Mornavel.Ui;

namespace Mornavel.Tests.Table;

/// <summary>The turn timer: the countdown and its time-out, pulses and the one vibration, listeners, show and hide.</summary>
public class TurnTimerTests : TableTestBase
{
    private sealed class Mirror : GameTimeLimitIconViewer.EventListner
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The invariant culture keeps the decimal point a dot on any machine, and the format drops
        /// trailing zeros, so 20f is recorded as "start 20".
        /// </summary>
        public void OnTimerStart(float limitTime) => Calls.Add("start " + limitTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        public void OnTimerFinish() => Calls.Add("finish");
        public void OnTimerHide() => Calls.Add("hide");
    }

    private readonly Mirror _mirror = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so vibration is switched on before every one that
    /// counts it.
    /// </summary>
    public TurnTimerTests() => OptionData.instance.SetOptionParam(OptionData.OptionType.VIBRATION, true);

    private GameTimeLimitIconViewer Timer(int actTime)
    {
        var timer = GameTimeLimitIconViewer.CreateObject(MainPanel.SceneObject);
        timer.Init(actTime);
        timer.AddListner(_mirror);
        // The same listener is added a second time: the tests that expect one entry per event pass
        // only if a repeated listener is told once.
        timer.AddListner(_mirror);
        return timer;
    }

    /// <summary>
    /// Runs the countdown second by second, each window from half a second before a change to half a second
    /// after it: the number shown at the window's end and whether it pulsed in the window.
    /// </summary>
    private List<(int Shown, bool Pulsed)> Watch(GameTimeLimitIconViewer timer, int seconds)
    {
        var seen = new List<(int, bool)>();
        // Half a second of lead moves the windows, so each change of number falls in the middle of
        // a window and not on its edge.
        Host.RunFrames(30);
        for (var s = 0; s < seconds; s++)
        {
            var pulsed = false;
            for (var f = 0; f < 60; f++)
            {
                Host.Step();
                // Looked at after every frame, because a pulse may be over again by the time the
                // window ends.
                pulsed |= timer.timeSp.Transform.LocalScale.X > 1.05f;
            }
            seen.Add((timer.timeSp.number, pulsed));
        }
        return seen;
    }

    [Fact]
    public void ATwentySecondTurnCountsDownPulsesFromTenAndVibratesOnceAsTenShows()
    {
        var timer = Timer(10);
        Run(timer.ShowWithSetTime(20f, 0.15f));
        Assert.Equal(20, timer.timeSp.number);
        Assert.Equal(new[] { "start 20" }, _mirror.Calls);
        var seen = Watch(timer, 21);
        // The windows end on 19, 18 and so on down to 0 in the twentieth, and the twenty-first
        // still shows 0: the number stops there.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 19 - i).Append(0), seen.Select(s => s.Shown));
        // The window at index i ends on 19 - i, so the first nine (19 to 11) must be still and the
        // next eleven (10 to 0) must pulse. The last window is in neither check.
        Assert.All(seen.Take(9), s => Assert.False(s.Pulsed));
        Assert.All(seen.Skip(9).Take(11), s => Assert.True(s.Pulsed));
        Assert.Equal(1, VibrationManager.vibrationCount);
        Assert.True(timer.isTimeOver());
    }

    [Theory]
    [InlineData(10, 10, 9)]
    [InlineData(5, 5, 4)]
    public void ALimitWithinThePulseRangeStartsStillAndPulsesFromItsFirstChange(int actTime, float limit, int firstPulse)
    {
        var timer = Timer(actTime);
        Run(timer.ShowWithSetTime(limit, 0.05f));
        Assert.Equal((int)limit, timer.timeSp.number);
        var seen = Watch(timer, 2);
        // The limit equals the action time, so the number starts on the threshold and its first
        // change already goes below it, from 10 to 9 or from 5 to 4. The one vibration must still
        // come.
        Assert.Equal(firstPulse, seen[0].Shown);
        Assert.True(seen[0].Pulsed);
        Assert.Equal(1, VibrationManager.vibrationCount);
    }

    [Fact]
    public void AMirrorCopyNeverPulsesOrVibrates()
    {
        var timer = Timer(GameTimeLimitIconViewer.NONE_ACTION_TIME);
        Run(timer.ShowWithSetTime(3f, 0.15f));
        // Four windows outlast the three seconds, so the time-out itself is covered too.
        Assert.All(Watch(timer, 4), s => Assert.False(s.Pulsed));
        Assert.Equal(0, VibrationManager.vibrationCount);
    }

    [Fact]
    public void TheTimeOutIsReportedUntilItIsActedOnAndNeverAfterTheCountdownIsDropped()
    {
        var timer = Timer(10);
        Assert.False(timer.isTimeOver());
        Run(timer.ShowWithSetTime(1f, 0.15f));
        // 0.9 s stays just short of the one-second limit, and the further 0.2 s goes just past it.
        Host.RunSeconds(0.9);
        Assert.False(timer.isTimeOver());
        Host.RunSeconds(0.2);
        Assert.True(timer.isTimeOver());
        // The interface has a property with the name of the viewer's method, so the cast is needed
        // to read it.
        Assert.True(((KoiKoiDialog.ITimeLimitViewer)timer).isTimeOver);
        // Marking the time-out as acted on stops the report although the time is still up; hiding
        // then drops the checker, which keeps the answer false without the mark.
        timer.SetTimeOutExecFlg();
        Assert.False(timer.isTimeOver());
        Run(timer.Hide(true, 0.15f));
        Assert.Null(timer.checker);
        Assert.False(timer.isTimeOver());
        Assert.Equal(new[] { "start 1", "finish", "hide" }, _mirror.Calls);

        var fresh = Timer(10);
        fresh.SetTime(0f);
        // A countdown of zero is not over in the moment it is set. The time-out shows only after a
        // step, so a caller cannot count on it in the same frame.
        Assert.False(fresh.isTimeOver());
        Host.Step();
        Assert.True(fresh.isTimeOver());
    }

    [Fact]
    public void ShowingWithNothingLeftAndHidingAnInactiveTimerTellNoListener()
    {
        var timer = Timer(10);
        // Three cases run in turn: no countdown set, one already at zero, and an inactive object
        // being hidden. The calls are read once at the end, so a call from any of them fails the
        // test. Twenty frames, a third of a second, outlast each 0.15 s fade.
        Run(timer.Show(0.15f));
        Host.RunFrames(20);
        timer.SetTime(0f);
        Host.Step();
        Run(timer.Show(0.15f));
        Host.RunFrames(20);
        timer.SceneObject.SetActive(false);
        Run(timer.Hide(true, 0.15f));
        Assert.Empty(_mirror.Calls);
    }

    [Fact]
    public void ASetCountdownShownLaterFadesInWithTheSecondsLeft()
    {
        var timer = Timer(10);
        timer.SetTime(8f);
        Host.RunSeconds(1.0);
        Run(timer.Show(0.15f));
        Host.RunSeconds(0.6);
        Assert.Single(_mirror.Calls);
        // One of the eight seconds passes before Show and a little more before the listener is
        // told, so the reported rest starts with 6 and not with 7 or 8.
        Assert.StartsWith("start 6.", _mirror.Calls[0]);
        Assert.Equal(1f, timer.circleSp.GetSprite().alpha, 2);
    }

    [Fact]
    public void ASecondShowRestartsTheCountdownAndAllowsOneMoreVibration()
    {
        var timer = Timer(10);
        Run(timer.ShowWithSetTime(3f, 0.15f));
        Host.RunSeconds(3.5);
        timer.SetTimeOutExecFlg();
        Assert.Equal(1, VibrationManager.vibrationCount);
        Run(timer.ShowWithSetTime(5f, 0.15f));
        // Showing again clears the mark set above, so the new countdown can report its own
        // time-out.
        Assert.False(timer.execFlg);
        Assert.Equal(5, timer.timeSp.number);
        // Five seconds lie within the pulse range of ten, so the first change, after about a
        // second, brings the second vibration. The limit of one counts per show.
        Host.RunSeconds(1.5);
        Assert.Equal(2, VibrationManager.vibrationCount);
    }

    [Fact]
    public void TheRingSpinsClockwiseOnceASecondAndTheDigitsDrawAboveIt()
    {
        var timer = Timer(10);
        // The ring takes the depth given and the digits the next one; the value returned is the
        // digits' depth, the highest in use.
        Assert.Equal(16, timer.SetDepth(15));
        Assert.Equal(15, timer.circleSp.GetDepth());
        Assert.All(timer.timeSp.spList, d => Assert.Equal(16, d.GetDepth()));
        Assert.Equal("loading", timer.circleSp.GetSpName());
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), timer.circleSp.Transform.LocalScale);
        Assert.Equal(0f, timer.circleSp.GetSprite().alpha);
        Host.RunSeconds(0.25);
        var z = timer.circleSpObj.Transform.LocalEulerAngles.Z;
        // A quarter of a second is a quarter turn. An angle above 180 is brought to its negative
        // form first, so 270.25 compares as -89.75.
        Near(-89.75f, z > 180f ? z - 360f : z, 2f);
    }
}
