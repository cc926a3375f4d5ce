/*
 * Exercises the animated parts of the table around the cards: the round indicator, the month
 * change, the lights and the lens flare. Routines are started through Run and moved on by the
 * host's frames, while SecondsUntil measures how long a condition takes to come true. The month
 * tests share two background renderers: _bg is the one in view, and _nextBg carries the incoming
 * picture during a cross-fade, after which _bg takes the picture over and _nextBg is emptied and
 * switched off.
 */
using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Table;
using Mornavel.Ui.Art;

namespace Mornavel.Tests.Table;

/// <summary>The round indicator, the month change with its background cross-fade, the turn lights and the lens flare's ramp.</summary>
public class MonthAndLightTests : TableTestBase
{
    private readonly SpriteRenderer _bg;
    private readonly SpriteRenderer _nextBg;

    public MonthAndLightTests()
    {
        _bg = new SceneObject("Bg", TableObj).AddComponent<SpriteRenderer>();
        var next = new SceneObject("NextBg", TableObj);
        _nextBg = next.AddComponent<SpriteRenderer>();
        // Starts inactive, so a test can tell whether a round change has brought it into use.
        next.SetActive(false);
    }

    [Fact]
    public void TheRoundViewerShowsTheMonthAtFourTenthsAndRoundOverRoundsAndSlidesFromTheLeftEdge()
    {
        var viewer = RoundViewer.CreateObject(MainPanel.SceneObject);
        Assert.Equal(new Vector3(-530, -210, 0), viewer.Transform.LocalPosition);
        viewer.SetRound(3, 12);
        Assert.Equal("month_3", viewer.monthSp.GetSpName());
        Assert.Equal(new Vector3(0.4f, 0.4f, 1f), viewer.monthSp.Transform.LocalScale);
        Assert.Equal(TableArt.MonthWidth, viewer.monthSp.width);
        Assert.Equal("3/12", viewer.progressLabel.textLabel.text);

        Run(viewer.SetShow(true));
        // Shown is 200 units to the right of parked, and the last half unit is not waited for
        // because the easing only creeps there.
        Near(0.3f, SecondsUntil(() => (viewer.Transform.LocalPosition - new Vector3(-330, -210, 0)).Length() < 0.5f), 0.05f);
        // Hiding with false jumps straight back, so the exact position is checked without running
        // frames.
        Run(viewer.SetHide(false));
        Assert.Equal(new Vector3(-530, -210, 0), viewer.Transform.LocalPosition);
    }

    [Fact]
    public void TheFirstRoundPutsItsBackgroundInPlaceAtOnceAndRoundZeroChangesNothing()
    {
        var effect = RoundEffectObject.CreateObject(MainPanel.SceneObject);
        // A tint and a low alpha are set first, so that the reset to plain white can be seen.
        _bg.color = new DrawColor(1, 0, 0, 0.2f);
        var routine = Run(effect.StartRoundNextAnimetion(1, _bg, _nextBg));
        // With no earlier month to fold away, the routine ends without waiting for a frame.
        Assert.True(routine.IsDone);
        Assert.False(effect.animeFlg);
        Assert.Equal("bg_01", _bg.sprite!.Name);
        Assert.Equal(DrawColor.White, _bg.color);

        var before = _bg.sprite;
        routine = Run(effect.StartRoundNextAnimetion(0, _bg, _nextBg));
        Assert.True(routine.IsDone);
        Assert.Same(before, _bg.sprite);
        Assert.False(_nextBg.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AMonthChangeFoldsTheOldMonthAwayUnfoldsTheNewOneAndCrossFadesTheBackgroundInThreePointTwoSeconds()
    {
        var effect = RoundEffectObject.CreateObject(MainPanel.SceneObject);
        Run(effect.StartRoundNextAnimetion(1, _bg, _nextBg));
        var routine = Run(effect.StartRoundNextAnimetion(4, _bg, _nextBg));
        Assert.True(effect.animeFlg);
        // The old month is the one before the new round, 4 - 1 = 3, and not round 1, which was the
        // last one set.
        Assert.Equal("month_3", effect.prevSp.GetSpName());
        Assert.Equal("month_4", effect.nextSp.GetSpName());
        // A width of zero folds the new month flat until its turn to open.
        Assert.Equal(new Vector3(0, 1, 1), effect.nextSp.Transform.LocalScale);
        Assert.Equal(0.95f, effect.Transform.LocalScale.X);
        Assert.Equal("bg_04", _nextBg.sprite!.Name);
        // The new picture is loaded at the start but stays out of view; it is switched on within
        // the first second.
        Assert.False(_nextBg.SceneObject.ActiveSelf);

        Host.RunSeconds(1.0);
        Assert.True(_nextBg.SceneObject.ActiveSelf);
        Host.RunSeconds(0.5);
        Assert.True(_bg.alpha < 0.6f, "the old background fades");
        // The new month unfolds with the jingle, 1.4 s in.
        Assert.Single(Audio.Events, e => e.Clip == "fan_game01");

        // The 1.5 s already run above are added to the measured rest. The upper limit allows five
        // frames of 1/60 s for the steps to round up.
        var seconds = 1.5f + SecondsUntil(() => routine.IsDone, 3f);
        Assert.InRange(seconds, 3.2f, 3.2f + 5f / 60f);
        Assert.False(effect.animeFlg);
        Assert.Equal("bg_04", _bg.sprite!.Name);
        Assert.Equal(DrawColor.White, _bg.color);
        Assert.False(_nextBg.SceneObject.ActiveSelf);
        Assert.Null(_nextBg.sprite);
        Assert.False(effect.roundBgSp.SceneObject.ActiveSelf);
        // Counted again at the end, since the jingle must not play a second time after the
        // unfolding.
        Assert.Single(Audio.Events, e => e.Clip == "fan_game01");
        Assert.Empty(Errors());
    }

    [Fact]
    public void ApplyingASnapshotSetsTheRoundsBackgroundAtOnce()
    {
        var effect = RoundEffectObject.CreateObject(MainPanel.SceneObject);
        effect.SetRound(7, _bg, _nextBg);
        Assert.Equal("bg_07", _bg.sprite!.Name);
        Assert.Null(_nextBg.sprite);
    }

    [Theory]
    [InlineData(GameLightObj.LightType.FIELD, 0f, 0f, 2.45f, 1.46f)]
    [InlineData(GameLightObj.LightType.MY, 0f, -350f, 2.45f, 1.1f)]
    [InlineData(GameLightObj.LightType.ENEMY, 0f, 350f, 2.45f, 1.1f)]
    public void EachLightTakesItsRowsPlaceAndScale(GameLightObj.LightType type, float x, float y, float sx, float sy)
    {
        var light = GameLightObj.CreateObject(TableObj, type, true);
        Assert.Equal(new Vector3(x, y, 0), light.Transform.LocalPosition);
        Assert.Equal(new Vector3(sx, sy, 1), light.Transform.LocalScale);
        // The drawn width is the same for each type and is measured before scaling; 409 × 2.45
        // gives about 1002 units on the table.
        Near(409f, light.spRenderer.drawSize.X, 0.5f);
    }

    [Fact]
    public void TheFieldLightIsShownByItsAlpha()
    {
        var light = GameLightObj.CreateObject(TableObj, GameLightObj.LightType.FIELD, true);
        light.SetView(false, false);
        Assert.Equal(0f, light.spRenderer.alpha);
        light.SetView(true, true);
        // Fully shown means an alpha of 100/255, about 0.39, and not 1. The small margin keeps
        // float rounding from prolonging the wait.
        Near(0.2f, SecondsUntil(() => light.spRenderer.alpha >= 100f / 255f - 0.0001f), 0.034f);
        Assert.Equal(100f / 255f, light.spRenderer.alpha, 4);
    }

    /// <summary>
    /// The hidden place is half the screen height plus 449.9, below for the local side and above
    /// for the opponent: 960 + 449.9 = 1409.9 and 480 + 449.9 = 929.9.
    /// </summary>
    [Theory]
    [InlineData(GameLightObj.LightType.MY, 1920, -1409.9f)]
    [InlineData(GameLightObj.LightType.ENEMY, 1920, 1409.9f)]
    [InlineData(GameLightObj.LightType.MY, 960, -929.9f)]
    public void ASideLightHidesBeyondTheScreenEdgeAndSlidesBackIn(GameLightObj.LightType type, int screenHeight, float hiddenY)
    {
        // The screen size is set before the light is created and hidden, because the hidden place
        // depends on it.
        EngineScreen.Height = screenHeight;
        EngineScreen.Width = screenHeight * 2 / 3;
        var light = GameLightObj.CreateObject(TableObj, type, true);
        light.SetView(false, false);
        Near(hiddenY, light.Transform.LocalPosition.Y, 0.01f);
        light.SetView(true, true);
        Host.RunFrames(13);
        Near(GameLightObj.LIGHT_TYPE_DATA[type].pos, light.Transform.LocalPosition, 1.5f);
    }

    [Fact]
    public void ARampWaitsItsDelayThenRunsLinearlyAndFinishesOnce()
    {
        var manager = CommonLensFlareManager.CreateObject(true);
        manager.Init();
        Assert.Null(manager.GetLensFlare("other"));
        var flare = manager.GetLensFlare(CommonLensFlareManager.DEFALT_LENS_FLARE_KEY)!;
        Assert.False(flare.SceneObject.ActiveSelf);
        Assert.Equal(0.8f, flare.lensFlareObj.brightness);
        Assert.Equal(new Vector3(0, 0, 10), flare.lensFlareObj.Transform.LocalPosition);

        var finished = 0;
        // Runs from 0.8 to 0 over 1 s after a wait of 0.5 s. At 0.45 s nothing has changed, at 1.0
        // s half the ramp is done (0.8 × 0.5 = 0.4), and by 1.6 s it has ended.
        flare.SetLightOff(0.8f, 0f, 1f, 0.5f);
        flare.onFinish += () => finished++;
        Assert.True(flare.SceneObject.ActiveSelf);
        Host.RunSeconds(0.45);
        Assert.Equal(0.8f, flare.lensFlareObj.brightness);
        Host.RunSeconds(0.55);
        Near(0.4f, flare.lensFlareObj.brightness, 0.03f);
        Host.RunSeconds(0.6);
        Assert.Equal(0f, flare.lensFlareObj.brightness);
        Assert.Equal(CommonLensFlare.LightType.WAIT, flare.lightType);
        // Extra frames after the end would reveal a finish event raised more than once.
        Host.RunFrames(10);
        Assert.Equal(1, finished);
    }
}
