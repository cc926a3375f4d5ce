using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Text;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The password mode: the player types a password; the room service is asked for the password room of the lobby
/// with that password (the room list never shows password rooms, and no other client learns a password). A room
/// found is joined after its rules are shown; none found offers to create one, named by the password.
/// </summary>
public sealed partial class FriendLobbyController
{
    public const string TOP_MESSAGE_PW = "同じ合言葉を入力したプレイヤーが\nオンラインで対戦します。";
    public const string FOOT_MSG_PW = "合言葉を入力することで部屋の作成・入室を行えます。";
    public const string MSG_EMPTY_PASSWORD = "合言葉を入力してください。";

    /// <summary>The password of the last search.</summary>
    public string password = string.Empty;

    public FriendLobbyPassInputDialog? passInputDialog;

    /// <summary>"合言葉" and the password in yellow, then the rest of the message in white (the password escaped).</summary>
    public static string PasswordHead(string password) => "合言葉\n[FFFF00]" + TextMarkup.Escape(password) + "\n[FFFFFF]";

    public static string NoRoomMessage(string password) => PasswordHead(password) + "の部屋はまだありません。\n部屋を作成しますか？";

    public static string JoinShortMessage(string password, Constants.RoundType length, int shortage) =>
        PasswordHead(password) + "の部屋（" + (Constants.ROUND_NAME.TryGetValue(length, out var name) ? name : string.Empty) + "）に\n入室するには\n"
        + LifeShortMessage(shortage);

    private IEnumerator InitPasswordMode()
    {
        topLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TOP_MESSAGE_PW);
        SetFooter(new[] { FOOT_MSG_PW });
        passInputDialog = FriendLobbyPassInputDialog.CreateObject(dialogPanel, false);
        passInputDialog.Transform.LocalPosition = new Vector3(0, -50, 0);
        passInputDialog.Init(OnPasswordSearch, OnPasswordBack);
        passInputDialog.SetDepth(DIALOG_DEPTH + 100);
        SetRoundChoices(null, OnRoundDecide, OnRoundBackPW, -1);
        purchaseNextState = State.PW_INPUT;
        yield return Fade(0f, SCREEN_FADE_TIME);
        ChangeState(State.CONNECT_LOBBY);
    }

    private void OnPasswordSearch(string text)
    {
        var input = passInputDialog!;
        input.SetHitEnable(false);
        if (string.IsNullOrEmpty(text))
        {
            Dim(DIALOG_FADE_ALPHA);
            ShowMessage(MSG_EMPTY_PASSWORD, () =>
            {
                Dim(0f);
                input.SetHitEnable(true);
            });
            return;
        }
        password = text;
        OptionData.instance.SetOptionParam(OptionData.OptionType.PASSWORD, text);
        StartRoutine(HideThen(input.Hide(DIALOG_ANIMETION_TIME), State.PW_CHECK_PASSWORD));
    }

    private void OnPasswordBack()
    {
        StartRoutine(passInputDialog!.Hide(DIALOG_ANIMETION_TIME));
        ChangeState(State.TO_TITLE);
    }

    /// <summary>Asks the room service for the password's room; found: the join, else the offer to create it.</summary>
    private IEnumerator CheckPassword()
    {
        RoomInfo? found = null;
        yield return pcm.FindPasswordRoom(password, (_, room) => found = room);
        if (found != null)
        {
            targetRoomInfo = found;
            ChangeState(State.PW_JOIN_CONFIRM);
            yield break;
        }
        targetRoomInfo = null;
        confirmDialog.SetMessage(NoRoomMessage(password));
        confirmDialog.SetTypeConfirmBack(
            () => StartRoutine(HideThen(confirmDialog.Hide(DIALOG_ANIMETION_TIME), State.PW_SELECT_ROUND)),
            () => StartRoutine(HideThen(confirmDialog.Hide(DIALOG_ANIMETION_TIME), State.PW_INPUT)));
        yield return confirmDialog.Show(DIALOG_ANIMETION_TIME);
    }

    /// <summary>The found room's cost: enough lives show its rules, too few the shortage and then the shop.</summary>
    private IEnumerator JoinConfirmPW()
    {
        var length = targetRoomInfo == null ? Constants.RoundType.ROUND_3 : PhotonGameManager.GetRoundType(targetRoomInfo);
        var shortage = LifeShortage(LobbyRoomInfoText.LifeCost(length));
        if (shortage == 0)
        {
            yield return ShowRoomRules(State.CONNECT_JOIN_ROOM, State.PW_INPUT);
            yield break;
        }
        Dim(DIALOG_FADE_ALPHA);
        ShowMessage(JoinShortMessage(password, length, shortage), () => ChangeState(State.VIEW_SHOP));
    }

    private void OnRoundBackPW() => StartRoutine(HideThen(roundSelectDialog.Hide(), State.PW_INPUT));

    private IEnumerator ShowRuleChoicePW()
    {
        Dim(DIALOG_FADE_ALPHA);
        yield return ruleDialogs.ShowChoice(
            () => StartRoutine(HideThen(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), State.CONNECT_CREATE_ROOM)),
            () =>
            {
                Dim(0f);
                StartRoutine(HideThen(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), State.PW_SELECT_ROUND));
            });
    }

    /// <summary>
    /// A password room named by its password. The room layer hands the password to the service as the room's secret:
    /// it is neither a listed property nor a name any room list shows.
    /// </summary>
    private IEnumerator ConnectCreatePasswordRoom()
    {
        var props = OwnerProperties();
        PhotonGameManager.SetPasswordPropertie(props, password);
        yield return CreateRoom(password, props);
    }
}
