/*
 * Shows a one-button caution box for online play. Init builds the box and leaves it hidden with
 * taps off; Show, run as a coroutine, fades it in and then enables the button. A tap on the button
 * only calls onFinish: the dialog neither hides itself nor records that it was seen, so the owner
 * must do both and run Hide.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The caution the public lobby shows at most once a calendar day before its list can be used: play where the
/// connection is good, and prefer the 3-month match when errors are frequent. One confirm button.
/// </summary>
public sealed class LobbyConnectWarnningDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 480;
    public const string TITLE_KEY = "title";
    public const string MESSAGE_KEY = "message";
    public const string CONFIRM_KEY = "confirm";
    public static readonly Vector3 BUTTON_CONFIRM_POS = new(0, -180, 0);

    /// <summary>
    /// Title and message hang from their top edge. The title runs from y 190 down to 155 and the
    /// message from 130 down to -120, which leaves the confirm button at -180 clear inside a box
    /// that ends at -240.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_TITLE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = "オンライン対戦のご注意",
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.FromBytes(0xFF, 0xFF, 0x00),
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 190, 0),
    };

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MESSAGE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = "・通信環境の良い場所で対戦して下さい。\n通信状態によっては正常に\n対戦出来ない場合がございます。\n\n・通信エラーが多発する場合、\n対戦時間の短い\n「3ヶ月戦」をおすすめします。",
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 250,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 130, 0),
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel labelTitle = null!;
    public CommonNGUILabel labelMessage = null!;
    public CommonNGUIButton buttonConfirm = null!;
    /// <summary>
    /// Called on each confirm tap; null means that a tap does nothing.
    /// </summary>
    public Action? onFinish;

    public static LobbyConnectWarnningDialog CreateObject(SceneObject parent)
    {
        var go = new SceneObject(nameof(LobbyConnectWarnningDialog), parent) { Layer = parent.Layer };
        return go.AddComponent<LobbyConnectWarnningDialog>();
    }

    /// <summary>
    /// Must run before any other method, since it creates the dialog they all use. Call it once, as
    /// a second call would build a second box.
    /// </summary>
    public void Init(Action? onFinish)
    {
        this.onFinish = onFinish;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, CommonNGUIDialog.BG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        labelTitle = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        labelTitle.SetParam(LABEL_TITLE_PARAM);
        dialog.AddLabel(TITLE_KEY, labelTitle);
        labelMessage = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        labelMessage.SetParam(LABEL_MESSAGE_PARAM);
        dialog.AddLabel(MESSAGE_KEY, labelMessage);
        buttonConfirm = dialog.AddButton(CONFIRM_KEY, CommonNGUIButton.ImageIndex.KAKUNIN, SoundManager.SeType.SELECT, BUTTON_CONFIRM_POS, 1f, OnClickConfirm);
        SetDepth(0);
        // Hidden and without taps until Show, so the box cannot be confirmed before it is seen.
        SetHitEnable(false);
        SceneObject.SetActive(false);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    public void OnClickConfirm() => onFinish?.Invoke();

    /// <summary>
    /// Switches the object on, fades the box in from alpha 0 and waits 0.1 seconds past the fade
    /// before the button works, so a tap meant for the screen beneath cannot confirm a box still
    /// appearing.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.SetAlpha(0f);
        dialog.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        // Only the button takes taps; the box itself has no action.
        buttonConfirm.SetClickActionEnable(true);
    }

    /// <summary>
    /// Leaves the fade to the shared helper and passes SetHitEnable so that it can switch this
    /// box's taps.
    /// </summary>
    public IEnumerator Hide(float time) => dialog.HideWithTaps(time, SetHitEnable);
}
