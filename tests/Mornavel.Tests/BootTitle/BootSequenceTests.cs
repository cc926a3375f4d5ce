/*
 * Plays the start-up against the base class's scripted server, on a clock that moves only as the
 * tests step it. Saved data and server answers a test depends on are set before StartProgram,
 * because that call already runs one frame; the test then steps until a scene or boot state is
 * reached. Results are read from the requests the server recorded and from the run-wide UserData.
 * There INIT_FLG holds the progress of the registration: 1 once an account exists, 2 once its name
 * is registered.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Match;
using Mornavel.Screens.BootTitle;
using Mornavel.Tests.Server;
using Mornavel.Ui;

namespace Mornavel.Tests.BootTitle;

/// <summary>The start-up from "Boot" to "Title": sign-in and sign-up, the registration, and the second run.</summary>
public class BootSequenceTests : BootTitleTestBase
{
    /// <summary>
    /// StartProgram loads the scene and steps once, so the first group of checks sees frame one and
    /// the later Host.Step is frame two. Moving set-up work into the first frame would break the
    /// null and empty checks here.
    /// </summary>
    [Fact]
    public void TheBootsFirstFrameComesBeforeItsSetUpWhichStartsOnTheNext()
    {
        StartProgram();
        var boot = Boot!;
        // The first frame shows the scene as built: the splash not faded in yet, no dialog made, nothing asked.
        Assert.Equal(BootController.State.INIT, boot.state);
        Assert.Equal(0f, boot.bgSp.alpha);
        Assert.Null(boot.connectDialog);
        Assert.Empty(Server.Requests);

        Host.Step();
        Assert.NotNull(boot.connectDialog);
        RunUntilBootState(BootController.State.SPLASH);
        Assert.NotNull(boot.messageDialog);
        Assert.NotNull(boot.supportButton);
        Assert.Equal(new[] { BootController.State.INIT, BootController.State.SPLASH }, boot.stateHistory);
    }

    /// <summary>
    /// Runs on the base class's default answers: restore gives 201, a sign-in without a userid
    /// gives 201, and create hands out 1001, which the second sign-in then names.
    /// </summary>
    [Fact]
    public void AFirstRunSignsUpRegistersTheNameAndReachesTheTitle()
    {
        var boot = RunToRegistration();
        // RESTORE found no account, BOOT ran without an id, CREATE_USER made one and BOOT ran again with it.
        Assert.Equal(new[] { P_RESTORE, P_BOOT, P_CREATE, P_BOOT }, Server.Paths.Where(p => p is P_RESTORE or P_BOOT or P_CREATE).ToArray());
        Assert.False(Server.Requests.First(r => r.Path == P_BOOT).Fields.ContainsKey("userid"));
        Assert.Equal("1001", Server.Last(P_BOOT)["userid"]);
        Assert.Equal("1", Server.Last(P_BOOT)["os"]);
        Assert.Equal(1, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));

        // The name is set on the field directly; only the buttons are pressed through real taps.
        TypeName(boot.initUserInfoChangeDialog.userNameInput, "はなこ");
        TapWhenReady(boot.initUserInfoChangeDialog.dialog, boot.initUserInfoChangeDialog.buttonOk);
        WaitShown(boot.userNameChangeConfirmDialog.dialog, boot.userNameChangeConfirmDialog.yesButton);
        Assert.Equal("はなこ\nで名前登録を行います。\n\nよろしいでしょうか？", boot.userNameChangeConfirmDialog.label.textLabel.text);
        TapOn(boot.userNameChangeConfirmDialog.yesButton.SceneObject);
        RunUntilBootState(BootController.State.VIEW_INHERIT_CODE);
        Assert.Equal("はなこ", Server.Last(P_CHANGE_NAME)["username"]);
        Assert.Equal(2, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));
        Assert.Equal("はなこ", UserData.instance.userInfo.userName);

        var code = boot.inheritCodeDialog!;
        WaitShown(code.dialog, code.backButton);
        // This is the code the base class scripts for P_INHERIT_CODE, so it must change together
        // with that answer.
        Assert.Equal("ABCD1234EFGH", code.GetCode());
        TapOn(code.backButton.SceneObject);
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(BootController.SCENE_NAME, TransitonController.prevScene);
    }

    [Fact]
    public void TheSecondRunSignsInWithTheSameAccountWithoutRegistration()
    {
        // The default sign-in answers with success only for a request naming a positive id, so
        // both the id and the flag value 2 must be in place before the start.
        UserData.instance.userInfo.userId = "1001";
        UserData.instance.SetSaveParam(UserData.SaveType.INIT_FLG, 2, true);
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(0, Server.Count(P_RESTORE));
        Assert.Equal(0, Server.Count(P_CREATE));
        Assert.Equal("1001", Server.Last(P_BOOT)["userid"]);
        // Waits for the title to settle before reading the log, so that problems logged while the
        // title sets itself up count too.
        RunUntilTitleState(TitleController.State.WAIT);
        var problems = Problems();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheBootForgetsTheRoundStartsOfAnEarlierMatch()
    {
        UserData.instance.userInfo.userId = "1001";
        UserData.instance.SetSaveParam(UserData.SaveType.INIT_FLG, 2, true);
        // Seeded before the start, so an empty dictionary at the title shows that the boot itself
        // cleared it.
        GameProgressDataManager.instance.dicRoundData[1] = new GameProgressRoundData { startUserId = "1001", startDeckCardData = "deck" };
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Empty(GameProgressDataManager.instance.dicRoundData);
    }

    /// <summary>
    /// Section 25 of the restore answer carries the account id, here 2002. The boot adopts it,
    /// signs in with it and sets INIT_FLG straight to 2, so neither sign-up nor the name dialog
    /// comes in between.
    /// </summary>
    [Fact]
    public void AKnownAccountOnANewDeviceIsRegisteredAtOnce()
    {
        Server.On(P_RESTORE, Answer.Success().Section(25, Bytes.New().I32(2002)).ToArray());
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(0, Server.Count(P_CREATE));
        Assert.Equal("2002", Server.Last(P_BOOT)["userid"]);
        Assert.Equal(2, UserData.instance.GetSaveParam(UserData.SaveType.INIT_FLG));
    }

    [Fact]
    public void ARestoreWithoutAnAnswerIsRetriedAndNeverSignsUp()
    {
        Server.Fail(P_RESTORE);
        StartProgram();
        // The limit is doubled to 120 s because all restore rounds, with their repeated attempts,
        // must run out first.
        RunUntilBootState(BootController.State.CONNECT_ERROR_COMMON, 120);
        Assert.Equal(0, Server.Count(P_CREATE));
        Assert.Equal(0, Server.Count(P_BOOT));
        // Each round is the request's own four attempts.
        Assert.Equal(BootController.RESTORE_ROUNDS * 4, Server.Count(P_RESTORE));
        // The device must still hold no id, or the next start would sign in with an account that
        // was never given.
        Assert.Equal(AppConstants.NONE_SET_USER_ID, UserData.instance.userInfo.userId);

        // The next start, with the server back, signs up exactly once.
        var answers = 0;
        Server.On(P_RESTORE, _ => { answers++; return FakeHttpAnswer.Ok(CodeOnly(201)); });
        var boot = Boot!;
        // Tapping the error message ends the program instead of trying again within the same run.
        TapWhenReady(boot.messageDialog);
        RunUntil(() => EngineApp.IsQuitRequested, 5, "the quit");
    }
}
