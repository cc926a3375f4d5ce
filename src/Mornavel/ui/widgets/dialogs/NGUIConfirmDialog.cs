/*
 * Shows a message with zero, one or two buttons, as a thin shell over a CommonNGUIDialog that
 * holds the label and buttons under string keys. CreateObject makes the object, Init builds the
 * parts, SetType picks the layout and actions, and SetMessage fills in the text; Show and Hide
 * return routines for the caller to run. Everything after CreateObject relies on the dialog field
 * that Init sets. Taps are switched through SetHitEnable, which reads the type kept by SetType.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>
/// The message dialog of every screen: no button (a tap anywhere confirms), a confirm button, or a confirm
/// and a back button placed by the option <see cref="OptionData.positiveButtonPos"/>.
/// <code>
/// var confirm = NGUIConfirmDialog.CreateObject(panelObj, false);
/// confirm.Init(0.8f);
/// confirm.SetDepth(100);
/// confirm.SetTypeConfirmBack(OnYes, OnNo);
/// confirm.SetMessage("部屋から退出しますか？");
/// StartRoutine(confirm.Show(0.3f));
/// </code>
/// </summary>
public class NGUIConfirmDialog : Component
{
    public enum ConfirmType
    {
        NONE = 0,
        CONFIRM = 1,
        CONFIRM_BACK = 2,
    }

    /// <summary>
    /// These keys tie Init to the later lookups: SetType and SetMessage fetch the parts by them and
    /// use the result without a null check, so Init has to register each one.
    /// </summary>
    public const string MSG_KEY = "msg";
    public const string CONFIRM_KEY = "confirm";
    public const string BACK_KEY = "back";

    public static readonly Vector3 BUTTON_POS_LEFT = new(-150, -140, 0);
    public static readonly Vector3 BUTTON_POS_CENTOR = new(0, -140, 0);
    public static readonly Vector3 BUTTON_POS_RIGHT = new(150, -140, 0);

    /// <summary>
    /// Pivot Top puts the upper edge at y 160, so a height of 300 reaches down to y -140, the line
    /// the buttons are centred on; a width of 560 spans x -280 to 280.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> DEFAULT_MESSAGE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 160, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 36,
        [CommonNGUILabel.ParamType.WIDTH] = 560,
        [CommonNGUILabel.ParamType.HEIGHT] = 300,
    };

    public CommonNGUIDialog dialog = null!;
    public ConfirmType confirmType;

    public static NGUIConfirmDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIConfirmDialog), parentObj);
        var c = go.AddComponent<NGUIConfirmDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(float dialogAlpha)
    {
        var confirm = CommonNGUIButton.CreateObject(SceneObject, true);
        confirm.SetLabel(CommonNGUIButton.ImageIndex.KAKUNIN);
        confirm.seType = SoundManager.SeType.SELECT;
        var back = CommonNGUIButton.CreateObject(SceneObject, true);
        back.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        back.seType = SoundManager.SeType.CANCEL;
        var label = CommonNGUILabel.CreateObject(SceneObject, true);
        label.SetParam(DEFAULT_MESSAGE_PARAM);
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, dialogAlpha);
        // The touch area takes the full manual screen size, which is what lets a tap anywhere
        // confirm in the NONE layout.
        dialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        dialog.AddLabel(MSG_KEY, label);
        dialog.AddButton(CONFIRM_KEY, confirm);
        dialog.AddButton(BACK_KEY, back);
        SetDepth(0);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>Lays the buttons out for the type and gives them (or the dialog's own tap, for NONE) their actions.</summary>
    public void SetType(ConfirmType confirmType, Action? onConfirm, Action? onBack)
    {
        this.confirmType = confirmType;
        // Read on each call, so a changed option moves the buttons only at the next SetType.
        var positiveLeft = OptionData.instance.positiveButtonPos;
        var confirm = dialog.GetButton(CONFIRM_KEY)!;
        var back = dialog.GetButton(BACK_KEY)!;
        switch (confirmType)
        {
            case ConfirmType.CONFIRM_BACK:
                confirm.SceneObject.SetActive(true);
                back.SceneObject.SetActive(true);
                // Drops the action an earlier NONE call may have left on the dialog, so that a tap
                // beside the buttons cannot confirm.
                dialog.SetClickAction(null);
                // With the option true, confirm goes to x -150 and back to x 150; false swaps
                // them.
                confirm.Transform.LocalPosition = positiveLeft ? BUTTON_POS_LEFT : BUTTON_POS_RIGHT;
                back.Transform.LocalPosition = positiveLeft ? BUTTON_POS_RIGHT : BUTTON_POS_LEFT;
                confirm.SetClickAction(onConfirm);
                back.SetClickAction(onBack);
                break;
            case ConfirmType.CONFIRM:
                confirm.SceneObject.SetActive(true);
                // Back is only hidden: onBack is ignored here, and any action it had stays
                // attached.
                back.SceneObject.SetActive(false);
                dialog.SetClickAction(null);
                confirm.Transform.LocalPosition = BUTTON_POS_CENTOR;
                confirm.SetClickAction(onConfirm);
                break;
            case ConfirmType.NONE:
                confirm.SceneObject.SetActive(false);
                back.SceneObject.SetActive(false);
                dialog.SetClickAction(onConfirm);
                break;
        }
    }

    public void SetTypeNone(Action? onConfirm) => SetType(ConfirmType.NONE, onConfirm, null);

    public void SetTypeConfirmOnly(Action? onConfirm) => SetType(ConfirmType.CONFIRM, onConfirm, null);

    public void SetTypeConfirmBack(Action? onConfirm, Action? onBack) => SetType(ConfirmType.CONFIRM_BACK, onConfirm, onBack);

    /// <summary>
    /// Changes the button images as well. SetType does not touch images, so these stay through
    /// later type changes until SetLabel is called again.
    /// </summary>
    public void SetTypeConfirmBack(Action? onConfirm, Action? onBack, CommonNGUIButton.ImageIndex confirmImageIndex, CommonNGUIButton.ImageIndex backImageIndex)
    {
        SetTypeConfirmBack(onConfirm, onBack);
        dialog.GetButton(CONFIRM_KEY)!.SetLabel(confirmImageIndex);
        dialog.GetButton(BACK_KEY)!.SetLabel(backImageIndex);
    }

    public void SetMessage(string message) => dialog.GetLabel(MSG_KEY)!.SetParam(CommonNGUILabel.ParamType.TEXT, message ?? string.Empty);

    public void SetMessageParam(CommonNGUILabel.ParamType type, object val) => dialog.GetLabel(MSG_KEY)!.SetParam(type, val);

    public void SetMessageParam(IEnumerable<KeyValuePair<CommonNGUILabel.ParamType, object>> param) => dialog.GetLabel(MSG_KEY)!.SetParam(param);

    /// <summary>Taps on or off; with buttons, only the buttons take taps.</summary>
    public void SetHitEnable(bool enabled)
    {
        dialog.SetClickActionEnableAll(enabled);
        // The call above switched everything on, the dialog's own area included, so that area is
        // switched off again afterwards; the order matters. In NONE it stays on, being the only
        // thing left to tap.
        if (enabled && confirmType != ConfirmType.NONE) dialog.SetClickActionEnable(false);
    }

    /// <summary>
    /// Passes this class's SetHitEnable along, so that taps are switched by the type's rule;
    /// SetType should therefore have run before this routine does.
    /// </summary>
    public IEnumerator Show(float time) => dialog.ShowWithTaps(time, SetHitEnable, SceneObject);

    public IEnumerator Hide(float time) => dialog.HideWithTaps(time, SetHitEnable, SceneObject);
}
