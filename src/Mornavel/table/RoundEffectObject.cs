/*
 * Plays the change of month as a coroutine that starts tweens and then waits out fixed pauses, so
 * its steps are held together by time, not by tween callbacks. CreateObject builds the band and
 * the two pictures that StartRoundNextAnimetion reuses on each run, resetting the pictures through
 * Picture and fading through SpFade. The caller owns the two background renderers: the first shows
 * the current round before and after a run, the second only helps during the change. SetRound puts
 * a background in place without animation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Table;

/// <summary>
/// The month change between two rounds: the old month's picture pulses and folds away, the new month's
/// picture unfolds and swells away over a band, and the table background cross-fades to the new month's.
/// <code>
/// var effect = RoundEffectObject.CreateObject(mainPanelObj);
/// yield return effect.StartRoundNextAnimetion(round, currentBg, nextBg);
/// </code>
/// </summary>
public class RoundEffectObject : Component
{
    public const string SPRITE_NAME_BASE = "month_";

    /// <summary>Seconds the whole change takes (plus a frame).</summary>
    public const float TOTAL_TIME = 3.2f;

    public CommonNGUISprite prevSp = null!;
    public CommonNGUISprite nextSp = null!;
    public CommonNGUISprite roundBgSp = null!;
    /// <summary>
    /// True from the coroutine's first step until it ends, the early exits for round 1 and below
    /// included.
    /// </summary>
    public bool animeFlg;

    /// <summary>A new month-change object from its template under the panel object: two pictures over a band, all hidden.</summary>
    public static RoundEffectObject CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(RoundEffectObject), parentObj) { Layer = parentObj.Layer };
        go.Transform.LocalPosition = new Vector3(0, 35, 0);
        var effect = go.AddComponent<RoundEffectObject>();

        effect.roundBgSp = CommonNGUISprite.CreateObject(go, false);
        effect.roundBgSp.Init(TableArt.GameAtlasName, TableArt.RoundBandName);
        effect.roundBgSp.SetDepth(0);

        // The old picture gets a parent of its own, so the pulse can scale the parent while the
        // fold scales the picture, without the two overwriting each other.
        var pulse = UiKitObjects.Child("PrevPulse", go);
        effect.prevSp = CommonNGUISprite.CreateObject(pulse, false);
        effect.prevSp.Init(TableArt.GameAtlasName, SPRITE_NAME_BASE + "1");
        effect.prevSp.SetDepth(1);

        effect.nextSp = CommonNGUISprite.CreateObject(go, false);
        effect.nextSp.Init(TableArt.GameAtlasName, SPRITE_NAME_BASE + "1");
        effect.nextSp.SetDepth(2);
        return effect;
    }

    /// <summary>The background picture of a round (1 to 12), or null with the miss logged.</summary>
    public static AtlasSprite? GetBgSprite(int round)
    {
        // Rounds count from 1 and the name list from 0, so round 1 reads index 0 and the last
        // valid round equals the list's count.
        if (round < 1 || round > AppConstants.BG_SPRITE_NAMES.Count)
        {
            EngineLog.LogError("no table background for round " + round);
            return null;
        }
        return EngineResources.Load<AtlasSprite>(AppConstants.BG_SPRITE_BASE + AppConstants.BG_SPRITE_NAMES[round - 1]);
    }

    private static void Opaque(SpriteRenderer bg)
    {
        // The running tween goes first, since a fade still in progress could overwrite the white
        // set next.
        UiKitObjects.ClearTween(bg.SceneObject);
        bg.color = DrawColor.White;
    }

    /// <summary>At once: the current background shows the round's picture, opaque and untinted.</summary>
    public void SetRound(int round, SpriteRenderer prevBgSp, SpriteRenderer nextBgSP)
    {
        ArgumentNullException.ThrowIfNull(prevBgSp);
        Opaque(prevBgSp);
        prevBgSp.sprite = GetBgSprite(round);
    }

    /// <summary>
    /// The month change to <paramref name="round"/> (3.2 s): round 1 only puts the first background in place,
    /// a round below 1 changes nothing.
    /// </summary>
    public IEnumerator StartRoundNextAnimetion(int round, SpriteRenderer prevBgSp, SpriteRenderer nextBgSP)
    {
        // As an iterator, this runs nothing, null checks included, until it is first advanced. The
        // four waits, 0.8 + 0.6 + 0.8 + 1, make up the 3.2 seconds.
        ArgumentNullException.ThrowIfNull(prevBgSp);
        ArgumentNullException.ThrowIfNull(nextBgSP);
        animeFlg = true;
        if (round == 1)
        {
            SetRound(1, prevBgSp, nextBgSP);
            animeFlg = false;
            yield break;
        }
        if (round < 1)
        {
            animeFlg = false;
            yield break;
        }

        Transform.LocalScale = Vector3.One * 0.95f;
        // Round 1 has already left, so the old month is at least 1: round 2 folds away month_1 and
        // unfolds month_2.
        Picture(prevSp, round - 1, 0f, Vector3.One);
        // Zero width keeps the new picture unseen, despite its half alpha, until its unfolding
        // starts.
        Picture(nextSp, round, 0.5f, new Vector3(0, 1, 1));
        Opaque(prevBgSp);
        nextBgSP.sprite = GetBgSprite(round);

        // Relies on the PrevPulse parent made in CreateObject.
        var pulse = prevSp.Transform.Parent!.SceneObject;
        pulse.Transform.LocalScale = Vector3.One;
        MyTween.Add(pulse, 0.3f, 0f, MyTween.Loop.PING_PONG_ONCE).Scale(Vector3.One * 1.2f);
        SpFade(prevSp, 0f, 1f, 0.6f, MyTween.EaseBackIn, null);
        roundBgSp.SceneObject.SetActive(true);
        roundBgSp.sp.alpha = 0f;
        roundBgSp.Transform.LocalScale = new Vector3(1, 0, 1);
        MyTween.Add(roundBgSp.SceneObject, 0.3f, 0.3f, MyTween.Loop.ONCE).Scale(Vector3.One);
        MyTween.Add(roundBgSp.sp.SceneObject, 0.3f, 0.3f, MyTween.Loop.ONCE).FadeUIWidget(0f, 1f);
        yield return new WaitSeconds(0.8f);

        MyTween.Add(prevBgSp.SceneObject, 0.6f, 0.3f, MyTween.Loop.ONCE).Fade(prevBgSp.alpha, 0f);
        // The next background appears fully opaque at once; only the current one fades.
        nextBgSP.SceneObject.SetActive(true);
        nextBgSP.color = DrawColor.White;
        MyTween.Add(prevSp.SceneObject, 0.6f, 0f, MyTween.Loop.ONCE).Scale(new Vector3(0, 1, 1), MyTween.EaseExpoIn);
        SpFade(prevSp, prevSp.sp.alpha, 0.5f, 0.6f, MyTween.EaseLiner, null);
        yield return new WaitSeconds(0.6f);

        MyTween.Add(nextSp.SceneObject, 0.6f, 0f, MyTween.Loop.ONCE).Scale(Vector3.One);
        SpFade(nextSp, nextSp.sp.alpha, 1f, 0.6f, MyTween.EaseLiner, null);
        SoundManager.instance.PlayJingle(SoundManager.JingleType.EFFECT, 1f, 0f, true);
        // The unfolding takes 0.6 seconds, which leaves the new month standing for 0.2 before it
        // swells.
        yield return new WaitSeconds(0.8f);

        MyTween.Add(nextSp.SceneObject, 0.6f, 0f, MyTween.Loop.ONCE).Scale(Vector3.One * 2f, MyTween.EaseExpoIn);
        SpFade(nextSp, nextSp.sp.alpha, 0f, 0.6f, MyTween.EaseLiner, null);
        SpFade(roundBgSp, roundBgSp.sp.alpha, 0f, 0.6f, MyTween.EaseLiner, null);
        yield return new WaitSeconds(1f);

        // The current renderer was faded to zero, so it is made opaque again and takes over the
        // new sprite before the helper is emptied and hidden. No yield separates these steps, so
        // the swap falls within one frame.
        Opaque(prevBgSp);
        prevBgSp.sprite = nextBgSP.sprite;
        UiKitObjects.ClearTween(nextBgSP.SceneObject);
        nextBgSP.sprite = null;
        nextBgSP.SceneObject.SetActive(false);
        roundBgSp.SceneObject.SetActive(false);
        animeFlg = false;
    }

    /// <summary>
    /// Resets whatever scale, alpha and tween an earlier run left, as the pictures are not
    /// deactivated at its end.
    /// </summary>
    private static void Picture(CommonNGUISprite sp, int month, float alpha, Vector3 scale)
    {
        sp.SetImage(SPRITE_NAME_BASE + month.ToString(CultureInfo.InvariantCulture));
        sp.SetColor(DrawColor.White with { A = alpha });
        UiKitObjects.ClearTween(sp.SceneObject);
        sp.Transform.LocalScale = scale;
        sp.SceneObject.SetActive(true);
    }

    private static void SpFade(CommonNGUISprite sp, float from, float to, float time, MyTween.Easing easing, Action? onFinish)
    {
        var t = MyTween.Add(sp.sp.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(from, to, easing);
        t.OnFinish = onFinish;
    }
}
