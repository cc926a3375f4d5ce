/*
 * Builds two small tappable widgets from atlas sprites: an arrow that bounces sideways and a page
 * dot with a highlight laid over it. For both, a static CreateObject makes the sprites and the box
 * collider, and Init then wires the tap handler, so Init has to come before the widget is used. An
 * arrow must also be placed before it is shown, because showing it records the current position as
 * the rest point of its bounce. Taps go through a UIEventListener to the stored callback, and
 * enabling or disabling the collider decides whether they arrive.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>A tappable left or right arrow that bounces outward and back while shown.</summary>
public class CommonNGUIArrowObject : Component
{
    public enum ArrowType
    {
        LEFT = 0,
        RIGHT = 1,
    }

    /// <summary>Each arrow takes the sprite whose name ends with the other side's letter.</summary>
    public static readonly IReadOnlyDictionary<ArrowType, string> ARROW_SP_NAME = new Dictionary<ArrowType, string>
    {
        [ArrowType.LEFT] = "cursor_r",
        [ArrowType.RIGHT] = "cursor_l",
    };

    internal const string EFFECT_SP_NAME = "cursor_effect";

    public CommonNGUISprite arrowSp = null!;
    public CommonNGUISprite effectSp = null!;
    /// <summary>
    /// Seconds for one leg of the bounce; out and back at 0.7 each make a 1.4 second cycle.
    /// </summary>
    public float animationTime = 0.7f;
    public float animationMoveX = 10f;
    public ArrowType arrowType;
    public Action<ArrowType>? onAction;
    public bool animationFlg;
    /// <summary>
    /// The rest position, taken from the transform by Show or ShowCoroutine; both legs of the
    /// bounce and StopBounce aim at it.
    /// </summary>
    public Vector3 animeStartPos;
    public SoundManager.SeType seType = SoundManager.SeType.SELECT;
    private BoxCollider _box = null!;

    public static CommonNGUIArrowObject CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIArrowObject), parentObj);
        var c = go.AddComponent<CommonNGUIArrowObject>();
        c.arrowSp = CommonNGUISprite.CreateObject(go, true);
        c.effectSp = CommonNGUISprite.CreateObject(go, true);
        // The collider sits on the sprite's object, not on the root, so Init hangs the click
        // listener on that same object.
        c._box = c.arrowSp.sp.SceneObject.AddComponent<BoxCollider>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// The left and right arrows of a choice row, in that order: animated, shown, scaled and placed, each
    /// reporting its own direction; stored by direction.
    /// </summary>
    public static void CreatePair(SceneObject parentObj, Action<ArrowType> onAction, float scale, IReadOnlyDictionary<ArrowType, Vector3> positions,
        IDictionary<ArrowType, CommonNGUIArrowObject> into)
    {
        // The position is set before Show, which records it as the rest point. The positions must
        // hold both directions, as a missing key throws; entries already in the target dictionary
        // are replaced.
        foreach (var t in new[] { ArrowType.LEFT, ArrowType.RIGHT })
        {
            var arrow = CreateObject(parentObj, true);
            arrow.Init(t, onAction, true);
            arrow.Transform.LocalScale = new Vector3(scale, scale, 1);
            arrow.Transform.LocalPosition = positions[t];
            arrow.Show();
            into[t] = arrow;
        }
    }

    public void Init(ArrowType arrowType, Action<ArrowType>? onAction, bool animationFlg)
    {
        this.arrowType = arrowType;
        this.onAction = onAction;
        this.animationFlg = animationFlg;
        UIEventListener.Get(arrowSp.sp.SceneObject).onClick = _ => OnClick();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        arrowSp.Init(atlas, ARROW_SP_NAME[arrowType]);
        // Sized only after the sprite's Init, so that the touch area matches the picture just
        // chosen.
        _box.size = new Vector3(arrowSp.width, arrowSp.height, 1);
        effectSp.Init(atlas, EFFECT_SP_NAME);
        effectSp.Transform.LocalScale = arrowType == ArrowType.LEFT ? new Vector3(-1, 1, 1) : Vector3.One;
        SetDepth(0);
    }

    /// <summary>
    /// Takes two depths, the glow above the arrow, and returns the next free one: SetDepth(4) uses
    /// 4 and 5 and returns 6.
    /// </summary>
    public int SetDepth(int depth)
    {
        arrowSp.SetDepth(depth);
        effectSp.SetDepth(depth + 1);
        return depth + 2;
    }

    public void SetClickHitEnable(bool enabled) => _box.Enabled = enabled;

    /// <summary>
    /// Changes the arrow picture only; the glow keeps its alpha, which SetShown sets separately.
    /// </summary>
    public void SetAlpha(float alpha) => arrowSp.sp.alpha = alpha;

    /// <summary>Shows the arrow and its glow and lets it take taps, or hides both and stops the taps.</summary>
    public void SetShown(bool shown)
    {
        SetAlpha(shown ? 1f : 0f);
        effectSp.sp.alpha = shown ? 1f : 0f;
        SetClickHitEnable(shown);
    }

    /// <summary>Whether the arrow takes taps now.</summary>
    public bool IsTappable() => arrowSp.sp.SceneObject.GetComponent<BoxCollider>() is { Enabled: true };

    public void SetColor(DrawColor color)
    {
        // Assigning a colour also replaces the alpha, so the current one is saved and put back; a
        // tint cannot reveal a hidden arrow.
        float a = arrowSp.sp.alpha;
        arrowSp.sp.color = color;
        arrowSp.sp.alpha = a;
    }

    public void SetLayer(string layer)
    {
        arrowSp.sp.SceneObject.Layer = layer;
        effectSp.sp.SceneObject.Layer = layer;
    }

    public void SetSeType(SoundManager.SeType seType) => this.seType = seType;

    public void Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        arrowSp.sp.alpha = 1f;
        animeStartPos = Transform.LocalPosition;
        StartBounce();
    }

    /// <summary>
    /// Being an iterator, it does nothing until it is stepped. The bounce starts together with the
    /// fade, and the wait only lets the caller continue once the fade time is over.
    /// </summary>
    public IEnumerator ShowCoroutine(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        arrowSp.Fade(0f, 1f, time);
        animeStartPos = Transform.LocalPosition;
        StartBounce();
        yield return new WaitSeconds(time);
    }

    /// <summary>
    /// The object is deactivated only after the wait, as doing so earlier would cut the fade short.
    /// The arrow returns to its rest position at once, so the next show records the right point.
    /// </summary>
    public IEnumerator HideCoroutine(float time)
    {
        arrowSp.Fade(0f, time);
        StopBounce();
        yield return new WaitSeconds(time);
        SceneObject.SetActive(false);
    }

    private void StartBounce()
    {
        if (!animationFlg) return;
        // Clears a bounce that is still running, so that showing twice does not leave two loops
        // moving the same object.
        UiKitObjects.ClearTween(SceneObject);
        BounceOut();
    }

    /// <summary>
    /// Runs the endless bounce as a chain of one-shot tweens: the end of the outward leg starts the
    /// return, whose end calls this method again. From x = 100 with a move of 10, a right arrow
    /// swings to 110 and a left one to 90.
    /// </summary>
    private void BounceOut()
    {
        float dx = arrowType == ArrowType.RIGHT ? animationMoveX : -animationMoveX;
        var t = MyTween.Add(SceneObject, animationTime, 0f, MyTween.Loop.ONCE).Move(animeStartPos + new Vector3(dx, 0, 0), MyTween.EaseExpoOut);
        t.OnFinish += () =>
        {
            var back = MyTween.Add(SceneObject, animationTime, 0f, MyTween.Loop.ONCE).Move(animeStartPos, MyTween.EaseBackOut);
            back.OnFinish += BounceOut;
        };
    }

    private void StopBounce()
    {
        UiKitObjects.ClearTween(SceneObject);
        // Clearing the tween can leave the arrow partway through a leg, so it is put back by hand.
        Transform.LocalPosition = animeStartPos;
    }

    private void OnClick()
    {
        // Without an action the tap is dropped before the sound, so the arrow stays silent.
        if (onAction == null)
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("CommonNGUIArrowObject onAction null");
            return;
        }
        SoundManager.instance.PlaySe(seType, 1f, 0f, true);
        onAction(arrowType);
    }
}

/// <summary>One page dot; the current page's dot is highlighted and takes no taps.</summary>
public class NGUIPointerObject : Component
{
    public CommonNGUISprite pointSp = null!;
    public CommonNGUISprite pointActiveSp = null!;
    public Action<int>? onClick;
    /// <summary>
    /// True for the current page's dot; it decides both the highlight and whether taps can be
    /// switched on.
    /// </summary>
    public bool activeFlg;
    private BoxCollider _box = null!;

    public int index { get; set; }

    public static NGUIPointerObject CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIPointerObject), parentObj);
        var c = go.AddComponent<NGUIPointerObject>();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        c.pointSp = CommonNGUISprite.CreateObject(go, true);
        c.pointSp.Init(atlas, "pointer");
        c.pointActiveSp = CommonNGUISprite.CreateObject(go, true);
        c.pointActiveSp.Init(atlas, "pointer_active");
        c.pointActiveSp.sp.alpha = 0f;
        c._box = go.AddComponent<BoxCollider>();
        c._box.size = new Vector3(36, 36, 1);
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(int index, Action<int>? onClick)
    {
        this.index = index;
        // The handler reads the index and callback fields at the time of the tap, so
        // SetClickAction can swap the callback without wiring the listener again.
        UIEventListener.Get(SceneObject).onClick = _ => this.onClick?.Invoke(this.index);
        this.onClick = onClick;
        SetClickActionEnable(false);
        SetDepth(0);
    }

    public void SetClickAction(Action<int>? onClick)
    {
        this.onClick = onClick;
        SetClickActionEnable(false);
    }

    /// <summary>
    /// Asking for taps on the current dot has no effect, as its collider stays off.
    /// </summary>
    public void SetClickActionEnable(bool enabeled) => _box.Enabled = enabeled && !activeFlg;

    public void SetActive(bool activeFlg, bool tweenFlg)
    {
        // A repeated state returns early, so no second fade starts and the collider keeps its
        // setting.
        if (this.activeFlg == activeFlg) return;
        this.activeFlg = activeFlg;
        float a = activeFlg ? 1f : 0f;
        if (tweenFlg) pointActiveSp.Fade(a, 0.3f);
        else pointActiveSp.SetColor(pointActiveSp.GetColor() with { A = a });
        // The dot losing the highlight becomes tappable here, without a call to
        // SetClickActionEnable.
        _box.Enabled = !activeFlg;
    }

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        pointSp.Fade(0f, 1f, time);
        // Only the current dot fades its highlight in; on the others it would wrongly mark the
        // page.
        if (activeFlg) pointActiveSp.Fade(0f, 1f, time);
        yield return new WaitSeconds(time);
    }

    public IEnumerator Hide(float time)
    {
        pointSp.Fade(0f, time);
        pointActiveSp.Fade(0f, time);
        yield return new WaitSeconds(time);
        SceneObject.SetActive(false);
    }

    public void SetAlpha(float alpha, bool changeActiveFlg)
    {
        pointSp.sp.alpha = alpha;
        // The highlight is set whatever activeFlg says, so pass true only where it should follow
        // the dot.
        if (changeActiveFlg) pointActiveSp.sp.alpha = alpha;
    }

    public int SetDepth(int depth)
    {
        pointSp.SetDepth(depth);
        pointActiveSp.SetDepth(depth + 1);
        return depth + 2;
    }
}
