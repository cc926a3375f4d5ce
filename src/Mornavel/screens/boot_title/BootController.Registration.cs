/*
 * Leads a new player from the name dialog through its confirmation to the server's name request,
 * then to the transfer code, and from there either to the end of the boot or into a transfer.
 * Routines wait for a dialog to hide before the next one shows, and move on by ChangeState. Where
 * a tap changes the state at once, the routine of the state entered hides the dialog left open,
 * told by prevState. Text for the player goes through message and msgNextState, set before the
 * change to VIEW_MESSAGE. During a device id recovery, deviceIdRecovery alters both the cancel
 * path and how a transfer is judged.
 */
using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Text;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The first-run registration: icon and nickname, the new account's transfer code, and the way to take over an
/// account from another device with its code instead.
/// </summary>
public partial class BootController
{
    public const string MSG_NAME_CONFIRM_FORMAT = "{0}\nで名前登録を行います。\n\nよろしいでしょうか？";
    public const string MSG_NAME_EMPTY = "名前を入力してください。";
    public const string MSG_COMMON_ERROR = "通信エラーが発生しました。";

    // ------------------------------------------------------------------ the registration dialog and its confirmation

    private IEnumerator StartViewInitUserInfoChange()
    {
        yield return HideConnectDialog();
        initUserInfoChangeDialog.SceneObject.SetActive(true);
        yield return initUserInfoChangeDialog.Show(DIALOG_TIME);
    }

    /// <summary>
    /// Clicks stay off from here until OnIconFinish, so each start needs its finish, or the dialog
    /// is left without them.
    /// </summary>
    private void OnIconStart() => initUserInfoChangeDialog.SetClickActionEnable(false);

    private void OnIconFinish() => initUserInfoChangeDialog.SetClickActionEnable(true);

    private void OnInitUserOk() => StartRoutine(ConfirmName());

    private IEnumerator ConfirmName()
    {
        yield return initUserInfoChangeDialog.Hide(DIALOG_TIME);
        // The typed name is escaped so that markup in it shows as plain text. It goes in as an
        // argument, so braces in it are not read as placeholders.
        userNameChangeConfirmDialog.SetMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, MSG_NAME_CONFIRM_FORMAT,
            TextMarkup.Escape(initUserInfoChangeDialog.userNameInput.GetName())));
        yield return userNameChangeConfirmDialog.Show(DIALOG_TIME);
    }

    private void OnNameConfirmYes() => StartRoutine(HideConfirmThen(State.CONNECT_CHANGE_USER_NAME));

    private void OnNameConfirmNo() => StartRoutine(HideConfirmThen(State.VIEW_INIT_USER_CHANGE));

    private IEnumerator HideConfirmThen(State next)
    {
        yield return userNameChangeConfirmDialog.Hide(DIALOG_TIME);
        ChangeState(next);
    }

    private IEnumerator StartConnectSetUserName()
    {
        // The name is read again from the dialog hidden by ConfirmName, so that dialog must keep
        // its input until here. An empty name, or the untouched prompt text, is turned back before
        // any request is sent.
        var name = initUserInfoChangeDialog.userNameInput.GetName() ?? string.Empty;
        // A name that shows nothing (or hides characters that turn text around) is a blank one.
        if (name.Length == 0 || name == BootInitUserInfoChangeDialog.LABEL_INPUT_DEFAULT_TEXT || Protocol.UserNames.IsBlank(name))
        {
            message = MSG_NAME_EMPTY;
            msgNextState = State.VIEW_INIT_USER_CHANGE;
            ChangeState(State.VIEW_MESSAGE);
            yield break;
        }
        yield return ShowConnectDialog();
        UserNameChangeRequest.Prepare(connector, name);
        yield return Send(0.1f);
        yield return HideConnectDialog();
        if (connector.errorFlg)
        {
            var code = connector.responseCode;
            // Bans, maintenance and a forced update leave for their own states and never return to
            // the name dialog from here. Any other code falls out of the switch and becomes a
            // message that leads back to the name input.
            switch (code)
            {
                case ResponseCode.ERROR_BAN_ACCOUNT_COMMON:
                case ResponseCode.ERROR_BAN_ACCOUNT_ICON:
                case ResponseCode.ERROR_BAN_ACCOUNT_NAME:
                    ChangeState(State.CONNECT_ERROR_BAN);
                    yield break;
                case ResponseCode.ERROR_MAINTENANCE:
                    ChangeState(State.CONNECT_ERROR_MAINTENANCE);
                    yield break;
                case ResponseCode.ERROR_FORCE_UPDATE:
                    ChangeState(State.CONNECT_ERROR_VERSION_UP);
                    yield break;
            }
            message = NameErrorMessage(code, name);
            msgNextState = State.VIEW_INIT_USER_CHANGE;
            ChangeState(State.VIEW_MESSAGE);
            yield break;
        }
        // The local user data takes the name only once the request ended without an error, so a
        // refused name leaves the old values as they were.
        var info = UserData.instance.userInfo;
        info.userName = name;
        info.nameFlg = true;
        info.nameState = AppConstants.USER_NAME_STATE_NONE_CHECK;
        UserData.instance.SetSaveParam(UserData.SaveType.INIT_FLG, 2, true);
        ChangeState(State.VIEW_INHERIT_CODE);
    }

    /// <summary>The message of a refused name: 202 to 204 by their texts (the typed name in yellow, its markup escaped), else the communication error.</summary>
    public static string NameErrorMessage(ResponseCode code, string name) => code switch
    {
        ResponseCode.ERROR_NAME_NG => "[ffff00]" + TextMarkup.Escape(name) + "[ffffff]\nに" + UserNameChangeRequest.ERROR_NAME_NG_MSG,
        _ => UserNameChangeRequest.ErrorMessage(code) ?? MSG_COMMON_ERROR,
    };

    // ------------------------------------------------------------------ the transfer code and the transfer

    private IEnumerator StartViewInheritDialog(State prevState)
    {
        yield return HideConnectDialog();
        // Cancelling the input only changes the state, so its dialog is still open on arrival from
        // there and must be gone before the code shows.
        if (prevState == State.VIEW_INHERIT_INPUT && inheritInputDialog != null) yield return inheritInputDialog.Hide(DIALOG_TIME);
        if (inheritCodeDialog == null)
        {
            inheritCodeDialog = NGUIInheritCodeDialog.CreateObject(uiPanel.SceneObject);
            inheritCodeDialog.Init(OnInheritCodeBack, OnInheritCodeMail, CommonNGUIButton.ImageIndex.TOJIRU, 1f, OnInheritCodeTransfer);
            inheritCodeDialog.SetDepth(100);
        }
        // Set on every visit, not just when the dialog is made, because the kept dialog would
        // otherwise go on showing an earlier code.
        inheritCodeDialog.SetCode(UserData.instance.inheritCode);
        yield return inheritCodeDialog.Show(DIALOG_TIME);
    }

    private void OnInheritCodeBack() => StartRoutine(HideCodeThen(State.END_BOOT));

    private IEnumerator HideCodeThen(State next)
    {
        yield return inheritCodeDialog!.Hide(DIALOG_TIME);
        ChangeState(next);
    }

    /// <summary>
    /// The state does not change and the dialog stays open, so its hits are enabled again for the
    /// other buttons to work.
    /// </summary>
    private void OnInheritCodeMail()
    {
        AccountTransferRequest.SendMail(UserData.instance.inheritCode, UserData.instance.userInfo.userName);
        inheritCodeDialog?.SetHitEnable(true);
    }

    private void OnInheritCodeTransfer() => ChangeState(State.VIEW_INHERIT_INPUT);

    private IEnumerator StartViewInheritInputDialog(State prevState)
    {
        yield return HideConnectDialog();
        // Only the code dialog can still be open here through a plain state change; the
        // new-account question is already hidden, as HideNewAccountThen waits for it before
        // changing the state.
        if (prevState == State.VIEW_INHERIT_CODE && inheritCodeDialog != null) yield return inheritCodeDialog.Hide(DIALOG_TIME);
        if (inheritInputDialog == null)
        {
            inheritInputDialog = NGUIInheritInputDialog.CreateObject(uiPanel.SceneObject);
            inheritInputDialog.Init(OnInheritInputFinish, OnInheritInputCancel, 1f);
            inheritInputDialog.SetDepth(100);
        }
        yield return inheritInputDialog.Show(DIALOG_TIME);
    }

    /// <summary>
    /// ChangeState carries only a state, so the routine that needs the code and name is started by
    /// hand. The state is set first because the routine ends by choosing the next one.
    /// </summary>
    private void OnInheritInputFinish(string code, string name)
    {
        ChangeState(State.CONNECT_INHERIT);
        StartRoutine(StartConnectInherit(code, name));
    }

    private void OnInheritInputCancel()
    {
        // With the device id lost there is no code of this device's own to go back to.
        if (deviceIdRecovery) StartRoutine(AskForNewAccount());
        else ChangeState(State.VIEW_INHERIT_CODE);
    }

    public IEnumerator StartConnectInherit(string inheritCode, string inheritUserName)
    {
        yield return inheritInputDialog!.Hide(DIALOG_TIME);
        StartRoutine(connectDialog.Show(CONNECT_DIALOG_TIME));
        connector ??= ConnectObject.CreateObject();
        var user = UserData.instance;
        var before = user.userInfo.userId;
        // A lost device id's account may be the very one the saved user id names: only the answer's own-user
        // section may set the id, so it is cleared for the request and given back when no account came.
        if (deviceIdRecovery) user.userInfo.userId = AppConstants.NONE_SET_USER_ID;
        AccountTransferRequest.Prepare(connector, inheritCode, inheritUserName);
        yield return Send();
        // With a saved id of 5 in recovery, the request runs with the id cleared. If the answer
        // sets 5 again, before becomes the unset id, so 5 counts as a change and the transfer
        // succeeds. If no id came, 5 is put back, before and after match, and the transfer counts
        // as failed.
        if (deviceIdRecovery && user.userInfo.userId == AppConstants.NONE_SET_USER_ID) user.userInfo.userId = before;
        else if (deviceIdRecovery) before = AppConstants.NONE_SET_USER_ID;
        StartRoutine(connectDialog.Hide(CONNECT_DIALOG_TIME));
        // VIEW_MESSAGE comes back both for a request without an error and for errors told by a
        // message, hence the errorFlg test below. Any other state is entered as it is.
        var next = CheckConnectResponseError(State.VIEW_MESSAGE);
        if (next == State.VIEW_MESSAGE)
        {
            if (!connector.errorFlg)
            {
                // Done only when the answer handed over the other account (its own-user section changed the id).
                var after = UserData.instance.userInfo.userId;
                if (after != before && after != AppConstants.NONE_SET_USER_ID)
                {
                    message = AccountTransferRequest.SUCCESS_MSG;
                    msgNextState = State.APP_QUIT;
                    // Recovery ends only on a completed transfer. After a failed one the flag
                    // stays, so cancelling the input still leads to the new-account question.
                    if (deviceIdRecovery)
                    {
                        deviceIdRecovery = false;
                        PluginUtility.instance.ForgetUniqueIdLoss();
                    }
                }
                else
                {
                    message = MSG_COMMON_ERROR;
                    msgNextState = State.VIEW_INHERIT_INPUT;
                }
            }
            else
            {
                // Only the follow-up state is chosen here; the text shown is what message holds
                // after the response check.
                msgNextState = State.VIEW_INHERIT_INPUT;
            }
        }
        ChangeState(next);
    }
}
