using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui;

/// <summary>
/// The looping loading sign of the transition scene: a row of letters (plain sprites) that fade in one after
/// the other, stand, and fade out together; with <see cref="loopFlg"/> it starts over.
/// </summary>
public class NowLoadingObject : Component
{
    public const float SHOW_FADE_DURATION = 0.5f;
    public const float SHOW_FADE_DELAY = 0.1f;
    public const float SHOW_ANIME_WAIT = 2.0f;
    public const float HIDE_FADE_DURATION = 1.0f;
    public const float HIDE_FADE_DELAY = 0.0f;
    public const float HIDE_ANIME_WAIT = 1.0f;

    /// <summary>Letter spacing of the sign and its height above the bottom of the canvas, in design pixels.</summary>
    public const float LETTER_STEP = 36f;
    public const float SIGN_Y = -400f;

    public List<SpriteRenderer> spList = new();
    public bool loopFlg = true;

    private Routine? _show;
    private Routine? _hide;

    /// <summary>Makes the sign at the world origin under the parent (its world placement kept).</summary>
    public static NowLoadingObject CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(NowLoadingObject));
        go.SetActive(false);
        var atlas = ArtLibrary.LoadAtlas(UiKitArt.NowLoadingAtlasName);
        var n = UiKitArt.NowLoadingText.Length;
        var sign = go.AddComponent<NowLoadingObject>();
        for (var i = 0; i < n; i++)
        {
            var letter = new SceneObject("Letter" + i, go);
            letter.Transform.LocalPosition = new Vector3((i - (n - 1) / 2f) * LETTER_STEP, SIGN_Y, 0);
            var sr = letter.AddComponent<SpriteRenderer>();
            sr.sprite = atlas.Get(UiKitArt.NowLoadingSpriteName(i));
            sr.sortingLayerName = ConstantsSortingLayerName.FADE;
            sr.sortingOrder = 10 + i;
            sign.spList.Add(sr);
        }
        go.Transform.SetParent(parentObj.Transform, true);
        go.SetActive(true);
        return sign;
    }

    protected override void OnEnable()
    {
        StopBoth();
        _show = StartRoutine(ShowRoutine());
    }

    protected override void OnDisable() => StopBoth();

    /// <summary>Shown fully at once, then fading out (and, with loopFlg, in again and so on).</summary>
    public void SetShow2Hide(bool loopFlg)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        StopBoth();
        foreach (var sp in spList) SetColorNow(sp, DrawColor.White);
        this.loopFlg = loopFlg;
        _hide = StartRoutine(HideRoutine());
    }

    /// <summary>enable: keep looping. Without animetionFlg the sign also shows or goes at once; with it, it ends after its current fade-out.</summary>
    public void SetEnable(bool enable, bool animetionFlg)
    {
        loopFlg = enable;
        if (!animetionFlg) SceneObject.SetActive(enable);
    }

    private IEnumerator ShowRoutine()
    {
        for (var i = 0; i < spList.Count; i++)
        {
            SetColorNow(spList[i], new DrawColor(1, 1, 1, 0));
            MyTween.Add(spList[i].SceneObject, SHOW_FADE_DURATION, SHOW_FADE_DELAY * i, MyTween.Loop.ONCE).Fade(0f, 1f, MyTween.EaseLiner);
        }
        yield return new WaitSeconds(spList.Count * SHOW_FADE_DELAY + SHOW_FADE_DURATION + SHOW_ANIME_WAIT);
        _hide = StartRoutine(HideRoutine());
    }

    private IEnumerator HideRoutine()
    {
        for (var i = 0; i < spList.Count; i++)
        {
            SetColorNow(spList[i], DrawColor.White);
            MyTween.Add(spList[i].SceneObject, HIDE_FADE_DURATION, HIDE_FADE_DELAY * i, MyTween.Loop.ONCE).Fade(1f, 0f, MyTween.EaseLiner);
        }
        yield return new WaitSeconds(spList.Count * HIDE_FADE_DELAY + HIDE_FADE_DURATION + HIDE_ANIME_WAIT);
        if (loopFlg) _show = StartRoutine(ShowRoutine());
        else SceneObject.SetActive(false);
    }

    private static void SetColorNow(SpriteRenderer sp, DrawColor color)
    {
        UiKitObjects.ClearTween(sp.SceneObject);
        sp.color = color;
    }

    private void StopBoth()
    {
        StopRoutine(_show);
        StopRoutine(_hide);
        _show = null;
        _hide = null;
    }
}
