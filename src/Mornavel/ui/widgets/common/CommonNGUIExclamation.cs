using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// The "!" notice badge a screen puts on a button: a speech bubble with an exclamation mark that keeps springing
/// up and sagging. <see cref="Hide"/> only stops the pulse; to remove the badge the screen deactivates it.
/// </summary>
public class CommonNGUIExclamation : Component
{
    public static readonly Vector3 SP_BG_POS = Vector3.Zero;
    public static readonly int SP_BG_WIDTH = 50;
    public static readonly int SP_BG_HEIGHT = 54;
    public static readonly Vector3 OBJ_POS = new(0, -10, 0);

    /// <summary>The sagging shape: full width, half height.</summary>
    public static readonly Vector3 OBJ_SCALE_MIN = new(1, 0.5f, 1);

    /// <summary>The upright shape.</summary>
    public static readonly Vector3 OBJ_SCALE_MAX = new(0.8f, 0.8f, 0.8f);

    public const float SPRING_UP_TIME = 0.4f;
    public const float SAG_TIME = 1f;

    public CommonNGUISprite spBg = null!;
    public CommonNGUISprite spExclamation = null!;
    public SceneObject objExclamation = null!;

    public static CommonNGUIExclamation CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(CommonNGUIExclamation), parentObj);
        var c = go.AddComponent<CommonNGUIExclamation>();
        go.SetActive(activeFlg);
        go.Layer = AppConstants.LAYER_NAME_NGUI;
        return c;
    }

    public void Init()
    {
        objExclamation = UiKitObjects.Child("objExclamation", SceneObject);
        objExclamation.Transform.LocalPosition = OBJ_POS;
        objExclamation.Transform.LocalScale = OBJ_SCALE_MIN;
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);

        spBg = CommonNGUISprite.CreateObject(SceneObject, true);
        spBg.SetImage(atlas, "life_fukidasi");
        spBg.SetSpriteType(UISprite.Type.Sliced);
        spBg.SetImageSize(SP_BG_WIDTH, SP_BG_HEIGHT);
        spBg.Transform.LocalPosition = SP_BG_POS;

        spExclamation = CommonNGUISprite.CreateObject(objExclamation, true);
        spExclamation.SetImage(atlas, "info_icon_ex");
        spExclamation.SetPivot(UIWidget.Pivot.Bottom);
        spExclamation.Transform.LocalPosition = Vector3.Zero;
        SetDepth(0);
    }

    /// <summary>The bubble, then the mark; returns the first depth not used.</summary>
    public int SetDepth(int depth)
    {
        depth = spBg.SetDepth(depth);
        return spExclamation.SetDepth(depth);
    }

    /// <summary>Activates the badge and (re)starts the pulse from the sagging shape; the time is not used.</summary>
    public void Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        UiKitObjects.ClearTween(objExclamation);
        SpringUp();
    }

    /// <summary>Stops the pulse where it is; the badge stays shown. The time is not used.</summary>
    public void Hide(float time) => UiKitObjects.ClearTween(objExclamation);

    private void SpringUp()
    {
        objExclamation.Transform.LocalScale = OBJ_SCALE_MIN;
        var t = MyTween.Add(objExclamation, SPRING_UP_TIME, 0f, MyTween.Loop.ONCE).Scale(OBJ_SCALE_MAX, MyTween.EaseExpoOut);
        t.OnFinish = Sag;
    }

    private void Sag()
    {
        objExclamation.Transform.LocalScale = OBJ_SCALE_MAX;
        var t = MyTween.Add(objExclamation, SAG_TIME, 0f, MyTween.Loop.ONCE).Scale(OBJ_SCALE_MIN, MyTween.EaseExpoIn);
        t.OnFinish = SpringUp;
    }
}
