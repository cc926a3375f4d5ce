/*
 * Builds the first-run form in which the user picks an icon and a nickname. Init must run first,
 * as it creates the dialog with its labels and OK button, then the icon and name field as separate
 * children beside it. Because those two do not belong to the dialog widget, the depth, tap, show
 * and hide methods each pass their work on to them as well. Show and Hide are routines that block
 * taps while the dialog animates. The OK button only runs the owner's action, so reading the name
 * and closing are up to the owner.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>The first-run registration dialog: the welcome text, the own icon, the nickname field, the warning and OK.</summary>
public partial class BootInitUserInfoChangeDialog : Component
{
    public const string LABEL_INPUT_DEFAULT_TEXT = "ニックネーム入力";
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 740;
    public const string MSG_TEXT = "Mornavelへようこそ。\nあなたのアイコンと名前を決めて下さい\n※タップで変更します。";
    public const string WARNING_TEXT = "アイコンと名前は不特定多数の\nユーザーから閲覧されますので\n個人情報等を用いないでください。\nまた、公序良俗に反した画像、\n不快な画像を使用しないでください。";
    public const string OPTION_TEXT = "入力した情報は、後で「マイデータ」\nから変更することができます。";
    /// <summary>
    /// The icon and the name field share the height 125, side by side, in the space between the
    /// welcome text and the warning.
    /// </summary>
    public static readonly Vector3 ICON_POS = new(-150, 125, 0);
    public static readonly Vector3 NAME_POS = new(90, 125, 0);
    public static readonly Vector3 BUTTON_OK_POS = new(0, -300, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel labelMsg = null!;
    public CommonNGUILabel labelOption = null!;
    public CommonNGUILabel labelWarning = null!;
    public CommonNGUIButton buttonOk = null!;
    public NGUISetUserIcon userIcon = null!;
    public NGUIUserNameInput userNameInput = null!;

    public static BootInitUserInfoChangeDialog CreateObject(SceneObject parentObj)
    {
        var obj = UiKitObjects.Child(nameof(BootInitUserInfoChangeDialog), parentObj);
        obj.Layer = parentObj.Layer;
        return obj.AddComponent<BootInitUserInfoChangeDialog>();
    }

    /// <summary>
    /// The icon actions go to the icon widget and onButtonOk to the button, none of them wrapped.
    /// SetDepth comes last because it reaches into the dialog, icon and name field, which must all
    /// exist by then.
    /// </summary>
    public void Init(UIPanel uiPanel, Action? onIconStart, Action? onIconFinish, Action? onButtonOk)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        labelMsg = NameDialogParts.Label(dialog, "msg", NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, 310, 0), 32, 550, 105, MSG_TEXT));
        labelWarning = NameDialogParts.Label(dialog, "warning", NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -70, 0), 32, 520, 175, WARNING_TEXT));
        labelOption = NameDialogParts.Label(dialog, "option", NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, -200, 0), 24, 550, 54, OPTION_TEXT));
        buttonOk = NameDialogParts.Button(dialog, "ok", CommonNGUIButton.ImageIndex.OK, BUTTON_OK_POS, 1f, onButtonOk, SoundManager.SeType.SELECT);

        userIcon = NGUISetUserIcon.CreateObject(SceneObject);
        userIcon.Init(uiPanel.SceneObject, onIconStart, onIconFinish, 100, 1f);
        userIcon.Transform.LocalPosition = ICON_POS;
        userNameInput = NGUIUserNameInput.CreateObject(SceneObject);
        userNameInput.Init(string.Empty, LABEL_INPUT_DEFAULT_TEXT, null);
        userNameInput.Transform.LocalPosition = NAME_POS;
        SetDepth(0);
    }

    /// <summary>
    /// Each part starts at the depth the one before it returned, so the dialog comes first, then
    /// the icon, then the name field. The returned value lets a caller continue after them.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        depth = userIcon.SetDepth(depth);
        depth = userNameInput.SetDepth(depth);
        // This depth is fixed and does not follow the argument; it repeats the 100 given to the
        // icon in Init, so change both together.
        userIcon.SetDialogDepth(100);
        return depth;
    }

    /// <summary>
    /// The icon and name field are switched separately because the dialog does not know them;
    /// leaving one out would keep it tappable during the animations.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        userIcon.SetClickActionEnable(enabled);
        userNameInput.SetClickActionEnable(enabled);
        dialog.SetClickActionEnable(enabled);
        buttonOk.SetClickActionEnable(enabled);
    }

    public IEnumerator Show(float time)
    {
        SceneObject.SetActive(true);
        // Taps go off before the animation starts and return 0.1 seconds after its time has run
        // out, so OK cannot be pressed on a half-shown form.
        SetClickActionEnable(false);
        dialog.Show(time);
        userIcon.SceneObject.SetActive(true);
        userNameInput.SceneObject.SetActive(true);
        yield return new WaitSeconds(time + 0.1f);
        SetClickActionEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetClickActionEnable(false);
        dialog.Hide(time);
        // The icon and name field take no part in the dialog's animation, so they vanish at once
        // while the dialog is still closing; Show brings them back.
        userIcon.SceneObject.SetActive(false);
        userNameInput.SceneObject.SetActive(false);
        yield return new WaitSeconds(time + 0.1f);
    }
}
