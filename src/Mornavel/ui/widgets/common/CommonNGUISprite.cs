using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// One atlas sprite of a screen: image by name, size, drawing type, depth, pivot, colour and fades.
/// The sprite widget sits on a child of the wrapper object, so the wrapper can be placed and scaled freely.
/// </summary>
public class CommonNGUISprite : Component
{
    /// <summary>The sprite widget.</summary>
    public UISprite sp = null!;

    /// <summary>The atlas last given; used again when the sprite has lost its atlas.</summary>
    public SpriteAtlas? atlas;

    /// <summary>Makes a sprite under the parent (kept at the parent's origin), active or hidden.</summary>
    public static CommonNGUISprite CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUISprite), parentObj);
        var widget = UiKitObjects.Child("Sprite", go).AddComponent<UISprite>();
        var c = go.AddComponent<CommonNGUISprite>();
        c.sp = widget;
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(SpriteAtlas? atlas, string spName)
    {
        SetImage(atlas, spName);
        SetDepth(0);
    }

    public void Init(string atlasName, string spName) => Init(HanafudaUtil.LoadResourceAtlas(atlasName), spName);

    /// <summary>Stores the atlas, gives it to the sprite, then shows the named image.</summary>
    public void SetImage(SpriteAtlas? atlas, string spName)
    {
        this.atlas = atlas;
        sp.atlas = atlas;
        SetImage(spName);
    }

    /// <summary>
    /// An empty name blanks the sprite (no atlas). Otherwise the stored atlas is given back when the sprite has
    /// none, and the image is shown at its own pixel size (the wrapper's scale is kept).
    /// </summary>
    public void SetImage(string? spName)
    {
        if (string.IsNullOrEmpty(spName))
        {
            sp.atlas = null;
            sp.spriteName = string.Empty;
            return;
        }
        if (sp.atlas == null) sp.atlas = atlas;
        if (sp.atlas == null) return;
        var scale = Transform.LocalScale;
        sp.spriteName = spName;
        var s = sp.GetAtlasSprite();
        if (s != null) sp.SetDimensions(s.Width, s.Height);
        Transform.LocalScale = scale;
    }

    public void SetImageSize(int width, int height) => sp.SetDimensions(width, height);

    public void SetSpriteType(UISprite.Type type) => sp.type = type;

    /// <summary>The sprite's depth; returns depth + 1.</summary>
    public int SetDepth(int depth)
    {
        sp.depth = depth;
        return depth + 1;
    }

    public int GetDepth() => sp.depth;

    /// <summary>The sprite's pivot; the sprite widget's own position goes back to the wrapper's origin.</summary>
    public void SetPivot(UIWidget.Pivot pivot)
    {
        sp.pivot = pivot;
        sp.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Whether the sprite has an atlas (so it shows an image).</summary>
    public bool isSetAtlas => sp.atlas != null;

    public UISprite GetSprite() => sp;

    public string GetSpName() => sp.spriteName;

    public int width => sp != null ? sp.width : 0;

    public int height => sp != null ? sp.height : 0;

    /// <summary>Writes the colour and stops a running fade (without its callbacks).</summary>
    public void SetColor(DrawColor color)
    {
        sp.color = color;
        UiKitObjects.ClearTween(sp.SceneObject);
    }

    public DrawColor GetColor() => sp.color;

    public MyTween Fade(float endAlpha, float time) => Fade(sp.alpha, endAlpha, time);

    /// <summary>A one-shot linear fade of the sprite's alpha.</summary>
    public MyTween Fade(float startAlpha, float endAlpha, float time) =>
        MyTween.Add(sp.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(startAlpha, endAlpha, MyTween.EaseLiner);
}
