/*
 * Builds the dialog shown for a player who can be sent a friend request, using the frame, plates,
 * text and buttons that FriendDialogBase provides. CreateObject makes the scene object, Init
 * builds its contents, and SetUserInfo then fills in the icon, name and code of one player.
 * targetUserInfo keeps that player readable while the button callbacks run.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>A player found by code, or a recent opponent with no friend record: send a request, block, or go back.</summary>
public class FriendRequestDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 500;
    public const string MSG = "以下のプレイヤーが見つかりました。\n友達申請をしますか。";

    public UserInfoData? targetUserInfo;

    public static FriendRequestDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendRequestDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<FriendRequestDialog>();
    }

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
        // Side puts request and block on opposite sides by the user's option: with
        // positiveButtonPos true, request is at x -150 and block at 150.
        Button("request", CommonNGUIButton.ImageIndex.SINSEI, Side(true, 150, -90), 1f, SoundManager.SeType.SELECT, onRequest);
        Button("block", CommonNGUIButton.ImageIndex.BLOCK, Side(false, 150, -90), 1f, SoundManager.SeType.SELECT, onBlock);
        Button("back", CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -190, 0), 1f, SoundManager.SeType.CANCEL, onBack);
        Icon(new Vector3(-160, 50, 0), 1f);
        targetUserInfo = null;
        // Comes last, because it needs the dialog and the icon that CreateFrame and Icon made.
        SetDepth(0);
    }

    public void SetUserInfo(UserInfoData targetUserInfo)
    {
        this.targetUserInfo = targetUserInfo;
        userIcon.Init(targetUserInfo.userId, NGUIUserIcon.FrameType.NORMAL);
        // Escaped so that markup characters in a player's name show as plain text.
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(targetUserInfo.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, FriendData.ConvertViewCode(targetUserInfo.friendCode));
    }
}
