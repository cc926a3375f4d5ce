/*
 * Runs the title scene against scripted server answers and checks which state it enters, what it
 * shows and which requests it sends. Tests of the first state write their case into the shared
 * singletons (constants, tickets, flags, events) before loading, since the title chooses that
 * state as it opens. OpenTitle stops at the first state after INIT, while OpenTitleToWait goes on
 * until the start button takes clicks. From there taps and stepped time move the title along, and
 * its state, its dialogs and the recorded request paths are compared with the case.
 */
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;
using Mornavel.Server;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Life;

namespace Mornavel.Tests.BootTitle;

/// <summary>The title menu: the user panel, the bottom buttons and mode select, the video reward, the review prompt, the event notice.</summary>
public class TitleTests : BootTitleTestBase
{
    private readonly List<string> _built = new();

    public TitleTests()
    {
        KnownAccount();
        // The three names get builders that just note the name, so a change to one of these scenes
        // can complete without building its screen.
        foreach (var s in new[] { "Lobby", "FriendLobby", "Option" })
        {
            var name = s;
            Scenes.Register(name, () => _built.Add(name));
        }
    }

    /// <summary>
    /// Loads the title, steps one frame and then runs on until the state has left INIT. The title
    /// comes back in whichever state it chose first, for instance VIEW_REVIEW, CONNECT_LOG or WAIT,
    /// so tests of that choice use this method.
    /// </summary>
    private TitleController OpenTitle()
    {
        Scenes.Load(TitleController.SCENE_NAME);
        Host.Step();
        RunUntil(() => Title is { } t && t.state != TitleController.State.INIT, 10, "the title's first state");
        return Title!;
    }

    /// <summary>
    /// Reaching WAIT is not enough for a tap: the start button's click action is enabled
    /// separately, and the second wait keeps later taps from coming too early. Nothing here closes
    /// a dialog, so a case that raises a notice or the review prompt would time out.
    /// </summary>
    private TitleController OpenTitleToWait()
    {
        var title = OpenTitle();
        RunUntilTitleState(TitleController.State.WAIT, 10);
        RunUntil(() => title.startButton.GetClickActionEnable(), 5, "the title's input");
        return title;
    }

    // ------------------------------------------------------------------ the user panel

    public static TheoryData<int, int, int, bool, bool> PanelCases => new()
    {
        // recovery max, lives, slots lit, "+" bubble, countdown shown
        { 5, 2, 2, false, true },
        { 5, 5, 5, false, false },
        { 5, 8, 5, true, false },
        { 10, 3, 3, false, true },
        { 3, 0, 0, false, true },
    };

    /// <summary>
    /// Lives are measured against the recovery max. Below it, as many slots light as there are
    /// lives and the countdown runs. At it, the whole row lights and the countdown is empty. Above
    /// it, the lit slots stop at the max and the bubble carries the rest: 8 lives with a max of 5
    /// give five lit slots and a bubble of 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelCases))]
    public void TheUserPanelShowsTheNameTheLifeSlotsAndTheCountdown(int max, int lives, int lit, bool bubble, bool countdown)
    {
        GlobalData.instance.serverConstantsData.ticketRecoveryMax = max;
        GlobalData.instance.serverConstantsData.ticketRecoveryTime = 600;
        var tickets = UserData.instance.userTicketData;
        tickets.hasTicketNum = lives;
        tickets.prevRecoverTime = 1;
        // The due time is set in the full rows too, so an empty countdown there comes from the
        // number of lives and not from a missing time.
        tickets.nextRecoveryTime = EngineTime.Now.AddSeconds(125);
        var title = OpenTitleToWait();
        Host.RunSeconds(2);
        var panel = title.userInfoViewer;
        Assert.Equal("Player", panel.userNameInput.GetName());
        // There is one slot per recoverable life, lit or not. At 68 units a slot, five need 340
        // and scale to 280 / 340 = 0.824, ten need 680 and scale to 0.412, and three need 204,
        // where 280 / 204 would give 1.37 and the scale stays at 1.
        Assert.Equal(max, panel.lifeViewer.lifeObjList.Count);
        // Fitted into 280 units, never above the slots' own size (three slots would stand out of the panel).
        Assert.Equal(MathF.Min(1f, 280f / (max * 68)), panel.lifeViewer.lifeParentObj.Transform.LocalScale.X, 3);
        Assert.Equal(lit, panel.lifeViewer.lifeObjList.Count(s => s.state == CommonNGUILifeObj.State.WAIT_ON));
        // The bubble counts as shown when it exists, is active in the hierarchy and carries lives
        // minus max. One that is null and one that is hidden both give false, so the rows without
        // a bubble accept either.
        Assert.Equal(bubble, panel.lifeViewer.addNumberSp is { } n && n.SceneObject.ActiveInHierarchy && n.number == lives - max);
        var shown = panel.lifeTimeViewer.GetShownTime();
        if (countdown) Assert.Matches(@"^0[0-2]:\d\d$", shown);
        else Assert.Equal(string.Empty, shown);
    }

    [Fact]
    public void ALifeRestoredByTheClockLightsASlotWithoutARequest()
    {
        GlobalData.instance.serverConstantsData.ticketRecoveryMax = 5;
        GlobalData.instance.serverConstantsData.ticketRecoveryTime = 600;
        var tickets = UserData.instance.userTicketData;
        tickets.hasTicketNum = 2;
        tickets.prevRecoverTime = 1;
        // The next life is due in 5 seconds and the run below lasts 6, so one recovery falls due
        // and the following one is a further 600 seconds away: two lives become three.
        tickets.nextRecoveryTime = EngineTime.Now.AddSeconds(5);
        var title = OpenTitleToWait();
        // Requests to the gicon path are left out, so one that arrives during the six seconds does
        // not upset the comparison. The first count is taken once the title is waiting, which
        // keeps the requests made on opening out of it as well.
        int GameRequests() => Server.Paths.Count(p => p != "index.php/user/gicon");
        var before = GameRequests();
        Host.RunSeconds(6);
        Assert.Equal(3, tickets.hasTicketNum);
        Assert.Equal(3, title.userInfoViewer.lifeViewer.lifeObjList.Count(s => s.state == CommonNGUILifeObj.State.WAIT_ON));
        Assert.Equal(before, GameRequests());
    }

    // ------------------------------------------------------------------ the bottom buttons and the mode select

    [Fact]
    public void TheFiveBottomButtonsShareOneRowWithSixEqualGaps()
    {
        var title = OpenTitleToWait();
        // The buttons are read in the order of the enum's values, so the expected array fixes
        // their order from left to right too. The row is centred on 0 with a step of 127.67
        // between neighbours; rounding to two places takes up the float error.
        var xs = Enum.GetValues<TitleBottomButton.ButtonType>().Select(t => title.dicBottomButton[t].Transform.LocalPosition.X).ToArray();
        Assert.Equal(new[] { -255.33f, -127.67f, 0f, 127.67f, 255.33f }, xs.Select(x => MathF.Round(x, 2)).ToArray());
        Assert.Equal("title_buttun_purple", title.dicBottomButton[TitleBottomButton.ButtonType.SHOP].uiImagebutton.normalSprite);
        // Skip(1) drops the first enum value. That has to be SHOP, because its purple sprite would
        // fail the check for red.
        Assert.All(Enum.GetValues<TitleBottomButton.ButtonType>().Skip(1), t =>
            Assert.Equal("title_buttun_red", title.dicBottomButton[t].uiImagebutton.normalSprite));
    }

    [Theory]
    [InlineData(TitleBottomButton.ButtonType.OPTION, "Option", true)]
    [InlineData(TitleBottomButton.ButtonType.FRIEND, "Friend", true)]
    [InlineData(TitleBottomButton.ButtonType.RECORD, "Record", true)]
    [InlineData(TitleBottomButton.ButtonType.RANKING, "Ranking", true)]
    public void EachBottomButtonLeadsToItsScene(TitleBottomButton.ButtonType type, string scene, bool registered)
    {
        var title = OpenTitleToWait();
        TapOn(title.dicBottomButton[type].SceneObject);
        if (registered)
        {
            RunUntilScene(scene, 10);
            // The transition still holds both scene names after the change. The fade is a static
            // member and could outlive the title, so null shows that the change has let go of it.
            Assert.Equal((TitleController.SCENE_NAME, scene), (TransitonController.prevScene, TransitonController.nextScene));
            Assert.Null(TitleController.nguiFade);
            return;
        }
        // A screen this build lacks: a clear error in the log, and the title waits again.
        RunUntilTitleState(TitleController.State.WAIT, 5);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Message.Contains("\"" + scene + "\""));
        Assert.Equal(TitleController.SCENE_NAME, Scenes.CurrentName);
        Assert.True(title.startButton.GetClickActionEnable());
    }

    [Fact]
    public void ASecondTapOnAButtonCannotRepeatTheChange()
    {
        var title = OpenTitleToWait();
        var option = title.dicBottomButton[TitleBottomButton.ButtonType.OPTION];
        // One tap is sent. A repeat is ruled out by what holds right after it: the tapped button's
        // collider is off, the start button refuses clicks too, and the history has entered
        // TO_OPTION once.
        TapOn(option.SceneObject);
        Assert.False(option.hitCollider.Enabled);
        Assert.False(title.startButton.GetClickActionEnable());
        Assert.Equal(1, title.stateHistory.Count(s => s == TitleController.State.TO_OPTION));
    }

    [Theory]
    [InlineData(0, "Lobby", AppConstants.GameMode.ONLINE)]
    [InlineData(1, "FriendLobby", AppConstants.GameMode.PASSWORD)]
    [InlineData(2, "FriendLobby", AppConstants.GameMode.FRIEND)]
    public void TheModeSelectSetsTheGameModeAndLoadsItsLobby(int index, string scene, AppConstants.GameMode mode)
    {
        // The stored index decides which mode the dialog opens on. OFFLINE is a mode that no row
        // expects, so the check on gameMode cannot pass on a leftover value. Indexes 1 and 2 both
        // lead to FriendLobby, and the game mode is what tells them apart.
        GlobalData.instance.titleSelectModeIndex = index;
        GlobalData.instance.gameMode = AppConstants.GameMode.OFFLINE;
        var title = OpenTitleToWait();
        TapOn(title.startButton.SceneObject);
        // The wait asks for an active dialog as well as an enabled button, so that the tap below
        // lands on something that is on the screen and takes it.
        RunUntil(() => title.selectDialog.GetSelectButton().GetClickActionEnable() && title.selectDialog.SceneObject.ActiveInHierarchy, 5, "the mode select");
        Assert.Equal(index, title.selectDialog.GetIndex());
        TapOn(title.selectDialog.GetSelectButton().SceneObject);
        RunUntilScene(scene, 10);
        Assert.Equal(mode, GlobalData.instance.gameMode);
        Assert.Equal(index, GlobalData.instance.titleSelectModeIndex);
    }

    [Fact]
    public void TheBackKeyAsksBeforeQuittingAndDoesNothingOutsideWaiting()
    {
        var title = OpenTitleToWait();
        PressBack();
        RunUntilTitleState(TitleController.State.CONFIRM_EXIT, 2);
        // The second press comes while the confirmation is open. It must neither open another one,
        // which would put CONFIRM_EXIT in the history twice, nor count as a yes and request the
        // quit.
        PressBack();
        Assert.Equal(1, title.stateHistory.Count(s => s == TitleController.State.CONFIRM_EXIT));
        Assert.False(EngineApp.IsQuitRequested);
    }

    /// <summary>
    /// Holds the back key for exactly one frame, then steps another with it released. Without the
    /// release, the next call would look like the same key still held and not like a new press.
    /// </summary>
    private void PressBack()
    {
        Input.BackDown = true;
        Host.Step();
        Input.BackDown = false;
        Host.Step();
    }

    // ------------------------------------------------------------------ the video reward

    public static TheoryData<int, int, int, bool, double, bool, bool> PresentCases => new()
    {
        // recovery max, video limit, lives, server allows, seconds since last view (rate 300), shown at reveal, shown while waiting
        { 5, 3, 4, true, 1000, true, false },
        { 5, 3, 2, true, 1000, true, true },
        { 5, 6, 5, true, 1000, false, true },
        { 5, 3, 2, false, 1000, false, false },
        { 5, 3, 2, true, 100, false, false },
        { 5, 3, 2, true, 301, true, true },
    };

    /// <summary>
    /// Two rules apply at two moments. At the reveal the lives must be below the recovery max;
    /// while waiting they must be below the video limit. So 4 lives with a max of 5 and a limit of
    /// 3 show the button and then hide it, while 5 lives with a max of 5 and a limit of 6 do the
    /// reverse. Both moments also need the server's permission and a last view older than the rate:
    /// 301 seconds pass where 100 do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(PresentCases))]
    public void ThePresentButtonFollowsTheVideoLimits(int max, int limit, int lives, bool allowed, double sinceView, bool atReveal, bool inWait)
    {
        var constants = GlobalData.instance.serverConstantsData;
        constants.ticketRecoveryMax = max;
        constants.adMovieLimit = limit;
        constants.adMovieViewRate = 300;
        UserData.instance.userTicketData.hasTicketNum = lives;
        // An hour to the next recovery keeps the clock from adding a life during the test, which
        // would shift the count against both limits.
        UserData.instance.userTicketData.nextRecoveryTime = EngineTime.Now.AddHours(1);
        ServerAdMovieData.instance.canFlg = allowed;
        ServerAdMovieData.instance.prevViewDateTime = EngineTime.Now.AddSeconds(-sinceView);
        // A pending notice keeps the title out of WAIT right after the reveal.
        UserData.instance.SetSaveParam(UserData.SaveType.NG_NAME_VIEW_FLG, true, true);
        var title = OpenTitle();
        RunUntilTitleState(TitleController.State.VIEW_NG_NAME, 10);
        Assert.Equal(atReveal, title.presentButton.SceneObject.ActiveSelf);
        TapWhenReady(title.ngNameDialog.dialog, title.ngNameDialog.closeButton);
        RunUntilTitleState(TitleController.State.WAIT, 5);
        // One more frame is run in WAIT before the second reading, because the button is judged
        // anew there by the waiting rule.
        Host.Step();
        Assert.Equal(inWait, title.presentButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheVideoDialogWaitsForAVideoAndARefusedStartShowsItsMessage()
    {
        var constants = GlobalData.instance.serverConstantsData;
        constants.ticketRecoveryMax = 5;
        constants.adMovieLimit = 5;
        UserData.instance.userTicketData.hasTicketNum = 1;
        UserData.instance.userTicketData.nextRecoveryTime = EngineTime.Now.AddHours(1);
        ServerAdMovieData.instance.canFlg = true;
        // The start request is scripted to be refused with code 216. The first half of the test
        // never reaches it: the dialog is cancelled and the count of start requests is still 0.
        Server.On(P_AD_START, CodeOnly(216));
        var title = OpenTitleToWait();
        TapOn(title.presentButton.SceneObject);
        var dialog = title.adMovieDialog;
        WaitShown(dialog.dialog, dialog.cancelButton);
        // No video is ready in the tests: the waiting text and the cancel button alone, in the middle.
        Assert.Equal(TitleAdMovieDialog.READY_LABEL_TEXT_FORMAT, dialog.msgLabel.textLabel.text);
        Assert.False(dialog.viewButton.SceneObject.ActiveSelf);
        Assert.Equal(TitleAdMovieDialog.BUTTON_READY_CANCEL_POS, dialog.cancelButton.Transform.LocalPosition);
        TapOn(dialog.cancelButton.SceneObject);
        RunUntilTitleState(TitleController.State.WAIT, 5);
        Assert.Equal(0, Server.Count(P_AD_START));

        // With a ready video the offer names the lives; the server's refusal is told and no video plays.
        dialog.canFlg = true;
        // SetView redraws the dialog from canFlg, so the flag has to be set first. The cancel has
        // already brought the title back to WAIT, and the view button's action is therefore called
        // directly and not by a tap.
        dialog.SetView();
        Assert.Contains("ライフを1個回復します", dialog.msgLabel.textLabel.text);
        dialog.viewButton.onClickAction!();
        // The message dialog must be shown and must also have its click action, or the tap that
        // closes it would have nothing to call.
        RunUntil(() => dialog.msgDialog.showFlg && dialog.msgDialog.onClickAction != null, 10, "the refusal");
        Assert.Equal(TitleAdMovieDialog.MSG_REFUSED, dialog.msgDialog.GetMessage());
        TapOn(dialog.msgDialog.SceneObject);
        RunUntilTitleState(TitleController.State.WAIT, 5);
        // An end request would claim a reward for a video that was refused, so none may have been
        // sent.
        Assert.Equal(0, Server.Count(P_AD_END));
    }

    [Fact]
    public void AProductionReleaseBuildOffersNoVideoAndAsksForNoReward()
    {
        // BuildConst keeps the settings it has loaded, so they must be forgotten before the
        // production ones can take effect. The finally block forgets them again and registers the
        // desktop settings, even when an assertion fails, so that production does not leak into
        // later tests.
        BuildConst.ForgetLoaded();
        EngineResources.Register(BuildConst.RESOURCE_NAME, new BuildConstData { env = BuildConst.ENV.PRODUCTION, version = 100 });
        EngineBuild.IsDebugBuild = false;
        try
        {
            var constants = GlobalData.instance.serverConstantsData;
            constants.ticketRecoveryMax = 5;
            constants.adMovieLimit = 5;
            UserData.instance.userTicketData.hasTicketNum = 1;
            UserData.instance.userTicketData.nextRecoveryTime = EngineTime.Now.AddHours(1);
            ServerAdMovieData.instance.canFlg = true;
            // The server would accept the start here, so a missing reward request cannot be put
            // down to a refusal, as it could in the test above.
            Server.On(P_AD_START, Answer.Success().ToArray());
            // The ad server's list names a movie network, as a production list would.
            AdManager.instance.UpdateMovies(new List<ConnectorGetAdNetwork.MovieInfo> { new() { id = AdNetworkMovie.Id.UnityAds, priority = 10 } });
            AdManager.instance.ReadyMovie();
            var title = OpenTitleToWait();
            TapOn(title.presentButton.SceneObject);
            var dialog = title.adMovieDialog;
            WaitShown(dialog.dialog, dialog.cancelButton);
            // Fifteen seconds leave time for a movie to become ready, so the checks that follow
            // tell a video that is not offered from one that is merely late.
            Host.RunSeconds(15);
            Assert.False(AdManager.instance.IsReadyMovie());
            Assert.False(dialog.viewButton.SceneObject.ActiveSelf);

            // Even a start forced past the offer plays nothing: no simulated movie, no reward asked for.
            dialog.canFlg = true;
            dialog.SetView();
            dialog.viewButton.onClickAction!();
            RunUntil(() => dialog.msgDialog.showFlg && dialog.msgDialog.onClickAction != null, 10, "the outcome");
            Assert.Equal(TitleAdMovieDialog.SHOW_MOVIEW_BAD_END, dialog.msgDialog.GetMessage());
            Assert.Equal(0, Server.Count(P_AD_END));
            // Besides the end request, two other traces of a played movie are ruled out: an
            // AdStandInView in the scene and an entry in the movie results.
            Assert.Null(SceneObject.FindComponent<AdStandInView>());
            Assert.Empty(AdResult.instance.resultsMovie);
        }
        finally
        {
            BuildConst.ForgetLoaded();
            EngineResources.Register(BuildConst.RESOURCE_NAME, BuildConst.CreateDesktopDefault());
        }
    }

    // ------------------------------------------------------------------ the review prompt

    private static void Wins(int code, int wins) =>
        UserData.instance.userInfo.dicUserRecordData[code] = new UserRecordBaseData { winNum = wins };

    /// <summary>
    /// The prompt is earned by three wins summed over the record codes: 3 under code 11 are enough,
    /// and so are 1 + 1 + 1 under 11, 13 and 22, while 2 are not. In the last three rows 5 wins
    /// would be plenty, and a single switch holds the prompt back each time.
    /// </summary>
    public static TheoryData<int[], bool, bool, bool, bool> ReviewCases => new()
    {
        // (code, wins) pairs, review switched off, server flag REVIEW, put off in this run, prompt shown
        { new[] { 11, 3 }, false, true, false, true },
        { new[] { 11, 1, 13, 1, 22, 1 }, false, true, false, true },
        { new[] { 11, 2 }, false, true, false, false },
        // Password and friend matches share their codes: two wins count two, not four.
        { new[] { 21, 2 }, false, true, false, false },
        { new[] { 11, 5 }, true, true, false, false },
        { new[] { 11, 5 }, false, false, false, false },
        { new[] { 11, 5 }, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void TheReviewPromptComesFirstOnlyWhenEarnedAndAllowed(int[] wins, bool off, bool flag, bool putOff, bool shown)
    {
        // The array is read two entries at a time, code and then wins, so its length must be even:
        // { 11, 1, 13, 1, 22, 1 } makes three records of one win.
        for (var i = 0; i < wins.Length; i += 2) Wins(wins[i], wins[i + 1]);
        GlobalData.instance.serverConstantsData.reviewOffFlg = off;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW] = flag ? AppConstants.FlagState.ON : AppConstants.FlagState.OFF;
        // Putting off has to happen before the title opens, like the flags above, because the
        // assertion looks at the very first state.
        if (putOff) FlagData.instance.SetReservReview();
        var title = OpenTitle();
        Assert.Equal(shown ? TitleController.State.VIEW_REVIEW : TitleController.State.WAIT, title.state);
    }

    [Fact]
    public void TheQuestionnaireAnsweredNoSendsTheGiftThenTheRefusalAndCloses()
    {
        Wins(11, 3);
        GlobalData.instance.serverConstantsData.reviewOffFlg = false;
        GlobalData.instance.serverConstantsData.reviewTicket = 3;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW] = AppConstants.FlagState.ON;
        // With REVIEW_GIFT on beside REVIEW, the dialog opens on the ANK page. With REVIEW alone
        // it opens on the REVIEW page, as the test of the "later" button shows.
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW_GIFT] = AppConstants.FlagState.ON;
        Server.On(P_GIFT_REVIEW, Answer.Success().ToArray());
        Server.On(P_WRITE_REVIEW, Answer.Success().ToArray());
        var title = OpenTitle();
        var review = title.reviewDialog;
        Assert.Equal(TitleReviewDialog2.State.ANK, review.state);
        TapWhenReady(review.dialog, review.GetButton("no"));
        RunUntil(() => review.state == TitleReviewDialog2.State.ANK_NO && review.GetButton("receive").GetClickActionEnable(), 5, "the reward page");
        Assert.Contains("ライフを3個プレゼント", review.messageLabel.textLabel.text);
        TapOn(review.GetButton("receive").SceneObject);
        RunUntilTitleState(TitleController.State.WAIT, 10);
        // The filter keeps the order of sending, so this one comparison proves that the gift goes
        // out before the refusal and that neither is sent twice. Other requests the title makes
        // are ignored.
        Assert.Equal(new[] { P_GIFT_REVIEW, P_WRITE_REVIEW }, Server.Paths.Where(p => p is P_GIFT_REVIEW or P_WRITE_REVIEW).ToArray());
        Assert.Equal(("1", "2", "1"), (Server.Last(P_WRITE_REVIEW)["trgid"], Server.Last(P_WRITE_REVIEW)["result"], Server.Last(P_WRITE_REVIEW)["rwdoff"]));
        // Hidden again, the dialog starts from its first page.
        Assert.Equal(TitleReviewDialog2.State.ANK, review.state);
    }

    [Fact]
    public void AFailedGiftRequestSendsNoRefusalAndShowsTheError()
    {
        Wins(11, 3);
        GlobalData.instance.serverConstantsData.reviewOffFlg = false;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW] = AppConstants.FlagState.ON;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW_GIFT] = AppConstants.FlagState.ON;
        // Code 500 makes the gift request fail. The dialog then stays open on VIEW_MSG instead of
        // returning the title to WAIT, and the refusal, which follows a successful gift, must not
        // be sent.
        Server.On(P_GIFT_REVIEW, CodeOnly(500));
        var title = OpenTitle();
        var review = title.reviewDialog;
        TapWhenReady(review.dialog, review.GetButton("no"));
        RunUntil(() => review.state == TitleReviewDialog2.State.ANK_NO && review.GetButton("receive").GetClickActionEnable(), 5, "the reward page");
        TapOn(review.GetButton("receive").SceneObject);
        RunUntil(() => review.state == TitleReviewDialog2.State.VIEW_MSG, 10, "the error page");
        Assert.Equal("通信エラーが発生しました。", review.messageLabel.textLabel.text);
        Assert.Equal(0, Server.Count(P_WRITE_REVIEW));
    }

    [Fact]
    public void LaterPutsThePromptOffForTheRunWithoutARequest()
    {
        Wins(11, 3);
        GlobalData.instance.serverConstantsData.reviewOffFlg = false;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW] = AppConstants.FlagState.ON;
        var title = OpenTitle();
        var review = title.reviewDialog;
        Assert.Equal(TitleReviewDialog2.State.REVIEW, review.state);
        TapWhenReady(review.dialog, review.GetButton("later"));
        RunUntilTitleState(TitleController.State.WAIT, 5);
        // The check answers OFF although the test switched the server flag ON: having put the
        // prompt off outweighs the server's flag.
        Assert.Equal(AppConstants.FlagState.OFF, FlagData.instance.CheckServerFlgReview());
        Assert.Equal(0, Server.Count(P_WRITE_REVIEW));
    }

    // ------------------------------------------------------------------ the ranking-event notice

    private static ServerEventData.EventData OpenEvent(int id)
    {
        // The event opened a day ago and closes in a day, so it is open whenever the test runs.
        // The list for its type is replaced, not extended, which leaves it as the sole ranking
        // event. Call this before loading the title, which looks for an open event as it starts.
        var e = new ServerEventData.EventData
        {
            eventId = id, eventType = ServerEventData.EventType.EVENT_RANKING, param1 = 1, title = "紅白", info = "チームを選んで参加",
            openDateTime = EngineTime.Now.AddDays(-1), closeDataTime = EngineTime.Now.AddDays(1),
        };
        ServerEventData.instance.dicEventDataList[ServerEventData.EventType.EVENT_RANKING] = new List<ServerEventData.EventData> { e };
        return e;
    }

    /// <summary>
    /// Event 7 is the open one. A user in it without a team (0) gets the notice, and one with team
    /// 3 does not. A user still in event 6 gets it as well, since team 3 belongs to the old event;
    /// the current event is then reset to 0. A user with no event stays at 0 and is offered the
    /// notice.
    /// </summary>
    public static TheoryData<int, int, bool, int> EventCases => new()
    {
        // user's current event, team in it, notice offered, current event afterwards
        { 7, 0, true, 7 },
        { 7, 3, false, 7 },
        { 6, 3, true, 0 },
        { 0, 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void TheEventNoticeIsOfferedWhileTheUserHasNoTeamInTheOpenEvent(int nowEvent, int team, bool offered, int after)
    {
        OpenEvent(7);
        var user = RankingEventUserData.instance;
        user.nowEventId = nowEvent;
        user.nowEventConstId = team;
        var title = OpenTitle();
        Assert.Equal(offered ? TitleController.State.VIEW_EVENT_RANKING : TitleController.State.WAIT, title.state);
        Assert.Equal(offered, title.exclamationRanking != null);
        Assert.Equal(after, user.nowEventId);
        // Leaving event 6 must not lose it: its id and team move to the previous-event fields as
        // the current one is cleared.
        if (nowEvent == 6) Assert.Equal((6, 3), (user.prevEventId, user.prevEventConstId));
        // The rows without an offer end here, because the notice dialog read below is nullable and
        // is relied on just where the notice was offered.
        if (!offered) return;
        Assert.Equal("「紅白」対抗戦", title.eventRankingInfoDialog!.dialog.GetLabel("title")!.textLabel.text);
    }

    [Fact]
    public void TheEventNoticeIsShownOncePerRunAndTheBadgeStays()
    {
        OpenEvent(7);
        var title = OpenTitle();
        var notice = title.eventRankingInfoDialog!;
        TapWhenReady(notice.dialog, notice.dialog.GetButton("back")!);
        RunUntilTitleState(TitleController.State.WAIT, 5);
        // The flag is static and so outlives the title that set it. That is why the second load
        // goes straight to WAIT, while the badge does not hang on the flag and is present again.
        Assert.True(TitleEventRankingInfoDialog.firstViewFlg);
        var again = OpenTitle();
        Assert.Equal(TitleController.State.WAIT, again.state);
        Assert.NotNull(again.exclamationRanking);
    }

    [Fact]
    public void AReviewDueWinsOverTheEventNotice()
    {
        OpenEvent(7);
        Wins(11, 3);
        GlobalData.instance.serverConstantsData.reviewOffFlg = false;
        FlagData.instance.dicServerFlg[AppConstants.ServerFlgTrgID.REVIEW] = AppConstants.FlagState.ON;
        Assert.Equal(TitleController.State.VIEW_REVIEW, OpenTitle().state);
        // The notice that lost to the review must not be marked as seen, or it would be used up
        // without having been shown.
        Assert.False(TitleEventRankingInfoDialog.firstViewFlg);
    }

    // ------------------------------------------------------------------ notices, name change, error log, badge

    [Fact]
    public void BothRejectionNoticesComeBeforeInputIconFirst()
    {
        // Both flags are raised before the load, so the order of the two dialogs is the title's
        // own choice and not the order in which they were set.
        UserData.instance.SetSaveParam(UserData.SaveType.NG_ICON_VIEW_FLG, true, true);
        UserData.instance.SetSaveParam(UserData.SaveType.NG_NAME_VIEW_FLG, true, true);
        var title = OpenTitle();
        RunUntilTitleState(TitleController.State.VIEW_NG_ICON, 5);
        TapWhenReady(title.ngIconDialog.dialog, title.ngIconDialog.closeButton);
        RunUntilTitleState(TitleController.State.VIEW_NG_NAME, 5);
        TapWhenReady(title.ngNameDialog.dialog, title.ngNameDialog.closeButton);
        RunUntilTitleState(TitleController.State.WAIT, 5);
        // Closing a notice clears the flag that raised it; left set, the flag would still be
        // asking for the notice.
        Assert.Equal(false, UserData.instance.GetSaveParam(UserData.SaveType.NG_ICON_VIEW_FLG));
        Assert.Equal(false, UserData.instance.GetSaveParam(UserData.SaveType.NG_NAME_VIEW_FLG));
    }

    [Fact]
    public void ANameChangeIsConfirmedSentAndFollowedByTheCodeThenOnceADay()
    {
        var title = OpenTitleToWait();
        var panel = title.userInfoViewer;
        // The same name does nothing.
        panel.userNameInput.SetName("Player");
        // Submitting the current name must stop before the confirmation, so the day's change is
        // not spent on it.
        InvokeNameSubmit(title, "Player");
        Assert.False(title.nameConfirmDialog.SceneObject.ActiveSelf);

        InvokeNameSubmit(title, "新しい名");
        TapWhenReady(title.nameConfirmDialog.dialog, title.nameConfirmDialog.yesButton);
        // Reaching this state takes the whole chain: the confirmation, the request and the stored
        // new name. The inherit code dialog comes after it and has to be closed before the title
        // waits again.
        RunUntilTitleState(TitleController.State.VIEW_INHERIT_INFO, 10);
        Assert.Equal("新しい名", Server.Last(P_CHANGE_NAME)["username"]);
        Assert.Equal("新しい名", UserData.instance.userInfo.userName);
        TapWhenReady(title.inheritCodeDialog.dialog, title.inheritCodeDialog.backButton);
        RunUntilTitleState(TitleController.State.WAIT, 5);

        // The first change counts for today, so a different name now gets the message in place of
        // the confirmation. The count of requests below stays at 1.
        InvokeNameSubmit(title, "三つ目");
        RunUntilTitleState(TitleController.State.VIEW_MESSAGE, 5);
        RunUntil(() => title.messageDialog.showFlg, 5);
        Assert.Equal(TitleController.MSG_NAME_ONCE_A_DAY, title.messageDialog.GetMessage());
        Assert.Equal(1, Server.Count(P_CHANGE_NAME));
    }

    [Fact]
    public void ANameTheServerReplacedCanBeChangedAgainTheSameDay()
    {
        var title = OpenTitleToWait();
        // The user is marked as having changed the name, which alone would bring the once-a-day
        // message. The NG name state set next lifts that limit.
        UserData.instance.SetChangeUserName();
        UserData.instance.userInfo.nameState = AppConstants.USER_NAME_STATE_NG;
        InvokeNameSubmit(title, "別の名");
        // The wait ends on either outcome, so the wrong one fails at once with the text below and
        // not as a timeout.
        RunUntil(() => title.nameConfirmDialog.SceneObject.ActiveSelf || title.state == TitleController.State.VIEW_MESSAGE, 5);
        Assert.True(title.nameConfirmDialog.SceneObject.ActiveSelf, "the once-a-day message came instead of the confirmation");
    }

    /// <summary>
    /// Acts as the end of typing: the text is put into the field first, then OnInputFinish is
    /// called as the field would do when input ends. No key events are needed.
    /// </summary>
    private static void InvokeNameSubmit(TitleController title, string name)
    {
        var field = title.userInfoViewer.userNameInput;
        field.SetName(name);
        field.OnInputFinish();
    }

    [Fact]
    public void ACapturedErrorLogIsUploadedBeforeTheFirstStateAndClearedOnSuccess()
    {
        // Reading the instance makes sure the reporter exists before the error is logged, so that
        // it is there to capture it.
        _ = MyBugReporterManager.instance;
        EngineLog.LogError("title broke");
        var title = OpenTitle();
        // The upload comes ahead of the title's other first states, so OpenTitle returns in
        // CONNECT_LOG. The title goes on to WAIT once the server has answered.
        Assert.Equal(TitleController.State.CONNECT_LOG, title.state);
        RunUntilTitleState(TitleController.State.WAIT, 10);
        Assert.Contains("title broke", Server.Last(P_ERROR_LOG)["error"]);
        Assert.False(MyBugReporterManager.instance.ExistErrorLog());
    }

    /// <summary>
    /// With no requests there is no badge at all, hence null and not 0. With 250 the number stops
    /// at 99.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, 3)]
    [InlineData(250, 99)]
    public void TheFriendBadgeShowsTheCountUpTo99(int requests, int? shown)
    {
        // Each reserve gets its own id, counting up from 5000, so that none can be taken for a
        // repeat of another.
        for (var i = 0; i < requests; i++) FriendSaveData.instance.AddReserve((5000 + i).ToString(), false);
        var title = OpenTitleToWait();
        Assert.Equal(shown, title.friendNotificationNumSp?.number);
    }
}
