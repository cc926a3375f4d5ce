/*
 * Checks the koi-koi question by driving a real KoiKoiDialog and watching its callbacks, texts and
 * position. A test gets its dialog from Open, which wires both answers to _calls and the time
 * limit to _timer, then advances Host and taps or drags at panel coordinates. The fake timer never
 * counts by itself: a test sets over to end the time, and the dialog's acknowledgement clears that
 * state. GlobalData is reset before and after each test, because the rule that sets the time limit
 * lives in that shared instance.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.UiKit;
using BT = Mornavel.MatchDialogs.KoiKoiDialog.ButtonType;
using KT = Mornavel.MatchDialogs.KoiKoiDialog.Type;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The koi-koi question: texts per view, the two fixed buttons, the time-out, dragging and the spring back.</summary>
public class KoiKoiDialogTests : UiKitTestBase
{
    private sealed class FakeTimer : KoiKoiDialog.ITimeLimitViewer
    {
        /// <summary>
        /// Keeps the requested seconds and drops the fade time, so an empty list means that no
        /// countdown was started.
        /// </summary>
        public readonly List<float> started = new();
        public int handled;
        public bool over;

        public void ShowWithSetTime(float time, float fadeTime) => started.Add(time);

        /// <summary>
        /// Turns false once the dialog has acknowledged the time-out, so a dialog that polls it
        /// frame after frame sees a single time-out.
        /// </summary>
        public bool isTimeOver => over && handled == 0;

        public void SetTimeOutExecFlg() => handled++;
    }

    private readonly List<string> _calls = new();
    private readonly FakeTimer _timer = new();

    public KoiKoiDialogTests() => GlobalData.ResetInstance();

    public override void Dispose()
    {
        GlobalData.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// The timer has to be in place before SetView, because showing the asking view starts the
    /// countdown on it. The callbacks only append a word, so _calls also proves how often an answer
    /// was given.
    /// </summary>
    private KoiKoiDialog Open(KT type, string prefix = "獲得文：", int mon = 7, bool cpu = false)
    {
        var d = KoiKoiDialog.CreateObject(Panel.SceneObject, false);
        d.Init(() => _calls.Add("agari"), () => _calls.Add("koikoi"));
        d.SetDepth(20);
        d.SetTimeLimit(_timer);
        d.SetText(KoiKoiDialog.TextType.GET_MON, prefix, mon);
        d.SetView(true, type, cpu);
        return d;
    }

    private static string Text(KoiKoiDialog d, KoiKoiDialog.TextType t) => d.dicText[t].textLabel.text;

    /// <summary>
    /// The value line is prefix + number + 文, so "獲得文：" with 12 gives "獲得文：12文". The third row
    /// pairs the waiting view with the plain prefix: the prefix comes from the caller, not from the
    /// view. The asking view starts 15 seconds when no limit rule is set; the waiting view starts
    /// none.
    /// </summary>
    [Theory]
    [InlineData(KT.SELF_KOIKOI, "獲得文：", 12, "こいこいしますか？", "獲得文：12文", true)]
    [InlineData(KT.OTHER_KOIKOI, "相手の獲得文：", 8, "こいこいするか考え中です\nお待ち下さい", "相手の獲得文：8文", false)]
    [InlineData(KT.OTHER_KOIKOI, "獲得文：", 3, "こいこいするか考え中です\nお待ち下さい", "獲得文：3文", false)]
    public void EachViewShowsItsTitleValueAndButtons(KT type, string prefix, int mon, string title, string value, bool buttons)
    {
        var d = Open(type, prefix, mon);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.Equal(title, Text(d, KoiKoiDialog.TextType.MAIN));
        Assert.Equal(value, Text(d, KoiKoiDialog.TextType.GET_MON));
        Assert.Equal(mon, d.point);
        Assert.All(d.dicButton.Values, b => Assert.Equal(buttons, b.SceneObject.ActiveSelf));
        Assert.Equal(buttons ? new[] { 15f } : Array.Empty<float>(), _timer.started);
    }

    [Theory]
    [InlineData(BT.KOIKOI, -110f, "koikoi")]
    [InlineData(BT.AGARI, 110f, "agari")]
    public void ButtonsKeepTheirSidesAndTakeTheFirstTapFromTheMomentTheyAreShown(BT button, float x, string call)
    {
        var d = Open(KT.SELF_KOIKOI);
        Assert.Equal(new Vector3(x, -110, 0), d.dicButton[button].Transform.LocalPosition);

        // While the frame is still growing the buttons already answer; the pressed one then disables itself.
        Host.RunSeconds(0.2);
        Tap(x, -110);
        Assert.Equal(new[] { call }, _calls);
        Host.RunSeconds(0.2);
        Tap(x, -110);
        Assert.Equal(new[] { call }, _calls);
        // One clip for two taps: the second is refused before it can make a sound.
        Assert.Equal(new[] { SelectClip }, Sounds());
    }

    [Fact]
    public void TimeOutPressesAgariOnceWithTheRuleLimit()
    {
        // The rule must be set before Open, since the limit is read while the dialog is shown.
        // State 1 gives 10 seconds in place of 15.
        GlobalData.instance.selectRuleSetData.SetRuleState(Constants.Rule.LIMIT_TIME, 1);
        var d = Open(KT.SELF_KOIKOI);
        Assert.Equal(new[] { 10f }, _timer.started);

        _timer.over = true;
        // Over stays true for five frames, yet the first acknowledgement makes isTimeOver false,
        // so agari is pressed once.
        Host.RunFrames(5);
        Assert.Equal(new[] { "agari" }, _calls);
        Assert.Equal(1, _timer.handled);
        Assert.Equal(new[] { SelectClip }, Sounds());
    }

    [Fact]
    public void NoCountdownAgainstTheComputerAndAWaitingViewNeverDecides()
    {
        var d = Open(KT.SELF_KOIKOI, cpu: true);
        Assert.Empty(_timer.started);

        // Switches the open dialog straight to the waiting view. The expired timer is then left
        // alone: no answer is given and handled stays 0.
        d.SetView(true, KT.OTHER_KOIKOI, false);
        _timer.over = true;
        Host.RunFrames(5);
        Assert.Empty(_calls);
        Assert.Equal(0, _timer.handled);
    }

    [Fact]
    public void DraggedAsideItWaitsFiveSecondsThenSpringsBackAndReopensCentred()
    {
        var d = Open(KT.SELF_KOIKOI);
        Host.RunSeconds(0.4);

        // The press starts above the buttons, which sit at y -110, so the gesture moves the dialog
        // and answers nothing.
        Press(0, 40);
        MoveTo(60, 90);
        MoveTo(90, 120);
        Release();
        var left = d.Transform.LocalPosition;
        Assert.NotEqual(Vector3.Zero, left);
        Assert.Empty(_calls);

        // At 4.8 s the dialog still stands where it was dropped; at 5.3 s both the wait and the
        // way back are over.
        Host.RunSeconds(4.8);
        Assert.Equal(left, d.Transform.LocalPosition);
        Host.RunSeconds(0.5);
        Assert.Equal(Vector3.Zero, d.Transform.LocalPosition);

        // Off-centre, closed and opened again: it opens at the centre.
        Press(0, 40);
        MoveTo(60, 90);
        MoveTo(90, 120);
        Release();
        // No time passes between the release and the reopening, so the centring must come from
        // SetView and not from the spring back.
        d.SetView(false, KT.SELF_KOIKOI, false);
        d.SetView(true, KT.OTHER_KOIKOI, false);
        Assert.Equal(Vector3.Zero, d.Transform.LocalPosition);
    }

    [Fact]
    public void ClosingDuringTheAppearanceIsImmediate()
    {
        var d = Open(KT.SELF_KOIKOI);
        // A single step leaves the dialog in mid-growth; the close must take effect with no
        // further frame run.
        Host.Step();
        d.SetView(false, KT.SELF_KOIKOI, false);
        Assert.False(d.SceneObject.ActiveSelf);
        Assert.All(d.dicButton.Values, b => Assert.False(b.GetClickActionEnable()));
    }
}
