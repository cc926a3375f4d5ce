using System.Numerics;
using Mornavel.Engine;

namespace Mornavel;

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
public class NGUIFadeObject : Component
{
    public enum State
    {
        FADE_OFF = 0,
        FADE_ON = 1,
        HIT_ONLY = 2,
    }

    public const float DEFAULT_ALPHA = 0.4f;
    public const float HIT_ENABLE_LINE = 0.05f;

    /// <summary>The dimmer's widget.</summary>
    public UITexture ui2dSprite = null!;

    public State state;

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

    /// <summary>Whether the touch area is on.</summary>
    public bool isHitEnabled => _collider != null && _collider.Enabled;

    /// <summary>Gives the dimmer the depth; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        ui2dSprite.depth = depth;
        return depth + 1;
    }

    public void SetColor(DrawColor color) => ui2dSprite.color = color;

    /// <summary>Sets the alpha at once.</summary>
    public void SetAlpha(float alpha) => ui2dSprite.alpha = alpha;

    /// <summary>Fades to the alpha (linear, after the delay); visible (0.05 or more) means touches are swallowed.</summary>
    public MyTween Fade(float alpha, float duration, float delay)
    {
        state = alpha >= HIT_ENABLE_LINE ? State.FADE_ON : State.FADE_OFF;
        return MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE).FadeUIWidget(alpha, null);
    }

    /// <summary>Turns touch-only: the touch area on at once, the picture fading to transparent.</summary>
    public MyTween SetStateHitOnly(float duration, float delay)
    {
        state = State.HIT_ONLY;
        _collider.Enabled = true;
        return MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE).FadeUIWidget(0f, null);
    }

    public bool isFadeOn => state == State.FADE_ON;
    public bool isFadeOff => state == State.FADE_OFF;
    public bool isStateHitOnly => state == State.HIT_ONLY;

    protected override void Update()
    {
        CoverCanvas();
        DimmerTouchArea.Follow(_collider, state == State.HIT_ONLY, ui2dSprite.alpha);
    }

    /// <summary>Keeps picture and touch area over the whole visible canvas (also after a window resize).</summary>
    private void CoverCanvas()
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
public class FadeObject : Component
{
    public enum State
    {
        FADE_OFF = 0,
        FADE_ON = 1,
        HIT_ONLY = 2,
    }

    public const float DEFAULT_ALPHA = 0.4f;
    public const float HIT_ENABLE_LINE = 0.05f;

    public SpriteRenderer spRenderer = null!;

    public State state;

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

    public bool isHitEnabled => _collider != null && _collider.Enabled;

    public MyTween Fade(float alpha, float duration, float delay)
    {
        state = alpha >= HIT_ENABLE_LINE ? State.FADE_ON : State.FADE_OFF;
        return MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE).Fade(alpha, null);
    }

    public MyTween SetStateHitOnly(float duration, float delay)
    {
        state = State.HIT_ONLY;
        _collider.Enabled = true;
        return MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE).Fade(0f, null);
    }

    public bool isFadeOn => state == State.FADE_ON;
    public bool isFadeOff => state == State.FADE_OFF;
    public bool isStateHitOnly => state == State.HIT_ONLY;

    protected override void Update()
    {
        CoverCanvas();
        DimmerTouchArea.Follow(_collider, state == State.HIT_ONLY, spRenderer.alpha);
    }

    private void CoverCanvas()
    {
        var size = new Vector2(UIRoot.manualWidth + 2, UIRoot.manualHeight + 2);
        spRenderer.size = size;
        _collider.size = size;
        _collider.offset = Vector2.Zero;
    }
}

/// <summary>The touch rule both dimmers share: on while touch-only, else exactly while the picture can be seen.</summary>
internal static class DimmerTouchArea
{
    public static void Follow(Component touchArea, bool hitOnly, float alpha)
    {
        var on = hitOnly || alpha >= NGUIFadeObject.HIT_ENABLE_LINE;
        if (touchArea.Enabled != on) touchArea.Enabled = on;
    }
}
