using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Realtime;

/// <summary>
/// The notice every realtime screen (public lobby, friend lobby, match) shows when the connection to the room
/// service was lost without being asked for. The user can only confirm: that writes an error entry (the error
/// log takes it for the upload) and goes back to the boot scene, which clears the flag and can rejoin a match.
/// <code>
/// disconnectDialog = PhotonErrorDisconnectDialog.CreateObject(panelObj);
/// disconnectDialog.Init(null);
/// disconnectDialog.SetDepth(900);
/// // in the screen's Update:
/// if (disconnectDialog.UpdateDisconnect(string.Empty)) return;
/// </code>
/// </summary>
public class PhotonErrorDisconnectDialog : Component
{
    public const string OBJECT_NAME = "PhotonErrorDisconnectDialog";
    public const int DIALOG_WIDTH = 480;
    public const int DIALOG_HEIGHT = 300;
    public const float SHOW_TIME = 0.3f;
    public const string BOOT_SCENE_NAME = "Boot";
    public const string CONFIRM_BUTTON_KEY = "confirm";
    public const string MSG_LABEL_KEY = "msg";
    public const string MESSAGE = "通信が不安定になったため\nデータが取得できませんでした\n再接続を行います";

    public static readonly Vector3 CONFIRM_BUTTON_POS = new(0, -80, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MSG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 50, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 460,
        [CommonNGUILabel.ParamType.HEIGHT] = 105,
        [CommonNGUILabel.ParamType.TEXT] = MESSAGE,
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIButton confirmButton = null!;
    public CommonNGUILabel msgLabel = null!;
    public Action? onConfirm;
    public string addInfo = string.Empty;

    /// <summary>True from the start of <see cref="Show"/> on (the dialog is shown only once per screen).</summary>
    public bool showFlg => _started || (dialog != null && dialog.showFlg);

    private bool _started;

    /// <summary>A new object "PhotonErrorDisconnectDialog" under the parent, at its origin, carrying the dialog.</summary>
    public static PhotonErrorDisconnectDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(OBJECT_NAME, parentObj).AddComponent<PhotonErrorDisconnectDialog>();

    /// <summary>Builds the dialog; the object starts hidden.</summary>
    public void Init(Action? onConfirm)
    {
        this.onConfirm = onConfirm;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        // The whole canvas is the touch area, so nothing behind the notice can be touched.
        dialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        dialog.SetClickAction(RearmDialogTap);

        confirmButton = dialog.AddButton(CONFIRM_BUTTON_KEY, CommonNGUIButton.ImageIndex.KAKUNIN, SoundManager.SeType.SELECT, CONFIRM_BUTTON_POS, 1f,
            OnConfirmAction);

        msgLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        msgLabel.SetParam(MSG_LABEL_PARAM);
        dialog.AddLabel(MSG_LABEL_KEY, msgLabel);

        dialog.SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>The dialog's draw depths from depth on; returns the next free depth.</summary>
    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>Shows the notice; taps are taken only once its animation has finished.</summary>
    public IEnumerator Show(string addInfo)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        this.addInfo = addInfo ?? string.Empty;
        dialog.SetClickActionEnableAll(false);
        dialog.Show(SHOW_TIME);
        yield return new WaitSeconds(SHOW_TIME);
        dialog.SetClickActionEnableAll(true);
    }

    /// <summary>
    /// The per-frame check of a realtime screen: starts <see cref="Show"/> (on this object) when the connection was
    /// lost and the notice is not shown yet. True while the notice is shown: the screen's update then does nothing else.
    /// </summary>
    public bool UpdateDisconnect(string addInfo)
    {
        if (showFlg) return true;
        if (!RPCManager.instance.pcm.errorDisconnectFlg) return false;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        _started = true;
        StartRoutine(Show(addInfo));
        return true;
    }

    /// <summary>The confirm button: the caller's action, the error entry (when the connection was lost), then the boot scene.</summary>
    public void OnConfirmAction()
    {
        onConfirm?.Invoke();
        var pcm = RPCManager.instance.pcm;
        if (pcm.errorDisconnectFlg) EngineLog.LogError(CreateErrorReport(pcm));
        TransitonController.LoadLevel(BOOT_SCENE_NAME, false, 0f);
    }

    /// <summary>The error entry: four lines, a fifth with the screen's extra text when there is one.</summary>
    public string CreateErrorReport(PhotonConnectManager pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        var sb = new StringBuilder();
        sb.Append("PhotonErrorDisconnectDialog disconnect\n");
        sb.Append("case:").Append(pcm.disconnectCause.ToString()).Append('\n');
        sb.Append("ResentReliableCommands:").Append(pcm.client.ResentReliableCommands.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("pauseTime:").Append(pcm.pauseTime.ToString(CultureInfo.CurrentCulture)).Append('\n');
        if (addInfo.Length > 0) sb.Append("addInfo:").Append(addInfo).Append('\n');
        return sb.ToString();
    }

    // The dialog's own tap is one-shot: arming it again keeps every tap outside the button a select sound and nothing more.
    private void RearmDialogTap() => dialog.SetClickAction(RearmDialogTap);
}
