/*
 * Shows the player's own friend code with three share icons, each of which passes a formatted
 * invitation to LINE, Twitter or mail and then calls the same callback as the back button. Init
 * builds all the widgets and must run before SetDepth, SetHitEnable, Show or Hide. The icons are
 * sprites with colliders that are never registered with the dialog, so those four methods handle
 * them one by one beside it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Friends;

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
    /// Filled by ShareIcon and kept so that SetHitEnable can switch off taps on the icons, which
    /// are not buttons.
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
        // The icon handlers read this field at the tap, while the back button is handed the
        // callback once below; assigning onBack later changes only the icons.
        this.onBack = onBack;
        // The label keeps the code read here, whereas the share texts read userInfo again at each
        // tap.
        var own = UserData.instance.userInfo;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        msgLabel = RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 150, 0), 40, 560, 90,
            string.Format(CultureInfo.InvariantCulture, MSG_FORMAT, own.friendCode));
        dialog.AddLabel("msg", msgLabel);
        backButton = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -135, 0), 1f,
            SoundManager.SeType.CANCEL, onBack, 0);
        dialog.AddButton("back", backButton);
        CommonNGUISprite ShareIcon(string sprite, Vector3 pos, Action onTap)
        {
            var sp = RankingRowParts.Sprite(dialog.SceneObject, RankingArt.AtlasName, sprite, UIWidget.Pivot.Center, pos, 1f);
            var box = sp.SceneObject.AddComponent<BoxCollider>();
            // The icons stand 150 apart, so boxes 110 wide leave a gap of 40 and a tap hits one
            // icon only.
            box.size = new Vector3(110, 110, 1);
            _iconBoxes.Add(box);
            UIEventListener.Get(sp.SceneObject).onClick = _ => onTap();
            return sp;
        }
        lineIcon = ShareIcon("share_line", LINE_ICON_POS, OnClickLine);
        twIcon = ShareIcon("share_twitter", TW_ICON_POS, OnClickTwitter);
        mailIcon = ShareIcon("share_mail", MAIL_ICON_POS, OnClickMail);
        // Must come after the three icons are assigned, since SetDepth uses them all.
        SetDepth(0);
    }

    /// <summary>
    /// Stacks the icons above the dialog. If the dialog returns 10, they get 10, 11 and 12, and 13
    /// is returned as the next free depth.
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

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        foreach (var sp in new[] { lineIcon, twIcon, mailIcon }) sp.Fade(0f, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
        // Taps are accepted again only after the fade, so a share cannot start on a half-visible
        // dialog.
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var sp in new[] { lineIcon, twIcon, mailIcon }) sp.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
        // Comes last because deactivating before the wait ends would cut the fade short.
        SceneObject.SetActive(false);
    }

    public static string LineText() => string.Format(CultureInfo.InvariantCulture, AppConstants.INVITE_LINE_MESSAGE_FORMAT, UserData.instance.userInfo.friendCode);

    /// <summary>
    /// The format takes the user name as argument 0 and the friend code as argument 1; the LINE and
    /// Twitter formats get the code alone.
    /// </summary>
    public static string MailBody() =>
        string.Format(CultureInfo.InvariantCulture, AppConstants.INVITE_MAIL_BODY_FORMAT, UserData.instance.userInfo.userName, UserData.instance.userInfo.friendCode);

    public void OnClickLine()
    {
        Util.OpenLine(LineText());
        // Runs as soon as OpenLine returns, so the callback means the dialog is done, not that a
        // message was sent.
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
