/*
 * Supplies the parts of the post-match screen: the scrolling list, its rows and the confirmation
 * dialog. The list builds a row for each opponent with a cached profile, and each row picks its
 * buttons or state picture from the friend record whenever UpdateView runs. Row taps go out
 * through callbacks with the user id, and the screen answers by opening the dialog, whose action
 * button calls back in turn. Each part is made with CreateObject and needs Init before its other
 * methods, as Init creates or sets up what they use.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Friends;

/// <summary>The recent opponents, one row each, top to bottom in the order they were met.</summary>
public class ResultScrollViewer : Component
{
    /// <summary>
    /// Matches the row's BG_WIDTH and BG_HEIGHT; a change to one needs the other, or rows overlap
    /// or leave gaps.
    /// </summary>
    public static readonly Vector3 CELL_SIZE = new(640, 100, 1);

    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;
    /// <summary>
    /// Rows by user id, in the order they were added. The ids are compared exactly, and the key
    /// also serves to catch duplicates in SetData.
    /// </summary>
    public readonly OrderedDictionary<string, ResultScrollContainer> containers = new(StringComparer.Ordinal);

    /// <summary>
    /// The grid sits on the same object as the viewer, so rows created under this object are the
    /// ones it lays out.
    /// </summary>
    public static ResultScrollViewer CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(ResultScrollViewer), parentObj) { Layer = parentObj.Layer };
        var grid = go.AddComponent<UIGrid>();
        var viewer = go.AddComponent<ResultScrollViewer>();
        viewer.grid = grid;
        return viewer;
    }

    public void Init(UIScrollView? uiScrollView)
    {
        this.uiScrollView = uiScrollView;
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = CELL_SIZE.X;
        grid.cellHeight = CELL_SIZE.Y;
        grid.hideInactive = true;
    }

    /// <summary>One row per opponent with a cached profile; the computer player and the user are left out.</summary>
    public void SetData(IEnumerable<string> list, Action<string>? onAction, Action<string>? onBlock)
    {
        foreach (var c in containers.Values)
        {
            // Switched off before being destroyed: with hideInactive set, the grid can pass over
            // an old row even if it is still attached when Reposition runs.
            c.SceneObject.SetActive(false);
            c.SceneObject.Destroy();
        }
        containers.Clear();
        var own = UserData.instance.userInfo.userId;
        foreach (var id in list)
        {
            // Example: the list a, own id, a, b gives two rows, a and b; a repeated opponent keeps
            // the first place.
            if (id == AppConstants.NPC_USER_ID || id == own || containers.ContainsKey(id)) continue;
            if (UserInfoData.GetUserInfo(id) is not { } info) continue;
            var row = ResultScrollContainer.CreateObject(SceneObject);
            row.Init(uiScrollView, info, onAction, onBlock);
            // Comes after Init, because the layer is handed down to the child widgets Init has
            // created.
            row.SetLayer(SceneObject.Layer);
            containers[id] = row;
        }
        // Puts the centre of the first row half a cell below the top edge of the clip region. With
        // a clip height of 600 that is 300 - 50 = 250; without a scroll view the top counts as 0
        // and the result is -50.
        var top = uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;
        Transform.LocalPosition = new Vector3(0, top - CELL_SIZE.Y / 2f, 0);
        // The rows get their places first, then the scroll view returns to its start and the bars
        // are matched to the new content.
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>
    /// Refreshes the existing rows in place after a friend request or a block; no row is added or
    /// removed.
    /// </summary>
    public void UpdateCntainerView()
    {
        foreach (var c in containers.Values) c.UpdateView();
    }

    /// <summary>
    /// Affects the rows present now. Rows made by a later SetData do not take over this setting.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        foreach (var c in containers.Values) c.SetHitEnable(enabled);
    }
}

/// <summary>One recent opponent: icon, name, and either the request and block buttons or the pair's state.</summary>
public class ResultScrollContainer : Component
{
    public const int BG_WIDTH = 640;
    public const int BG_HEIGHT = 100;
    public const float BUTTON_SCALE = 0.5f;
    public const float ICON_SCALE = 0.65f;
    public static readonly Vector3 NAME_LABEL_POS = new(-185, 30, 0);
    public static readonly Vector3 BUTTON_APPLY_POS = new(110, 3, 0);
    public static readonly Vector3 BUTTON_BLOCK_POS = new(235, 3, 0);
    public static readonly Vector3 ICON_POS = new(-255, 6, 0);
    public static readonly Vector3 STATE_POS = new(180, 0, 0);

    public UserInfoData userInfo = null!;
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite nameLabelSp = null!;
    public CommonNGUIButton applyButton = null!;
    public CommonNGUIButton blockButton = null!;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUISprite stateSp = null!;
    public NGUIUserIcon userIcon = null!;
    public Action<string>? onApply, onBlock;
    /// <summary>
    /// Covers the whole row and takes the touches that the drag component passes on to the scroll
    /// view.
    /// </summary>
    private BoxCollider _box = null!;
    private UIDragScrollView _drag = null!;

    public static ResultScrollContainer CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(ResultScrollContainer), parentObj) { Layer = parentObj.Layer };
        var c = go.AddComponent<ResultScrollContainer>();
        c._box = go.AddComponent<BoxCollider>();
        c._box.size = new Vector3(BG_WIDTH, BG_HEIGHT, 1);
        c._drag = go.AddComponent<UIDragScrollView>();
        return c;
    }

    /// <summary>
    /// Meant to run once per row: it creates the child widgets, so a second call would put another
    /// set on top of the first.
    /// </summary>
    public void Init(UIScrollView? uiScrollView, UserInfoData userInfo, Action<string>? onApply, Action<string>? onBlock)
    {
        this.userInfo = userInfo;
        this.onApply = onApply;
        this.onBlock = onBlock;
        _drag.scrollView = uiScrollView;
        bgSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "settei_p", UIWidget.Pivot.Center, Vector3.Zero, 1f);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetImageSize(BG_WIDTH, BG_HEIGHT);
        nameLabelSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "text_name", UIWidget.Pivot.Center, NAME_LABEL_POS, 1f);
        nameLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-200, -6, 0), 32, 250, 35, string.Empty);
        userIcon = NGUIUserIcon.CreateObject(SceneObject);
        userIcon.Init(userInfo.userId, NGUIUserIcon.FrameType.NORMAL);
        // The icon is display only here; its own click is turned off.
        userIcon.SetClickEnable(false);
        userIcon.Transform.LocalPosition = ICON_POS;
        userIcon.Transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, 1);
        applyButton = MenuScreenLayout.CreateButton(SceneObject, CommonNGUIButton.ImageIndex.SINSEI, BUTTON_APPLY_POS, BUTTON_SCALE,
            SoundManager.SeType.SELECT, OnClickApply, 0);
        blockButton = MenuScreenLayout.CreateButton(SceneObject, CommonNGUIButton.ImageIndex.BLOCK, BUTTON_BLOCK_POS, BUTTON_SCALE,
            SoundManager.SeType.SELECT, OnClickBlock, 0);
        stateSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "buttun_txt_tomodati", UIWidget.Pivot.Center, STATE_POS, 0.7f);
        stateSp.SceneObject.SetActive(false);
        // The widgets must all exist before these two calls, since both use them without a null
        // check.
        UpdateView();
        SetDepth(0);
    }

    /// <summary>The name again, then the state display from the current friend record.</summary>
    public void UpdateView()
    {
        // The name is escaped so that markup characters in it appear as plain text and do not
        // change the label's look.
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(userInfo.GetUserName(GlobalData.instance.gameMode)));
        var record = FriendDataManager.instance.GetFrinedData(userInfo.userId);
        string? state = null;
        var caption = CommonNGUIButton.ImageIndex.SINSEI;
        if (record != null)
        {
            // A block is tested first and so wins over the friend state: a blocked friend shows
            // the block picture. REQUESTED leaves state null, which keeps the buttons and changes
            // the caption to SYOUNIN; with no record the caption stays SINSEI.
            if (record.isBlockedByUser) state = "buttun_txt_block";
            else if (record.friendState == AppConstants.FriendState.REQUESTED) caption = CommonNGUIButton.ImageIndex.SYOUNIN;
            else if (record.friendState == AppConstants.FriendState.REQUEST) state = "buttun_txt_sinseityuu";
            else if (record.friendState == AppConstants.FriendState.OK) state = "buttun_txt_tomodati";
        }
        // The picture and the two buttons exclude each other: a null state shows the buttons, any
        // other value hides them.
        stateSp.SceneObject.SetActive(state != null);
        if (state != null) stateSp.SetImage(state);
        applyButton.SceneObject.SetActive(state == null);
        blockButton.SceneObject.SetActive(state == null);
        if (state == null) applyButton.SetLabel(caption);
    }

    /// <summary>What the row shows now: the state picture, or the request button's caption (tests and the screen).</summary>
    public string? stateSpName => stateSp.SceneObject.ActiveSelf ? stateSp.GetSpName() : null;

    /// <summary>
    /// Stacks the widgets from the given depth and returns the icon's result for the caller to
    /// continue from. Each button is given three depths. If d is 2 after the name caption, the
    /// apply button gets 2, the block button 5, the name label 8 and the state picture 9.
    /// </summary>
    public int SetDepth(int depth)
    {
        var d = bgSp.SetDepth(depth);
        d = nameLabelSp.SetDepth(d);
        applyButton.SetDepth(d);
        d += 3;
        blockButton.SetDepth(d);
        d += 3;
        nameLabel.textLabel.depth = d++;
        d = stateSp.SetDepth(d);
        return userIcon.SetDepth(d);
    }

    /// <summary>
    /// Walks the whole tree below the row, so nested widgets such as the parts of the icon and the
    /// buttons get the layer too.
    /// </summary>
    public void SetLayer(string layer)
    {
        static void Put(Transform t, string layer)
        {
            t.SceneObject.Layer = layer;
            foreach (var c in t.Children) Put(c, layer);
        }
        Put(Transform, layer);
    }

    public void SetHitEnable(bool enabled)
    {
        // The row's collider goes off with the buttons, so a drag that starts on the row is
        // stopped as well as a tap.
        _box.Enabled = enabled;
        applyButton.SetClickActionEnable(enabled);
        blockButton.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Passes the id and nothing else; whether the tap counts is decided by the receiver. Without a
    /// callback nothing happens.
    /// </summary>
    public void OnClickApply() => onApply?.Invoke(userInfo.userId);

    public void OnClickBlock() => onBlock?.Invoke(userInfo.userId);
}

/// <summary>Asks before a friend request, an acceptance or a block.</summary>
public class ResultConfirmDialog : Component
{
    /// <summary>
    /// APPLY and ACCEPT differ in caption and text but share the onApply callback; BLOCK has its
    /// own.
    /// </summary>
    public enum Type { APPLY = 0, ACCEPT = 1, BLOCK = 2 }

    public const int DIALOG_WIDTH = 480;
    public const int DIALOG_HEIGHT = 300;
    public const float BUTTON_SCALE = 0.8f;
    public const string LABEL_APPLY_TEXT = "友達申請をします。\nよろしいでしょうか？";
    public const string LABEL_ACCEPT_TEXT = "申請を承認します。\nよろしいでしょうか？";
    public const string LABEL_BLOCK_TEXT = "ブロックします。\nよろしいでしょうか？";

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton actionButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public Type type = Type.APPLY;
    public Action? onApply, onBlock;

    public static ResultConfirmDialog CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(ResultConfirmDialog), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<ResultConfirmDialog>();
    }

    /// <summary>
    /// Builds the dialog once and leaves it hidden. onCancel goes straight to the cancel button,
    /// while the other two callbacks are kept because OnButtonAction chooses between them at the
    /// time of the tap.
    /// </summary>
    public void Init(Action? onApply, Action? onBlock, Action? onCancel)
    {
        this.onApply = onApply;
        this.onBlock = onBlock;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        msgLabel = RankingEventTeams.DialogLabel(dialog, "msg", 60, DrawColor.White, 32, 500, 70, string.Empty);
        // The option swaps the two buttons: when true the action button is at x -120 and cancel at
        // 120, otherwise the other way round.
        var positive = OptionData.instance.positiveButtonPos;
        actionButton = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.SINSEI, new Vector3(positive ? -120 : 120, -90, 0),
            BUTTON_SCALE, SoundManager.SeType.SELECT, OnButtonAction, 0);
        cancelButton = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.CANCEL, new Vector3(positive ? 120 : -120, -90, 0),
            BUTTON_SCALE, SoundManager.SeType.CANCEL, onCancel, 0);
        dialog.AddButton("action", actionButton);
        dialog.AddButton("cancel", cancelButton);
        // Gives the text label and the action button their content before the first use; the
        // screen sets the real type ahead of each Show.
        SetType(Type.APPLY);
        dialog.SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Needs Init first, as the dialog does not exist before it.
    /// </summary>
    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>
    /// Sets the caption, the text and the stored type together, so what the user reads matches the
    /// callback OnButtonAction will pick.
    /// </summary>
    public void SetType(Type type)
    {
        this.type = type;
        actionButton.SetLabel(type switch
        {
            Type.ACCEPT => CommonNGUIButton.ImageIndex.SYOUNIN,
            Type.BLOCK => CommonNGUIButton.ImageIndex.BLOCK,
            _ => CommonNGUIButton.ImageIndex.SINSEI,
        });
        msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, type switch
        {
            Type.ACCEPT => LABEL_ACCEPT_TEXT,
            Type.BLOCK => LABEL_BLOCK_TEXT,
            _ => LABEL_APPLY_TEXT,
        });
    }

    /// <summary>
    /// The buttons stay off for 0.4 seconds, a little longer than the 0.3 given to the dialog, so a
    /// tap during the opening does nothing. The object is switched on first because Init and Hide
    /// leave it inactive.
    /// </summary>
    public IEnumerator Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetButtons(false);
        dialog.SetAlpha(0f);
        dialog.Show(0.3f);
        yield return new WaitSeconds(0.4f);
        SetButtons(true);
    }

    /// <summary>
    /// The buttons go off at once, so a second tap cannot start the action again while the dialog
    /// closes. A caller that waits for this coroutine goes on after the object has been switched
    /// off.
    /// </summary>
    public IEnumerator Hide()
    {
        SetButtons(false);
        dialog.Hide(0.3f);
        yield return new WaitSeconds(0.4f);
        SceneObject.SetActive(false);
    }

    private void SetButtons(bool enabled)
    {
        actionButton.SetClickActionEnable(enabled);
        cancelButton.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Picks the callback by the current type; the screen answers with CONNECT_BLOCK for a block
    /// and CONNECT_REQUEST for the other two.
    /// </summary>
    public void OnButtonAction()
    {
        if (type == Type.BLOCK) onBlock?.Invoke();
        else onApply?.Invoke();
    }
}
