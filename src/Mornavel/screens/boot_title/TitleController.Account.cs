/*
 * Carries the title's side flows for the player's name, icon, lives and review prompt. The notices
 * and dialogs keep the screen dimmed while open, and closing them clears the dim and leads back to
 * State.WAIT, whose entry routine turns input on again. A rename runs from OnInputUserName through
 * the confirm dialog to ConnectSetUserName, which sends the name held in userName and goes on to
 * the transfer code, a message or a terminal state. The present button follows the lives count
 * instead, checked at the reveal and on each waiting frame.
 */
using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The title's steps about the user's own icon and name: the notices that the server rejected them, the hooks
/// around the icon change, the name change with its once-a-day rule, and the transfer code shown after it. Then
/// the present button and its video reward, and the end of the review prompt.
/// </summary>
public partial class TitleController
{
    public const string MSG_NAME_CHANGE_CONFIRM = "名前の変更は\n1日1回までです。\n\n変更してもよろしいでしょうか？";
    public const string MSG_NAME_ONCE_A_DAY = "名前の変更は１日１回です。\n日付が変わるまでお待ち下さい。";
    public const string MSG_COMMON_ERROR = "通信エラーが発生しました。";
    public const string HELP_ICON_PATH = "help/99.html#99";
    public static readonly System.Numerics.Vector3 PRESENT_BUTTON_POS = new(230, -150, 0);

    // ------------------------------------------------------------------ rejection notices

    private IEnumerator ViewNgIconDialog()
    {
        // The flag goes off before the dialog opens. EnterWait tests it at each entry to WAIT, and
        // closing this dialog leads there, so a flag left on would bring the notice back without
        // end.
        UserData.instance.SetSaveParam(UserData.SaveType.NG_ICON_VIEW_FLG, false, true);
        FadeDim(DIM_ALPHA);
        yield return ngIconDialog.Show(DIALOG_TIME);
    }

    private IEnumerator ViewNgNameDialog()
    {
        UserData.instance.SetSaveParam(UserData.SaveType.NG_NAME_VIEW_FLG, false, true);
        FadeDim(DIM_ALPHA);
        yield return ngNameDialog.Show(DIALOG_TIME);
    }

    private void OnNgIconClose() => StartRoutine(CloseWithDim(ngIconDialog.Hide(DIALOG_TIME), State.WAIT));

    private void OnNgIconHelp()
    {
        // Closing runs as a routine of its own, so the help page opens without waiting for the
        // dialog to be gone; without a base URL the button only closes.
        OnNgIconClose();
        if (AppConstants.CONNECT_URL_BASE is { } baseUrl) EngineApp.OpenURL(baseUrl + HELP_ICON_PATH);
    }

    private void OnNgNameClose() => StartRoutine(CloseWithDim(ngNameDialog.Hide(DIALOG_TIME), State.WAIT));

    // ------------------------------------------------------------------ icon change hooks

    private void StartSetUserIcon()
    {
        // These hooks do not change the state, so the flare and the buttons, which EndState stops
        // when WAIT is left, are stopped here by hand.
        StopLensFlare();
        FadeDim(DIM_ALPHA);
        SetClickActionEnable(false);
    }

    private void EndSetUserIcon()
    {
        // Flare and input come back only if the title is still in WAIT; from another state,
        // EnterWait restores them later. The dim is cleared in either case.
        if (state == State.WAIT) StartLensFlare();
        FadeDim(0f);
        if (state == State.WAIT) SetClickActionEnable(true);
    }

    // ------------------------------------------------------------------ name change

    private void OnInputUserName(string newName)
    {
        newName ??= string.Empty;
        var info = UserData.instance.userInfo;
        if (newName == info.GetUserName()) return;
        if (!UserNameChangeRequest.CanChangeName())
        {
            // Refused without any connection: the panel gets the stored name back. The dim goes on
            // here because ShowMessage does not dim by itself; CloseMessage clears it.
            userInfoViewer.SetName(info.GetUserName());
            StopLensFlare();
            FadeDim(DIM_ALPHA);
            message = MSG_NAME_ONCE_A_DAY;
            msgNextState = State.WAIT;
            ChangeState(State.VIEW_MESSAGE);
            return;
        }
        // The yes action is set anew for each request because it must carry this newName; the no
        // action is fixed once in StartInit.
        nameConfirmDialog.SetOnClickYes(() => StartRoutine(OnNameConfirmYes(newName)));
        StopLensFlare();
        FadeDim(DIM_ALPHA);
        StartRoutine(nameConfirmDialog.Show(DIALOG_TIME));
    }

    private IEnumerator OnNameConfirmYes(string newName)
    {
        yield return nameConfirmDialog.Hide(DIALOG_TIME);
        // Must be filled before the state changes, since ConnectSetUserName reads it. The dim
        // stays on for the connect dialog that follows.
        userName = newName;
        ChangeState(State.CONNECT_SET_NAME);
    }

    private void OnNameConfirmNo()
    {
        userInfoViewer.SetName(UserData.instance.userInfo.GetUserName());
        FadeDim(0f);
        StartRoutine(HideNameConfirm());
    }

    private IEnumerator HideNameConfirm()
    {
        yield return nameConfirmDialog.Hide(DIALOG_TIME);
        // The state was still WAIT while the question was open; it is requested again because
        // EnterWait is what restarts the lens flare.
        ChangeState(State.WAIT);
    }

    private IEnumerator ConnectSetUserName()
    {
        SetClickActionEnable(false);
        FadeDim(DIM_ALPHA);
        yield return connectDialog.Show(CONNECT_DIALOG_TIME);
        UserNameChangeRequest.Prepare(connector, userName);
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1);
        yield return connectDialog.Hide(CONNECT_DIALOG_TIME);
        if (connector.errorFlg)
        {
            // Bans, maintenance and a forced update end in ShowTerminal with the dim still on. Any
            // other code falls out of the switch: the panel gets the old name back and a message
            // leads to WAIT.
            switch (connector.responseCode)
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
            userInfoViewer.SetName(UserData.instance.userInfo.GetUserName());
            message = BootController.NameErrorMessage(connector.responseCode, userName);
            msgNextState = State.WAIT;
            ChangeState(State.VIEW_MESSAGE);
            yield break;
        }
        UserNameChangeRequest.ApplyResult(connector, userName);
        ChangeState(State.VIEW_INHERIT_INFO);
    }

    private IEnumerator ShowInheritDialog()
    {
        FadeDim(DIM_ALPHA);
        yield return inheritCodeDialog.Show(DIALOG_TIME);
    }

    private void OnInheritBack() => StartRoutine(CloseWithDim(inheritCodeDialog.Hide(DIALOG_TIME), State.WAIT));

    private void OnInheritMail()
    {
        AccountTransferRequest.SendMail(UserData.instance.inheritCode, UserData.instance.userInfo.userName);
        OnInheritBack();
    }

    // ------------------------------------------------------------------ the present button and the video reward

    private void CreatePresentButton()
    {
        presentButton = CommonNGUIButton.CreateObject(uiPanel.SceneObject, false);
        presentButton.SetLabel(string.Empty);
        presentButton.SetBgImage(CommonNGUIButton.BgIndex.BG_6);
        presentButton.SetBgSize(100, 100, false);
        presentButton.SetColliderSize(100, 100);
        presentButton.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1);
        presentButton.Transform.LocalPosition = PRESENT_BUTTON_POS;
        presentButton.seType = SoundManager.SeType.SELECT;
        presentButton.SetClickAction(() => ChangeState(State.VIEW_AD_DIALOG));
        presentButton.SetDepth(20);
    }

    private static bool CanAdMovie() => ServerAdMovieData.instance.CanAdMovie();

    /// <summary>When the title has been revealed or the review prompt closed: shown exactly while lives are below the recovery maximum.</summary>
    public void CheckPresentButtonAtAppearance()
    {
        // Without an allowed video the button keeps whatever visibility it had. Otherwise this
        // sets only the starting state, as UpdatePresentButton compares with another limit: with a
        // recovery maximum of 5 and a video limit of 10, 7 lives hide it here and show it on the
        // first waiting frame.
        if (!CanAdMovie()) return;
        var lives = UserData.instance.userTicketData.hasTicketNum;
        presentButton.SceneObject.SetActive(lives < GlobalData.instance.serverConstantsData.ticketRecoveryMax);
    }

    /// <summary>Every frame while waiting: shown exactly while a video is allowed and lives are below the video limit.</summary>
    public void UpdatePresentButton()
    {
        var lives = UserData.instance.userTicketData.hasTicketNum;
        var limit = GlobalData.instance.serverConstantsData.adMovieLimit;
        var shown = presentButton.SceneObject.ActiveSelf;
        // Lives equal to the limit already hide the button. Showing it also needs the reveal to be
        // over, so that it cannot appear during the title animation.
        if (shown && (lives >= limit || !CanAdMovie()))
        {
            presentButton.SceneObject.SetActive(false);
        }
        else if (!shown && !firstFlg && _revealed && CanAdMovie() && lives < limit)
        {
            presentButton.SceneObject.SetActive(true);
            presentButton.SetClickActionEnable(true);
        }
    }

    private IEnumerator ViewAdMovieDialog()
    {
        FadeDim(DIM_ALPHA);
        yield return adMovieDialog.Show(DIALOG_TIME);
    }

    private void OnAdMovieFinish() => StartRoutine(CloseWithDim(adMovieDialog.Hide(DIALOG_TIME), State.WAIT));

    private void OnReviewFinish() => StartRoutine(CloseReview());

    private IEnumerator CloseReview()
    {
        FadeDim(0f);
        yield return reviewDialog.Hide(DIALOG_TIME);
        // Comes before WAIT is entered, so the button has its starting visibility when the
        // per-frame check takes over; this extra step is why CloseWithDim is not used.
        CheckPresentButtonAtAppearance();
        ChangeState(State.WAIT);
    }
}
