using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui;

/// <summary>
/// The full-screen dimmer of every screen (scene curtain, dialog dimmer): a widget over the whole visible
/// canvas with a touch area that swallows touches exactly while it can be seen (alpha 0.05 or more), or
/// always while it is touch-only (<see cref="State.HIT_ONLY"/>, transparent).
/// <code>
/// var fade = NGUIFadeObject.CreateObject(panelObj, true);
/// fade.SetDepth(1000);
/// fade.SetAlpha(1f);
/// fade.Fade(0f, 0.3f, 0f);   // reveals the screen
/// </code>
/// </summary>
public class NGUIFadeObject : DimmerObject
{
    /// <summary>The dimmer's widget.</summary>
    public UITexture ui2dSprite = null!;

    private BoxCollider _collider = null!;

    /// <summary>Makes a dimmer under the parent (on the parent's layer), active or hidden.</summary>
    public static NGUIFadeObject CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject("NGUIFadeObject", parentObj) { Layer = parentObj.Layer };
        var tex = go.AddComponent<UITexture>();
        tex.mainTexture = ArtLibrary.GetSprite(WidgetArt.AtlasName, WidgetArt.Dimmer);
        tex.color = DrawColor.Black;
        var box = go.AddComponent<BoxCollider>();
        var fade = go.AddComponent<NGUIFadeObject>();
        fade.ui2dSprite = tex;
        fade._collider = box;
        fade.CoverCanvas();
        go.SetActive(activeFlg);
        return fade;
    }

    /// <summary>Gives the dimmer the depth; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        ui2dSprite.depth = depth;
        return depth + 1;
    }

    public void SetColor(DrawColor color) => ui2dSprite.color = color;

    /// <summary>Sets the alpha at once.</summary>
    public void SetAlpha(float alpha) => ui2dSprite.alpha = alpha;

    protected override Component? TouchArea => _collider;

    protected override float PictureAlpha => ui2dSprite.alpha;

    protected override MyTween FadePicture(MyTween tween, float alpha) => tween.FadeUIWidget(alpha, null);

    /// <summary>Keeps picture and touch area over the whole visible canvas (also after a window resize).</summary>
    protected override void CoverCanvas()
    {
        int w = UIRoot.manualWidth + 2, h = UIRoot.manualHeight + 2;
        if (ui2dSprite.width != w || ui2dSprite.height != h) ui2dSprite.SetDimensions(w, h);
        _collider.center = Vector3.Zero;
        _collider.size = new Vector3(w, h, 1);
    }
}

/// <summary>
/// The plain-sprite twin of <see cref="NGUIFadeObject"/> on the card table: a sprite on the sorting layer
/// "Fade" over the whole visible canvas with a 2D touch area, so the card hit test finds it above every card.
/// </summary>
public class FadeObject : DimmerObject
{
    public SpriteRenderer spRenderer = null!;

    private BoxCollider2D _collider = null!;

    /// <summary>Makes the dimmer at the world origin and puts it under the parent keeping that placement.</summary>
    public static FadeObject CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject("FadeObject") { Layer = parentObj.Layer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.GetSprite(WidgetArt.AtlasName, WidgetArt.Dimmer);
        sr.drawMode = SpriteRenderer.DrawMode.Sliced;
        sr.sortingLayerName = ConstantsSortingLayerName.FADE;
        sr.color = DrawColor.Black;
        var box = go.AddComponent<BoxCollider2D>();
        var fade = go.AddComponent<FadeObject>();
        fade.spRenderer = sr;
        fade._collider = box;
        fade.CoverCanvas();
        go.Transform.SetParent(parentObj.Transform, true);
        go.SetActive(activeFlg);
        return fade;
    }

    protected override Component? TouchArea => _collider;

    protected override float PictureAlpha => spRenderer.alpha;

    protected override MyTween FadePicture(MyTween tween, float alpha) => tween.Fade(alpha, null);

    protected override void CoverCanvas()
    {
        var size = new Vector2(UIRoot.manualWidth + 2, UIRoot.manualHeight + 2);
        spRenderer.size = size;
        _collider.size = size;
        _collider.offset = Vector2.Zero;
    }
}

/// <summary>
/// What both dimmers share: the three states, the fades that set them, and the touch rule (on while
/// touch-only, else exactly while the picture can be seen), kept each frame over the whole visible canvas.
/// </summary>
public abstract class DimmerObject : Component
{
    public enum State
    {
        FADE_OFF = 0,
        FADE_ON = 1,
        HIT_ONLY = 2,
    }

    public const float DEFAULT_ALPHA = 0.4f;
    public const float HIT_ENABLE_LINE = 0.05f;

    public State state;

    /// <summary>The touch area (null before the dimmer is made).</summary>
    protected abstract Component? TouchArea { get; }

    /// <summary>The picture's alpha now.</summary>
    protected abstract float PictureAlpha { get; }

    /// <summary>Adds the picture's linear fade to the alpha to the tween.</summary>
    protected abstract MyTween FadePicture(MyTween tween, float alpha);

    /// <summary>Sizes picture and touch area to the whole visible canvas.</summary>
    protected abstract void CoverCanvas();

    /// <summary>Whether the touch area is on.</summary>
    public bool isHitEnabled => TouchArea is { Enabled: true };

    /// <summary>Fades to the alpha (linear, after the delay); visible (0.05 or more) means touches are swallowed.</summary>
    public MyTween Fade(float alpha, float duration, float delay)
    {
        state = alpha >= HIT_ENABLE_LINE ? State.FADE_ON : State.FADE_OFF;
        return FadePicture(MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE), alpha);
    }

    /// <summary>Turns touch-only: the touch area on at once, the picture fading to transparent.</summary>
    public MyTween SetStateHitOnly(float duration, float delay)
    {
        state = State.HIT_ONLY;
        TouchArea!.Enabled = true;
        return FadePicture(MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE), 0f);
    }

    public bool isFadeOn => state == State.FADE_ON;
    public bool isFadeOff => state == State.FADE_OFF;
    public bool isStateHitOnly => state == State.HIT_ONLY;

    protected override void Update()
    {
        CoverCanvas();
        var on = state == State.HIT_ONLY || PictureAlpha >= HIT_ENABLE_LINE;
        var touchArea = TouchArea!;
        if (touchArea.Enabled != on) touchArea.Enabled = on;
    }
}
