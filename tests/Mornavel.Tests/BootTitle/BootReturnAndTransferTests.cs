/*
 * Drives the start-up from saved state and scripted server answers to a title scene, an error or a
 * dialog, then checks what was sent and what was kept. A test first fills the save singletons and
 * sets answers with Server.On, because the boot reads them once StartProgram runs. The base class
 * helpers then step the program until a scene, a boot state or a condition is reached. Requests
 * are checked by their fields or their count, where a count of zero shows that the client refused
 * by itself. The transfer tests share RunToTransferInput, which registers a name on the way.
 */
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.BootTitle;

/// <summary>The interrupted match at start-up, the registration's refusals, and the account transfer.</summary>
public class BootReturnAndTransferTests : BootTitleTestBase
{
    /// <summary>
    /// Builds the room section of the sign-in answer. The order of the three values is fixed: game
    /// type, room state, result. The tests send it as section 5.
    /// </summary>
    private static Bytes InRoom(int gameType, InRoomData.State state, Constants.GameResultType result) =>
        Bytes.New().U8(gameType).U8((int)state).U8((int)result);

    /// <summary>
    /// In a battle the saved mon decide: 50 to 30 sends "6", while 30 to 50 and the tie at 40 both
    /// send "4", with the score in mon_info. In a room without a battle the server's result
    /// decides: LOSE and DRAW send "4" with the opponent's id, WIN sends "0" without it. A data
    /// error overrides either way, sending "0" and no details.
    /// </summary>
    public static TheoryData<InRoomData.State, Constants.GameResultType, int, int, bool, string, string?, string?> LeaveCases => new()
    {
        // state, server's result, my mon, their mon, data error, result sent, mon_info, oppid
        { InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE, 50, 30, false, "6", "50-30", null },
        { InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE, 30, 50, false, "4", "30-50", null },
        { InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE, 40, 40, false, "4", "40-40", null },
        { InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE, 50, 30, true, "0", null, null },
        { InRoomData.State.IN_ROOM, Constants.GameResultType.LOSE, 0, 0, false, "4", null, "3003" },
        { InRoomData.State.IN_ROOM, Constants.GameResultType.DRAW, 0, 0, false, "4", null, "3003" },
        { InRoomData.State.IN_ROOM, Constants.GameResultType.WIN, 0, 0, false, "0", null, null },
        { InRoomData.State.IN_ROOM, Constants.GameResultType.LOSE, 0, 0, true, "0", null, null },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void AnInterruptedMatchWithoutItsRoomIsReportedAsLeftAndForgotten(InRoomData.State state, Constants.GameResultType result,
        int myMon, int enemyMon, bool dataError, string sent, string? monInfo, string? opponent)
    {
        // Makes the boot take the sign-in path, whose answer carries the room section; a device
        // without an account would go to registration.
        KnownAccount();
        var save = GameBattleSaveData.instance;
        save.lastBattleUserId = "3003";
        save.SetLastGameGetMon(myMon, enemyMon);
        // The data error flag, the playing flag and the result list are set before the start so
        // that the checks at the end can show them being cleared.
        save.SetDataBagLeaveFlg(dataError);
        save.SetGamePlayingFlag(true);
        save.AddResultViewUserId("3003", true);
        Server.On(P_BOOT, SignIn((5, InRoom(12, state, result))));
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        var fields = Server.Last(P_LEAVE_ROOM);
        // The game type comes from the server's room section (12), not from the save.
        Assert.Equal("12", fields["gt"]);
        Assert.Equal(sent, fields["result"]);
        // An absent field reads as null, so null in the table means that the field must not be
        // sent at all.
        Assert.Equal(monInfo, fields.GetValueOrDefault("mon_info"));
        Assert.Equal(opponent, fields.GetValueOrDefault("oppid"));
        // Once the report has succeeded, both the room data in memory and the saved match are
        // reset; otherwise the next start would report the same match again.
        Assert.Equal(InRoomData.State.NONE, GlobalData.instance.inRoomData.state);
        Assert.False(save.isGamePlaying);
        Assert.Empty(save.resultViewUserIdList);
        Assert.Equal((0, 0, false), (save.lastGameMyGetMon, save.lastGameEnemyGetMon, save.dataBagLeaveFlg));
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(11, false)]
    public void APaidContinueThatNeverReachedTheServerGoesWithTheReportOfItsMatch(int paidGameType, bool carried)
    {
        KnownAccount();
        // The room below has game type 12. A pending continue for 12 is sent as "1" and no longer
        // pending afterwards; one for 11 belongs to another match, so it is neither sent nor
        // dropped.
        PaidContinueRecord.instance.SetPending(paidGameType);
        Server.On(P_BOOT, SignIn((5, InRoom(12, InRoomData.State.IN_ROOM, Constants.GameResultType.LOSE))));
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(carried ? "1" : null, Server.Last(P_LEAVE_ROOM).GetValueOrDefault("continue"));
        // A continue of another length waits for the next room entry.
        Assert.Equal(!carried, PaidContinueRecord.instance.isPending);
    }

    [Fact]
    public void AFailedLeaveReportKeepsTheMatchForTheNextStart()
    {
        KnownAccount();
        GameBattleSaveData.instance.SetGamePlayingFlag(true);
        Server.On(P_BOOT, SignIn((5, InRoom(11, InRoomData.State.IN_ROOM_BATTLE, Constants.GameResultType.NONE))));
        // Only the leave request fails; the sign-in before it succeeds, so the boot does get as
        // far as reporting the match.
        Server.On(P_LEAVE_ROOM, CodeOnly(500));
        StartProgram();
        RunUntilBootState(BootController.State.CONNECT_ERROR_COMMON, 30);
        // The playing flag may be cleared only after a successful report. Clearing it earlier
        // would lose the match when the connection fails.
        Assert.True(GameBattleSaveData.instance.isGamePlaying);
    }

    [Fact]
    public void TheComputerOpponentIsNotReportedByItsId()
    {
        KnownAccount();
        // A LOSE in this room state normally sends oppid, as the "3003" rows of LeaveCases show.
        // The computer's id is the one difference that must suppress it.
        GameBattleSaveData.instance.lastBattleUserId = AppConstants.NPC_USER_ID;
        Server.On(P_BOOT, SignIn((5, InRoom(11, InRoomData.State.IN_ROOM, Constants.GameResultType.LOSE))));
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.False(Server.Last(P_LEAVE_ROOM).ContainsKey("oppid"));
    }

    [Fact]
    public void TheUntouchedNameIsRefusedWithoutARequestAndTheDialogComesBack()
    {
        var boot = RunToRegistration();
        // OK is tapped with nothing typed. The confirmation still opens, and the refusal comes
        // only after its yes button.
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        TapWhenReady(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.yesButton);
        // Being visible is not enough: the tap below works through onClickAction, so the wait
        // covers both.
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the message");
        Assert.Equal("名前を入力してください。", Text(boot.messageDialog));
        Assert.Equal(0, Server.Count(P_CHANGE_NAME));
        TapOn(boot.messageDialog.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INIT_USER_CHANGE);
        // INIT_FLG stays at 1 after a refusal, so registration is still open; a completed transfer
        // ends with 2.
        Assert.Equal(1, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));
    }

    /// <summary>
    /// None of these strings is empty, so a check on length alone would let them pass. The last one
    /// even has visible letters and is refused for its direction control character, with the same
    /// message as a blank name.
    /// </summary>
    [Theory]
    [InlineData("\u200B\u200B")] // zero-width spaces
    [InlineData("\u3164")] // a Hangul filler
    [InlineData("\u2800\u2800")] // braille blanks
    [InlineData("ab\u202Ecd")] // a right-to-left override among letters
    public void ANameThatShowsNothingOrTurnsTextAroundIsRefusedLikeABlankOneWithoutARequest(string name)
    {
        var boot = RunToRegistration();
        TypeName(boot.initUserInfoChangeDialog.userNameInput, name);
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        TapWhenReady(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.yesButton);
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the message");
        Assert.Equal("名前を入力してください。", Text(boot.messageDialog));
        // The count of zero shows that the name is judged on the device, before anything is sent.
        Assert.Equal(0, Server.Count(P_CHANGE_NAME));
        TapOn(boot.messageDialog.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INIT_USER_CHANGE);
    }

    [Fact]
    public void ANameWithAnNgWordIsShownInYellowEscapedAndTheTypedNameStays()
    {
        // Here the server does the refusing: code 204 to the name change leads to the NG word
        // message.
        Server.On(P_CHANGE_NAME, CodeOnly(204));
        var boot = RunToRegistration();
        TypeName(boot.initUserInfoChangeDialog.userNameInput, "[ff]悪");
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        TapWhenReady(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.yesButton);
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the message");
        // The name goes into a label that reads square brackets as colour codes, so its opening
        // bracket is escaped: "[ff]" becomes "[[]ff]". The codes around it, [ffff00] and [ffffff],
        // are the message's own and switch to yellow and back to white.
        Assert.Equal("[ffff00][[]ff]悪[ffffff]\nにNGワードが含まれているため\n設定出来ませんでした。\n別の名前を入力してください。", Text(boot.messageDialog));
        TapOn(boot.messageDialog.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INIT_USER_CHANGE);
        // Escaping is for display only. The input must still hold the name as typed, or brackets
        // would pile up with every retry.
        Assert.Equal("[ff]悪", boot.initUserInfoChangeDialog.userNameInput.GetName());
        Assert.Equal(1, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));
    }

    [Fact]
    public void CancellingTheNameConfirmationKeepsTheTypedName()
    {
        var boot = RunToRegistration();
        TypeName(boot.initUserInfoChangeDialog.userNameInput, "たろう");
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        TapWhenReady(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.noButton);
        RunUntilBootState(BootController.State.VIEW_INIT_USER_CHANGE);
        Assert.Equal("たろう", boot.initUserInfoChangeDialog.userNameInput.GetName());
        // Saying no must leave the server untouched as well as the text.
        Assert.Equal(0, Server.Count(P_CHANGE_NAME));
    }

    /// <summary>From the registration to the transfer input, the name registered.</summary>
    private BootController RunToTransferInput()
    {
        // A transfer is offered only after registration, so a name has to be confirmed and
        // accepted first.
        var boot = RunToRegistration();
        TypeName(boot.initUserInfoChangeDialog.userNameInput, "新人");
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        TapWhenReady(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.yesButton);
        RunUntilBootState(BootController.State.VIEW_INHERIT_CODE);
        // The boot state can change before the dialog object exists, so state and object are
        // waited for separately, here and for the input dialog below.
        RunUntil(() => boot.inheritCodeDialog != null, 5, "the code dialog");
        TapWhenReady(boot.inheritCodeDialog!.dialog, boot.inheritCodeDialog.inheritButton!);
        RunUntilBootState(BootController.State.VIEW_INHERIT_INPUT);
        RunUntil(() => boot.inheritInputDialog != null, 5, "the input dialog");
        var input = boot.inheritInputDialog!;
        // Returning only when the button is ready lets callers tap it straight away.
        WaitShown(input.dialog, input.execButton);
        return boot;
    }

    [Fact]
    public void AUsedTransferCodeIsRefusedAndTheInputComesBackFilled()
    {
        // Code 207 is the server's answer for a code that has already been used.
        Server.On(P_INHERIT, CodeOnly(207));
        var boot = RunToTransferInput();
        var input = boot.inheritInputDialog!;
        input.uiInputCode.SetText("CODE-OLD");
        input.uiInputName.SetText("前の名");
        TapOn(input.execButton.SceneObject);
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the message");
        Assert.Equal("既に使用されているため\n正常に引き継げませんでした。", Text(boot.messageDialog));
        Assert.Equal("CODE-OLD", Server.Last(P_INHERIT)["code"]);
        Assert.Equal("前の名", Server.Last(P_INHERIT)["username"]);
        TapOn(boot.messageDialog.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INHERIT_INPUT);
        // Both fields survive the refusal, so the player can correct one without typing the other
        // again.
        Assert.Equal(("CODE-OLD", "前の名"), (input.uiInputCode.GetText(), input.uiInputName.GetText()));
        // The user id is still 1001: a refused transfer must not switch the account.
        Assert.Equal("1001", UserData.instance.userInfo.userId);
    }

    [Fact]
    public void ATransferIsDoneOnlyWhenTheAnswerHandsOverTheAccount()
    {
        // A bare success without the account is not a transfer.
        Server.On(P_INHERIT, Answer.Success().ToArray());
        // With no account section in the answer, the success code alone is treated as a connection
        // error, and the tap leads back to the input.
        var boot = RunToTransferInput();
        var input = boot.inheritInputDialog!;
        input.uiInputCode.SetText("CODE-1");
        input.uiInputName.SetText("旧");
        TapOn(input.execButton.SceneObject);
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the message");
        Assert.Equal("通信エラーが発生しました。", Text(boot.messageDialog));
        TapOn(boot.messageDialog.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INHERIT_INPUT);

        // The new answer replaces the bare success for the same path, so the second attempt gets
        // account 5005.
        Server.On(P_INHERIT, OwnUser(5005, "旧"));
        // The dialog has just come back, so its button has to be ready again before the tap. The
        // fields are not refilled, because they kept their text.
        WaitShown(input.dialog, input.execButton);
        TapOn(input.execButton.SceneObject);
        RunUntil(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, 5, "the success");
        Assert.Equal("引き継ぎに成功しました。\n\nアプリを再起動して下さい。", Text(boot.messageDialog));
        // The new id is in place as soon as the success message shows, before the player taps it.
        Assert.Equal("5005", UserData.instance.userInfo.userId);
        TapOn(boot.messageDialog.SceneObject);
        // Tapping the success message asks the program to quit, since the transferred account is
        // to be used after a restart.
        RunUntil(() => EngineApp.IsQuitRequested, 5, "the quit");
        Assert.Equal(2, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));
    }

    [Fact]
    public void CancelOnTheTransferInputReturnsToTheCodeDialog()
    {
        var boot = RunToTransferInput();
        TapOn(boot.inheritInputDialog!.cancelButton.SceneObject);
        // Cancel goes back one step, to the code dialog, and sends no transfer request.
        RunUntilBootState(BootController.State.VIEW_INHERIT_CODE);
        Assert.Equal(0, Server.Count(P_INHERIT));
    }
}
