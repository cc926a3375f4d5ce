/*
 * Pins down the base dialog that other dialogs build on: its keyed labels, sprites and buttons,
 * its depth chain, its animations, and its one-shot tap action. Show and Hide start the animations
 * directly, whereas ShowCoroutine and HideCoroutine also switch taps on and off and must be
 * started through Run. One tap action is stored at a time, and both a tap and the automatic close
 * timer use it up.
 */
using System.Numerics;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.UiKit;

/// <summary>The dialog base: keys, depth chain, the show and hide animations, the one-shot tap and the automatic close.</summary>
public class DialogTests : UiKitTestBase
{
    /// <summary>
    /// The label flag adds the message label under the default key. The alpha limit is the highest
    /// alpha the background reaches, while labels and buttons still fade to 1.
    /// </summary>
    private CommonNGUIDialog NewDialog(bool label = true, float alphaLimit = 0.8f)
    {
        var d = CommonNGUIDialog.CreateObject(Panel.SceneObject, true);
        d.Init(label, alphaLimit);
        return d;
    }

    [Fact]
    public void InitCoversTheCanvasWithTheTouchAreaOffAndChainsDepths()
    {
        var d = NewDialog();
        Assert.False(d.hitCollider.Enabled);
        Assert.Equal(new Vector3(640, 960, 1), d.hitCollider.size);
        Assert.Equal(2, d.SetDepth(0));
        Assert.Equal((0, 1), (d.bgSp.depth, d.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.textLabel.depth));

        var sp = CommonNGUISprite.CreateObject(Panel.SceneObject, true);
        var b1 = CommonNGUIButton.CreateObject(Panel.SceneObject, true);
        var b2 = CommonNGUIButton.CreateObject(Panel.SceneObject, true);
        d.AddButton("a", b1);
        d.AddSprite("s", sp);
        // The key "a" is already taken, so the first button stays registered, an error is logged,
        // and the second button keeps its old parent. It also takes no part in the depth chain
        // below.
        d.AddButton("a", b2);
        Assert.Same(b1, d.GetButton("a"));
        Assert.Same(d.SceneObject, b1.SceneObject.Parent);
        Assert.Same(Panel.SceneObject, b2.SceneObject.Parent);
        Assert.Contains(Logs, l => l.Message == "AddButton error key:a");
        // Background 10, sprite 11, label 12, button 13..15.
        Assert.Equal(16, d.SetDepth(10));
        Assert.Equal((11, 12, 13), (sp.GetDepth(), d.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.textLabel.depth, b1.bgSp.depth));
        // The one registered button uses three depths, so the background and text calls chained
        // from 17 end at 17 + 3 = 20.
        Assert.Equal(20, d.SetDepthAddButtonText(d.SetDepthAddButtonBg(17)));
    }

    [Fact]
    public void SetSizeSizesTheLabelAndTheTouchArea()
    {
        var d = NewDialog();
        // The label is inset from the requested size, 500 - 60 by 300 - 50, giving 440 by 250. The
        // touch area reaches 20 past each edge, giving 540 by 340.
        d.SetSize(500, 300, true);
        var l = d.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.textLabel;
        Assert.Equal((440, 250), (l.width, l.height));
        Assert.Equal(new Vector3(540, 340, 1), d.hitCollider.size);
    }

    [Fact]
    public void ShowFadesToTheLimitAndGrowsWithTheExpoEasing()
    {
        var d = NewDialog();
        var button = CommonNGUIButton.CreateObject(Panel.SceneObject, true);
        d.AddButton("b", button);
        d.SceneObject.SetActive(false);
        d.Show(0.3f);
        Assert.True(d.SceneObject.ActiveSelf && d.showFlg);
        Host.RunSeconds(0.35);
        Assert.Equal(0.8f, d.bgSp.alpha, 3);
        Assert.Equal(1f, d.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.textLabel.alpha, 3);
        Assert.Equal(1f, button.bgSp.alpha, 3);
        // An exponential ease-out ends at 1 - 2^-10 = 0.99902 and not at exactly 1, so code must
        // not wait for the scale to equal 1.
        Assert.Equal(0.99902f, d.Transform.LocalScale.X, 4);

        // With a limit of 1, a fade to 1 reaches full alpha, where the default dialog above stops
        // at 0.8.
        var full = NewDialog(alphaLimit: 1f);
        full.SetAlpha(0f);
        full.Fade(1f, 0.3f);
        Host.RunSeconds(0.35);
        Assert.Equal(1f, full.bgSp.alpha, 3);
    }

    [Fact]
    public void HideSwellsFirstThenEndsAtNothingStillActive()
    {
        var d = NewDialog();
        d.Show(0f);
        Host.Step();
        d.Hide(0.3f);
        var max = 0f;
        // The scale is sampled every frame because the swell to about 1.1 is over before the end,
        // and checking only the final scale would miss it.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            max = MathF.Max(max, d.Transform.LocalScale.X);
        }
        Assert.InRange(max, 1.08f, 1.11f);
        Assert.Equal(Vector3.Zero, d.Transform.LocalScale);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.False(d.showFlg);
        Assert.Equal(0f, d.bgSp.alpha, 3);
    }

    [Fact]
    public void ATapRunsTheActionOnceWithTheSelectSound()
    {
        var d = NewDialog();
        d.Show(0f);
        var runs = 0;
        // Setting an action also turns the touch area on. The first tap turns it off again before
        // the second arrives, so there is one run and one sound.
        d.SetClickAction(() => runs++);
        Assert.True(d.hitCollider.Enabled);
        Tap(250, 400);
        Tap(250, 400);
        Assert.Equal(1, runs);
        Assert.Equal(new[] { SelectClip }, Sounds());
        Assert.False(d.hitCollider.Enabled);

        // No action: no sound, nothing runs, even with the touch area on.
        d.SetClickAction(null);
        d.SetClickActionEnable(true);
        Tap(250, 400);
        Assert.Single(Sounds());
    }

    [Fact]
    public void TheAutomaticCloseActsAsATapAndATapDisarmsIt()
    {
        var d = NewDialog();
        d.Show(0f);
        var runs = 0;
        d.SetClickAction(() => runs++);
        // Nothing has happened at 2.9 s and the action has run by 3.1 s. It goes through the same
        // path as a tap, including the select sound.
        d.SetUpdateHideTimer(3f);
        Host.RunSeconds(2.9);
        Assert.Equal(0, runs);
        Host.RunSeconds(0.2);
        Assert.Equal(1, runs);
        Assert.Equal(new[] { SelectClip }, Sounds());

        d.SetClickAction(() => runs += 10);
        d.SetUpdateHideTimer(3f);
        Host.RunSeconds(1);
        Tap(0, 0);
        Assert.Equal(11, runs);
        // The tap at 1 s brought the count to 1 + 10 = 11. A new action is set without a new
        // timer, so if the old timer were still armed it would fire at 3 s and make the count 111.
        d.SetClickAction(() => runs += 100);
        Host.RunSeconds(3);
        Assert.Equal(11, runs);
    }

    [Fact]
    public void TheRoutinesTurnTapsOnAfterTheShowAndOffForTheHide()
    {
        var d = NewDialog();
        d.SceneObject.SetActive(false);
        var runs = 0;
        var done = false;
        Run(d.ShowCoroutine(0.3f, "メッセージ", () => runs++));
        Assert.Equal("メッセージ", d.GetMessage());
        Assert.False(d.hitCollider.Enabled);
        Host.RunSeconds(0.35);
        Assert.True(d.hitCollider.Enabled);
        // HideCoroutine turns taps off as soon as it starts, so the tap below is lost, and it
        // calls its callback once the hide is over.
        Run(d.HideCoroutine(0.3f, () => done = true));
        Assert.False(d.hitCollider.Enabled);
        Tap(0, 0);
        Assert.Equal(0, runs);
        Host.RunSeconds(0.45);
        Assert.True(done);
        // The coroutine leaves showFlg true although the scale is zero, whereas Hide sets it to
        // false. Do not use the flag alone to decide whether a dialog can be seen.
        Assert.True(d.showFlg);
        Assert.Equal(Vector3.Zero, d.Transform.LocalScale);
    }
}
