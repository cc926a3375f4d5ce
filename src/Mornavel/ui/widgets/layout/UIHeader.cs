using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Layout;

/// <summary>
/// The header bar of the list screens: a background hanging below the header's origin, the screen's caption
/// picture, and a frame picture that rises above the origin for taller screens.
/// </summary>
public class UIHeader : Component
{
    public enum CaptionType
    {
        FRIEND = 0,
        RECORD = 1,
        OPTION = 2,
        RANKING = 3,
        LOBBY = 4,
    }

    public static readonly IReadOnlyDictionary<CaptionType, string> CAPTION_SP_NAME = new Dictionary<CaptionType, string>
    {
        [CaptionType.FRIEND] = "headeri_title_tomodati",
        [CaptionType.RECORD] = "settei_title_senseki",
        [CaptionType.OPTION] = "settei_title_option",
        [CaptionType.RANKING] = "headeri_title_rankings",
        [CaptionType.LOBBY] = "headeri_title_lobby",
    };

    internal const string BG_SP_NAME = "header_bg";
    internal const string FRAME_SP_NAME = "hanafuda_anzenfram_top";

    public UISprite? bgSp;
    public UISprite captionSp = null!;
    public CommonNGUISprite? spFrame;

    /// <summary>The background's height minus 40; 0 without a background.</summary>
    public int height => bgSp != null && bgSp.atlas != null ? bgSp.height - 40 : 0;

    /// <summary>Builds the header under the parent (at the parent's origin).</summary>
    public static UIHeader CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(UIHeader), parentObj);
        var c = go.AddComponent<UIHeader>();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        c.bgSp = ScreenBarParts.Background(go, atlas, BG_SP_NAME, UIWidget.Pivot.Top);
        c.captionSp = UiKitObjects.Child("captionSp", go).AddComponent<UISprite>();
        c.captionSp.atlas = atlas;
        c.captionSp.Transform.LocalPosition = new Vector3(0, -c.height / 2, 0);
        return c;
    }

    public void Init(CaptionType captionType)
    {
        string name = CAPTION_SP_NAME.TryGetValue(captionType, out var n) ? n : string.Empty;
        if (string.IsNullOrEmpty(name))
        {
            captionSp.SceneObject.SetActive(false);
        }
        else
        {
            captionSp.SceneObject.SetActive(true);
            captionSp.spriteName = name;
            captionSp.MakePixelPerfect();
        }
        spFrame = ScreenBarParts.Frame(SceneObject, FRAME_SP_NAME, UIWidget.Pivot.Bottom);
        SetDepth(0);
    }

    public int SetDepth(int depth)
    {
        if (bgSp != null) bgSp.depth = depth;
        captionSp.depth = depth + 1;
        return spFrame != null ? spFrame.SetDepth(depth + 2) : depth + 2;
    }
}

/// <summary>The parts both screen bars (header and footer) are made of.</summary>
internal static class ScreenBarParts
{
    /// <summary>The bar's picture at its own size, hung from the given edge.</summary>
    public static UISprite Background(SceneObject bar, SpriteAtlas? atlas, string spriteName, UIWidget.Pivot pivot)
    {
        var bg = UiKitObjects.Child("bgSp", bar).AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = spriteName;
        bg.pivot = pivot;
        bg.MakePixelPerfect();
        return bg;
    }

    /// <summary>The bar's edge line at the bar's origin, hung from the given edge.</summary>
    public static CommonNGUISprite Frame(SceneObject bar, string spriteName, UIWidget.Pivot pivot)
    {
        var frame = CommonNGUISprite.CreateObject(bar, true);
        frame.Init(UiArt.AtlasName, spriteName);
        frame.SetPivot(pivot);
        frame.Transform.LocalPosition = Vector3.Zero;
        return frame;
    }
}
