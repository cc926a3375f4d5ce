using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Dialogs;
using Code = Mornavel.Protocol.ResponseCode;

namespace Mornavel.Match.Controller;

/// <summary>The match's game-server calls, the keep-alive and the error states.</summary>
public partial class GameController
{
    public const string ERROR_COMMON_MSG = "エラーが発生しました。\nタイトルに戻ります。";
    public const string CONNECT_ERROR_COMMON_MSG = "エラーが発生しました。\nロビーに戻ります。";

    /// <summary>The in-room keep-alive of this controller; the run's one unless set before the first frame.</summary>
    public GameSendCycleObject? sendCycle;

    /// <summary>
    /// Where a room to be hidden from the lobby's list for the rest of the run goes; the lobby's own list of hidden
    /// rooms unless set before the first frame.
    /// </summary>
    public Action<string>? addBlockRoom;

    private void BlockRoom(string roomName)
    {
        if (string.IsNullOrEmpty(roomName)) return;
        addBlockRoom?.Invoke(roomName);
    }

    /// <summary>Every request of this table carries the local user's own id (several tables may share a process).</summary>
    private void SetOwnUserId(ConnectObject c) => c.SetTypeFormData(ConnectObject.CSK_USER_ID, OwnUserId);

    /// <summary>The state that follows the answer in <see cref="connector"/>.</summary>
    public State CheckConnectResponseError(State successState) =>
        MapResponse(connector.responseCode, connector.errorFlg, OwnUserId, successState);

    /// <summary>The answer mapping: terminal codes first, then a user without an account, name errors, any failure.</summary>
    internal static State MapResponse(Code code, bool errorFlg, string ownUserId, State successState)
    {
        switch (code)
        {
            case Code.ERROR_NONE_MY_USER: return State.CONNECT_ERROR_COMMON;
            case Code.ERROR_BAN_ACCOUNT_COMMON:
            case Code.ERROR_BAN_ACCOUNT_ICON:
            case Code.ERROR_BAN_ACCOUNT_NAME: return State.CONNECT_ERROR_BAN;
            case Code.ERROR_MAINTENANCE: return State.CONNECT_ERROR_MAINTENANCE;
            case Code.ERROR_FORCE_UPDATE: return State.CONNECT_ERROR_VERSION_UP;
        }
        if (ownUserId == AppConstants.NONE_SET_USER_ID) return State.CONNECT_ERROR_COMMON;
        if (code is Code.ERROR_NAME_EMPTY or Code.ERROR_NAME_OVER or Code.ERROR_NAME_NG) return State.CONNECT_ERROR_COMMON;
        if (errorFlg) return State.CONNECT_ERROR_COMMON;
        return successState;
    }

    // ---------------------------------------------------------------- CONNECT_IN_ROOM

    private IEnumerator StartConnectInRoom()
    {
        if (GlobalData.instance.checkReturnRoomPlayerFlg)
        {
            GlobalData.instance.checkReturnRoomPlayerFlg = false;
            PublishOwnState(GamePlayerData.State.IN_ROOM);
            canUpdateFlg = true;
            ChangeState(State.CHECK_STATE);
            yield break;
        }
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        yield return ShowConnectDialog(0.5f);
        // Leave reports that failed earlier (paid continues, matches' results) reach the server before any new match
        // can start. A new stay begins: no kept report belongs to it.
        _ownReportId = 0;
        var keptFailed = false;
        yield return SendKeptLeaveReports(0, v => keptFailed = v);
        connector.Init(ConnectType.IN_ROOM);
        SetOwnUserId(connector);
        connector.SetTypeFormData("appver", AppConstants.APP_VERSION);
        connector.SetTypeFormData("gt", GameTypeCode);
        connector.SetTypeFormData("ini_sc", rematchInitMon);
        connector.SetTypeFormData("ini_pt", rematchInitPoint);
        rematchInitMon = 0;
        rematchInitPoint = 0;
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1f);
        var next = CheckConnectResponseError(State.CHECK_STATE);
        yield return HideConnectDialog(0.5f);
        if (keptFailed)
        {
            // The kept reports failed again: they stay kept, and the user is told, once for this entry, before the
            // stay goes on (or in the error message when the entry itself failed).
            var notice = KeptLeaveReportsNotice();
            if (next == State.CHECK_STATE) yield return ShowNoticeUntilClosed(notice.TrimStart('\n'));
            else connectErrorAddition = notice;
        }
        PublishOwnState(GamePlayerData.State.IN_ROOM);
        canUpdateFlg = true;
        ChangeState(next);
    }

    /// <summary>Sets the local member's seat state and publishes it (also before the registry knows the member).</summary>
    private void PublishOwnState(GamePlayerData.State next)
    {
        if (myPlayerData != null)
        {
            myPlayerData.ChangeState(next, true);
            return;
        }
        var local = pcm.client.LocalPlayer;
        GamePlayerData.SetCustomProperties(local.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)next);
        if (!pcm.client.InRoom) return;
        pcm.client.SetPlayerProperties(local.ActorNumber, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE)] = (int)next,
        });
    }

    // ---------------------------------------------------------------- error states

    private IEnumerator StartErrorCommon()
    {
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        commonDialog.SetMessage(ERROR_COMMON_MSG);
        var seated = IsSeated;
        var done = false;
        commonDialog.SetClickAction(() =>
        {
            if (done) return;
            done = true;
            pcm.Disconnect();
            commonDialog.Hide(0.3f);
            TransitonController.LoadLevel(seated ? "Boot" : "Title", true, 0.3f);
        });
        commonDialog.SetUpdateHideTimer(2f);
        commonDialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>Appended once to the next connection error message (what a failed call left to be sent later).</summary>
    private string connectErrorAddition = string.Empty;

    private IEnumerator StartConnectErrorCommon()
    {
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        var text = CONNECT_ERROR_COMMON_MSG + connectErrorAddition;
        connectErrorAddition = string.Empty;
        if (EngineBuild.IsDebugBuild) text += "\n[" + connector.responseCode + "]";
        commonDialog.SetMessage(text);
        commonDialog.SetDepth(900);
        var armed = false;
        var left = false;
        void OnAction()
        {
            if (!armed)
            {
                // The first action (a tap or the auto-close) only arms the dialog; the next tap leaves. The dialog
                // drops its action once it has run, so the action is given again.
                armed = true;
                commonDialog.SetClickAction(OnAction);
                return;
            }
            if (left) return;
            left = true;
            commonDialog.Hide(0.3f);
            ChangeState(State.LEAVE_GAME);
        }
        commonDialog.SetClickAction(OnAction);
        commonDialog.SetUpdateHideTimer(2f);
        commonDialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
    }

    private IEnumerator StartConnectErrorVersionUp()
    {
        pcm.Disconnect();
        var dialog = CommonNGUIUpdateDialog.CreateObject(dialogPanel.SceneObject);
        dialog.Init();
        dialog.SetDepth(900);
        yield return dialog.Show(0.3f);
    }

    private IEnumerator StartConnectErrorMaintenance()
    {
        pcm.Disconnect();
        var dialog = CommonNGUIMaintenanceDialog.CreateObject(dialogPanel.SceneObject);
        dialog.Init(MaintenanceData.instance.type);
        dialog.SetDepth(900);
        yield return dialog.Show(0.3f);
    }

    private IEnumerator StartConnectErrorBan()
    {
        pcm.Disconnect();
        var dialog = NGUIBanDialog.CreateObject(dialogPanel.SceneObject, true);
        dialog.Init(connector.responseCode, 0.8f);
        dialog.SetDepth(900);
        yield return dialog.Show(0.3f);
    }
}
