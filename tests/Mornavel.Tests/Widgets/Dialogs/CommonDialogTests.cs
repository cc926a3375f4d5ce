/*
 * Checks three ready-made dialogs: a confirm dialog with several button arrangements, a connecting
 * indicator with a spinning ring, and a help dialog. The confirm tests choose an arrangement,
 * start Show through Run, wait until taps are accepted, and then tap at canvas coordinates and
 * compare the actions and sounds. The dialogs differ in what hiding leaves behind, since the
 * confirm dialog and the indicator become inactive while the help dialog stays active at zero
 * scale.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.UiKit;

/// <summary>The confirm dialog's button placement and tap rules, the connecting indicator and the help dialog.</summary>
public class CommonDialogTests : UiKitTestBase
{
    /// <summary>
    /// The dialog is created inactive and given its depths, but no button arrangement. A test picks
    /// one with a SetType call before showing it.
    /// </summary>
    private NGUIConfirmDialog NewConfirm()
    {
        var c = NGUIConfirmDialog.CreateObject(Panel.SceneObject, false);
        c.Init(0.8f);
        c.SetDepth(100);
        return c;
    }

    /// <summary>
    /// The null case leaves the option untouched and expects the same placement as true, so confirm
    /// on the left is also the default. Only an explicit false swaps the two x positions.
    /// </summary>
    [Theory]
    [InlineData(null, -150f, 150f)]
    [InlineData(true, -150f, 150f)]
    [InlineData(false, 150f, -150f)]
    public void ThePositiveButtonStandsLeftUnlessTheOptionIsOff(bool? option, float confirmX, float backX)
    {
        if (option != null) OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, option.Value);
        var c = NewConfirm();
        var said = new List<string>();
        c.SetTypeConfirmBack(() => said.Add("confirm"), () => said.Add("back"));
        Run(c.Show(0.3f));
        Host.RunSeconds(0.45);
        var confirm = c.dialog.GetButton("confirm")!;
        var back = c.dialog.GetButton("back")!;
        Assert.Equal((confirmX, backX), (confirm.Transform.LocalPosition.X, back.Transform.LocalPosition.X));
        Assert.False(c.dialog.hitCollider.Enabled);
        // Back is tapped first so that the order of the recorded names and sounds shows which
        // button answered. It plays the cancel sound, confirm the select sound.
        Tap(backX, -140);
        Tap(confirmX, -140);
        Assert.Equal(new[] { "back", "confirm" }, said);
        Assert.Equal(new[] { CancelClip, SelectClip }, Sounds());
        // Away from the buttons a tap does nothing.
        confirm.SetClickActionEnable(true);
        Tap(0, 300);
        Assert.Equal(2, said.Count);
    }

    [Fact]
    public void ConfirmOnlyCentresTheButtonAndHidesTheBack()
    {
        var c = NewConfirm();
        var runs = 0;
        c.SetTypeConfirmOnly(() => runs++);
        Assert.Equal(Vector3.Zero with { Y = -140 }, c.dialog.GetButton("confirm")!.Transform.LocalPosition);
        Assert.False(c.dialog.GetButton("back")!.SceneObject.ActiveSelf);
        c.SetMessage("通信エラーが発生しました。");
        Assert.Equal("通信エラーが発生しました。", c.dialog.GetLabel("msg")!.textLabel.text);
        Run(c.Show(0.3f));
        Host.RunSeconds(0.45);
        Tap(0, -140);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void NoTapsTakeDuringTheShowAndTheWholeHide()
    {
        // Both buttons share one counter, so any accepted tap would show. Taps are tried after the
        // 0.3 s show time has passed but before input opens, right after Hide starts, and 0.2 s
        // into the hide.
        var c = NewConfirm();
        var runs = 0;
        c.SetTypeConfirmBack(() => runs++, () => runs++);
        Run(c.Show(0.3f));
        Host.RunSeconds(0.35);
        Tap(-150, -140);
        Assert.Equal(0, runs);
        // This brings the total to 0.45 s, when taps are accepted, so the rejections that follow
        // come from Hide and not from an unfinished Show.
        Host.RunSeconds(0.1);
        Run(c.Hide(0.3f));
        Tap(-150, -140);
        Host.RunSeconds(0.2);
        Tap(-150, -140);
        Assert.Equal(0, runs);
        Host.RunSeconds(0.3);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ANoneDialogConfirmsOnATapAnywhereOnceAndWithoutAnActionCannotBeClosed()
    {
        var c = NewConfirm();
        var runs = 0;
        // With no buttons, the dialog's own collider takes the tap, so a point far from the centre
        // works. The action runs once, and the second tap at the same point is ignored.
        c.SetTypeNone(() => runs++);
        Run(c.Show(0.3f));
        Host.RunSeconds(0.45);
        Assert.True(c.dialog.hitCollider.Enabled);
        Tap(250, 420);
        Tap(250, 420);
        Assert.Equal(1, runs);

        // Without an action the collider still comes on and catches the tap, but nothing runs. The
        // single sound in the list is left over from the earlier confirmed tap.
        c.SetTypeNone(null);
        Run(c.Show(0.3f));
        Host.RunSeconds(0.45);
        Assert.True(c.dialog.hitCollider.Enabled);
        Tap(0, 0);
        Assert.Equal(1, runs);
        Assert.Single(Sounds());
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheConnectingIndicatorFadesInSpinsAndGoesAway()
    {
        var connect = NGUIConnectDialog.CreateObject(Panel.SceneObject);
        connect.Init();
        Assert.False(connect.SceneObject.ActiveSelf);
        // The ring and the two text sprites take depths 1, 2 and 3, and the returned 4 is the next
        // free one.
        Assert.Equal(4, connect.SetDepth(0));
        Assert.Equal((1, 2, 3), (connect.ringSp.depth, connect.textSp2.depth, connect.textSp1.depth));
        Assert.Same(connect.dialog.SceneObject, connect.ringRotObj.Parent);

        Run(connect.Show(0.5f));
        Host.RunSeconds(0.5);
        Assert.Equal(1f, connect.ringSp.alpha, 3);
        // Only red, green and blue are compared, because the alpha belongs to the fade.
        Assert.Equal((0f, 0f, 0f), (connect.textSp2.color.R, connect.textSp2.color.G, connect.textSp2.color.B));
        Host.RunSeconds(0.25);
        var z = connect.ringRotObj.Transform.LocalEulerAngles.Z;
        Assert.True(MathF.Abs(z) > 10f, $"ring at {z}");
        Assert.False(connect.dialog.hitCollider.Enabled);

        // Shown again while shown: the fades start over from transparent.
        Run(connect.Show(0.5f));
        Assert.Equal(0f, connect.ringSp.alpha);
        Host.RunSeconds(0.6);
        Run(connect.Hide(0.5f));
        Host.RunSeconds(0.55);
        Assert.False(connect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheHelpDialogShowsTheEntryOrNothing()
    {
        var help = NGUIHelpDialog.CreateObject(Panel.SceneObject, false);
        var runs = 0;
        help.Init(() => runs++);
        help.SetData(AppConstants.HelpIndex.OPTION_VIBRATION);
        Assert.Equal(AppConstants.HELP_DATA_TITLE[AppConstants.HelpIndex.OPTION_VIBRATION], help.titleLabel.textLabel.text);
        // NONE has to clear both labels, so that the entry set just before does not remain
        // visible.
        help.SetData(AppConstants.HelpIndex.NONE);
        Assert.Equal(("", ""), (help.titleLabel.textLabel.text, help.messageLabel.textLabel.text));
        help.Show(0.3f);
        Host.RunSeconds(0.35);
        // The dialog's own touch area is off, yet the tap at (0, -330) still runs the action, so
        // it must be the button that receives it.
        Assert.False(help.dialog.hitCollider.Enabled);
        Tap(0, -330);
        Assert.Equal(1, runs);
        help.Hide(0.3f);
        Host.RunSeconds(0.4);
        Assert.True(help.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, help.dialog.Transform.LocalScale);
    }
}
