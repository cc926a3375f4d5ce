/*
 * Drives the public lobby screen from opening to the scene it hands over to, against an in-process
 * room service and a scripted game server. Scripted players usually make their rooms first; then
 * the screen is brought to its WAIT state and taps lead it through carousel, rule dialog and
 * messages to the game, the title or back to WAIT. Lives, block records and service limits live in
 * shared state that the screen reads on the way, so a test sets them before the step that depends
 * on them. Results are read from the screen, the room service and the recorded requests.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Lobby;

/// <summary>
/// xUnit builds a new instance for each test, so the base constructor runs before each one: it
/// resets the static records, gives the user 10 lives and marks the caution as confirmed today. A
/// test states only where it departs from that.
/// </summary>
public class PublicLobbyFlowTests : LobbyTestBase
{
    /// <summary>
    /// Shows the screen for the user's own client and returns once it is in WAIT and its first list
    /// has settled. The second wait ends on a listed row or on a cleared update flag, so it also
    /// returns when there are no rooms. It cannot serve a test in which the screen stops before
    /// WAIT, such as at the caution or on a refused connection.
    /// </summary>
    private LobbyController OpenLobby()
    {
        var lobby = Screen<LobbyController>(AppConstants.GameMode.ONLINE);
        RunUntil(() => lobby.state == LobbyController.State.WAIT, 3000, "the lobby to wait");
        // The first flagged refresh happens at once.
        RunUntil(() => lobby.roomListViewer.dicContainers.Count > 0 || !Own.pcm.roomListUpdateFlg, 600, "the first list");
        return lobby;
    }

    /// <summary>
    /// Owner ids in the order of the rows on screen, so that comparing with an array checks the
    /// sorting as well as the content.
    /// </summary>
    private static List<string> ShownOwners(LobbyController lobby) => lobby.roomListViewer.ShownRows().Select(r => r.ownerUserId).ToList();

    /// <summary>Opens the lobby, taps create, steps the length carousel one to the left and chooses that length.</summary>
    private LobbyController CreateAfterStepLeft()
    {
        var lobby = OpenLobby();
        Tap(lobby.createButton);
        // The select button takes no taps while the dialog is moving, and Tap fails on such a
        // button; hence the wait both before and after the step.
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel");
        // The carousel wraps around: it opens on the three-month length, and one step to the left
        // lands on ROUND_12, which the test with three lives confirms on the room it makes.
        lobby.roundSelectDialog.Step(CommonNGUIArrowObject.ArrowType.LEFT);
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel to settle");
        Tap(lobby.roundSelectDialog.selectButton);
        return lobby;
    }

    /// <summary>
    /// Covers the plain path through a listed room: row, rule viewer, block check, room, game
    /// scene. The longer room is made first, so the expected order 200, 300 cannot come from the
    /// order of creation.
    /// </summary>
    [Fact]
    public void RoomsAreListedBestFirstAndAListedRoomIsJoinedAfterItsRules()
    {
        var rule = RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData();
        var twelve = HostRoom("300", AppConstants.GameMode.ONLINE, OwnerRoom("300", "Twelve", Constants.RoundType.ROUND_12), 2);
        var three = HostRoom("200", AppConstants.GameMode.ONLINE, OwnerRoom("200", "Three", Constants.RoundType.ROUND_3), 2);
        var lobby = OpenLobby();

        Assert.Equal(new[] { "200", "300" }, ShownOwners(lobby));
        Assert.False(lobby.noneRoomLabel.SceneObject.ActiveSelf);
        var row = lobby.roomListViewer.ShownRows()[0];
        Assert.Equal("Three", LobbyRoomRowBase.TextOf(row.userNameLabel));
        Assert.Equal("受付中", LobbyRoomRowBase.TextOf(row.playerNumLabel));
        // OwnerRoom without a rule argument takes the user's own current rule set, so the rules
        // agree completely and the rate is 100%. The length shown comes from ROUND_3.
        Assert.Equal("連勝数なし 3ヶ月戦\nルールマッチング率：100%", LobbyRoomRowBase.TextOf(row.roomInfoLabel));

        // Join: the rules first (rate 100), then the room; the block check asks about the owner.
        Transport.Answers[BlockListPath] = _ => BlockListAnswer();
        // The answer must be scripted before this point, because the stub fails any request
        // without one. An answer with zero ids means that nobody in the room has blocked the user.
        Tap(row.joinButton);
        Assert.Equal(LobbyController.State.SHOW_RULE, lobby.state);
        RunUntil(() => lobby.ruleDialogs.shown == LobbyRuleDialogs.Kind.VIEWER, 600, "the rule viewer");
        Assert.Equal(100, lobby.ruleDialogs.viewerRate);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);
        WaitForScene(LobbyScreenBase.SCENE_GAME);

        Assert.Equal(PhotonConnectManager.State.IN_ROOM, Own.pcm.state);
        // Both rooms would lead to the game scene, so the name is compared to prove that the
        // tapped row's room was the one joined.
        Assert.Equal(three.pcm.client.CurrentRoom!.Name, Own.pcm.client.CurrentRoom!.Name);
        Assert.Equal(AppConstants.GameMode.ONLINE, GlobalData.instance.gameMode);
        var request = Assert.Single(Transport.To(BlockListPath));
        // The room holds just its owner, so one request goes out and its target field is that
        // single id.
        Assert.Equal("200", request.Fields.Single(f => f.Name == "targetids").Text);
        Assert.Equal(rule, PhotonGameManager.GetRule(Own.pcm.client.CurrentRoom.CustomProperties));
        _ = twelve;
    }

    /// <summary>
    /// Choosing a length does not make a room straight away: a waiting room with equal length and
    /// equal rules is joined instead. The second room differs in both, so only the first can match.
    /// </summary>
    [Fact]
    public void CreateJoinsAWaitingRoomOfTheSameLengthAndRulesElseMakesOne()
    {
        // A waiting 6-month room with the same rules, and a 3-month room with other rules.
        var same = HostRoom("200", AppConstants.GameMode.ONLINE, OwnerRoom("200", "Same", Constants.RoundType.ROUND_6), 2);
        HostRoom("300", AppConstants.GameMode.ONLINE, OwnerRoom("300", "Other", Constants.RoundType.ROUND_3, "31:2"), 2);
        var lobby = OpenLobby();

        Transport.Answers[BlockListPath] = _ => BlockListAnswer();
        Tap(lobby.createButton);
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel");
        // One step to the right moves from the opening position to index 1, the six-month length
        // of the room hosted by 200.
        lobby.roundSelectDialog.Step(CommonNGUIArrowObject.ArrowType.RIGHT);
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel to settle");
        Assert.Equal(1, lobby.roundSelectDialog.selectIndex);
        Tap(lobby.roundSelectDialog.selectButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.CHOICE);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        // This state tells a join from a creation; the scene alone would be the same for both.
        Assert.Equal(LobbyController.State.CONNECT_JOIN_ROOM_SUCCESS, lobby.state);
        Assert.Equal(same.pcm.client.CurrentRoom!.Name, Own.pcm.client.CurrentRoom!.Name);
    }

    /// <summary>
    /// The carousel is left where it opens, at three months. The waiting room has that length too
    /// but carries other rules, which alone is enough to rule it out.
    /// </summary>
    [Fact]
    public void CreateMakesARoomWhenNoneFitsAndTheRoomCarriesTheOwner()
    {
        HostRoom("300", AppConstants.GameMode.ONLINE, OwnerRoom("300", "Other", Constants.RoundType.ROUND_3, "31:2"), 2);
        var lobby = OpenLobby();
        Tap(lobby.createButton);
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel");
        Tap(lobby.roundSelectDialog.selectButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.CHOICE);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        Assert.Equal(LobbyController.State.CONNECT_CREATE_ROOM, lobby.state);
        var room = Own.pcm.client.CurrentRoom!;
        Assert.Equal(OwnId, PhotonGameManager.GetUserIdPropertie(room.CustomProperties));
        Assert.Equal(Constants.RoundType.ROUND_3, PhotonGameManager.GetRoundType(room.CustomProperties));
        // The room of player 300 plus the new one: the user was not put into the existing room.
        Assert.Equal(2, Service.Core.RoomNames.Count);
    }

    /// <summary>
    /// Here the block is known to the service alone: the user has no friend record of it and no
    /// server answer is scripted. The refusal therefore has to come from the service when the join
    /// is attempted.
    /// </summary>
    [Fact]
    public void ARoomWhoseMemberBlockedTheUserIsRefusedByTheServiceAndHidden()
    {
        Service.Core.BlockCheck = (blocker, blocked) => blocker == "200" && blocked == OwnId;
        var blocker = HostRoom("200", AppConstants.GameMode.ONLINE, OwnerRoom("200", "Blocker", Constants.RoundType.ROUND_3), 2);
        var lobby = OpenLobby();
        var row = Assert.Single(lobby.roomListViewer.ShownRows());

        Tap(row.joinButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);
        TapMessage(lobby, LobbyController.BLOCK_ROOM_TEXT);
        RunUntil(() => lobby.state == LobbyController.State.WAIT, 600, "WAIT");
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, Own.pcm.state);
        // The refused room is remembered by name in a static list, which the base class clears
        // before and after each test; otherwise a hidden room could carry over into another test.
        Assert.Contains(blocker.pcm.client.CurrentRoom!.Name, LobbyRoomListViewer.blockRoomList);
        Assert.Single(blocker.pcm.client.CurrentRoom.Players);

        // The list is rebuilt without the hidden room.
        RunUntil(() => lobby.roomListViewer.dicContainers.Count == 0, 900, "the hidden room to leave the list");
        Assert.True(lobby.noneRoomLabel.SceneObject.ActiveSelf);
        // The service refused the join before the game server was asked about blocks.
        Assert.Empty(Transport.To(BlockListPath));
    }

    /// <summary>
    /// The block check covers the members of a room, not just its owner. It uses the user's local
    /// friend records first, so a known block ends the join with no request to the server.
    /// </summary>
    [Fact]
    public void AMemberTheUserBlockedEndsTheJoinWithoutAServerRequest()
    {
        AddFriend("200", "Blocked", AppConstants.FriendState.NONE, AppConstants.BlockState.OWN);
        // The owner is not blocked, but the second member is.
        var host = HostRoom("300", AppConstants.GameMode.ONLINE, OwnerRoom("300", "Host", Constants.RoundType.ROUND_3), 0);
        var guest = Client("200");
        EnterLobby(guest, AppConstants.GameMode.ONLINE);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, RunRoutine(f => guest.pcm.JoinRoom(host.pcm.client.CurrentRoom!.Name, f)));
        var lobby = OpenLobby();
        var row = Assert.Single(lobby.roomListViewer.ShownRows());
        // A room with limit 0 shows its number of members, where a room for two shows that it is
        // open.
        Assert.Equal("入室者数：2人", LobbyRoomRowBase.TextOf(row.playerNumLabel));

        Tap(row.joinButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);
        TapMessage(lobby, LobbyController.BLOCK_ROOM_TEXT);
        Assert.Empty(Transport.To(BlockListPath));
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, Own.pcm.state);
        // Host and guest are still the only members, so the user never stayed in the room.
        Assert.Equal(2, host.pcm.client.CurrentRoom!.Players.Count);
    }

    [Fact]
    public void TheCautionIsShownOnceADayAndItsDateSavedOnlyOnConfirmation()
    {
        // Replaces today's date from the base constructor with yesterday's, which makes the
        // caution due. It must happen before the screen is created.
        UserData.instance.SetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE, EngineTime.Now.AddDays(-1), false);
        var lobby = Screen<LobbyController>(AppConstants.GameMode.ONLINE);
        RunUntil(() => lobby.state == LobbyController.State.CONNECT_WARNNING_DIALOG && lobby.warnningDialog.buttonConfirm.GetClickActionEnable(), 3000, "the caution");
        // The dialog is up but unconfirmed, and the saved day is still the old one. A user who
        // leaves now will see the caution again.
        Assert.True(((DateTime)UserData.instance.GetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE)!).Date < EngineTime.Now.Date);
        Tap(lobby.warnningDialog.buttonConfirm);
        // The button stops taking taps at once, so a second tap cannot confirm twice.
        Assert.False(lobby.warnningDialog.buttonConfirm.GetClickActionEnable());
        RunUntil(() => lobby.state == LobbyController.State.WAIT, 600, "WAIT");
        Assert.Equal(EngineTime.Now.Date, ((DateTime)UserData.instance.GetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE)!).Date);
    }

    /// <summary>
    /// A twelve-month game costs 3 lives. With 2 in hand the shortage is 3 - 2 = 1, the number in
    /// the message.
    /// </summary>
    [Fact]
    public void OneLifeShortShowsTheShortageThenTheShop()
    {
        UserData.instance.userTicketData.hasTicketNum = 2;
        HostRoom("300", AppConstants.GameMode.ONLINE, OwnerRoom("300", "Twelve", Constants.RoundType.ROUND_12), 2);
        var lobby = OpenLobby();
        var row = Assert.Single(lobby.roomListViewer.ShownRows());
        Tap(row.joinButton);
        // The shortage is found on the tap itself: the screen stays in WAIT and does not go on to
        // the rules.
        Assert.Equal(LobbyController.State.WAIT, lobby.state);
        TapMessage(lobby, "ライフが1個不足しています。");
        Assert.Equal(LobbyController.State.VIEW_SHOP, lobby.state);
        RunUntil(() => lobby.shopDialog.backButton.GetClickActionEnable(), 600, "the shop");
        Tap(lobby.shopDialog.backButton);
        Assert.Equal(LobbyController.State.WAIT, lobby.state);
        // Closing the shop must give the row its taps back, or the list would stay dead after a
        // shortage.
        Assert.True(row.joinButton.GetClickActionEnable());
    }

    /// <summary>
    /// An error written to the engine log from anywhere is enough to end the lobby; the screen
    /// picks it up within a few frames, without an exception reaching it.
    /// </summary>
    [Fact]
    public void ACapturedEngineErrorShowsTheErrorAndLeadsToTheTitleAfterADisconnect()
    {
        var lobby = OpenLobby();
        EngineLog.Emit("描画に失敗しました", "at Lobby.Update()", LogType.Error);
        RunUntil(() => lobby.state == LobbyController.State.ERROR_COMMON, 60, "the error state");
        TapMessage(lobby, LobbyScreenBase.MSG_ERROR_TO_TITLE);
        WaitForScene(LobbyScreenBase.SCENE_TITLE);
        // The session is already closed when the title is reached, so the title does not inherit a
        // live connection.
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, Own.pcm.state);
    }

    /// <summary>
    /// On the create path the cost depends on the length chosen, so the check comes after the
    /// carousel and before the rule dialog. Two lives against a cost of 3 leave one missing.
    /// </summary>
    [Fact]
    public void TooFewLivesForTheChosenLengthCloseTheCarouselAndShowTheShortageThenTheShop()
    {
        UserData.instance.userTicketData.hasTicketNum = 2;
        var lobby = CreateAfterStepLeft();
        TapMessage(lobby, "ライフが1個不足しています。");
        Assert.False(lobby.roundSelectDialog.SceneObject.ActiveSelf);
        Assert.Equal(LobbyController.State.VIEW_SHOP, lobby.state);
        Assert.Null(Own.pcm.client.CurrentRoom);
    }

    /// <summary>
    /// The boundary case: 3 lives against a cost of 3 pass the check.
    /// </summary>
    [Fact]
    public void LivesEqualToTheCostAreEnoughAndThePublicRoomHasALimitOfTwo()
    {
        UserData.instance.userTicketData.hasTicketNum = 3;
        var lobby = CreateAfterStepLeft();
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.CHOICE);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        Assert.Equal(Constants.RoundType.ROUND_12, PhotonGameManager.GetRoundType(Own.pcm.client.CurrentRoom!.CustomProperties));
        Assert.Equal(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM, Own.pcm.client.CurrentRoom.MaxPlayers);
        // Making the room takes no lives; the count is only checked here.
        Assert.Equal(3, UserData.instance.userTicketData.hasTicketNum);
    }

    /// <summary>
    /// A bare client is used because it can send any property kinds and texts, without the builders
    /// that the lobby itself goes through.
    /// </summary>
    [Fact]
    public void HostileRoomsChangeNothingAndCrashNothing()
    {
        var peer = Service.CreateClient("666");
        // The client's requests are answered over the following frames, so frames are run after
        // each one before the next relies on it.
        peer.Connect();
        Host.RunFrames(3);
        peer.JoinLobby(AppConstants.PHOTON_LOBBY_NAME[AppConstants.GameMode.ONLINE]);
        Host.RunFrames(3);
        // Oversized properties are refused by the service; odd kinds and texts are listed and read defensively.
        var huge = new string('x', RoomServiceCore.MaxTextLength + 1);
        peer.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["2"] = huge }, CustomRoomPropertiesForLobby = ["2"] });
        Host.RunFrames(3);
        Assert.Empty(Service.Core.RoomNames);
        var odd = new Dictionary<string, object>
        {
            ["0"] = "twelve", ["1"] = 42, ["2"] = "[FFFF00]黄[-][", ["3"] = "NaN", ["4"] = "%%%", ["7"] = "7:7:7,,31:-9", ["8"] = "11", ["9"] = 3,
        };
        // Naming all keys for the lobby makes the odd values part of the room list, so the screen
        // has to read them before anyone joins.
        peer.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 2, CustomRoomProperties = odd, CustomRoomPropertiesForLobby = odd.Keys.ToArray() });
        Host.RunFrames(3);
        Assert.Single(Service.Core.RoomNames);

        var lobby = OpenLobby();
        var row = Assert.Single(lobby.roomListViewer.ShownRows());
        // Each opening bracket of the name is written as "[[]", so the label shows "[FFFF00]" as
        // text instead of taking it as a colour tag.
        Assert.Equal("[[]FFFF00]黄[[]-][[]", LobbyRoomRowBase.TextOf(row.userNameLabel));
        Assert.Equal(Constants.RoundType.ROUND_3, row.roundType);
        Assert.StartsWith("連勝数なし ", LobbyRoomRowBase.TextOf(row.roomInfoLabel));
        // No usable owner id can be read from these values, so the row carries the "none set" id
        // instead of failing.
        Assert.Equal(AppConstants.NONE_SET_USER_ID, row.ownerUserId);

        // The room still joins; the lobby never crashed on the way.
        Transport.Answers[BlockListPath] = _ => BlockListAnswer();
        Tap(row.joinButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// The session drops while the join of a listed room waits: the join ends, the disconnect notice is the one
    /// message (the lobby's own failure message stays away), and its report tells the cause.
    /// </summary>
    [Fact]
    public void AConnectionLostDuringAJoinShowsTheDisconnectNoticeAlone()
    {
        HostRoom("200", AppConstants.GameMode.ONLINE, OwnerRoom("200", "Three", Constants.RoundType.ROUND_3), 2);
        var lobby = OpenLobby();
        Transport.Answers[BlockListPath] = _ => BlockListAnswer();
        Tap(lobby.roomListViewer.ShownRows()[0].joinButton);
        RunUntil(() => lobby.ruleDialogs.shown == LobbyRuleDialogs.Kind.VIEWER, 600, "the rule viewer");
        // From here on the service gives no answers, which holds the join in its request state
        // long enough to drop the session. Set any earlier, the lobby could not have connected and
        // listed the room.
        Service.Silent = true;
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);
        RunUntil(() => Own.pcm.state == PhotonConnectManager.State.REQUEST_CONNECT_ROOM, 600, "the join request");
        Service.Drop((InProcessRoomClient)Own.pcm.client);
        RunUntil(() => lobby.errorDisconnectDialog.showFlg, 600, "the disconnect notice");
        // Gives a late failure message of the lobby time to appear, so that its absence below
        // means something.
        Host.RunSeconds(3);
        Assert.True(Own.pcm.errorDisconnectFlg);
        Assert.False(lobby.messageShown, "the lobby's own message \"" + lobby.message + "\" came too");
        Assert.StartsWith("PhotonErrorDisconnectDialog disconnect\ncase:ServerTimeout\n", lobby.errorDisconnectDialog.CreateErrorReport(Own.pcm));
    }

    /// <summary>
    /// The host's connection already takes the single permitted session, so the user's own is
    /// refused. The screen never reaches WAIT, which is why it is created directly.
    /// </summary>
    [Fact]
    public void AFullRoomServiceIsToldAndTheLobbyGoesBackToTheTitle()
    {
        HostRoom("200", AppConstants.GameMode.ONLINE, OwnerRoom("200", "Only", Constants.RoundType.ROUND_3), 2);
        Service.Core.MaxSessions = 1;
        var lobby = Screen<LobbyController>(AppConstants.GameMode.ONLINE);
        TapMessage(lobby, LobbyScreenBase.MSG_MAX_CCU_TO_TITLE);
        WaitForScene(LobbyScreenBase.SCENE_TITLE);
        // The disconnect flag may be set here, as long as its notice does not appear on top of the
        // message already tapped away.
        Assert.False(Own.pcm.errorDisconnectFlg && lobby.errorDisconnectDialog.showFlg);
    }

    /// <summary>
    /// Loads the lobby as a scene instead of building it by hand, so it runs on RPCManager.instance
    /// and the offline service rather than on the test's own client and service. The room must
    /// therefore be hosted there too, and the Client helper does not fit.
    /// </summary>
    [Fact]
    public void TheSceneOpensOnTheRunsOwnRoomLayerAndListsTheRoomsOfItsService()
    {
        var offline = PhotonConnectManager.OfflineService;
        var owner = RPCManager.CreateAdditional("RPC-owner", offline.CreateClient("200"), "200", "Owner");
        owner.pgm.profileFetchEnabled = false;
        EnterLobby(owner, AppConstants.GameMode.ONLINE);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS,
            RunRoutine(f => owner.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(OwnerRoom("200", "Owner", Constants.RoundType.ROUND_6), 2), f)));
        GameScenes.RegisterAll();
        Scenes.Load(LobbyController.SCENE_NAME);
        Host.RunFrames(2);
        var lobby = SceneObject.FindComponent<LobbyController>()!;
        Assert.NotNull(lobby);
        RunUntil(() => lobby.state == LobbyController.State.WAIT && lobby.roomListViewer.dicContainers.Count == 1, 3000, "the listed room");
        Assert.Same(RPCManager.instance, lobby.rpcManager);
        Assert.Equal(Constants.RoundType.ROUND_6, lobby.roomListViewer.ShownRows()[0].roundType);
        Tap(lobby.backButton);
        WaitForScene(LobbyScreenBase.SCENE_TITLE);
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, RPCManager.instance.pcm.state);
        // The offline service is static and the base class does not reset it, so the owner leaves
        // it explicitly.
        owner.pcm.Disconnect();
    }
}
