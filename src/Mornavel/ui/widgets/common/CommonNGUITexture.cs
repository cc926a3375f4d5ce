using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>One picture from a texture (a user's icon): the texture widget sits on a child of the wrapper object.</summary>
public class CommonNGUITexture : Component
{
    public UITexture uiTex = null!;

    /// <summary>Makes an active texture wrapper under the parent.</summary>
    public static CommonNGUITexture CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUITexture), parentObj);
        var widget = UiKitObjects.Child("Texture", go).AddComponent<UITexture>();
        var c = go.AddComponent<CommonNGUITexture>();
        c.uiTex = widget;
        return c;
    }

    public void Init(AtlasSprite? tex, int depth)
    {
        SetTex(tex);
        SetDepth(depth);
    }

    /// <summary>Shows the picture at its pixel size.</summary>
    public void SetTex(AtlasSprite? tex)
    {
        uiTex.mainTexture = tex;
        if (tex != null) uiTex.SetDimensions(tex.Width, tex.Height);
    }

    public int SetDepth(int depth)
    {
        uiTex.depth = depth;
        return depth + 1;
    }

    public void SetSize(int width, int height) => uiTex.SetDimensions(width, height);

    public void SetAlpha(float alpha) => uiTex.alpha = alpha;

    public void SetColor(DrawColor color) => uiTex.color = color;

    public MyTween Fade(float alpha, float time) =>
        MyTween.Add(uiTex.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(uiTex.alpha, alpha, MyTween.EaseLiner);
}
