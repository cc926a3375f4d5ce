/*
 * Builds the views and dialogs of the friend screen: the scrolling lists, the tabs, the user's own
 * panel, and the dialogs for requests, profiles, search and invitations. Each is made by a static
 * CreateObject and then needs Init, which sets it up; after that, data goes in through Set methods
 * where there are any, and clicks come out through callbacks. Nothing here changes friend data
 * itself. Dialogs open and close with the coroutines Show and Hide, which switch their buttons off
 * while they run. The SetDepth methods stack a view's parts, mostly by passing one part's returned
 * depth to the next.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>The friend list or the block list as rows of five player icons with names.</summary>
public class FriendScrollViewer : Component
{
    public enum TabType { FREID = 0, BLOCK = 1 }

    /// <summary>
    /// Also the slice size in SetList. Five icons fit the cell; a sixth would be centred at x 320,
    /// outside the cell's half width of 300.
    /// </summary>
    public const int CONTAINER_ICON_NUM = 5;
    public const int CELL_WIDTH = 600;
    public const int CELL_HEIGHT = 140;

    /// <summary>
    /// Read by SetList too: rows rebuilt for the tab that isn't open start inactive.
    /// </summary>
    public TabType tabType = TabType.FREID;
    public UIScrollView? uiScrollView;
    public Action<string>? onUserIconClick;
    public readonly List<FriendScrollContainer> friendContainer = new();
    public readonly List<FriendScrollContainer> blockContainer = new();
    public UIGrid grid = null!;

    /// <summary>
    /// The grid is on the same object as the viewer, so the rows, made as children of this object,
    /// are the cells it lays out.
    /// </summary>
    public static FriendScrollViewer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(FriendScrollViewer), parent);
        var grid = go.AddComponent<UIGrid>();
        var v = go.AddComponent<FriendScrollViewer>();
        v.grid = grid;
        return v;
    }

    /// <summary>
    /// Call before the lists are set: SetList hands these two values to each row it makes, and rows
    /// made earlier don't pick up later ones.
    /// </summary>
    public void Init(UIScrollView? uiScrollView, Action<string>? onUserIconClick)
    {
        this.uiScrollView = uiScrollView;
        this.onUserIconClick = onUserIconClick;
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = CELL_WIDTH;
        grid.cellHeight = CELL_HEIGHT;
        // Friend and block rows are children of the same grid, so the inactive set must not take
        // up cells.
        grid.hideInactive = true;
        grid.sorting = UIGrid.Sorting.Custom;
        // Rows are named by index; as text "10" would sort before "2", so the names are compared
        // as numbers.
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
    }

    public void SetFriendList(List<FriendData> list) => SetList(friendContainer, list, TabType.FREID);

    public void SetBlockList(List<FriendData> list) => SetList(blockContainer, list, TabType.BLOCK);

    /// <summary>
    /// Throws the tab's old rows away and builds new ones from slices of the list: 7 players give
    /// row 0 with five and row 1 with two. An empty list leaves no rows. It doesn't lay the grid
    /// out, so SetReposition has to be called afterwards.
    /// </summary>
    private void SetList(List<FriendScrollContainer> rows, List<FriendData> list, TabType type)
    {
        foreach (var r in rows) r.DestroyObject();
        rows.Clear();
        for (var i = 0; i * CONTAINER_ICON_NUM < list.Count; i++)
        {
            var row = FriendScrollContainer.CreateObject(SceneObject);
            row.Init(uiScrollView, list.Skip(i * CONTAINER_ICON_NUM).Take(CONTAINER_ICON_NUM).ToList(), i, onUserIconClick);
            row.SceneObject.SetActive(tabType == type);
            rows.Add(row);
        }
    }

    /// <summary>
    /// Puts the first row's centre half a cell below the top of the clip region: with a clip height
    /// of 500, y = 250 - 70 = 180. Without a scroll view or panel the top counts as 0 and y is -70.
    /// The grid is laid out before ResetPosition, so that the scroll view works from the rows' new
    /// places.
    /// </summary>
    public void SetReposition()
    {
        var top = uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;
        Transform.LocalPosition = new Vector3(0, top - CELL_HEIGHT / 2f, 0);
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>
    /// Switches rows on and off instead of rebuilding them, then lays out again, since the two
    /// lists can differ in length. The current tab returns early and keeps its scroll position.
    /// </summary>
    public void OnTabClick(TabType type)
    {
        if (type == tabType) return;
        tabType = type;
        foreach (var r in friendContainer) r.SceneObject.SetActive(type == TabType.FREID);
        foreach (var r in blockContainer) r.SceneObject.SetActive(type == TabType.BLOCK);
        SetReposition();
    }

    /// <summary>
    /// Covers the hidden tab's rows too, so they are in the right state when the tab changes.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        foreach (var r in friendContainer) r.SetHitEnable(enabled);
        foreach (var r in blockContainer) r.SetHitEnable(enabled);
    }
}

/// <summary>One row of up to five players: icon, name and the mark of a pending request.</summary>
public class FriendScrollContainer : Component
{
    public const int CONTAINER_WIDTH = 600;
    public const int CONTAINER_HEIGHT = 140;
    public static readonly Vector3 ICON_BASE_POS = new(-230, 10, 0);
    public const float ICON_STEP = 110;
    public static readonly Vector3 NAME_OFFSET = new(0, -52, 0);
    public static readonly Vector3 STATE_SP_OFFSET = new(16, 28, 0);
    public const float STATE_SP_SCALE = 0.7f;
    public const string SINSEI_SP_NAME = "sinsei";
    public const string HORYU_SP_NAME = "horyuu";

    public readonly List<NGUIUserIcon> userIconList = new();
    public readonly List<CommonNGUILabel> userNameList = new();
    /// <summary>
    /// Shorter than userIconList when some players have no pending request, so don't index the two
    /// together.
    /// </summary>
    public readonly List<CommonNGUISprite> userStateSpList = new();
    private BoxCollider _box = null!;

    /// <summary>
    /// Adds the collider before Init so that SetHitEnable can rely on it. The collider is as large
    /// as a grid cell, and with UIDragScrollView a drag between the icons also scrolls.
    /// </summary>
    public static FriendScrollContainer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(FriendScrollContainer), parent);
        var c = go.AddComponent<FriendScrollContainer>();
        c._box = go.AddComponent<BoxCollider>();
        c._box.size = new Vector3(CONTAINER_WIDTH, CONTAINER_HEIGHT, 1);
        go.AddComponent<UIDragScrollView>();
        return c;
    }

    /// <summary>
    /// Fills the row with the players it is given, without a limit of its own; SetList passes at
    /// most five. It adds to the lists and doesn't clear them, so call it once per row.
    /// </summary>
    public void Init(UIScrollView? uiScrollView, List<FriendData> players, int index, Action<string>? onUserIconClick)
    {
        SceneObject.Name = index.ToString(CultureInfo.InvariantCulture);
        SceneObject.GetComponent<UIDragScrollView>()!.scrollView = uiScrollView;
        for (var i = 0; i < players.Count; i++)
        {
            var record = players[i];
            // The cached profile comes first; without one, a temporary one is made from the
            // record's id and name.
            var profile = GlobalData.instance.GetUserInfo(record.userId) ?? new UserInfoData { userId = record.userId, userName = record.userName };
            var pos = ICON_BASE_POS + new Vector3(ICON_STEP * i, 0, 0);
            var icon = NGUIUserIcon.CreateObject(SceneObject);
            icon.Init(record.userId, NGUIUserIcon.FrameType.WITH_NAME_BOT);
            icon.Transform.LocalPosition = pos;
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            icon.SetClickAction(onUserIconClick);
            // 90 wide is less than the icon step of 110, so neighbouring touch areas don't meet.
            icon.SetClickSize(90, 120);
            // The icon reports the next depth, d; the name takes d and the mark d + 1, so the mark
            // is in front.
            var d = icon.SetDepth(1);
            userIconList.Add(icon);
            var name = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Center, pos + NAME_OFFSET, 20, 80, 25, TextMarkup.Escape(profile.GetUserName()));
            name.textLabel.depth = d;
            userNameList.Add(name);
            // A request the user sent gets one mark and a request received the other; a player in
            // any other state gets none.
            var mark = record.friendState switch
            {
                AppConstants.FriendState.REQUEST => SINSEI_SP_NAME,
                AppConstants.FriendState.REQUESTED => HORYU_SP_NAME,
                _ => null,
            };
            if (mark == null) continue;
            var sp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, mark, UIWidget.Pivot.Center, pos + STATE_SP_OFFSET, STATE_SP_SCALE);
            sp.SetDepth(d + 1);
            userStateSpList.Add(sp);
        }
    }

    /// <summary>
    /// The row's own box goes off as well, so dragging between icons stops together with the
    /// clicks.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        _box.Enabled = enabled;
        foreach (var i in userIconList) i.SetClickEnable(enabled);
    }

    /// <summary>
    /// The caller must drop its reference to the row, as SetList does by clearing its list. The row
    /// is made inactive first, so the grid skips it even if it is still a child at the next layout.
    /// </summary>
    public void DestroyObject()
    {
        userIconList.Clear();
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}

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
    public int baseDepth;
    public CommonNGUISprite leftTabSp = null!, rightTabSp = null!, leftTabTextSp = null!, rightTabTextSp = null!, bgSp = null!;
    public CommonNGUINumberSprite friendNumSp = null!, friendMaxSp = null!, blockNumSp = null!, blockMaxSp = null!;
    public CommonNGUISprite firendSlashSp = null!, blockSlashSp = null!;
    public Action? onLeftAction, onRightAction;
    /// <summary>
    /// Made in CreateObject, which is why SelectTabType can use them without a null check, unlike
    /// the counters that Init adds.
    /// </summary>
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
        v._leftBox.size = new Vector3(290, 56, 1);
        v._rightBox = v.rightTabSp.SceneObject.AddComponent<BoxCollider>();
        v._rightBox.size = new Vector3(290, 56, 1);
        return v;
    }

    /// <summary>
    /// The counters must exist before SelectTabType, which colours them. Counts stay at 0 until
    /// SetFriendNum and SetBlockNum are called; the maxima come from the server constants as they
    /// are at this moment.
    /// </summary>
    public void Init(TabType tabType, Action? onLeftAction, Action? onRightAction)
    {
        this.onLeftAction = onLeftAction;
        this.onRightAction = onRightAction;
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        var constants = GlobalData.instance.serverConstantsData;
        // The pivot sets which way a number grows: Right makes a count end at x and Left makes a
        // maximum start at x, so both stay clear of the slash as digits are added.
        CommonNGUINumberSprite Number(float x, UIWidget.Pivot pivot, int value)
        {
            var n = CommonNGUINumberSprite.CreateObject(SceneObject, true);
            n.Init(value, pivot, ui);
            n.Transform.LocalPosition = new Vector3(x, COUNT_Y, 0);
            n.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            return n;
        }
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

    /// <summary>
    /// Shows one tab as open: its collider goes off, its counter turns white and its image changes,
    /// while the other tab gets the reverse. It runs no callback, so Init can use it for the first
    /// tab without starting a tab change elsewhere.
    /// </summary>
    public void SelectTabType(TabType type)
    {
        tabType = type;
        var left = type == TabType.FRIEND;
        _leftBox.Enabled = !left;
        _rightBox.Enabled = left;
        var grey = new DrawColor(0.5f, 0.5f, 0.5f, 1f);
        foreach (var n in new[] { friendNumSp, friendMaxSp }) n?.SetColor(left ? DrawColor.White : grey);
        foreach (var n in new[] { blockNumSp, blockMaxSp }) n?.SetColor(left ? grey : DrawColor.White);
        firendSlashSp?.SetColor(left ? DrawColor.White : grey);
        blockSlashSp?.SetColor(left ? grey : DrawColor.White);
        leftTabSp.SetImage(left ? RankingArt.TabOnSpName : RankingArt.TabOffSpName);
        rightTabSp.SetImage(left ? RankingArt.TabOffSpName : RankingArt.TabOnSpName);
        SetDepth(baseDepth);
    }

    /// <summary>
    /// From depth 0, the closed tab is at 0, the background at 1 and the open tab at 2, so the open
    /// tab is in front of the background and the closed one behind it. Texts come at 3 and 4,
    /// counters from 5 to 7. It must run again after a tab change, which SelectTabType sees to.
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

    /// <summary>
    /// Enabling turns on both boxes, also the open tab's; its click then ends at the tabType check
    /// in the handler.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        _leftBox.Enabled = enabled;
        _rightBox.Enabled = enabled;
    }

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

/// <summary>Shared parts of the friend screen's dialogs: a frame, plates, labels, buttons; shown and hidden alike.</summary>
public abstract class FriendDialogBase : Component
{
    /// <summary>
    /// Filled by CreateFrame, Icon and the subclass's Init; the other methods of this class expect
    /// them to be set.
    /// </summary>
    public CommonNGUIDialog dialog = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUILabel nameLabel = null!, codeLabel = null!;

    /// <summary>
    /// Has to come first in a subclass's Init, because the plates, labels, buttons and icon are
    /// created under this dialog's scene object.
    /// </summary>
    protected void CreateFrame(int width, int height)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        // Opaque: the screen behind never shows through the dialog's text.
        dialog.Init(false, 1f);
        dialog.SetSize(width, height, true);
    }

    /// <summary>
    /// A sliced plate is stretched to 260 by 56 as a background box; others get no size here. At x
    /// 80 a centred box runs from -50 to 210, which leaves room for text starting at 0.
    /// </summary>
    protected CommonNGUISprite Plate(string key, string sprite, Vector3 pos, bool sliced)
    {
        var sp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        sp.Init(UiArt.AtlasName, sprite);
        if (sliced)
        {
            sp.SetSpriteType(UISprite.Type.Sliced);
            sp.SetImageSize(260, 56);
        }
        sp.Transform.LocalPosition = pos;
        dialog.AddSprite(key, sp);
        return sp;
    }

    protected CommonNGUILabel Text(string key, UIWidget.Pivot pivot, Vector3 pos, int size, int width, int height, string text)
    {
        var l = RankingRowParts.Label(dialog.SceneObject, pivot, pos, size, width, height, text);
        dialog.AddLabel(key, l);
        return l;
    }

    /// <summary>
    /// Adding the button to the dialog puts it within reach of SetButtonsEnable, which goes through
    /// the dialog's buttons.
    /// </summary>
    protected CommonNGUIButton Button(string key, CommonNGUIButton.ImageIndex caption, Vector3 pos, float scale, SoundManager.SeType se, Action? onClick)
    {
        var b = MenuScreenLayout.CreateButton(dialog.SceneObject, caption, pos, scale, se, onClick, 0);
        dialog.AddButton(key, b);
        return b;
    }

    /// <summary>
    /// Starts with no player set and is only a picture: its clicks are switched off. The
    /// subclasses' Set methods call userIcon.Init again with the real id.
    /// </summary>
    protected void Icon(Vector3 pos, float scale)
    {
        userIcon = NGUIUserIcon.CreateObject(dialog.SceneObject);
        userIcon.Init(AppConstants.NONE_SET_USER_ID, NGUIUserIcon.FrameType.NORMAL);
        userIcon.SetClickEnable(false);
        userIcon.Transform.LocalPosition = pos;
        userIcon.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>A placeholder profile for a player with no cached profile: icon state 1, version 0.</summary>
    protected static UserInfoData ProfileOf(string userId) => GlobalData.instance.GetUserInfo(userId) ?? new UserInfoData(userId, 1, 0);

    /// <summary>
    /// The icon isn't registered with the dialog as plates, labels and buttons are, so it is
    /// stacked separately, on top of the dialog. Icon must have been called before.
    /// </summary>
    public virtual int SetDepth(int depth) => userIcon.SetDepth(dialog.SetDepth(depth));

    public void SetButtonsEnable(bool enabled)
    {
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// A coroutine: nothing happens until something steps through it. Buttons are off during the
    /// opening and for 0.1 seconds after it, so a half-open dialog can't be answered.
    /// </summary>
    public virtual IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetButtonsEnable(false);
        dialog.Show(time);
        userIcon.SetAlpha(0f);
        userIcon.Fade(1f, time);
        yield return new WaitSeconds(time + 0.1f);
        SetButtonsEnable(true);
    }

    /// <summary>
    /// Deactivates the object only after the wait, as switching it off sooner would cut the fade
    /// short. Buttons stay disabled; the next Show enables them.
    /// </summary>
    public virtual IEnumerator Hide(float time)
    {
        SetButtonsEnable(false);
        dialog.Hide(time);
        userIcon.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The confirming button passes true and the other one false, so they land on opposite sides.
    /// Side(true, 150, -90) gives x -150 when positiveButtonPos is true and 150 when it is false.
    /// The option is read when the dialog is built, so a later change doesn't move existing
    /// buttons.
    /// </summary>
    protected static Vector3 Side(bool positiveSide, float x, float y) =>
        new(OptionData.instance.positiveButtonPos == positiveSide ? -x : x, y, 0);
}

/// <summary>A player found by code, or a recent opponent with no friend record: send a request, block, or go back.</summary>
public class FriendRequestDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 500;
    public const string MSG = "以下のプレイヤーが見つかりました。\n友達申請をしますか。";

    /// <summary>
    /// Null from Init until SetUserInfo, so read it only once a player has been set.
    /// </summary>
    public UserInfoData? targetUserInfo;

    public static FriendRequestDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendRequestDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<FriendRequestDialog>();
    }

    /// <summary>
    /// The order matters: CreateFrame comes first, since the rest is placed under the dialog, and
    /// SetDepth last, since it uses the icon. The name and code labels stay empty until
    /// SetUserInfo.
    /// </summary>
    public void Init(Action? onRequest, Action? onBlock, Action? onBack)
    {
        CreateFrame(DIALOG_WIDTH, DIALOG_HEIGHT);
        Plate("nameBg", "name_frame", new Vector3(80, 86, 0), true);
        Plate("codeBg", "name_frame", new Vector3(80, 14, 0), true);
        Plate("nameLabel", "text_name", new Vector3(-30, 86, 0), false);
        Plate("codeLabel", "text_id", new Vector3(-30, 14, 0), false);
        Text("msg", UIWidget.Pivot.Top, new Vector3(0, 210, 0), 32, 560, 100, MSG);
        nameLabel = Text("name", UIWidget.Pivot.Left, new Vector3(0, 86, 0), 26, 210, 30, string.Empty);
        codeLabel = Text("code", UIWidget.Pivot.Left, new Vector3(0, 14, 0), 26, 210, 30, string.Empty);
        Button("request", CommonNGUIButton.ImageIndex.SINSEI, Side(true, 150, -90), 1f, SoundManager.SeType.SELECT, onRequest);
        Button("block", CommonNGUIButton.ImageIndex.BLOCK, Side(false, 150, -90), 1f, SoundManager.SeType.SELECT, onBlock);
        Button("back", CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -190, 0), 1f, SoundManager.SeType.CANCEL, onBack);
        Icon(new Vector3(-160, 50, 0), 1f);
        targetUserInfo = null;
        SetDepth(0);
    }

    /// <summary>
    /// Needs Init first, for the icon and the labels. The name is escaped so that markup characters
    /// in it show as text, and the code goes through ConvertViewCode for display.
    /// </summary>
    public void SetUserInfo(UserInfoData targetUserInfo)
    {
        this.targetUserInfo = targetUserInfo;
        userIcon.Init(targetUserInfo.userId, NGUIUserIcon.FrameType.NORMAL);
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(targetUserInfo.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, FriendData.ConvertViewCode(targetUserInfo.friendCode));
    }
}

/// <summary>A player who has sent the user a request: accept it, put it on hold, or delete it.</summary>
public class FriendReserveDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 520;
    public const float BUTTON_SCALE = 0.8f;
    public const string TITLE = "以下のプレイヤーから\n友達申請が届いています。";
    public const string MSG = "「削除」をすると、申請を削除します。\n「保留」をすると、後で処理します。\n「承認」をすると、友達になります。";

    public Action? onOk, onReserve, onRemove;
    public CommonNGUIButton okButton = null!, reserveButton = null!, removeButton = null!;

    public static FriendReserveDialog CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(FriendReserveDialog), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<FriendReserveDialog>();
    }

    /// <summary>
    /// Builds everything and then hides the object, so the dialog appears only when Show is run.
    /// </summary>
    public void Init(Action? onOk, Action? onReserve, Action? onRemove)
    {
        this.onOk = onOk;
        this.onReserve = onReserve;
        this.onRemove = onRemove;
        CreateFrame(DIALOG_WIDTH, DIALOG_HEIGHT);
        Plate("nameBgSp", "name_frame", new Vector3(80, 110, 0), true);
        Plate("nameLabelSp", "text_name", new Vector3(-30, 110, 0), false);
        Plate("codeBgSp", "name_frame", new Vector3(80, 30, 0), true);
        Plate("codeLabelSp", "text_id", new Vector3(-30, 30, 0), false);
        Text("title", UIWidget.Pivot.Center, new Vector3(0, 200, 0), 32, 560, 70, TITLE);
        Text("msg", UIWidget.Pivot.TopLeft, new Vector3(-230, -20, 0), 32, 560, 105, MSG);
        nameLabel = Text("name", UIWidget.Pivot.Left, new Vector3(0, 110, 0), 26, 240, 40, string.Empty);
        codeLabel = Text("code", UIWidget.Pivot.Left, new Vector3(0, 30, 0), 26, 240, 40, string.Empty);
        okButton = Button("ok", CommonNGUIButton.ImageIndex.SYOUNIN, Side(true, 200, -200), BUTTON_SCALE, SoundManager.SeType.CANCEL, onOk);
        reserveButton = Button("reserve", CommonNGUIButton.ImageIndex.HORYU, new Vector3(0, -200, 0), BUTTON_SCALE, SoundManager.SeType.SELECT, onReserve);
        removeButton = Button("remove", CommonNGUIButton.ImageIndex.SAKUJYO, Side(false, 200, -200), BUTTON_SCALE, SoundManager.SeType.SELECT, onRemove);
        Icon(new Vector3(-160, 70, 0), 1f);
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Call before Show. The profile may be ProfileOf's placeholder, so the name is whatever
    /// GetUserName makes of it; the code is taken from the friend record, not from the profile.
    /// </summary>
    public void SetFriendData(FriendData friendData)
    {
        var profile = ProfileOf(friendData.userId);
        userIcon.Init(friendData.userId, NGUIUserIcon.FrameType.NORMAL);
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(profile.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, friendData.friendCode);
    }
}

/// <summary>A player with a record in the friend list: state, one action by that state, and the friend matches' results.</summary>
public class FriendProfileDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 400;
    public const int RECORD_DIALOG_WIDTH = 600;
    public const int RECORD_DIALOG_HEIGHT = 200;
    /// <summary>
    /// The game types summed into the friend record; a type missing here isn't counted even if the
    /// data has it.
    /// </summary>
    public static readonly int[] RECORD_TARGET_GAME_TYPE =
    {
        AppConstants.CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_3, AppConstants.CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_6, AppConstants.CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_12,
    };

    /// <summary>The one action a record offers.</summary>
    public enum Action1 { UNBLOCK, ACCEPT, REMOVE, CANCEL, REQUEST }

    public FriendData? friendData;
    public Action? onRequest, onCancel, onUnBlock, onRemove;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton backButton = null!, actionButton = null!;
    public CommonNGUIDialog recordDialog = null!;
    public CommonNGUINumberSprite recordBtNumSp = null!, recordWinNumSp = null!, recordLoseNumSp = null!, recordDrawNumSp = null!;
    /// <summary>
    /// Set by SetFriendData and read by OnAction: the single action button changes meaning with the
    /// record.
    /// </summary>
    public Action1 action;
    /// <summary>
    /// Tells Show whether to open the record panel; true only for friends who aren't blocked.
    /// </summary>
    private bool _recordShown;

    public static FriendProfileDialog CreateObject(SceneObject parentObj, bool activFlg)
    {
        var go = new SceneObject(nameof(FriendProfileDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activFlg);
        return go.AddComponent<FriendProfileDialog>();
    }

    /// <summary>
    /// Builds two dialogs: the main one, and below it a second panel for match results. The action
    /// button calls OnAction, which picks among the stored callbacks. SetDepth comes last, as the
    /// override touches the four figures and the icon.
    /// </summary>
    public void Init(Action? onBack, Action? onRequest, Action? onCancel, Action? onUnBlock, Action? onRemove)
    {
        this.onRequest = onRequest;
        this.onCancel = onCancel;
        this.onUnBlock = onUnBlock;
        this.onRemove = onRemove;
        CreateFrame(DIALOG_WIDTH, DIALOG_HEIGHT);
        Plate("nameBgSp", "name_frame", new Vector3(80, 40, 0), true);
        Plate("nameLabelSp", "text_name", new Vector3(-30, 40, 0), false);
        Plate("codeBgSp", "name_frame", new Vector3(80, -40, 0), true);
        Plate("codeLabelSp", "text_id", new Vector3(-30, -40, 0), false);
        msgLabel = Text("msg", UIWidget.Pivot.Center, new Vector3(0, 140, 0), 32, 560, 35, string.Empty);
        nameLabel = Text("name", UIWidget.Pivot.Left, new Vector3(0, 40, 0), 26, 240, 40, string.Empty);
        codeLabel = Text("code", UIWidget.Pivot.Left, new Vector3(0, -40, 0), 26, 240, 40, string.Empty);
        backButton = Button("back", CommonNGUIButton.ImageIndex.MODORU, Side(false, 150, -140), 1f, SoundManager.SeType.CANCEL, onBack);
        actionButton = Button("action", CommonNGUIButton.ImageIndex.SINSEI, Side(true, 150, -140), 1f, SoundManager.SeType.SELECT, OnAction);
        Icon(new Vector3(-160, 0, 0), 1f);

        recordDialog = CommonNGUIDialog.CreateObject(SceneObject, false);
        recordDialog.Init(false, 1f);
        recordDialog.SetSize(RECORD_DIALOG_WIDTH, RECORD_DIALOG_HEIGHT, false);
        // Half the main dialog's height is 200 and half the panel's is 100, so at y -320 the
        // panel's top is at -220, 20 below the main dialog.
        recordDialog.Transform.LocalPosition = new Vector3(0, -320, 0);
        recordDialog.AddLabel("title", RankingRowParts.Label(recordDialog.SceneObject, UIWidget.Pivot.Center, new Vector3(0, 50, 0), 32, 400, 35, "友達対戦の戦績"));
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // Makes one number with its unit: the number ends at x and the unit starts there, so 5 and
        // 120 both sit against the unit.
        CommonNGUINumberSprite Figure(string key, string unit, float x)
        {
            recordDialog.AddLabel(key, RankingRowParts.Label(recordDialog.SceneObject, UIWidget.Pivot.Left, new Vector3(x, -30, 0), 32, 70, 35, unit));
            var n = CommonNGUINumberSprite.CreateObject(recordDialog.SceneObject, true);
            n.Init(0, UIWidget.Pivot.Right, ui);
            n.Transform.LocalPosition = new Vector3(x, -20, 0);
            return n;
        }
        recordBtNumSp = Figure("bt", "戦", -160);
        recordWinNumSp = Figure("win", "勝", -30);
        recordLoseNumSp = Figure("lose", "敗", 100);
        recordDrawNumSp = Figure("draw", "分", 230);
        SetDepth(0);
    }

    /// <summary>
    /// Stacks the record panel and its figures first, and the main dialog and icon above them. Each
    /// figure after the first starts one above the depth the last one returned.
    /// </summary>
    public override int SetDepth(int depth)
    {
        var d = recordDialog.SetDepth(depth);
        foreach (var n in new[] { recordBtNumSp, recordWinNumSp, recordLoseNumSp, recordDrawNumSp }) d = n.SetDepth(d) + 1;
        return userIcon.SetDepth(dialog.SetDepth(d));
    }

    /// <summary>The message, action text and reported action of a record: the first matching line.</summary>
    public static (string Message, CommonNGUIButton.ImageIndex Caption, Action1 Action) ActionOf(FriendData record) => record switch
    {
        { isBlockedByUser: true } => ("ブロック中です。", CommonNGUIButton.ImageIndex.KAIJYO, Action1.UNBLOCK),
        { friendState: AppConstants.FriendState.REQUESTED } => ("友達申請がきています。", CommonNGUIButton.ImageIndex.SYOUNIN, Action1.ACCEPT),
        { friendState: AppConstants.FriendState.OK } => ("友達です。", CommonNGUIButton.ImageIndex.KAIJYO, Action1.REMOVE),
        { friendState: AppConstants.FriendState.REQUEST } => ("友達申請中です。", CommonNGUIButton.ImageIndex.TORIKESHI, Action1.CANCEL),
        _ => ("友達申請を行います。", CommonNGUIButton.ImageIndex.SINSEI, Action1.REQUEST),
    };

    /// <summary>
    /// Sets the texts, the button and the action from one record, so that they agree. Must run
    /// before Show, which uses _recordShown.
    /// </summary>
    public void SetFriendData(FriendData friendData)
    {
        this.friendData = friendData;
        var profile = ProfileOf(friendData.userId);
        userIcon.Init(friendData.userId, NGUIUserIcon.FrameType.NORMAL);
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(profile.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, friendData.friendCode);
        // The first match wins: a friend who is blocked gets UNBLOCK, not REMOVE.
        var (message, caption, act) = ActionOf(friendData);
        msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, message);
        actionButton.SetLabel(caption);
        action = act;
        _recordShown = act == Action1.REMOVE;
        if (_recordShown) SetFriendBatlleRecord(friendData);
    }

    /// <summary>Battles, wins, losses and draws of the friend matches, each shown up to 999.</summary>
    public (int Battles, int Wins, int Losses, int Draws) SetFriendBatlleRecord(FriendData record)
    {
        // long leaves room to add up the game types before the clamp cuts the totals.
        long win = 0, lose = 0, draw = 0;
        foreach (var gt in RECORD_TARGET_GAME_TYPE)
        {
            if (!record.dicFriendRecordData.TryGetValue(gt, out var r)) continue;
            win += r.winNum;
            lose += r.loseNum;
            draw += r.drawNum;
        }
        static int Cap(long v) => (int)Math.Clamp(v, 0, 999);
        // The total is added from the uncapped sums: 600 wins, 500 losses and 10 draws make 1110
        // battles, shown as 999, with 600, 500 and 10 beside it.
        var shown = (Cap(win + lose + draw), Cap(win), Cap(lose), Cap(draw));
        recordBtNumSp.SetNumber(shown.Item1);
        recordWinNumSp.SetNumber(shown.Item2);
        recordLoseNumSp.SetNumber(shown.Item3);
        recordDrawNumSp.SetNumber(shown.Item4);
        return shown;
    }

    private void OnAction()
    {
        switch (action)
        {
            case Action1.UNBLOCK: onUnBlock?.Invoke(); break;
            case Action1.REMOVE: onRemove?.Invoke(); break;
            case Action1.CANCEL: onCancel?.Invoke(); break;
            // REQUEST and ACCEPT both end here, so the onRequest handler has to cover accepting a
            // received request too.
            default: onRequest?.Invoke(); break;
        }
    }

    /// <summary>
    /// Takes the same steps as the base Show, plus the record panel for friends, which opens
    /// together with the main dialog.
    /// </summary>
    public override IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetButtonsEnable(false);
        dialog.Show(time);
        userIcon.SetAlpha(0f);
        userIcon.Fade(1f, time);
        if (_recordShown)
        {
            recordDialog.SceneObject.SetActive(true);
            recordDialog.Show(time);
        }
        yield return new WaitSeconds(time + 0.1f);
        SetButtonsEnable(true);
    }

    /// <summary>
    /// The panel is closed only if it is open, and is switched off at the end in either case, so a
    /// later Show for a player who isn't a friend doesn't bring it back.
    /// </summary>
    public override IEnumerator Hide(float time)
    {
        SetButtonsEnable(false);
        dialog.Hide(time);
        userIcon.Fade(0f, time);
        if (recordDialog.SceneObject.ActiveSelf) recordDialog.Hide(time);
        yield return new WaitSeconds(time);
        recordDialog.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }
}

/// <summary>The friend code search and the recent opponents.</summary>
public class FriendSearchDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 800;
    public const string INPUT_MSG = "友達申請するプレイヤーを\n検索します。";
    public const string BATTLE_MSG = "最近対戦したプレイヤーに\n友達申請します。";
    public static readonly Vector3 INPUT_POS = new(-200, 200, 0);

    /// <summary>
    /// The code field's frame and touch area: from the text's start to 20 units short of the search button's left
    /// edge (the button of 0.6 scale reaches from 74 to 226), wide enough for the 11 characters of a dotted code.
    /// </summary>
    public const int INPUT_BOX_WIDTH = 250;
    public static readonly Vector3 BATTLE_USER_ICON_BASE_POS = new(-220, -20, 0);
    public const float BATTLE_USER_ICON_OFFSET_X = 110;
    public const float BATTLE_USER_ICON_OFFSET_Y = 160;
    public static readonly Vector3 BATTLE_USER_ICON_NAME_OFFSET = new(0, -52, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIInput uiCodeInput = null!;
    public CommonNGUISprite inputBgSp = null!;
    public Action<string>? onInput;
    public Action<string>? onClickUserIcon;
    /// <summary>
    /// Both dictionaries are keyed by user id and keep the order of adding; SetBattleUserIcon adds
    /// and removes an icon and its label together.
    /// </summary>
    public readonly OrderedDictionary<string, NGUIUserIcon> dicUserIcon = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CommonNGUILabel> dicNameLabel = new(StringComparer.Ordinal);
    public int baseDepth;

    public static FriendSearchDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendSearchDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<FriendSearchDialog>();
    }

    /// <summary>
    /// Builds the frame, the search field and the two buttons. The opponents aren't created here;
    /// SetBattleUserIcon adds them and can be repeated.
    /// </summary>
    public void Init(Action<string>? onInput, Action<string>? onClickUserIcon, Action? onBack)
    {
        this.onInput = onInput;
        this.onClickUserIcon = onClickUserIcon;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        dialog.AddLabel("input", RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 340, 0), 32, 560, 100, INPUT_MSG));
        dialog.AddLabel("btl", RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 120, 0), 32, 560, 100, BATTLE_MSG));
        var search = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.KENSAKU, new Vector3(150, 200, 0), 0.6f,
            SoundManager.SeType.SELECT, OnInputAction, 0);
        dialog.AddButton("search", search);
        var back = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -340, 0), 1f,
            SoundManager.SeType.CANCEL, onBack, 0);
        dialog.AddButton("back", back);
        // The field shows where to type, and its touch area ends at its frame, before the search button.
        inputBgSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        inputBgSp.Init(UiArt.AtlasName, UiArt.InputFieldBgName);
        inputBgSp.SetSpriteType(UISprite.Type.Sliced);
        inputBgSp.SetImageSize(INPUT_BOX_WIDTH + 20, 56);
        inputBgSp.SceneObject.Name = "Background";
        // The field's text starts at x -200; the frame's centre is -200 + 125 - 5 = -80, and with
        // 270 of width it covers -215 to 55, short of the button's left edge at 74.
        inputBgSp.Transform.LocalPosition = INPUT_POS + new Vector3(INPUT_BOX_WIDTH / 2f - 5, 0, 0);
        uiCodeInput = CommonNGUIInput.CreateObject(dialog.SceneObject, true);
        uiCodeInput.Init(string.Empty, 32, 11, UIWidget.Pivot.Left, DrawColor.White, null);
        uiCodeInput.SetBoxWidth(INPUT_BOX_WIDTH);
        uiCodeInput.Transform.LocalPosition = INPUT_POS;
        SetDepth(0);
    }

    public void OnInputAction() => onInput?.Invoke(uiCodeInput.GetText());

    /// <summary>
    /// Each part starts at the depth the previous one returned. Labels come after the icons with
    /// one depth each, because d++ assigns the depth and then steps. The stored baseDepth lets
    /// SetBattleUserIcon stack new icons at the same level.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        var d = dialog.SetDepth(depth);
        d = inputBgSp.SetDepth(d);
        d = uiCodeInput.SetDepth(d);
        foreach (var icon in dicUserIcon.Values) d = icon.SetDepth(d);
        foreach (var label in dicNameLabel.Values) label.textLabel.depth = d++;
        return d;
    }

    /// <summary>The recent opponents with a cached profile, five to a row, oldest first.</summary>
    public void SetBattleUserIcon()
    {
        foreach (var icon in dicUserIcon.Values) icon.SceneObject.Destroy();
        foreach (var label in dicNameLabel.Values) label.SceneObject.Destroy();
        dicUserIcon.Clear();
        dicNameLabel.Clear();
        var pos = BATTLE_USER_ICON_BASE_POS;
        foreach (var id in GameBattleSaveData.instance.battleUserIdList)
        {
            // Opponents without a cached profile and ids already shown are passed over; pos
            // doesn't move for them, so no gap appears.
            if (GlobalData.instance.GetUserInfo(id) is not { } profile || dicUserIcon.ContainsKey(id)) continue;
            var icon = NGUIUserIcon.CreateObject(dialog.SceneObject);
            icon.Init(id, NGUIUserIcon.FrameType.WITH_NAME_BOT);
            icon.Transform.LocalPosition = pos;
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            icon.SetClickAction(onClickUserIcon);
            dicUserIcon[id] = icon;
            dicNameLabel[id] = RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Center, pos + BATTLE_USER_ICON_NAME_OFFSET, 20, 80, 25, TextMarkup.Escape(profile.GetUserName()));
            // The count includes the icon just added. Icons 1 to 5 are at x -220 to 220 and y -20;
            // the sixth starts a new row at x -220, y -180.
            pos = dicUserIcon.Count % 5 == 0
                ? new Vector3(BATTLE_USER_ICON_BASE_POS.X, pos.Y - BATTLE_USER_ICON_OFFSET_Y, 0)
                : pos + new Vector3(BATTLE_USER_ICON_OFFSET_X, 0, 0);
        }
        SetDepth(baseDepth);
    }

    public void SetHitEnable(bool enabled)
    {
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(enabled);
        uiCodeInput.SetHitEnable(enabled);
    }

    /// <summary>
    /// Opponent icons and labels fade over a fixed 0.3 seconds whatever time is, while the buttons
    /// and the field come back after time + 0.1. Icons must be in place before this runs to take
    /// part.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        foreach (var icon in dicUserIcon.Values)
        {
            icon.SetUpdateIcon();
            icon.SetAlpha(0f);
            icon.Fade(1f, 0.3f);
        }
        foreach (var label in dicNameLabel.Values)
        {
            label.SetAlpha(0f);
            label.Fade(1f, 0.3f);
        }
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    /// <summary>
    /// Input is off from the first step and stays off; the next Show turns it on.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var icon in dicUserIcon.Values) icon.Fade(0f, 0.3f);
        foreach (var label in dicNameLabel.Values) label.Fade(0f, 0.3f);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }
}

/// <summary>The user's icon, name and friend code at the top of the friend screen, with the invite button.</summary>
public class FriendMyInfoViewer : Component
{
    public static readonly Vector3 VIEWER_POS = new(0, 270, 0);
    public static readonly Vector3 ICON_POS = new(-236, 0, 0);
    // Inside the panel's rim, right of the friend code.
    public static readonly Vector3 INVITA_BUTTON_POS = new(200, 0, 0);
    public const float INVITA_BUTTON_SCALE = 0.65f;

    public CommonNGUISprite bgSp = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUILabel userNameLabel = null!, userFriendCode = null!;
    public CommonNGUIButton invitaButton = null!;

    public static FriendMyInfoViewer CreateObject(SceneObject parent) =>
        UiKitObjects.Child(nameof(FriendMyInfoViewer), parent).AddComponent<FriendMyInfoViewer>();

    /// <summary>
    /// Reads the user's profile once, so a name or code changed later doesn't appear by itself.
    /// </summary>
    public void Init(Action? onInvita)
    {
        var own = UserData.instance.userInfo;
        Transform.LocalPosition = VIEWER_POS;
        bgSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "nameplate_0", UIWidget.Pivot.Center, Vector3.Zero, 1f);
        bgSp.SetImageSize(600, 146);
        userIcon = NGUIUserIcon.CreateObject(SceneObject);
        userIcon.Init(own.userId, NGUIUserIcon.FrameType.NORMAL);
        userIcon.SetClickEnable(false);
        userIcon.Transform.LocalPosition = ICON_POS;
        userNameLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-80, 28, 0), 30, 200, 35, TextMarkup.Escape(own.GetUserName()));
        userFriendCode = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-80, -32, 0), 30, 200, 35, FriendData.ConvertViewCode(own.friendCode));
        invitaButton = MenuScreenLayout.CreateButton(SceneObject, CommonNGUIButton.ImageIndex.SYOUTAI, INVITA_BUTTON_POS, INVITA_BUTTON_SCALE,
            SoundManager.SeType.SELECT, onInvita, 0);
        SetDepth(0);
    }

    /// <summary>
    /// The background takes depth, the icon starts five above it, then come the name, the code and
    /// the button. Returns what the button returns, for stacking further parts.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.SetDepth(depth);
        var d = userIcon.SetDepth(depth + 5);
        userNameLabel.textLabel.depth = d;
        userFriendCode.textLabel.depth = d + 1;
        return invitaButton.SetDepth(d + 2);
    }

    public void SetHitEnable(bool enabled) => invitaButton.SetClickActionEnable(enabled);
}

/// <summary>Sends the friend code to someone outside the game by LINE, Twitter or mail.</summary>
public class FriendInvitaDialog : Component
{
    public const string MSG_FORMAT = "あなたのID「{0}」を\n送信して、友達を招待します。";
    public static readonly Vector3 LINE_ICON_POS = new(-150, -10, 0), TW_ICON_POS = new(0, -10, 0), MAIL_ICON_POS = new(150, -10, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton backButton = null!;
    public CommonNGUISprite lineIcon = null!, twIcon = null!, mailIcon = null!;
    public Action? onBack;
    /// <summary>
    /// The share icons are plain sprites with colliders and not dialog buttons, so SetHitEnable
    /// needs this list to switch them.
    /// </summary>
    private readonly List<BoxCollider> _iconBoxes = new();

    public static FriendInvitaDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendInvitaDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<FriendInvitaDialog>();
    }

    public void Init(Action? onBack)
    {
        this.onBack = onBack;
        var own = UserData.instance.userInfo;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        // 0.8 here against 1 in the other dialogs, where 1 means opaque, so the screen behind
        // shows through a little.
        dialog.Init(false, 0.8f);
        msgLabel = RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 150, 0), 40, 560, 90,
            string.Format(CultureInfo.InvariantCulture, MSG_FORMAT, own.friendCode));
        dialog.AddLabel("msg", msgLabel);
        backButton = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -135, 0), 1f,
            SoundManager.SeType.CANCEL, onBack, 0);
        dialog.AddButton("back", backButton);
        // Makes one share icon with a touch area of 110 by 110; with centres 150 apart, 40 stays
        // free between two areas. Each box is recorded for SetHitEnable.
        CommonNGUISprite ShareIcon(string sprite, Vector3 pos, Action onTap)
        {
            var sp = RankingRowParts.Sprite(dialog.SceneObject, RankingArt.AtlasName, sprite, UIWidget.Pivot.Center, pos, 1f);
            var box = sp.SceneObject.AddComponent<BoxCollider>();
            box.size = new Vector3(110, 110, 1);
            _iconBoxes.Add(box);
            UIEventListener.Get(sp.SceneObject).onClick = _ => onTap();
            return sp;
        }
        lineIcon = ShareIcon("share_line", LINE_ICON_POS, OnClickLine);
        twIcon = ShareIcon("share_twitter", TW_ICON_POS, OnClickTwitter);
        mailIcon = ShareIcon("share_mail", MAIL_ICON_POS, OnClickMail);
        SetDepth(0);
    }

    /// <summary>
    /// Needs the icons from Init. The three get d, d + 1 and d + 2 above the dialog, and d + 3 is
    /// returned as the next free depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        var d = dialog.SetDepth(depth);
        lineIcon.SetDepth(d);
        twIcon.SetDepth(d + 1);
        mailIcon.SetDepth(d + 2);
        return d + 3;
    }

    public void SetHitEnable(bool enabled)
    {
        backButton.SetClickActionEnable(enabled);
        foreach (var b in _iconBoxes) b.Enabled = enabled;
    }

    /// <summary>
    /// The icons fade in together with the dialog, over the same time. The back button and the
    /// icons take input only after the wait.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        foreach (var sp in new[] { lineIcon, twIcon, mailIcon }) sp.Fade(0f, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var sp in new[] { lineIcon, twIcon, mailIcon }) sp.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The code is read at each call, so the message carries the current one and not the one shown
    /// when Init ran.
    /// </summary>
    public static string LineText() => string.Format(CultureInfo.InvariantCulture, AppConstants.INVITE_LINE_MESSAGE_FORMAT, UserData.instance.userInfo.friendCode);

    /// <summary>
    /// The name goes in as stored, without the escaping used for labels, since this text goes to a
    /// mail and not to a label.
    /// </summary>
    public static string MailBody() =>
        string.Format(CultureInfo.InvariantCulture, AppConstants.INVITE_MAIL_BODY_FORMAT, UserData.instance.userInfo.userName, UserData.instance.userInfo.friendCode);

    /// <summary>
    /// Opens the share first and then runs the same callback as the back button, so sharing also
    /// ends the dialog if that callback does.
    /// </summary>
    public void OnClickLine()
    {
        Util.OpenLine(LineText());
        onBack?.Invoke();
    }

    public void OnClickTwitter()
    {
        Util.OpenTwitter(string.Format(CultureInfo.InvariantCulture, AppConstants.INVITE_TW_MESSAGE_FORMAT, UserData.instance.userInfo.friendCode));
        onBack?.Invoke();
    }

    public void OnClickMail()
    {
        Util.MailTo(string.Empty, AppConstants.INVITE_MAIL_SUBJECT, MailBody());
        onBack?.Invoke();
    }
}
