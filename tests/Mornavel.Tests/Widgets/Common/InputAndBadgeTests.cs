/*
 * Exercises a limited-length text input and a pulsing notice badge inside a simulated host, where
 * time moves only when a test advances it. NewInput and NewBadge build a widget under the
 * inherited Panel. The tests then send taps, typed text or show and hide calls, let Host run for a
 * set time, and read back the collider, alpha and scale. Waiting before reading matters, because
 * taps, typing, fades and the pulse take effect as frames pass.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.UiKit;

/// <summary>The text input (limit, boxes, typing, submit, show and hide) and the notice badge's pulse.</summary>
public class InputAndBadgeTests : UiKitTestBase
{
    /// <summary>
    /// Builds an input with font size 32 and a limit of 8 characters. The final step lets one frame
    /// pass, so callers can measure or tap it straight away. A null onFinish is allowed and means
    /// that a submit reports to nobody.
    /// </summary>
    private CommonNGUIInput NewInput(UIWidget.Pivot pivot, Action<string>? onFinish, string start = "")
    {
        var input = CommonNGUIInput.CreateObject(Panel.SceneObject, true);
        input.Init(start, 32, 8, pivot, DrawColor.White, onFinish);
        input.SetDepth(5);
        Host.Step();
        return input;
    }

    /// <summary>
    /// The tap box is centred on the text, while the pivot decides which edge of the text sits at
    /// the origin. The box is 280 wide, so a left pivot puts its centre at 280 / 2 = 140 and a
    /// right pivot at -140. Top and bottom pivots move nothing vertically: the expected centre
    /// stays at y 0.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.Center, 0f)]
    [InlineData(UIWidget.Pivot.Top, 0f)]
    [InlineData(UIWidget.Pivot.Left, 140f)]
    [InlineData(UIWidget.Pivot.BottomLeft, 140f)]
    [InlineData(UIWidget.Pivot.TopRight, -140f)]
    [InlineData(UIWidget.Pivot.Right, -140f)]
    public void TextBoxAndTapBoxCoverTheText(UIWidget.Pivot pivot, float centreX)
    {
        var input = NewInput(pivot, null);
        Assert.Equal(8, input.uiInput.characterLimit);
        Assert.Equal((280, 35), (input.textLabel.width, input.textLabel.height));
        Assert.Equal(new Vector3(280, 35, 0), input.hitCollider.size);
        Assert.Equal(new Vector3(centreX, 0, 0), input.hitCollider.center);
        Assert.Equal(pivot, input.textLabel.pivot);
        Assert.Equal(32, input.textLabel.fontSize);
    }

    [Fact]
    public void TypingStopsAtTheLimitAndEnterReportsTheText()
    {
        var reported = new List<string>();
        var input = NewInput(UIWidget.Pivot.Center, reported.Add);
        Tap(0, 0); // select the input
        Assert.True(input.uiInput.isSelected);
        // Ten characters are typed against a limit of eight, so the last two are dropped while the
        // first eight stay.
        Input.Type("こいこい花札はいいぞ");
        Host.Step();
        Assert.Equal("こいこい花札はい", input.GetText());
        // The newline acts as a submit: it is not added to the text, it reports once, and it ends
        // the selection.
        Input.Type("\n");
        Host.Step();
        Assert.Equal(new[] { "こいこい花札はい" }, reported);
        Assert.False(input.uiInput.isSelected);
    }

    [Fact]
    public void SubmittingAnEmptyInputReportsTheEmptyText()
    {
        var reported = new List<string>();
        var input = NewInput(UIWidget.Pivot.Center, reported.Add, start: "abc");
        // Starting from "abc" and then clearing proves that the report carries the current text,
        // and that an empty text is still reported instead of being skipped or replaced by the
        // start value.
        input.SetText("");
        input.uiInput.Submit();
        Assert.Equal(new[] { "" }, reported);
    }

    [Fact]
    public void SubmitWithoutAnActionDoesNothingAndReInitDoesNotReportTwice()
    {
        var input = NewInput(UIWidget.Pivot.Center, null, start: "x");
        input.uiInput.Submit(); // no action: nothing happens
        var reported = new List<string>();
        // Init runs a second time on the same input. If it added a submit handler without
        // replacing the earlier one, the list would hold "y" twice.
        input.Init("y", 32, 8, UIWidget.Pivot.Center, DrawColor.White, reported.Add);
        input.uiInput.Submit();
        Assert.Equal(new[] { "y" }, reported);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void ShowFadesTheTextInWithTapsOffAndHideLeavesItActiveWithTapsOff()
    {
        var input = CommonNGUIInput.CreateObject(Panel.SceneObject, false);
        input.Init("名前", 32, 8, UIWidget.Pivot.Center, DrawColor.White, null);
        // The text fades over 0.3 s, but the collider is still off at that moment and is on by
        // 0.45 s. A test that taps after Show must wait longer than the fade itself.
        Run(input.Show(0.3f));
        Assert.True(input.SceneObject.ActiveSelf);
        Assert.False(input.hitCollider.Enabled);
        Host.RunSeconds(0.3);
        Assert.Equal(1f, input.textLabel.alpha, 3);
        Assert.False(input.hitCollider.Enabled);
        Host.RunSeconds(0.15);
        Assert.True(input.hitCollider.Enabled);

        Run(input.Hide(0.3f));
        Host.RunSeconds(0.5);
        Assert.Equal(0f, input.textLabel.alpha, 3);
        // Hiding only makes the text transparent and turns taps off. The object stays active, so
        // ActiveSelf cannot tell whether the input is hidden.
        Assert.True(input.SceneObject.ActiveSelf);
        Assert.False(input.hitCollider.Enabled);
    }

    private CommonNGUIExclamation NewBadge()
    {
        var badge = CommonNGUIExclamation.CreateObject(Panel.SceneObject, false);
        badge.Init();
        return badge;
    }

    [Fact]
    public void BadgeIsBuiltOnTheNguiLayerWithBubbleAndMark()
    {
        var badge = NewBadge();
        Assert.Equal(AppConstants.LAYER_NAME_NGUI, badge.SceneObject.Layer);
        Assert.False(badge.SceneObject.ActiveSelf);
        Assert.Equal("life_fukidasi", badge.spBg.GetSpName());
        Assert.Equal((50, 54), (badge.spBg.width, badge.spBg.height));
        Assert.Equal(UISprite.Type.Sliced, badge.spBg.sp.type);
        Assert.Equal("info_icon_ex", badge.spExclamation.GetSpName());
        Assert.Equal(UIWidget.Pivot.Bottom, badge.spExclamation.sp.pivot);
        Assert.Equal(new Vector3(0, -10, 0), badge.objExclamation.Transform.LocalPosition);
        Assert.Equal(CommonNGUIExclamation.OBJ_SCALE_MIN, badge.objExclamation.Transform.LocalScale);
        Assert.Equal((0, 1), (badge.spBg.GetDepth(), badge.spExclamation.GetDepth()));
        // The bubble and the mark take one depth each, 10 and 11, and the return value 12 is the
        // next free depth for the caller to continue from.
        Assert.Equal(12, badge.SetDepth(10));
    }

    /// <summary>
    /// The mark reaches its largest scale after 0.4 s and sags back to the smallest over the next
    /// 1.0 s. The checks fall at 0.4, 1.4 and 1.8 s, and the last one proves that the cycle
    /// repeats.
    /// </summary>
    [Fact]
    public void PulseSpringsUpSagsAndRepeats()
    {
        var badge = NewBadge();
        badge.Show(0f);
        Assert.True(badge.SceneObject.ActiveSelf);
        Host.RunSeconds(0.4);
        AssertScale(CommonNGUIExclamation.OBJ_SCALE_MAX, badge, 0.01f);
        Host.RunSeconds(1.0);
        AssertScale(CommonNGUIExclamation.OBJ_SCALE_MIN, badge, 0.01f);
        Host.RunSeconds(0.4);
        AssertScale(CommonNGUIExclamation.OBJ_SCALE_MAX, badge, 0.01f);
    }

    [Fact]
    public void HideFreezesTheMarkAndShowRestartsFromTheSaggingShape()
    {
        var badge = NewBadge();
        badge.Show(0f);
        // This is 0.2 s after the peak at 0.4 s, so the pulse is in motion when Hide stops it. Two
        // more seconds would change the scale if the pulse were still running.
        Host.RunSeconds(0.6); // into the sag
        badge.Hide(0f);
        var frozen = badge.objExclamation.Transform.LocalScale;
        Host.RunSeconds(2);
        Assert.Equal(frozen, badge.objExclamation.Transform.LocalScale);
        Assert.True(badge.SceneObject.ActiveSelf);

        badge.Show(0f);
        Assert.Equal(CommonNGUIExclamation.OBJ_SCALE_MIN, badge.objExclamation.Transform.LocalScale);
    }

    [Fact]
    public void ASecondShowDoesNotSpeedUpThePulse()
    {
        var badge = NewBadge();
        badge.Show(0f);
        Host.RunSeconds(0.2);
        // The first pulse is halfway through its rise here. The second Show must replace it and
        // start again from the smallest scale, because two pulses driving one mark would disturb
        // the timing checked below.
        badge.Show(0f);
        Assert.Equal(CommonNGUIExclamation.OBJ_SCALE_MIN, badge.objExclamation.Transform.LocalScale);
        // One cycle is 1.4 s: after it the mark is back at the start of a spring-up, not further on.
        Host.RunSeconds(0.4);
        AssertScale(CommonNGUIExclamation.OBJ_SCALE_MAX, badge, 0.01f);
        Host.RunSeconds(0.5);
        Assert.True(badge.objExclamation.Transform.LocalScale.Y > 0.7f); // still early in the (expo-in) sag
    }

    /// <summary>
    /// Compares the whole scale vector by distance. The tolerance is needed because a frame rarely
    /// lands exactly on the end of a phase.
    /// </summary>
    private static void AssertScale(Vector3 expected, CommonNGUIExclamation badge, float tol)
    {
        var s = badge.objExclamation.Transform.LocalScale;
        Assert.True(Vector3.Distance(expected, s) <= tol, $"expected {expected}, got {s}");
    }
}
