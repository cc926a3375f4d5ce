/*
 * Presents a title, a text and one confirm button on a CommonNGUIDialog sized as a tall panel.
 * After CreateObject, Init must run first because it fills the fields the other methods use;
 * SetData then sets the words, and Show and Hide pass the time on to the dialog. Show and Hide are
 * plain calls, not routines, so a caller that has to wait for the fade must time it itself.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>The tall help dialog: a title and a text chosen by <see cref="AppConstants.HelpIndex"/>, and a confirm button.</summary>
public class NGUIHelpDialog : Component
{
    public const int BG_WIDTH = 600;
    public const int BG_HEIGHT = 780;
    /// <summary>
    /// On a centred panel 780 high the bottom edge is at y -390, so the button's centre sits 60
    /// above it.
    /// </summary>
    public static readonly Vector3 CONFIRM_BUTTON_POS = new(0, -330, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> TITLE_LABEL_PARAMS = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 340, 0),
        [CommonNGUILabel.ParamType.COLOR] = new DrawColor(1f, 0.92f, 0.016f, 1f),
        [CommonNGUILabel.ParamType.SIZE] = 42,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 50,
    };

    /// <summary>
    /// The top-left pivot makes POS the corner of the text: 520 wide runs from x -260 to 260, and
    /// 570 high from y 290 down to -280, ending above the button's centre at -330.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MESSAGE_LABEL_PARAMS = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.TopLeft,
        [CommonNGUILabel.ParamType.POS] = new Vector3(-260, 290, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 520,
        [CommonNGUILabel.ParamType.HEIGHT] = 570,
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel messageLabel = null!;
    public CommonNGUIButton confirmButton = null!;

    public static NGUIHelpDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIHelpDialog), parentObj);
        var c = go.AddComponent<NGUIHelpDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(Action? onConfirm)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(BG_WIDTH, BG_HEIGHT, false);
        titleLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        titleLabel.SetParam(TITLE_LABEL_PARAMS);
        messageLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        messageLabel.SetParam(MESSAGE_LABEL_PARAMS);
        confirmButton = CommonNGUIButton.CreateObject(SceneObject, true);
        confirmButton.SetLabel(CommonNGUIButton.ImageIndex.KAKUNIN);
        confirmButton.seType = SoundManager.SeType.SELECT;
        confirmButton.Transform.LocalPosition = CONFIRM_BUTTON_POS;
        confirmButton.SetClickAction(onConfirm);
        dialog.AddLabel("title", titleLabel);
        dialog.AddLabel("message", messageLabel);
        dialog.AddButton("confirm", confirmButton);
        // Comes after the labels and the button are added, so that the dialog's depth pass can
        // include them.
        SetDepth(0);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>
    /// Switches just the confirm button; the dialog's own touch area is not changed here.
    /// </summary>
    public void SetClickActionEnable(bool enable) => confirmButton.SetClickActionEnable(enable);

    /// <summary>The title and text of the index; empty for an index without an entry.</summary>
    public void SetData(AppConstants.HelpIndex helpIndex) =>
        SetData(AppConstants.HELP_DATA_TITLE.TryGetValue(helpIndex, out var t) ? t : string.Empty,
            AppConstants.HELP_DATA_MESSAGE.TryGetValue(helpIndex, out var m) ? m : string.Empty);

    /// <summary>
    /// A null title or message becomes empty text; the index overload ends up here as well.
    /// </summary>
    public void SetData(string title, string message)
    {
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, title ?? string.Empty);
        messageLabel.SetParam(CommonNGUILabel.ParamType.TEXT, message ?? string.Empty);
    }

    public void Show(float time)
    {
        // Needed when CreateObject was given false, as Init does not activate the object.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.Show(time);
    }

    /// <summary>
    /// Does not change this object's active flag here, so deactivating it is up to the caller.
    /// </summary>
    public void Hide(float time) => dialog.Hide(time);
}
