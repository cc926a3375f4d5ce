using System.Collections;
using Mornavel.Core;
using Mornavel.Settings;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// What the boot tells the player when the saved files were found damaged: a store that started afresh (the
/// account comes back through the device id), and a device id whose file and copy were both lost, after which the
/// account can only come back through its transfer code. In that case the boot offers the transfer input instead
/// of signing up a new account, and starts a new account only when the player asks for one.
/// </summary>
public partial class BootController
{
    public const string MSG_STORE_DAMAGED = "保存データが破損していたため、\n新しい保存データで起動します。\n\nアカウントはこの端末の情報から\n復元されます。";
    public const string MSG_DEVICE_ID_LOST = "端末の識別情報が破損したため、\nアカウントを確認できません。\n\nお客様コードをお持ちでしたら\n次の画面で入力してください。";
    public const string MSG_NEW_ACCOUNT_CONFIRM = "新しいアカウントで始めますか？\n以前のアカウントには\nお客様コードでのみ戻れます。";

    /// <summary>The device id was lost: the transfer input stands where the sign-up would be.</summary>
    public bool deviceIdRecovery;

    /// <summary>The question before a new account is started in place of the lost one; made on first use.</summary>
    public NGUIUserNameChangeConfirmDialog? newAccountConfirmDialog;

    /// <summary>
    /// Readies the message of a damage found at this start, when there is one to tell: the damaged store once a run,
    /// then the lost device id. A lost id is only a loss when an account may have existed: with no user id saved in a
    /// sound store, nothing was lost (a first start cut short) and the mark is simply dropped.
    /// </summary>
    private bool TakeStartNotice()
    {
        var global = GlobalData.instance;
        var storeDamaged = global.damagedStoreCopy != null;
        if (storeDamaged && !global.damagedStoreNoticeShown)
        {
            global.damagedStoreNoticeShown = true;
            message = MSG_STORE_DAMAGED;
            msgNextState = State.CONNECT_BOOT;
            return true;
        }
        if (deviceIdRecovery) return false;
        var plugin = PluginUtility.instance;
        if (!plugin.IsUniqueIdLost()) return false;
        if (UserData.instance.userInfo.userId == AppConstants.NONE_SET_USER_ID && !storeDamaged)
        {
            plugin.ForgetUniqueIdLoss();
            return false;
        }
        deviceIdRecovery = true;
        message = MSG_DEVICE_ID_LOST;
        msgNextState = State.VIEW_INHERIT_INPUT;
        return true;
    }

    /// <summary>The transfer input was cancelled while the device id is lost: the player is asked before a new account starts.</summary>
    private IEnumerator AskForNewAccount()
    {
        yield return inheritInputDialog!.Hide(DIALOG_TIME);
        if (newAccountConfirmDialog == null)
        {
            newAccountConfirmDialog = NGUIUserNameChangeConfirmDialog.CreateObject(uiPanel.SceneObject);
            newAccountConfirmDialog.Init(OnNewAccountYes, OnNewAccountNo, 1f);
            newAccountConfirmDialog.SetDepth(100);
        }
        newAccountConfirmDialog.SetMessage(MSG_NEW_ACCOUNT_CONFIRM);
        yield return newAccountConfirmDialog.Show(DIALOG_TIME);
    }

    private void OnNewAccountYes() => StartRoutine(StartNewAccount());

    private void OnNewAccountNo() => StartRoutine(HideNewAccountThen(State.VIEW_INHERIT_INPUT));

    private IEnumerator HideNewAccountThen(State next)
    {
        yield return newAccountConfirmDialog!.Hide(DIALOG_TIME);
        ChangeState(next);
    }

    /// <summary>The player chose a new account: the old user id cannot sign in any more, so the boot runs as on a new device.</summary>
    private IEnumerator StartNewAccount()
    {
        yield return newAccountConfirmDialog!.Hide(DIALOG_TIME);
        deviceIdRecovery = false;
        PluginUtility.instance.ForgetUniqueIdLoss();
        var user = UserData.instance;
        user.userInfo.userId = AppConstants.NONE_SET_USER_ID;
        user.Save();
        ChangeState(State.CONNECT_BOOT);
    }
}
