/*
 * Shows the held lives against the maximum beside a lit slot. CreateObject makes the background,
 * Init adds the slot, slash and both numbers, and Update then compares the held count with the
 * number shown and rewrites it when they differ. The maximum is written in Init alone, so a
 * changed maximum needs a new call to reach the screen.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Life;

/// <summary>A compact counter of held lives over the maximum ("3/5"), with one lit slot; follows the held lives every frame.</summary>
public class NGUIHasLifeViewer : Component
{
    public static readonly Vector3 LIFE_OBJ_POS = new(-56, 2, 0);
    public static readonly Vector3 HAS_NUM_SP_POS = new(15, 2, 0);
    public static readonly Vector3 SLASH_SP_POS = new(28, 2, 0);
    public static readonly Vector3 MAX_NUM_SP_POS = new(40, 2, 0);
    public const float PARTS_SCALE = 0.5f;

    public CommonNGUISprite bgSp = null!;
    public CommonNGUILifeObj lifeObj = null!;
    public CommonNGUINumberSprite hasNumSp = null!;
    public CommonNGUINumberSprite maxNumSp = null!;
    public CommonNGUISprite slashSp = null!;

    /// <summary>Makes the counter (with its background) under the parent; it starts active (activeFlg is not used).</summary>
    public static NGUIHasLifeViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIHasLifeViewer), parentObj);
        var c = go.AddComponent<NGUIHasLifeViewer>();
        c.bgSp = CommonNGUISprite.CreateObject(go, true);
        c.bgSp.SetImage(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), "bar01");
        c.bgSp.SetSpriteType(UISprite.Type.Sliced);
        c.bgSp.SetImageSize(160, 44);
        return c;
    }

    /// <summary>
    /// Call it after CreateObject, which makes the background that the closing SetDepth starts
    /// from. Each call creates another set of parts and points the fields at that set, so one call
    /// per counter is the rule.
    /// </summary>
    public void Init(int hasNum, int maxNum)
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        var scale = new Vector3(PARTS_SCALE, PARTS_SCALE, 1);
        lifeObj = CommonNGUILifeObj.CreateObject(SceneObject, true);
        lifeObj.Init(0, true);
        lifeObj.Transform.LocalPosition = LIFE_OBJ_POS;
        lifeObj.Transform.LocalScale = scale;
        slashSp = CommonNGUISprite.CreateObject(SceneObject, true);
        slashSp.SetImage(atlas, "num_slash");
        slashSp.Transform.LocalPosition = SLASH_SP_POS;
        slashSp.Transform.LocalScale = scale;
        hasNumSp = CommonNGUINumberSprite.CreateObject(SceneObject, true);
        // The held number ends at x 15 and the maximum starts at x 40, with the slash at 28
        // between them. Extra digits therefore grow outwards and don't run into the slash.
        hasNumSp.Init(hasNum, UIWidget.Pivot.Right, atlas);
        hasNumSp.Transform.LocalPosition = HAS_NUM_SP_POS;
        hasNumSp.Transform.LocalScale = scale;
        maxNumSp = CommonNGUINumberSprite.CreateObject(SceneObject, true);
        maxNumSp.Init(maxNum, UIWidget.Pivot.Left, atlas);
        maxNumSp.Transform.LocalPosition = MAX_NUM_SP_POS;
        maxNumSp.Transform.LocalScale = scale;
        SetDepth(0);
    }

    /// <summary>
    /// The background, the slot (four depths), the slash, then both numbers on one depth; returns that depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = bgSp.SetDepth(depth);
        // Before Init only the background exists. Init assigns every part before it calls
        // SetDepth, so this one check also covers the slash and the numbers.
        if (lifeObj == null) return depth;
        depth = lifeObj.SetDepth(depth);
        depth = slashSp.SetDepth(depth);
        hasNumSp.SetDepth(depth);
        return maxNumSp.SetDepth(depth);
    }

    protected override void Update()
    {
        // The counter is active from CreateObject on, so frames can pass before Init has made the
        // number.
        if (hasNumSp == null) return;
        var held = UserData.instance.userTicketData.hasTicketNum;
        if (hasNumSp.number != held) hasNumSp.SetNumber(held);
    }
}
