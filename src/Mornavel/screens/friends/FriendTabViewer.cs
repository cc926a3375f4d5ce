/*
 * Draws the two tabs of the friend screen and the count and maximum of each list. CreateObject
 * builds the tab sprites and their colliders; Init then adds the counters, hooks up the clicks and
 * selects the first tab. A click goes through OnLeftTabClick or OnRightTabClick, which call
 * SelectTabType to change tabType, colours and images and only then run the callback.
 * SelectTabType ends in SetDepth, because the selected tab has to be in front of the tab
 * background. The class doesn't show the lists; the owner of the callbacks has to switch those.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>The friend and block tabs with each list's length against its server-set maximum.</summary>
public class FriendTabViewer : Component
{
    public enum TabType { FRIEND = 0, BLOCK = 1 }

    public static readonly Vector3 BASE_POS = Vector3.Zero;

    /// <summary>
    /// The height of the "n / max" counts: above the tabs (whose tops are at 258), so that they no longer sit on
    /// the tabs' top edges, and below the profile panel over the tabs.
    /// </summary>
    public const float COUNT_Y = 274f;

    public TabType tabType = TabType.FRIEND;
    /// <summary>
    /// Remembered so that SelectTabType can restack the tabs at the same base.
    /// </summary>
    public int baseDepth;
    public CommonNGUISprite leftTabSp = null!, rightTabSp = null!, leftTabTextSp = null!, rightTabTextSp = null!, bgSp = null!;
    public CommonNGUINumberSprite friendNumSp = null!, friendMaxSp = null!, blockNumSp = null!, blockMaxSp = null!;
    public CommonNGUISprite firendSlashSp = null!, blockSlashSp = null!;
    public Action? onLeftAction, onRightAction;
    private BoxCollider _leftBox = null!, _rightBox = null!;

    public static FriendTabViewer CreateObject(SceneObject parent)
    {
        var v = UiKitObjects.Child(nameof(FriendTabViewer), parent).AddComponent<FriendTabViewer>();
        v.Transform.LocalPosition = BASE_POS;
        var go = v.SceneObject;
        v.bgSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.TabBgSpName, UIWidget.Pivot.Center, new Vector3(0, 200, 0), 1f);
        v.leftTabSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.TabOffSpName, UIWidget.Pivot.Center, new Vector3(-150, 230, 0), 1f);
        v.rightTabSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.TabOffSpName, UIWidget.Pivot.Center, new Vector3(150, 230, 0), 1f);
        v.leftTabTextSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, "tab_text_friend", UIWidget.Pivot.Center, new Vector3(-200, 230, 0), 1f);
        v.rightTabTextSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, "tab_text_block", UIWidget.Pivot.Center, new Vector3(110, 230, 0), 1f);
        v._leftBox = v.leftTabSp.SceneObject.AddComponent<BoxCollider>();
        // Centres at -150 and 150 with a width of 290 give the areas -295 to -5 and 5 to 295,
        // which don't overlap.
        v._leftBox.size = new Vector3(290, 56, 1);
        v._rightBox = v.rightTabSp.SceneObject.AddComponent<BoxCollider>();
        v._rightBox.size = new Vector3(290, 56, 1);
        return v;
    }

    public void Init(TabType tabType, Action? onLeftAction, Action? onRightAction)
    {
        this.onLeftAction = onLeftAction;
        this.onRightAction = onRightAction;
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // Both maxima are read once here; SetFriendNum and SetBlockNum change only the counts.
        var constants = GlobalData.instance.serverConstantsData;
        CommonNGUINumberSprite Number(float x, UIWidget.Pivot pivot, int value)
        {
            var n = CommonNGUINumberSprite.CreateObject(SceneObject, true);
            n.Init(value, pivot, ui);
            n.Transform.LocalPosition = new Vector3(x, COUNT_Y, 0);
            n.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            return n;
        }
        // The count ends at x -100 and the maximum starts at -80, so longer numbers grow away from
        // the slash at -90.
        friendNumSp = Number(-100, UIWidget.Pivot.Right, 0);
        firendSlashSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "num_slash", UIWidget.Pivot.Center, new Vector3(-90, COUNT_Y, 0), 0.5f);
        friendMaxSp = Number(-80, UIWidget.Pivot.Left, constants.friendMax);
        blockNumSp = Number(210, UIWidget.Pivot.Right, 0);
        blockSlashSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "num_slash", UIWidget.Pivot.Center, new Vector3(220, COUNT_Y, 0), 0.5f);
        blockMaxSp = Number(230, UIWidget.Pivot.Left, constants.blockMax);
        UIEventListener.Get(leftTabSp.SceneObject).onClick = _ => OnLeftTabClick();
        UIEventListener.Get(rightTabSp.SceneObject).onClick = _ => OnRightTabClick();
        SelectTabType(tabType);
        SetDepth(0);
    }

    public void SelectTabType(TabType type)
    {
        tabType = type;
        var left = type == TabType.FRIEND;
        // The open tab takes no clicks; only the other one can be chosen.
        _leftBox.Enabled = !left;
        _rightBox.Enabled = left;
        var grey = new DrawColor(0.5f, 0.5f, 0.5f, 1f);
        // The null checks let this run after CreateObject but before Init has made the counters.
        foreach (var n in new[] { friendNumSp, friendMaxSp }) n?.SetColor(left ? DrawColor.White : grey);
        foreach (var n in new[] { blockNumSp, blockMaxSp }) n?.SetColor(left ? grey : DrawColor.White);
        firendSlashSp?.SetColor(left ? DrawColor.White : grey);
        blockSlashSp?.SetColor(left ? grey : DrawColor.White);
        leftTabSp.SetImage(left ? RankingArt.TabOnSpName : RankingArt.TabOffSpName);
        rightTabSp.SetImage(left ? RankingArt.TabOffSpName : RankingArt.TabOnSpName);
        SetDepth(baseDepth);
    }

    /// <summary>
    /// The selected tab gets depth + 2 and the other one depth, with the background between them at
    /// depth + 1, so only the selected tab covers it. Texts and counters lie above all three.
    /// Returns the highest depth given out here.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        var left = tabType == TabType.FRIEND;
        (left ? leftTabSp : rightTabSp).SetDepth(depth + 2);
        (left ? rightTabSp : leftTabSp).SetDepth(depth);
        bgSp.SetDepth(depth + 1);
        leftTabTextSp.SetDepth(depth + 3);
        rightTabTextSp.SetDepth(depth + 4);
        // Before Init there are no counters to stack, but the result is the same.
        if (friendNumSp == null) return depth + 7;
        firendSlashSp.SetDepth(depth + 5);
        friendNumSp.SetDepth(depth + 6);
        friendMaxSp.SetDepth(depth + 6);
        blockSlashSp.SetDepth(depth + 6);
        blockNumSp.SetDepth(depth + 7);
        blockMaxSp.SetDepth(depth + 7);
        return depth + 7;
    }

    public void SetFriendNum(int count) => friendNumSp.SetNumber(count);

    public void SetBlockNum(int count) => blockNumSp.SetNumber(count);

    public void SetHitEnable(bool enabled)
    {
        // Enabling turns on the selected tab's box too; the check at the start of each click
        // handler makes that click do nothing.
        _leftBox.Enabled = enabled;
        _rightBox.Enabled = enabled;
    }

    /// <summary>
    /// Selects first, so the callback already sees the new tabType. SelectTabType itself runs no
    /// callback, so code can change tabs without one.
    /// </summary>
    public void OnLeftTabClick()
    {
        if (tabType == TabType.FRIEND) return;
        SelectTabType(TabType.FRIEND);
        onLeftAction?.Invoke();
    }

    public void OnRightTabClick()
    {
        if (tabType == TabType.BLOCK) return;
        SelectTabType(TabType.BLOCK);
        onRightAction?.Invoke();
    }
}
