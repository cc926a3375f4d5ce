/*
 * Shows a player whose friend request is waiting and offers three answers to it. CreateObject
 * makes the scene object, Init lays out the dialog through FriendDialogBase's helpers and leaves
 * it inactive, and SetFriendData fills in one player before the inherited Show makes it active
 * again. The buttons only call the callbacks given to Init; this class changes no friend data
 * itself.
 */
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>A player who has sent the user a request: accept it, put it on hold, or delete it.</summary>
public class FriendReserveDialog : FriendDialogBase
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 520;
    public const float BUTTON_SCALE = 0.8f;
    public const string TITLE = "以下のプレイヤーから\n友達申請が届いています。";
    public const string MSG = "「削除」をすると、申請を削除します。\n「保留」をすると、後で処理します。\n「承認」をすると、友達になります。";

    /// <summary>
    /// The buttons get their callbacks directly in Init, so assigning these fields later doesn't
    /// change what a click does.
    /// </summary>
    public Action? onOk, onReserve, onRemove;
    public CommonNGUIButton okButton = null!, reserveButton = null!, removeButton = null!;

    public static FriendReserveDialog CreateObject(SceneObject parentObj)
    {
        var go = new SceneObject(nameof(FriendReserveDialog), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<FriendReserveDialog>();
    }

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
        // With positiveButtonPos true, accept is at x -200, hold at 0 and delete at 200; otherwise
        // the outer two swap.
        okButton = Button("ok", CommonNGUIButton.ImageIndex.SYOUNIN, Side(true, 200, -200), BUTTON_SCALE, SoundManager.SeType.CANCEL, onOk);
        reserveButton = Button("reserve", CommonNGUIButton.ImageIndex.HORYU, new Vector3(0, -200, 0), BUTTON_SCALE, SoundManager.SeType.SELECT, onReserve);
        removeButton = Button("remove", CommonNGUIButton.ImageIndex.SAKUJYO, Side(false, 200, -200), BUTTON_SCALE, SoundManager.SeType.SELECT, onRemove);
        Icon(new Vector3(-160, 70, 0), 1f);
        SetDepth(0);
        // Starts hidden; Show activates the object again.
        SceneObject.SetActive(false);
    }

    public void SetFriendData(FriendData friendData)
    {
        // With no cached profile, ProfileOf returns a placeholder made from the id, so there is
        // still an object to ask for a name.
        var profile = ProfileOf(friendData.userId);
        userIcon.Init(friendData.userId, NGUIUserIcon.FrameType.NORMAL);
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(profile.GetUserName()));
        codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, friendData.friendCode);
    }
}
