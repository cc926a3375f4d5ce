/*
 * Shows one player's name, code and icon with a message and a single action button chosen by the
 * friend record's state, plus a second panel of summed match results for a confirmed friend. Init
 * builds both panels; SetFriendData then fills them and must run before Show, since it sets action
 * and _recordShown. A tap on the action button goes through OnAction to one of the callbacks, and
 * the record itself is not changed here. SetDepth, Show and Hide are overridden to take the result
 * panel along with the base dialog.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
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

/// <summary>A player with a record in the friend list: state, one action by that state, and the friend matches' results.</summary>
public class FriendProfileDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 400;
    public const int RECORD_DIALOG_WIDTH = 600;
    public const int RECORD_DIALOG_HEIGHT = 200;
    /// <summary>
    /// Keys into dicFriendRecordData whose results are added up; a type left out here does not
    /// count in the figures.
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
    /// Holds UNBLOCK, the enum's zero value, until SetFriendData runs, so it has a meaning only
    /// after that.
    /// </summary>
    public Action1 action;
    /// <summary>
    /// Read by Show alone to decide whether the result panel appears. SetFriendData makes it true
    /// only when the action is REMOVE.
    /// </summary>
    private bool _recordShown;

    public static FriendProfileDialog CreateObject(SceneObject parentObj, bool activFlg)
    {
        var go = new SceneObject(nameof(FriendProfileDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activFlg);
        return go.AddComponent<FriendProfileDialog>();
    }

    /// <summary>
    /// There is no callback for accepting: onRequest is called for ACCEPT as well as REQUEST.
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
        // Wired to OnAction and not to a callback, so one button serves every state; SetFriendData
        // replaces this first caption.
        actionButton = Button("action", CommonNGUIButton.ImageIndex.SINSEI, Side(true, 150, -140), 1f, SoundManager.SeType.SELECT, OnAction);
        Icon(new Vector3(-160, 0, 0), 1f);

        recordDialog = CommonNGUIDialog.CreateObject(SceneObject, false);
        recordDialog.Init(false, 1f);
        recordDialog.SetSize(RECORD_DIALOG_WIDTH, RECORD_DIALOG_HEIGHT, false);
        // The main dialog reaches down to y = -200 and this panel, 200 high around -320, up to
        // -220, which leaves a gap of 20.
        recordDialog.Transform.LocalPosition = new Vector3(0, -320, 0);
        recordDialog.AddLabel("title", RankingRowParts.Label(recordDialog.SceneObject, UIWidget.Pivot.Center, new Vector3(0, 50, 0), 32, 400, 35, "友達対戦の戦績"));
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        // The number is anchored on its right and the unit on its left at the same x, so digits
        // grow leftwards and the unit stays put. The columns are 130 apart.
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
    /// The result panel and its numbers go lowest, then the main dialog and the icon. The number
    /// sprites are not registered with recordDialog, so each is placed here, one above the depth
    /// the previous one returned.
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
    /// Can be called again for another player, because it refills the widgets Init made and creates
    /// none.
    /// </summary>
    public void SetFriendData(FriendData friendData)
    {
        this.friendData = friendData;
        var profile = ProfileOf(friendData.userId);
        userIcon.Init(friendData.userId, NGUIUserIcon.FrameType.NORMAL);
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(profile.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, friendData.friendCode);
        // ActionOf tests the block first, so a blocked friend gets UNBLOCK, not REMOVE, and no
        // result panel.
        var (message, caption, act) = ActionOf(friendData);
        msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, message);
        actionButton.SetLabel(caption);
        action = act;
        // Takes effect at the next Show; a panel already on screen stays until Hide. For other
        // states the old figures remain in the sprites but are not brought up.
        _recordShown = act == Action1.REMOVE;
        if (_recordShown) SetFriendBatlleRecord(friendData);
    }

    /// <summary>Battles, wins, losses and draws of the friend matches, each shown up to 999.</summary>
    public (int Battles, int Wins, int Losses, int Draws) SetFriendBatlleRecord(FriendData record)
    {
        // Summed as long so that large counts are capped below and do not wrap around.
        long win = 0, lose = 0, draw = 0;
        foreach (var gt in RECORD_TARGET_GAME_TYPE)
        {
            // A game type with no entry counts as no matches.
            if (!record.dicFriendRecordData.TryGetValue(gt, out var r)) continue;
            win += r.winNum;
            lose += r.loseNum;
            draw += r.drawNum;
        }
        static int Cap(long v) => (int)Math.Clamp(v, 0, 999);
        // The battle total is added up before the cap, so the figures need not agree: 600 wins,
        // 500 losses and 10 draws show as 999, 600, 500 and 10.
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
            // Covers REQUEST and ACCEPT; a handler that must tell them apart can read action. A
            // new enum member would also end up here unless it gets its own case.
            default: onRequest?.Invoke(); break;
        }
    }

    /// <summary>
    /// Repeats the base steps instead of calling them, so that the result panel starts its fade
    /// together with the dialog, before the wait.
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
            // The panel is created inactive and Hide deactivates it again, so it has to be
            // activated before each fade.
            recordDialog.SceneObject.SetActive(true);
            recordDialog.Show(time);
        }
        yield return new WaitSeconds(time + 0.1f);
        SetButtonsEnable(true);
    }

    public override IEnumerator Hide(float time)
    {
        SetButtonsEnable(false);
        dialog.Hide(time);
        userIcon.Fade(0f, time);
        // Checks the panel itself and not _recordShown, which SetFriendData may have changed since
        // Show.
        if (recordDialog.SceneObject.ActiveSelf) recordDialog.Hide(time);
        yield return new WaitSeconds(time);
        // Switched off on its own as well as through the parent. Otherwise its active flag would
        // survive, and the next Show would bring the panel back even for a player who is not a
        // friend.
        recordDialog.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }
}
