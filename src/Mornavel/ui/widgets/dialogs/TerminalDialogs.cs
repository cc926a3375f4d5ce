/*
 * Provides three blocking notices that end normal use of the application, each a component wrapped
 * around a CommonNGUIDialog. TerminalDialogParts holds the shared building steps, and its Button
 * and Message both create a part and register it with the dialog, so the dialog must exist first.
 * For each notice the order is CreateObject, then Init, then running the routine returned by Show.
 * The maintenance and update notices finish with BlockBeneath and have no Hide, while the
 * suspension notice starts hidden and switches its taps through SetHitEnable. Button handlers lead
 * out of the application: quit, store page or support mail.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>Building blocks of the terminal dialogs (maintenance, forced update, account suspended).</summary>
internal static class TerminalDialogParts
{
    /// <summary>The end of a build: the canvas-wide touch area on (with no action) so nothing beneath the dialog can be touched, depths from 0.</summary>
    public static void BlockBeneath(CommonNGUIDialog dialog)
    {
        // Called at the end of Init, after the message and buttons have been added, so the depth
        // pass comes when the dialog is complete.
        dialog.SetClickActionEnable(true);
        dialog.SetDepth(0);
    }

    /// <summary>Pops the dialog up and waits the time it takes.</summary>
    public static IEnumerator Show(CommonNGUIDialog dialog, float time)
    {
        // Being an iterator, this does nothing until the routine is first advanced: calling it
        // without running the result leaves the dialog unshown. Taps are not switched off during
        // the wait.
        dialog.Show(time);
        yield return new WaitSeconds(time);
    }

    /// <summary>
    /// Returns a new dictionary on each call, so the notices do not share one. TEXT is left out on
    /// purpose of the caller: Message sets it separately. With a Top pivot the box hangs down from
    /// y, so y 110 and height 200 span 110 to -90.
    /// </summary>
    public static Dictionary<CommonNGUILabel.ParamType, object> LabelParam(float y, int size, int width, int height) => new()
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, y, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = size,
        [CommonNGUILabel.ParamType.WIDTH] = width,
        [CommonNGUILabel.ParamType.HEIGHT] = height,
    };

    /// <summary>
    /// Creates the button under the dialog's own object and registers it under the key, so callers
    /// must not add it again. The button is returned for further changes, such as SetBgSize. The
    /// scale applies to x and y only; z stays 1.
    /// </summary>
    public static CommonNGUIButton Button(CommonNGUIDialog dialog, string key, CommonNGUIButton.ImageIndex caption, float scale,
        Vector3 pos, SoundManager.SeType se, Action action)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(caption);
        b.Transform.LocalScale = new Vector3(scale, scale, 1);
        b.Transform.LocalPosition = pos;
        b.seType = se;
        b.SetClickAction(action);
        dialog.AddButton(key, b);
        return b;
    }

    /// <summary>
    /// Applies the shared layout first and the text after it, which lets one static parameter set
    /// serve any wording. The key is fixed to "msg", so this is meant for one message per dialog.
    /// </summary>
    public static CommonNGUILabel Message(CommonNGUIDialog dialog, IReadOnlyDictionary<CommonNGUILabel.ParamType, object> param, string text)
    {
        var label = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        label.SetParam(param);
        label.SetParam(CommonNGUILabel.ParamType.TEXT, text);
        dialog.AddLabel("msg", label);
        return label;
    }

    public static void SendSupportMail() => Util.MailTo(AppConstants.SUPPORT_MAIL_ADDRESS, AppConstants.SUPPORT_MAIL_SUBJECT, AppConstants.SUPPORT_MAIL_BODY);
}

/// <summary>The maintenance dialog (answer code 900): the maintenance message and a quit button.</summary>
public class CommonNGUIMaintenanceDialog : Component
{
    public const int DIALOG_WIDTH = 500;
    public const int DIALOG_HEIGHT = 300;
    public const float BUTTON_SCALE = 0.8f;
    public static readonly Vector3 BUTTON_QUIT_POS = new(0, -90, 0);
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_PARAM = TerminalDialogParts.LabelParam(110, 32, 520, 200);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton quitButton = null!;

    public static CommonNGUIMaintenanceDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(CommonNGUIMaintenanceDialog), parentObj).AddComponent<CommonNGUIMaintenanceDialog>();

    /// <summary>Builds the dialog with the type's message (a type without one shows the plain maintenance message).</summary>
    public void Init(MaintenanceData.Type type)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        // The fallback indexes the table directly, so its NONE entry must exist; without it, a
        // type that has no message would throw here.
        var text = MaintenanceData.DEFAULT_MAINTENANCE_MSG.TryGetValue(type, out var m) ? m : MaintenanceData.DEFAULT_MAINTENANCE_MSG[MaintenanceData.Type.NONE];
        msgLabel = TerminalDialogParts.Message(dialog, LABEL_MSG_PARAM, text);
        quitButton = TerminalDialogParts.Button(dialog, "quit", CommonNGUIButton.ImageIndex.SYURYOU, BUTTON_SCALE, BUTTON_QUIT_POS,
            SoundManager.SeType.CANCEL, OnClickQuit);
        TerminalDialogParts.BlockBeneath(dialog);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public IEnumerator Show(float time) => TerminalDialogParts.Show(dialog, time);

    public void OnClickQuit() => EngineApp.Quit();
}

/// <summary>The forced-update dialog (answer code 901): update, quit and contact buttons.</summary>
public class CommonNGUIUpdateDialog : Component
{
    public const int DIALOG_WIDTH = 500;
    public const int DIALOG_HEIGHT = 400;
    public const float BUTTON_SCALE = 0.8f;
    public const string MESSAGE = "最新版のアプリに\n更新してください。";
    /// <summary>
    /// Update and quit mirror each other about the centre. At scale 0.8 a 260-wide background
    /// covers 208 units, so with centred backgrounds they span 16 to 224 on either side, leaving a
    /// 32-unit gap.
    /// </summary>
    public static readonly Vector3 BUTTON_UPDATE_POS = new(-120, -20, 0);
    public static readonly Vector3 BUTTON_QUIT_POS = new(120, -20, 0);
    public static readonly Vector3 BUTTON_MAIL_POS = new(0, -130, 0);
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_PARAM = TerminalDialogParts.LabelParam(140, 40, 520, 200);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton updateButton = null!;
    public CommonNGUIButton quitButton = null!;
    public CommonNGUIButton mailButton = null!;

    public static CommonNGUIUpdateDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(CommonNGUIUpdateDialog), parentObj).AddComponent<CommonNGUIUpdateDialog>();

    /// <summary>
    /// Create the dialog before its parts, since Message and Button attach to its scene object.
    /// Each button is resized after Button returns, and BlockBeneath closes the build.
    /// </summary>
    public void Init()
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        msgLabel = TerminalDialogParts.Message(dialog, LABEL_MSG_PARAM, MESSAGE);
        updateButton = TerminalDialogParts.Button(dialog, "update", CommonNGUIButton.ImageIndex.KOUSIN, BUTTON_SCALE, BUTTON_UPDATE_POS,
            SoundManager.SeType.SELECT, OnClickUpdate);
        updateButton.SetBgSize(260, 100, true);
        quitButton = TerminalDialogParts.Button(dialog, "quit", CommonNGUIButton.ImageIndex.SYURYOU, BUTTON_SCALE, BUTTON_QUIT_POS,
            SoundManager.SeType.CANCEL, OnClickQuit);
        quitButton.SetBgSize(260, 100, true);
        mailButton = TerminalDialogParts.Button(dialog, "mail", CommonNGUIButton.ImageIndex.OTOIAWASE, BUTTON_SCALE, BUTTON_MAIL_POS,
            SoundManager.SeType.SELECT, OnClickSendMail);
        // Wider than the other two: 350 at scale 0.8 gives 280 units, and it has its own row at y
        // -130.
        mailButton.SetBgSize(350, 100, true);
        TerminalDialogParts.BlockBeneath(dialog);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public IEnumerator Show(float time) => TerminalDialogParts.Show(dialog, time);

    /// <summary>Opens the application's store page (the desktop opens its https address).</summary>
    public void OnClickUpdate() => EngineApp.OpenURL(AppConstants.UPDATE_URL);

    public void OnClickQuit() => EngineApp.Quit();

    public void OnClickSendMail() => TerminalDialogParts.SendSupportMail();
}

/// <summary>The account-suspended dialog (answer codes 501 to 503): the reason, a contact and a quit button.</summary>
public class NGUIBanDialog : Component
{
    public const int DIALOG_WIDTH = 500;
    public const int DIALOG_HEIGHT = 300;
    /// <summary>
    /// Applies to the background size below as well: 350 by 126 at 0.55 comes out at about 192 by
    /// 69 units on the canvas of the dialog.
    /// </summary>
    public const float BUTTON_SUP_SCALE = 0.55f;
    public const int BUTTON_SUP_BG_WIDTH = 350;
    public const int BUTTON_SUP_BG_HEIGHT = 126;
    public const float BUTTON_QUIT_SCALE = 0.8f;
    public static readonly Vector3 BUTTON_SUPORT_POS = new(-120, -80, 0);
    public static readonly Vector3 BUTTON_QUIT_POS = new(120, -80, 0);
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_PARAM = TerminalDialogParts.LabelParam(100, 32, 580, 150);

    /// <summary>
    /// Needs an entry for each code that Init can store in resCode, because the lookup there has no
    /// fallback.
    /// </summary>
    public static readonly IReadOnlyDictionary<ResponseCode, string> BAN_MSG_PATTERN = new Dictionary<ResponseCode, string>
    {
        [ResponseCode.ERROR_BAN_ACCOUNT_COMMON] = "禁止行為が確認されたため、\nこのアカウントは停止されました。",
        [ResponseCode.ERROR_BAN_ACCOUNT_ICON] = "設定されたアイコンにて\n禁止行為が確認されたため、\nこのアカウントは停止されました。",
        [ResponseCode.ERROR_BAN_ACCOUNT_NAME] = "設定されたお名前にて\n禁止行為が確認されたため、\nこのアカウントは停止されました。",
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton supButton = null!;
    public CommonNGUIButton quitButton = null!;
    /// <summary>
    /// Holds the code actually used for the message, which can differ from the one passed to Init.
    /// </summary>
    public ResponseCode resCode = ResponseCode.ERROR_BAN_ACCOUNT_COMMON;

    public static NGUIBanDialog CreateObject(SceneObject parentObj, bool activeFlg) =>
        UiKitObjects.Child(nameof(NGUIBanDialog), parentObj).AddComponent<NGUIBanDialog>();

    /// <summary>
    /// The caller chooses the dialog's alpha limit here, whereas the other two notices pass 1.
    /// </summary>
    public void Init(ResponseCode resCode, float dialogMaxAlpha)
    {
        // Reduces the input to the three codes that have a message: the icon and name codes are
        // kept, and anything else becomes the common one. An unrelated code therefore shows the
        // general suspension text instead of making the table lookup throw.
        this.resCode = resCode is ResponseCode.ERROR_BAN_ACCOUNT_ICON or ResponseCode.ERROR_BAN_ACCOUNT_NAME
            ? resCode
            : ResponseCode.ERROR_BAN_ACCOUNT_COMMON;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, dialogMaxAlpha);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        msgLabel = TerminalDialogParts.Message(dialog, LABEL_MSG_PARAM, BAN_MSG_PATTERN[this.resCode]);
        supButton = TerminalDialogParts.Button(dialog, "sup", CommonNGUIButton.ImageIndex.OTOIAWASE, BUTTON_SUP_SCALE, BUTTON_SUPORT_POS,
            SoundManager.SeType.SELECT, OnSup);
        supButton.SetBgSize(BUTTON_SUP_BG_WIDTH, BUTTON_SUP_BG_HEIGHT, false);
        quitButton = TerminalDialogParts.Button(dialog, "quit", CommonNGUIButton.ImageIndex.SYURYOU, BUTTON_QUIT_SCALE, BUTTON_QUIT_POS,
            SoundManager.SeType.SELECT, OnQuit);
        dialog.SetDepth(0);
        // Leaves the dialog's object inactive after the build, so nothing appears until it is
        // shown.
        dialog.SceneObject.SetActive(false);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>
    /// Unlike the other notices, this one hands the dialog a tap switch for the length of the
    /// animation.
    /// </summary>
    public IEnumerator Show(float time) => dialog.ShowWithTaps(time, SetHitEnable);

    public IEnumerator Hide(float time) => dialog.HideWithTaps(time, SetHitEnable);

    /// <summary>
    /// Reaches the buttons through the dialog, so it works only after Init; Show and Hide also pass
    /// it on as their callback.
    /// </summary>
    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    public void OnSup() => TerminalDialogParts.SendSupportMail();

    public void OnQuit() => EngineApp.Quit();
}
