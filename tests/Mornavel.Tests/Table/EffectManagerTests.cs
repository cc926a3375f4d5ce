/*
 * Exercises the effect manager from its static lookup table up to finished animations on a stepped
 * host. GetEffectData maps an effect type and key to a template name and an optional extra
 * animation, and the manager turns that entry into a scene object, which it keeps for later plays.
 * PlayAnimetion starts such an object, while PlayEffectStep wraps it in a routine with sound,
 * frame rate and hiding. Flare, winner icon and cursor tests start an animation, advance time in
 * steps and sample it, so their waits add up from the start of the effect.
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Table;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using static Mornavel.Match.GameEffectManager;
using static Mornavel.Rules.YakuManager;

namespace Mornavel.Tests.Table;

/// <summary>The match effects: the table of cut-ins and calls, built ahead or on first use, the effect step, the flare sweeps, the winner icon and the cursor.</summary>
public class EffectManagerTests : TableTestBase
{
    private GameEffectManager NewManager() => CreateObject(MainPanel.SceneObject);

    [Theory]
    [InlineData(YakuType.GO_KOU, "yaku_10_gokou 1", 7)]
    [InlineData(YakuType.SAN_KOU, "yaku5_sankou", 5)]
    [InlineData(YakuType.AKA_AO_TAN, "yaku_10_akatanaotan", 7)]
    [InlineData(YakuType.TANE, "yaku1_tane", 0)]
    [InlineData(YakuType.TUKI_MI, "yaku5_tukimi", 5)]
    [InlineData(YakuType.TE_SHI, "yaku6_tesi", 0)]
    public void EachYakuHasItsCutInAndTheStrongerOnesAFlareSweep(YakuType type, string prefName, int flare)
    {
        // The number 7 or 5 in a row stands for one of the two sweep methods and 0 for no extra
        // animation. Comparing the Method of each delegate checks which sweep is attached without
        // running it, and null matches null.
        var data = GetEffectData(EffectType.WINNING, (int)type)!;
        Assert.Equal(prefName, data.prefName);
        AddAnimetion? expected = flare switch { 7 => LendFlareAnimeiton7mon, 5 => LensFlareAnimetion5mon, _ => null };
        Assert.Equal(expected?.Method, data.addAnimeFunc?.Method);
    }

    [Fact]
    public void TheCallsCloseEachMonthByItsOldNameAndUnknownKeysHaveNone()
    {
        // Three named calls and twelve months make 15 calls. A month's key is its number plus 2,
        // so month 1 has key 3, month 12 has key 14, and 15 is the first key without an entry.
        Assert.Equal(15, dicEffectData[EffectType.WINNING].Count);
        Assert.Equal(15, dicEffectData[EffectType.CALL].Count);
        Assert.Equal("start", GetEffectData(EffectType.CALL, (int)CallType.START)!.prefName);
        Assert.Equal("koikoi", GetEffectData(EffectType.CALL, (int)CallType.KOIKOI)!.prefName);
        Assert.Equal("close", GetEffectData(EffectType.CALL, (int)CallType.END)!.prefName);
        Assert.Equal("close_mutuki", GetEffectData(EffectType.CALL, 1 + 2)!.prefName);
        Assert.Equal("close_siwasu", GetEffectData(EffectType.CALL, 12 + 2)!.prefName);
        Assert.Null(GetEffectData(EffectType.CALL, 15));
        Assert.Null(GetEffectData(EffectType.WINNING, -1));
        Assert.Null(GetEffectData((EffectType)7, 0));
    }

    [Fact]
    public void TheCallsAreBuiltWithTheManagerAndACutInOnFirstUseThenKept()
    {
        var manager = NewManager();
        // Only the 15 calls exist at the start, all hidden. The first request for a cut-in adds a
        // sixteenth object, and the second returns the same one, so the count does not grow with
        // repeated plays.
        Assert.Equal(15, manager.dicEffectObj.Count);
        Assert.All(manager.dicEffectObj.Values, o => Assert.False(o.ActiveSelf));
        var data = GetEffectData(EffectType.WINNING, (int)YakuType.INO_SHIKA_CHOU)!;
        var first = manager.GetGameEffectObj(data)!;
        Assert.Same(first, manager.GetGameEffectObj(data));
        Assert.Equal(16, manager.dicEffectObj.Count);
        Assert.Equal("猪鹿蝶", first.GetComponent<YakuCutInEffect>()!.nameLabel.text);
        Assert.Null(manager.GetGameEffectObj(null));
        Assert.Equal("睦月 終了", manager.GetGameEffectObj(GetEffectData(EffectType.CALL, 3))!.GetComponent<CallEffect>()!.textLabel.text);
    }

    [Fact]
    public void AnUnknownTemplateNameIsAnErrorAndGivesNothing()
    {
        // A wrong name is reported through the error log and a null result, so callers have to be
        // ready for null.
        Assert.Null(CreateEffectObj(MainPanel.SceneObject, "no_such_effect"));
        Assert.Contains("effect template not found: Prefabs/Effects/no_such_effect", Errors());
    }

    [Fact]
    public void OneEffectStepRunsAtSixtyFramesWithTheJingleForOnePointSevenSecondsThenHidesAndGoesBackToThirty()
    {
        var manager = NewManager();
        var shown = 0;
        // The callback runs as soon as the effect is shown, before the wait begins, so the counter
        // is already 1 without a further frame.
        var step = Run(manager.PlayEffectStep(EffectType.CALL, (int)CallType.KOIKOI, () => shown++));
        var obj = manager.GetGameEffectObj(GetEffectData(EffectType.CALL, (int)CallType.KOIKOI))!;
        Assert.True(obj.ActiveSelf);
        Assert.Equal(60, EngineApp.TargetFrameRate);
        Assert.Equal(1, shown);
        Assert.Single(Audio.Events, e => e.Clip == "fan_game01");
        var seconds = SecondsUntil(() => step.IsDone, 3f);
        // The step can only end on a frame, so up to two frames of 1/60 s are allowed beyond 1.7
        // s.
        Assert.InRange(seconds, 1.7f, 1.7f + 2f / 60f);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(30, EngineApp.TargetFrameRate);

        // A key without an entry finishes at once and skips the callback, so the counter stays at
        // 1 and a caller waiting on the step is not held up.
        var none = Run(manager.PlayEffectStep(EffectType.CALL, 99, () => shown++));
        Assert.True(none.IsDone);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void AReplayedEffectStartsAgainFromItsBeginning()
    {
        var manager = NewManager();
        var obj = manager.PlayAnimetion(EffectType.WINNING, (int)YakuType.TANE, false)!;
        var cutIn = obj.GetComponent<YakuCutInEffect>()!;
        Host.RunSeconds(1.0);
        Assert.True(cutIn.time > 0.9f);
        // The kept object is used again, so its clock has to be set back to 0 or the replay would
        // begin in the middle. Passing true as the last argument also raises the playing speed to
        // 1.5.
        Assert.Same(obj, manager.PlayAnimetion(EffectType.WINNING, (int)YakuType.TANE, true));
        Assert.Equal(0f, cutIn.time);
        Assert.Equal(1.5f, cutIn.speed);
    }

    [Fact]
    public void ATaneCutInLeavesTheFlareDarkAndAThreeLightsCutInSweepsItLowAcrossTheTable()
    {
        var manager = NewManager();
        var flare = manager.lensflareManager!.GetLensFlare(CommonLensFlareManager.DEFALT_LENS_FLARE_KEY)!;
        // A plain cut-in runs first, with no sweep attached, so the flare that lights up
        // afterwards can only come from the three lights entry.
        manager.PlayAnimetion(EffectType.WINNING, (int)YakuType.TANE, false);
        Host.RunFrames(5);
        Assert.False(flare.SceneObject.ActiveSelf);

        manager.PlayAnimetion(EffectType.WINNING, (int)YakuType.SAN_KOU, false);
        Host.Step();
        Assert.True(flare.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-2.65f, -0.1f, 10f), flare.lensFlareObj.Transform.LocalPosition);
        Assert.Equal(0.5f, flare.lensFlareObj.brightness);
        // One frame plus 0.65 s falls inside the lighting period, so the brightness has left 0.5
        // but is still on its way.
        Host.RunSeconds(0.65);  // lighting from 0.2 s to 0.8 s
        Assert.InRange(flare.lensFlareObj.brightness, 0.7f, 0.76f);
        Host.RunSeconds(0.45);  // put out by 1.0 s
        Assert.Equal(0f, flare.lensFlareObj.brightness);
        // The movement outlasts the light: the end position is checked about 2.1 s after the
        // start, a full second after the brightness was found to be 0.
        Host.RunSeconds(1.0);
        Near(new Vector3(2.65f, 0.65f, 10f), flare.lensFlareObj.Transform.LocalPosition, 0.01f);
    }

    [Fact]
    public void TheSevenMonSweepLightsAtOnceAndDiesAwayOverASecondDownTheLeftSide()
    {
        var manager = NewManager();
        var flare = manager.lensflareManager!.GetLensFlare(CommonLensFlareManager.DEFALT_LENS_FLARE_KEY)!;
        manager.PlayAnimetion(EffectType.WINNING, (int)YakuType.GO_KOU, false);
        // This sweep places the flare during the call itself, so the position is checked before a
        // frame has run.
        Assert.Equal(new Vector3(-1.8f, 2.2f, 10f), flare.lensFlareObj.Transform.LocalPosition);
        Host.RunSeconds(0.3);
        Near(0.8f, flare.lensFlareObj.brightness, 0.03f);
        // The waits add up to samples at 0.3, 0.9, 1.5 and 2.0 s. The light peaks near 0.8 at the
        // first, is fading at the second and is out at the third, while the flare is at its end
        // position by the fourth.
        Host.RunSeconds(0.6);
        Assert.InRange(flare.lensFlareObj.brightness, 0.2f, 0.5f);
        Host.RunSeconds(0.6);
        Assert.Equal(0f, flare.lensFlareObj.brightness);
        Host.RunSeconds(0.5);
        Near(new Vector3(-3.0f, -0.4f, 10f), flare.lensFlareObj.Transform.LocalPosition, 0.01f);
    }

    [Fact]
    public void TheWinnerIconSwellsFromNothingAndItsPictureIsRemovedAtTheEnd()
    {
        var icon = CommonNGUITexture.CreateObject(MainPanel.SceneObject);
        using var picture = new SKBitmap(16, 16);
        var routine = Run(WinnerIconAnime(icon, picture));
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale);
        Assert.Equal((128, 128), (icon.uiTex.width, icon.uiTex.height));
        Host.RunSeconds(0.75);
        Near(3.5f, icon.Transform.LocalScale.X, 0.01f);
        Near(1f, icon.uiTex.alpha, 0.01f);
        // The 0.75 s already run count towards the total, which may pass 1.9 s by up to three
        // frames.
        var seconds = 0.75f + SecondsUntil(() => routine.IsDone, 3f);
        Assert.InRange(seconds, 1.9f, 1.9f + 3f / 60f);
        Near(4f, icon.Transform.LocalScale.X, 0.01f);
        // The icon lets go of the picture when the routine ends, so it no longer refers to a
        // bitmap that its owner is free to dispose.
        Assert.Null(icon.uiTex.mainTexture);

        // Without a picture there is nothing to animate, and the routine is done at once.
        var none = Run(WinnerIconAnime(icon, null));
        Assert.True(none.IsDone);
    }

    [Fact]
    public void TheTurnCursorFadesInOverAPanelSlidesToTheNextAndFadesOut()
    {
        var cursor = CommonNGUISprite.CreateObject(MainPanel.SceneObject, true);
        cursor.Init("UI", TableArt.CursorName);
        cursor.SetColor(new DrawColor(1, 1, 1, 0));
        var my = new SceneObject("MyPanel", MainPanel.SceneObject);
        my.Transform.LocalPosition = new Vector3(-266, -140, 0);
        var enemy = new SceneObject("EnemyPanel", MainPanel.SceneObject);
        enemy.Transform.LocalPosition = new Vector3(266, 268, 0);

        Run(ShowCursor(cursor, my));
        // The cursor sits 14 units above the panel's own position: -140 + 14 = -126 here, and 268
        // + 14 = 282 for the enemy panel below.
        Assert.Equal(new Vector3(-266, -126, 0), cursor.Transform.LocalPosition);
        Host.RunSeconds(0.4);
        Near(1f, cursor.sp.alpha, 0.01f);
        Run(MoveCursor(cursor, enemy));
        // Each of the three cursor routines gets 0.4 s to finish before the next begins, so two of
        // them never work on the cursor together.
        Host.RunSeconds(0.4);
        Near(new Vector3(266, 282, 0), cursor.Transform.LocalPosition, 0.6f);
        Run(HideCursor(cursor));
        Host.RunSeconds(0.4);
        Assert.Equal(0f, cursor.sp.alpha, 3);
    }
}
