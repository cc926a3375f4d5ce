using System.Numerics;
using Mornavel.Table;
using Mornavel.Ui;

namespace Mornavel.Tests.Table;

/// <summary>The spectator banners: their parked and shown places, the slides, the queue text, the leave button and the caption's blink.</summary>
public class SpectatorViewTests : TableTestBase
{
    private readonly GameSpectorViewer _viewer;
    private int _leaves;

    public SpectatorViewTests()
    {
        _viewer = GameSpectorViewer.CreateObject(Panel.SceneObject);
        _viewer.Init(() => _leaves++);
    }

    private static int Moves(GameSpectorBgObj banner) => banner.SceneObject.GetComponent<MyTween>() is { } t && t.time < t.duration ? 1 : 0;

    [Fact]
    public void BannersStartParkedBeyondTheEdgesAndSlideToTheAnchors()
    {
        Assert.Equal(new Vector3(0, 480 + 140, 0), _viewer.spectorBgTop.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -480 - 170, 0), _viewer.spectorBgBottom.Transform.LocalPosition);
        Run(_viewer.ShowTop());
        Run(_viewer.ShowBottom());
        Host.RunFrames(10);
        Near(new Vector3(0, 480, 0), _viewer.spectorBgTop.Transform.LocalPosition, 0.5f);
        Near(new Vector3(0, -480, 0), _viewer.spectorBgBottom.Transform.LocalPosition, 0.5f);
        Assert.True(_viewer.showTopFlg && _viewer.showBottomFlg);

        // A second show does not slide; a hide always does, even when the banner is already out.
        _viewer.StartRoutine(_viewer.ShowTop());
        Assert.Equal(0, Moves(_viewer.spectorBgTop));
        Run(_viewer.HideTop());
        Host.RunFrames(10);
        Near(GameSpectorViewer.TOP_OUT_POS, _viewer.spectorBgTop.Transform.LocalPosition, 0.5f);
        _viewer.StartRoutine(_viewer.HideTop());
        Assert.Equal(1, Moves(_viewer.spectorBgTop));
        Assert.False(_viewer.showTopFlg);
    }

    [Fact]
    public void OnlyTheBottomBannerShowsTheQueuePlaceAndHasALeaveButton()
    {
        _viewer.SetSpectorNum(5, 3);
        Assert.Equal("あなたは3番目の観戦者です", _viewer.spectorBgBottom.GetSpectorText());
        Assert.Equal(string.Empty, _viewer.spectorBgTop.GetSpectorText());
        Assert.Null(_viewer.spectorBgTop.leaveButton);
        var button = _viewer.spectorBgBottom.leaveButton!;

        _viewer.SetHitEnable(false);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.False(button.GetClickActionEnable());
        _viewer.SetHitEnable(true);
        button.OnButtonClick(button.SceneObject);
        Assert.Equal(1, _leaves);
        // Like every button it turns itself off when pressed, until the owner turns it on again.
        Assert.False(button.GetClickActionEnable());
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheWatchingCaptionFadesInAfterHalfASecondAndBlinksOnAFiveAndAHalfSecondCycle()
    {
        var caption = _viewer.spectorBgBottom.textSp.sp;
        var top = _viewer.spectorBgTop.textSp.sp;
        Assert.Equal(0f, caption.alpha);
        var firstIn = SecondsUntil(() => caption.alpha > 0.01f, 2f);
        Near(0.5f, firstIn, 0.05f);
        SecondsUntil(() => caption.alpha >= 0.999f, 3f);
        var fadeOut = SecondsUntil(() => caption.alpha < 0.999f, 3f);
        var fadeIn = SecondsUntil(() => caption.alpha > 0.001f && _viewer.spectorBgBottom.viewAlphaOnFlg, 6f);
        // Fade out 3 s after a fade in began (1 s after it ended); the next fade in 2.5 s after the fade out began.
        Near(1f, fadeOut, 0.05f);
        Near(2.5f, fadeIn, 0.05f);
        Assert.Equal(1f, top.alpha);
    }
}
