/*
 * Tests a dialog that offers to open another app's store page, and a second dialog that asks a
 * yes, no or back question. Launch results are collected in _launched and cancels in _cancelled,
 * while Host.Urls records the links that were opened. NewDialog builds and fills the launch
 * dialog, and Shown runs its show animation until taps are accepted. The button option has to be
 * set before building, because the launch dialog reads it only then.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.UiKit;

/// <summary>The launch-app dialog's buttons and reports, its fades and taps, and the drinking-yaku question dialog.</summary>
public class LaunchAppDialogTests : UiKitTestBase
{
    /// <summary>
    /// Holds each reported launch result in order, so a test can check both the value and that it
    /// was reported once. xUnit creates a new instance for every test, so the list and the counter
    /// start empty.
    /// </summary>
    private readonly List<bool> _launched = new();
    private int _cancelled;

    /// <summary>
    /// The default arguments give both ids a usable value, and tests pass an empty or unusual one
    /// to reach the other paths. The dialog is returned still inactive.
    /// </summary>
    private NGUILaunchAppDialog NewDialog(string appId = "jp.example.othergame", string storeId = "jp.example.othergame")
    {
        var d = NGUILaunchAppDialog.CreateObject(Panel.SceneObject, false);
        d.Init(_launched.Add, () => _cancelled++);
        d.SetData(appId, storeId, "おすすめ", "遊んでみませんか？");
        d.SetDepth(0);
        return d;
    }

    /// <summary>
    /// Waits 0.4 s for a 0.3 s show, so the buttons and the touch area are on when it returns.
    /// Tapping without this wait would do nothing.
    /// </summary>
    private NGUILaunchAppDialog Shown(NGUILaunchAppDialog d)
    {
        Run(d.Show(0.3f));
        Host.RunSeconds(0.4);
        return d;
    }

    [Theory]
    [InlineData(true, -150f, 150f)]
    [InlineData(false, 150f, -150f)]
    public void ButtonsFollowTheOptionWhenBuiltAndStayAfterwards(bool positiveLeft, float launchX, float cancelX)
    {
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, positiveLeft);
        var d = NewDialog();
        // The option is flipped after building, and the expected positions still follow the first
        // value. This shows that an existing dialog does not move its buttons.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, !positiveLeft);
        Assert.Equal(new Vector3(launchX, -220, 0), d.launchButton.Transform.LocalPosition);
        Assert.Equal(new Vector3(cancelX, -220, 0), d.cancelButton.Transform.LocalPosition);
        // The size is that of the sprite before scaling. The button itself is drawn at 0.9 of it.
        Assert.Equal((262, 95), (d.launchButton.bgSp.width, d.launchButton.bgSp.height));
        Assert.Equal(0.9f, d.launchButton.Transform.LocalScale.X);
        Assert.Same(d.launchButton, d.dialog.GetButton(NGUILaunchAppDialog.LAUNCH_KEY));
        Assert.Same(d.cancelButton, d.dialog.GetButton(NGUILaunchAppDialog.CANCEL_KEY));
        Assert.Equal((600, 560), (d.dialog.bgSp.width, d.dialog.bgSp.height));
        Assert.Equal("おすすめ", d.titleLabel.textLabel.text);
        Assert.Equal(new Vector3(0, 220, 0), d.titleLabel.Transform.LocalPosition);
    }

    [Fact]
    public void PlayOpensTheStorePageWhenTheAppIsNotInstalledAndReportsTrue()
    {
        var d = Shown(NewDialog());
        Tap(-150, -220);
        // True means that the store page was opened, not that an app was started.
        Assert.Equal(new[] { true }, _launched);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=jp.example.othergame" }, Host.Urls.Opened);
        Assert.Contains(SelectClip, Sounds());
        Assert.False(d.launchButton.GetClickActionEnable()); // one-shot: the screen turns it on again
        Assert.True(d.SceneObject.ActiveSelf); // the dialog does not hide itself
        Assert.Contains(Logs, l => l.Message == "OnLaunch appId:jp.example.othergame");
    }

    /// <summary>The desktop's opener refuses the store page (none installed, or it failed to start): no attempt was made.</summary>
    [Fact]
    public void PlayReportsFalseWhenTheStorePageCannotBeOpened()
    {
        var previous = EngineApp.UrlOpener;
        // The opener is static and shared by everything in the process, so the earlier one is put
        // back in the finally block. Without that, a failed assertion here would make later tests
        // fail as well.
        EngineApp.UrlOpener = new RefusingOpener();
        try
        {
            var d = Shown(NewDialog());
            Tap(-150, -220);
            Assert.Equal(new[] { false }, _launched);
            Assert.True(d.SceneObject.ActiveSelf);
        }
        finally
        {
            EngineApp.UrlOpener = previous;
        }
    }

    /// <summary>
    /// Stands in for a desktop that cannot open links. It returns false without recording anything
    /// or throwing.
    /// </summary>
    private sealed class RefusingOpener : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    /// <summary>
    /// Each row leaves one id empty. Both report false and open no link, and the separate log
    /// messages show which check stopped the launch.
    /// </summary>
    [Theory]
    [InlineData("", "jp.example.othergame", "OnLaunch error appId IsNullOrEmpty")]
    [InlineData("jp.example.othergame", "", "OnLaunch error storeUrl IsNullOrEmpty")]
    public void AMissingIdReportsFalseAndOpensNothing(string appId, string storeId, string log)
    {
        Shown(NewDialog(appId, storeId));
        Tap(-150, -220);
        Assert.Equal(new[] { false }, _launched);
        Assert.Empty(Host.Urls.Opened);
        Assert.Contains(Logs, l => l.Message == log);
    }

    [Fact]
    public void AStoreIdIsEscapedIntoTheLinkSoItCannotChangeIt()
    {
        // The id contains characters that have a meaning in a query string. Escaping turns & into
        // %26, = into %3D and the space into %20. An unescaped & would end the id and start
        // another parameter.
        var d = Shown(NewDialog("app", "a&b=c d"));
        // Calls the launch handler directly, without a tap, since only the link matters here.
        d.OnLaunch();
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=a%26b%3Dc%20d" }, Host.Urls.Opened);
        Assert.Equal(new[] { true }, _launched);
    }

    [Fact]
    public void NoThanksRunsTheCancelActionWithTheCancelSound()
    {
        // With the default option, cancel stands on the right at x 150. Only the cancel counter
        // may change, so the launch list must stay empty.
        Shown(NewDialog());
        Tap(150, -220);
        Assert.Equal(1, _cancelled);
        Assert.Empty(_launched);
        Assert.Contains(CancelClip, Sounds());
    }

    [Fact]
    public void TapsBesideTheButtonsAreCaughtAndDoNothing()
    {
        var d = Shown(NewDialog());
        // Unlike the confirm dialog with buttons, this one keeps its own touch area on while
        // shown. It catches taps that miss the buttons, without an action or a sound.
        Assert.True(d.dialog.hitCollider.Enabled);
        Tap(0, 400);
        Tap(0, 0);
        Assert.Empty(_launched);
        Assert.Equal(0, _cancelled);
        Assert.Empty(Sounds());
    }

    [Fact]
    public void ShowAfterHideFadesInFromTransparentWithTapsOffForTheWholeTime()
    {
        var d = Shown(NewDialog());
        Assert.Equal(0.8f, d.dialog.bgSp.alpha, 3);
        Run(d.Hide(0.3f));
        // Read before any time has passed: taps go off at the start of the hide and not at its
        // end.
        Assert.False(d.launchButton.GetClickActionEnable());
        Host.RunSeconds(0.4);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.Equal(0f, d.dialog.bgSp.alpha, 3);
        Assert.Equal(0f, d.titleLabel.textLabel.alpha, 3);

        // The longer show of 0.6 s separates the end of the fade from the moment taps come on. At
        // 0.45 s the title is fully visible but the buttons are off, and at 0.65 s they are on.
        Run(d.Show(0.6f));
        Host.RunSeconds(0.15);
        Assert.InRange(d.dialog.bgSp.alpha, 0.2f, 0.6f); // on the way up from 0
        Host.RunSeconds(0.3);
        Assert.Equal(1f, d.titleLabel.textLabel.alpha, 3);
        Assert.False(d.launchButton.GetClickActionEnable()); // the fade is over, but taps wait for the whole time
        Assert.False(d.dialog.hitCollider.Enabled);
        Host.RunSeconds(0.2);
        Assert.True(d.launchButton.GetClickActionEnable());
        Assert.True(d.cancelButton.GetClickActionEnable());
    }

    /// <summary>
    /// Builds the question dialog with its three actions and leaves it inactive. It has its own
    /// Init and depth call, so NewDialog cannot be used for it.
    /// </summary>
    private NGUISelectUseIppaiDialog NewIppai(Action onYes, Action onNo, Action onBack)
    {
        var d = NGUISelectUseIppaiDialog.CreateObject(Panel.SceneObject, false);
        d.Init(onYes, onNo, onBack);
        d.SetDepth(0);
        return d;
    }

    [Fact]
    public void IppaiDialogIsLaidOutWhateverTheButtonOptionAndWiresItsButtons()
    {
        // The option is set to false, which would swap the buttons of the launch dialog. Here yes
        // still stands on the right at 150 and no on the left at -150.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, false);
        var calls = new List<string>();
        var d = NewIppai(() => calls.Add("yes"), () => calls.Add("no"), () => calls.Add("back"));
        Assert.Equal("NGUISelectUseIppaiDialog", d.SceneObject.Name);
        Assert.Equal((600, 460), (d.dialog.bgSp.width, d.dialog.bgSp.height));
        Assert.Equal(NGUISelectUseIppaiDialog.MESSAGE, d.dialog.GetLabel(NGUISelectUseIppaiDialog.MESSAGE_KEY)!.textLabel.text);
        var note = d.dialog.GetLabel(NGUISelectUseIppaiDialog.NOTE_KEY)!;
        Assert.Equal("※設定画面で設定するとこの確認はなくなります。", note.textLabel.text);
        Assert.Equal(new DrawColor(1, 1, 0, 1), note.textLabel.color);
        Assert.Equal(new Vector3(150, 45, 0), d.dialog.GetSprite(NGUISelectUseIppaiDialog.ON_SP_KEY)!.Transform.LocalPosition);
        Assert.Equal("icon_sakaduki_off", d.dialog.GetSprite(NGUISelectUseIppaiDialog.OFF_SP_KEY)!.GetSpName());
        Assert.Equal(new Vector3(150, -40, 0), d.dialog.GetButton(NGUISelectUseIppaiDialog.YES_KEY)!.Transform.LocalPosition);
        Assert.Equal(new Vector3(-150, -40, 0), d.dialog.GetButton(NGUISelectUseIppaiDialog.NO_KEY)!.Transform.LocalPosition);
        Assert.Equal(0.8f, d.dialog.GetButton(NGUISelectUseIppaiDialog.BACK_KEY)!.Transform.LocalScale.X);

        Run(d.Show(0.3f));
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.False(d.dialog.GetButton(NGUISelectUseIppaiDialog.YES_KEY)!.GetClickActionEnable());
        Host.RunSeconds(0.45);
        Tap(150, -40);
        // Back still answers after yes has been tapped, so using one button does not turn the
        // others off.
        Tap(0, -140);
        Assert.Equal(new[] { "yes", "back" }, calls);
        Assert.Equal(new[] { SelectClip, CancelClip }, Sounds());

        Run(d.Hide(0.3f));
        Host.RunSeconds(0.45);
        // This dialog becomes inactive after hiding, whereas the launch dialog stays active and
        // only turns transparent.
        Assert.False(d.SceneObject.ActiveSelf);
    }
}
