/*
 * Shows the held lives as a text beside a life picture on a bar. CreateObject makes the bar and
 * the picture; Init adds the label, reads the held count once and sets the depths. Nothing here
 * follows later changes of the count.
 */
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Life;

/// <summary>A label with the held lives followed by "枚", written once when initialised.</summary>
public class NGUIHasTicketViewer : Component
{
    /// <summary>
    /// The settings that don't depend on the player, shared by all viewers; Init adds the text
    /// separately. With its pivot at the right, the label keeps its right edge at x 63 and its 54
    /// units reach left to x 9, so longer counts grow towards the picture.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Right,
        [CommonNGUILabel.ParamType.POS] = new Vector3(63, 0, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 24,
        [CommonNGUILabel.ParamType.WIDTH] = 54,
        [CommonNGUILabel.ParamType.HEIGHT] = 30,
    };

    public const string paramFormat = "{0}枚";

    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite nameSp = null!;
    public CommonNGUILabel label = null!;

    /// <summary>Makes the viewer (background and name picture) under the parent; it starts active (activeFlg is not used).</summary>
    public static NGUIHasTicketViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIHasTicketViewer), parentObj);
        var c = go.AddComponent<NGUIHasTicketViewer>();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        c.bgSp = CommonNGUISprite.CreateObject(go, true);
        c.bgSp.SetImage(atlas, "bar01");
        c.bgSp.SetSpriteType(UISprite.Type.Sliced);
        c.bgSp.SetImageSize(150, 40);
        c.nameSp = CommonNGUISprite.CreateObject(go, true);
        c.nameSp.SetImage(atlas, "life");
        c.nameSp.Transform.LocalPosition = new Vector3(-40, 0, 0);
        c.nameSp.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        return c;
    }

    public void Init()
    {
        label = CommonNGUILabel.CreateObject(SceneObject, true);
        label.SetParam(LABEL_PARAM);
        // The count is read at this moment: 12 held lives give "12枚", and the label keeps that
        // text when the count changes.
        label.SetParam(CommonNGUILabel.ParamType.TEXT, string.Format(CultureInfo.InvariantCulture, paramFormat, UserData.instance.userTicketData.hasTicketNum));
        SetDepth(0);
    }

    /// <summary>Background, name, label; returns depth + 3.</summary>
    public int SetDepth(int depth)
    {
        bgSp.SetDepth(depth);
        nameSp.SetDepth(depth + 1);
        // The label exists only after Init. Its depth is counted in the result either way, so a
        // caller stacking further widgets gets the same next depth before and after Init: 10 gives
        // 13.
        label?.SetParam(CommonNGUILabel.ParamType.DEPTH, depth + 2);
        return depth + 3;
    }
}
