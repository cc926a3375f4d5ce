/*
 * Plays whole matches on a driven clock, with one or two match controllers joined through an
 * in-process room and a stubbed game server, and checks controller states, what each table shows
 * and which requests went out. Most tests start from Room, press ready on both sides and run
 * frames until both tables stand in a turn; then they time out, leave, inject messages or play on
 * through ListenerPlayer. Work advances only while the host runs frames, so each action is
 * followed by a wait for its effect. The fixture resets static records when built and when
 * disposed, so a test sets options and server answers after building it.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Ui;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// Limits given to RunUntil count frames, and the fixture's host is set to 60 frames per second, so
/// 3000 frames stand for 50 seconds of match time. A limit that runs out gives false instead of
/// throwing, which is why the waits sit inside Assert.True with the states as message.
/// </summary>
public class MatchFlowCaseTests
{
    /// <summary>
    /// Brings two players to the readiness dialog of one room: user "100" creates it and gets
    /// controller a, user "200" joins and gets controller b. The caller owns the returned fixture
    /// and has to dispose it.
    /// </summary>
    private static (MatchFixture f, GameController a, GameController b, RPCManager ha, RPCManager hb) Room(int seed,
        Constants.RoundType roundType = Constants.RoundType.ROUND_3, Action<MatchFixture>? before = null)
    {
        var f = new MatchFixture(seed, AppConstants.GameMode.ONLINE, roundType);
        // The hook runs after the constructor has reset the static records and before a client
        // connects. Set earlier, its changes to those records would be wiped; set later, the first
        // requests would miss them.
        before?.Invoke(f);
        var ha = f.Client("100");
        var hb = f.Client("200");
        var room = f.CreateRoom(ha);
        f.Join(hb, room);
        var a = f.Controller(ha, "A");
        var b = f.Controller(hb, "B");
        // READY alone is not enough, since a lone player reaches it too, with the computer offered
        // as opponent. The wait therefore also asks that each side sees a player and that a's
        // computer offer is gone.
        Assert.True(f.RunUntil(() => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, "both players at readiness", 3000),
            "never both READY: " + a.state + " " + b.state);
        return (f, a, b, ha, hb);
    }

    /// <summary>
    /// Calls the button's handler directly, without pointer input. The controller's state is not
    /// checked here, so callers run frames until the state they need shows.
    /// </summary>
    private static void PressReady(GameController c) =>
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);

    /// <summary>
    /// Returns the controller whose own turn it is, the one waiting for its player's move, not the
    /// one waiting for the opponent. First throws if neither is in MY_TURN, so wait for InTurn on
    /// both before calling it.
    /// </summary>
    private static GameController Waiting(GameController a, GameController b) =>
        new[] { a, b }.First(c => c.state == State.MY_TURN);

    /// <summary>
    /// Holds for the player to move and for the one looking on, as both tables stay in
    /// HAND_CARD_SELECT until a card is played. The "or" belongs to the pattern, so the two later
    /// conditions apply to both states.
    /// </summary>
    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    /// <summary>
    /// Follows the master from being alone to having an opponent without leaving READY: only the
    /// dialog's target and message change.
    /// </summary>
    [Fact]
    public void SeatsTheNewcomerInSeat2AndOffersTheComputerOnlyWhileAlone()
    {
        var f = new MatchFixture(31);
        // Ties disposal to the end of the test, so the host is closed and the static records are
        // reset even when an assertion throws.
        using var _ = f;
        var ha = f.Client("100");
        var room = f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg, "A at READY", 2000));
        Assert.True(a.readyConfirmManager.targetCpuFlg);
        Assert.Equal(GameReadyConfirmManager.TARGET_CPU_MESSAGE, a.readyConfirmManager.message);
        Assert.Equal(GamePlayerData.State.PLAYER1, ha.pgm.myPlayerData!.state);

        var hb = f.Client("200");
        f.Join(hb, room);
        var b = f.Controller(hb, "B");
        // A was at READY already, so the wait looks at its computer offer instead: that flag falls
        // only once A has taken in the newcomer.
        Assert.True(f.RunUntil(() => b.state == State.READY && b.canUpdateFlg && !a.readyConfirmManager.targetCpuFlg, "B at READY without the computer offer", 3000));
        Assert.Equal(GamePlayerData.State.PLAYER2, hb.pgm.myPlayerData!.state);
        // Both ids are read from the master's side, which shows that it learned the newcomer's
        // seat as well as its own.
        Assert.Equal(("100", "200"), (ha.pgm.player1UserId, ha.pgm.player2UserId));
        Assert.Equal(GameReadyConfirmManager.TARGET_PLAYER_MESSAGE, a.readyConfirmManager.message);
    }

    /// <summary>
    /// The countdown runs on the side that has not pressed yet. B presses, A does nothing, and A
    /// must still be READY after 9.5 seconds but past it within the next 120 frames (2 seconds),
    /// which brackets the ten-second limit.
    /// </summary>
    [Fact]
    public void TenSecondsAfterTheOpponentIsReadyTheReadyButtonPressesItself()
    {
        var (f, a, b, _, _) = Room(32);
        using var _f = f;
        PressReady(b);
        Assert.True(f.RunUntil(() => a.readyConfirmManager.timeLimitFlg, "the ready countdown", 200), "no countdown");
        Assert.Equal(State.READY_OK, b.state);
        Assert.Equal(GameReadyConfirmManager.READY_OK_MESSAGE, b.readyConfirmManager.message);
        f.Host.RunSeconds(9.5);
        Assert.Equal(State.READY, a.state);
        // Either state proves the press, since A may already have moved from one to the other when
        // it is looked at. B is allowed one state more below because it gets further frames.
        Assert.True(f.RunUntil(() => a.state == State.SET_DATA || a.state == State.CONNECT_GAME_START, "A's ready press", 120), "not pressed: " + a.state);
        Assert.True(f.RunUntil(() => b.state is State.SET_DATA or State.CONNECT_GAME_START or State.VIEW_PARENT, "B past readiness", 300));
    }

    /// <summary>
    /// A player that has pressed ready must not stay bound to an opponent who is gone: the master
    /// falls back from READY_OK to READY and can choose the computer again.
    /// </summary>
    [Fact]
    public void TheOpponentLeavingWhileTheMasterIsReadyBringsBackTheComputerOffer()
    {
        var (f, a, _, _, hb) = Room(33);
        using var _f = f;
        PressReady(a);
        Assert.True(f.RunUntil(() => a.state == State.READY_OK && a.canUpdateFlg, "A at READY_OK", 100));
        f.Run(fin => hb.pcm.DisconnectCoroutine(fin));
        Assert.True(f.RunUntil(() => a.state == State.READY && a.readyConfirmManager.targetCpuFlg, "A back at READY with the computer offer", 600), "state " + a.state);
        Assert.Equal(GameReadyConfirmManager.TARGET_CPU_MESSAGE, a.readyConfirmManager.message);
        // A countdown left running would press ready for the master although nobody is there to
        // play against.
        Assert.False(a.readyConfirmManager.timeLimitFlg);
    }

    /// <summary>
    /// Lets the turn clock run out and checks the move on both tables, since the time-out happens
    /// on the mover's side and the other side only follows what it receives.
    /// </summary>
    [Fact]
    public void ATurnTimeOutPlaysTheFirstHandCardAndBothTablesFollow()
    {
        var (f, a, b, _, _) = Room(34);
        using var _f = f;
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000));
        var mover = Waiting(a, b);
        var other = mover == a ? b : a;
        // Taken before the time-out, because afterwards the card is no longer in the hand to
        // compare with.
        var first = mover.dicHandViewer[PlayerType.MY].cards[0];
        Assert.True(mover.turnTimerRunning);
        // Two seconds before the limit the mover must still be choosing; the next wait of 200
        // frames (about 3.3 seconds) then spans the limit itself.
        f.Host.RunSeconds(mover.TurnTimeLimit - 2);
        Assert.Equal(TurnState.HAND_CARD_SELECT, mover.turnState);
        Assert.True(f.RunUntil(() => mover.turnState != TurnState.HAND_CARD_SELECT, "the time-out move", 200), "no time-out move");
        Assert.DoesNotContain(first, mover.dicHandViewer[PlayerType.MY].cards);
        // Read after the card is played but before the turn passes, so the next turn is this
        // number plus one on both tables. If it is 1 here, both must reach 2.
        var turn = mover.turnNum;
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b) && a.turnNum == turn + 1 && b.turnNum == turn + 1
            || a.state == State.GAME_RESULT, "the next turn", 4000), "turn did not pass");
        // The move may have ended the round, and then there is no next turn whose tables could be
        // compared.
        if (a.state == State.GAME_RESULT) return;
        Assert.Equal(other.dicHandViewer[PlayerType.ENEMY].cards.Count, mover.dicHandViewer[PlayerType.MY].cards.Count);
        // Sorting by card index compares which cards lie on the field and leaves their order out
        // of it.
        Assert.Equal(a.fieldCardViewer.fieldCards.Select(c => c.cardIndex).OrderBy(i => i), b.fieldCardViewer.fieldCards.Select(c => c.cardIndex).OrderBy(i => i));
    }

    /// <summary>
    /// Puts unacceptable moves straight into the receiving table's queue and checks two things for
    /// each: the table stays as it was, and the message is taken out instead of remaining in the
    /// queue.
    /// </summary>
    [Fact]
    public void ForgedMovesAreConsumedWithoutEffect()
    {
        var (f, a, b, ha, hb) = Room(35);
        using var _f = f;
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000));
        var waiting = a.state == State.ENEMY_TURN ? a : b;
        var mover = waiting == a ? b : a;
        var moverActor = mover.rpc!.pcm.client.LocalPlayer.ActorNumber;
        var waitingActor = waiting.rpc!.pcm.client.LocalPlayer.ActorNumber;
        // This is the mover's hand as the waiting table knows it, so hand[0] is a card the mover
        // could really play. That makes the other fields of each entry the sole reason to refuse
        // it.
        var hand = waiting.dicHandViewer[PlayerType.ENEMY].cards.Select(c => c.cardIndex).ToList();
        var myHand = waiting.dicHandViewer[PlayerType.MY].cards[0].cardIndex;
        var tid = waiting.pgm.gameTransactionId;
        var round = waiting.roundDataManager.round;
        var turn = waiting.turnNum;
        // A payload holds transaction id, round, turn and two card indices. The entries depart
        // from a valid move one at a time: foreign transaction, round one ahead, turn one ahead, a
        // card from the receiver's own hand, index 9999, the receiver itself as sender, and
        // missing card fields. In turn 1, for example, the third entry claims turn 2.
        var forged = new (List<object> payload, int sender)[]
        {
            (new List<object> { "OTHER", round, turn, hand[0], hand[0] }, moverActor),
            (new List<object> { tid, round + 1, turn, hand[0], hand[0] }, moverActor),
            (new List<object> { tid, round, turn + 1, hand[0], hand[0] }, moverActor),
            (new List<object> { tid, round, turn, myHand, myHand }, moverActor),
            (new List<object> { tid, round, turn, 9999, 9999 }, moverActor),
            (new List<object> { tid, round, turn, hand[0], hand[0] }, waitingActor),
            (new List<object> { tid, round, turn }, moverActor),
        };
        foreach (var (payload, sender) in forged)
        {
            // Enqueuing by hand bypasses the room service, so the test can set any sender number.
            // Two frames then give the controller time to work on the message.
            waiting.pgm.queueReceiveData.Enqueue(new PhotonGameManager.ReceiveData(RKey.TAKEOUT_HAND_CARD, payload) { senderActorNumber = sender });
            f.Host.RunFrames(2);
            Assert.Equal(TurnState.HAND_CARD_SELECT, waiting.turnState);
            Assert.Equal(hand, waiting.dicHandViewer[PlayerType.ENEMY].cards.Select(c => c.cardIndex).ToList());
            Assert.DoesNotContain(waiting.pgm.queueReceiveData, d => d.key == RKey.TAKEOUT_HAND_CARD);
        }
        // Damaged leave flags and stamps are consumed too.
        waiting.pgm.queueReceiveData.Enqueue(new PhotonGameManager.ReceiveData(RKey.SEND_SET_LEAVE_FLG, "not base64!"));
        waiting.pgm.queueReceiveData.Enqueue(new PhotonGameManager.ReceiveData(RKey.PUSH_STAMP, 12345));
        f.Host.RunFrames(2);
        Assert.Empty(waiting.pgm.queueReceiveData);
        Assert.Empty(waiting.dicPlayerLeaveFlg);
    }

    /// <summary>
    /// Five stamps are sent in one turn and three are shown. HI and GOOD go out in the same frame,
    /// so only GOOD shows and HI does not use up the allowance; of the three GET stamps that
    /// follow, two fit and the last is dropped.
    /// </summary>
    [Fact]
    public void ASenderShowsAtMostThreeStampsPerTurnAndTheLastOfOneFrame()
    {
        // Profiles have to be cached by hand, because Client switches the profile fetch off for
        // each host.
        var (f, a, b, _, hb) = Room(36, before: _ => MatchFixture.Profiles("100", "200"));
        using var _f = f;
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000));
        // The option is set after Room because building the fixture resets OptionData.
        OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, true);
        hb.pgm.SendRPCPushStamp(StampData.StampType.HI);
        hb.pgm.SendRPCPushStamp(StampData.StampType.GOOD);
        f.Host.RunFrames(3);
        Assert.Equal(new[] { StampData.StampType.GOOD }, a.shownStamps.Select(s => s.type));
        // Three frames between the sends keep these stamps from replacing one another, so that
        // only the limit per turn can hold one back.
        for (var i = 0; i < 3; i++)
        {
            hb.pgm.SendRPCPushStamp(StampData.StampType.GET);
            f.Host.RunFrames(3);
        }
        Assert.Equal(3, a.shownStamps.Count(s => s.userId == "200"));
        Assert.All(a.shownStamps, s => Assert.Equal(1, s.viewType));
    }

    /// <summary>
    /// With the start request failing, both players must end at the connection error with nothing
    /// left behind that belongs to a running match.
    /// </summary>
    [Fact]
    public void TheGameStartThatFailsSetsNoPlayingMarkAndNoKeepAlive()
    {
        var (f, a, b, _, _) = Room(37, before: fx => fx.Server.FailPaths.Add(MatchServerStub.PathOf(ConnectType.START_GAME)));
        using var _f = f;
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => a.state == State.CONNECT_ERROR_COMMON && b.state == State.CONNECT_ERROR_COMMON, "both connection errors", 3000), a.state + " " + b.state);
        // Both controllers share this one record, so a single check covers them; the request list
        // below covers both as well.
        Assert.False(GameBattleSaveData.instance.isGamePlaying);
        Assert.False(a.sendCycle!.sendFlg);
        Assert.Empty(f.Server.Of(ConnectType.IN_ROOM_TIME_CHECK));
    }

    /// <summary>
    /// The stub answers the in-room request with code 901. The controller must stop at the
    /// version-up error, yet the player's seat state has to reach the room first, or the other
    /// members would not see it as IN_ROOM.
    /// </summary>
    [Fact]
    public void TheInRoomReportAnsweredWithAForcedUpdateLeadsToItsDialogYetPublishesInRoom()
    {
        var f = new MatchFixture(38);
        using var _ = f;
        f.Server.CodeByPath[MatchServerStub.PathOf(ConnectType.IN_ROOM)] = 901;
        var errors = new List<string>();
        // Collects engine errors only to enrich the failure message. The subscription has to
        // follow the fixture's constructor, which clears the log hooks.
        EngineLog.MessageReceived += (m, st, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m + st); };
        var ha = f.Client("100");
        f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.CONNECT_ERROR_VERSION_UP, "the version-up error", 600), a.state + " " + a.connector.responseCode + string.Join("\n", errors));
        Assert.Equal(GamePlayerData.State.IN_ROOM, GamePlayerData.GetPlayerState(ha.pcm.client.LocalPlayer));
        // Three more seconds show that the error state lasts and that no later step moves the
        // controller on.
        f.Host.RunSeconds(3);
        Assert.Equal(State.CONNECT_ERROR_VERSION_UP, a.state);
    }

    /// <summary>
    /// The rows give the saved score and the result code expected from it: 5 against 3 is reported
    /// as "6", 2 against 3 as "4". The last row repeats the first score with a failing server, and
    /// there the mark must stay so that the match is not forgotten.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 3, "6", false)]
    [InlineData(false, 2, 3, "4", false)]
    [InlineData(true, 5, 3, "6", true)]
    public void AnInterruptedMatchIsReportedOnceAndTheMarkClearedOnlyOnSuccess(bool fail, int my, int enemy, string result, bool markStays)
    {
        var f = new MatchFixture(39);
        using var _ = f;
        var save = GameBattleSaveData.instance;
        save.isGamePlaying = true;
        save.lastGameMyGetMon = my;
        save.lastGameEnemyGetMon = enemy;
        save.lastBattleUserId = "777";
        // A and B share this record, so the mark is down while A enters the room and goes up again
        // just before B does. That way B is the one that finds an interrupted match.
        save.isGamePlaying = false;
        if (fail) f.Server.FailPaths.Add(MatchServerStub.PathOf(ConnectType.LEAVE_ROOM));
        var ha = f.Client("100");
        var room = f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg, "A at READY", 3000), "state " + a.state);
        // A client coming back to an idle room after its own match was interrupted reports that match.
        save.isGamePlaying = true;
        var hb = f.Client("200");
        f.Join(hb, room);
        var b = f.Controller(hb, "B");
        Assert.True(f.RunUntil(() => b.state == State.READY && b.canUpdateFlg, "B at READY", 3000), "state " + b.state);
        // Leave requests are told apart by the mon_info field, which marks a report of an
        // interrupted match.
        var reports = f.Server.Of(ConnectType.LEAVE_ROOM).Where(r => r.ContainsKey("mon_info")).ToList();
        // A failing request is recorded by the stub at each try, so one report shows up as 4
        // entries: the first send and three retries.
        Assert.Equal(fail ? 4 : 1, reports.Count);
        var report = reports[0];
        Assert.Equal("200", report["userid"]);
        Assert.Equal(result, report["result"]);
        Assert.Equal(my + "-" + enemy, report["mon_info"]);
        Assert.Equal("777", report["oppid"]);
        Assert.Equal(markStays, save.isGamePlaying);
    }

    /// <summary>
    /// Runs the keep-alive object alone, without room or controller, against its own host and
    /// server stub.
    /// </summary>
    [Fact]
    public void TheKeepAliveGoesOutAtOnceThenEvery300SecondsAndOnlyInTheMatchScene()
    {
        using var host = new HeadlessHost();
        GameServices.Wire();
        var server = new MatchServerStub();
        EngineHttp.Transport = server;
        ServerAddressSettings.DevelopmentUrlOverride = MatchFixture.BaseUrl;
        var scene = "Game";
        var cycle = GameSendCycleObject.Create("cycle");
        // The delegate reads the local variable at each call, so assigning it later moves the
        // object to another scene as far as it can tell.
        cycle.sceneName = () => scene;
        cycle.ownUserId = () => "100";
        // 400 seconds is longer than one interval, so the empty list shows that nothing is sent
        // before sending is enabled.
        host.RunSeconds(400);
        Assert.Empty(server.Of(ConnectType.IN_ROOM_TIME_CHECK));
        cycle.SetSendEnable(true);
        host.RunFrames(2);
        Assert.Single(server.Of(ConnectType.IN_ROOM_TIME_CHECK));
        Assert.Equal("100", server.Of(ConnectType.IN_ROOM_TIME_CHECK)[0]["userid"]);
        // With the 2 frames before, 299 seconds stay just under the interval of 300; the next 2
        // seconds go past it and bring the second request.
        host.RunSeconds(299);
        Assert.Single(server.Of(ConnectType.IN_ROOM_TIME_CHECK));
        host.RunSeconds(2);
        Assert.Equal(2, server.Of(ConnectType.IN_ROOM_TIME_CHECK).Count);
        // 700 seconds would hold two more intervals. Outside the match scene none goes out, and
        // the flag itself falls, so returning to the scene does not resume sending:
        // SetSendEnable(true) has to be called again, and that sends at once.
        scene = "Lobby";
        host.RunSeconds(700);
        Assert.Equal(2, server.Of(ConnectType.IN_ROOM_TIME_CHECK).Count);
        Assert.False(cycle.sendFlg);
        scene = "Game";
        host.RunSeconds(700);
        Assert.Equal(2, server.Of(ConnectType.IN_ROOM_TIME_CHECK).Count);
        cycle.SetSendEnable(true);
        host.RunFrames(2);
        Assert.Equal(3, server.Of(ConnectType.IN_ROOM_TIME_CHECK).Count);
    }

    /// <summary>A match under way whose seat-2 player ("200") has left; the master, its room and its player.</summary>
    private static (MatchFixture f, GameController a, string room, ListenerPlayer pa) SecondPlayerGone()
    {
        var (f, a, b, ha, hb) = Room(40);
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000));
        f.Run(fin => hb.pcm.DisconnectCoroutine(fin));
        // Disconnecting ends the room membership only; destroying the object also removes the
        // controller, so nothing plays on for "200" on its own side.
        SceneObject.Destroy(b.SceneObject);
        return (f, a, ha.pcm.client.CurrentRoom!.Name, new ListenerPlayer(a, _ => false));
    }

    /// <summary>The master plays on (its own turns by the listener, the gone player's by proxy) until <paramref name="done"/>.</summary>
    private static void ProxyUntil(MatchFixture f, ListenerPlayer pa, Func<bool> done)
    {
        // The condition is tested before each step. When the guard runs out the loop just ends, so
        // callers must assert afterwards that they got where they wanted.
        for (var guard = 0; guard < 100_000 && !done(); guard++)
        {
            pa.Step();
            f.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// The match is set to three rounds but closes after two, because the absence is counted at
    /// each round end and the second one decides. The master alone reports the end, with a win.
    /// </summary>
    [Fact]
    public void APlayerWhoLeavesMidMatchIsPlayedByProxyAndLosesByAbsenceAtTheSecondRoundEnd()
    {
        var (f, a, _, pa) = SecondPlayerGone();
        using var _f = f;
        ProxyUntil(f, pa, () => a.state is State.GAME_END or State.CHECK_STATE or State.READY);
        Assert.True(a.dicPlayerLeaveFlg.ContainsKey("200"));
        var end = Assert.Single(f.Server.Of(ConnectType.END_GAME));
        Assert.Equal("1", end["result"]);
        Assert.Equal(Constants.GameResultType.WIN, a.roundDataManager.GetTargetPlayerResultData(PlayerType.MY).GetGameResult());
        Assert.Equal(2, a.roundDataManager.roundDataList.Count);
    }

    [Fact]
    public void APlayerBackInItsMatchSceneWhileItsSecondAbsentRoundEndShowsIsToldItLostAndTheMatchEndsThere()
    {
        var (f, a, room, pa) = SecondPlayerGone();
        using var _f = f;
        ProxyUntil(f, pa, () => a.state == State.GAME_RESULT && a.roundDataManager.round == 2);
        // Needed because ProxyUntil may stop at its guard without the condition holding.
        Assert.Equal(State.GAME_RESULT, a.state);
        // One absent round end is counted so far, so the one now showing is the second.
        Assert.Equal(1, a.checkLeaveCntPlayer2);

        // The same user comes back while round 2's result shows: no seat is given while results show.
        var back = f.Client("200");
        f.Join(back, room);
        f.Host.RunFrames(5);
        Assert.Equal(State.GAME_RESULT, a.state);
        // Told is evaluated many times and once more after the wait, so it relies on a read that
        // leaves the message in the queue. No controller is made for this client here, so none
        // drains that queue.
        bool Told() => back.pgm.GetReceiveDataList(false).Any(d => d.key == RKey.SEND_LOSE_LEAVE_ROOM);
        // Still on its way to the match scene (whose start empties the queue), it is not told yet.
        Assert.False(Told());
        MatchFixture.PublishState(back, GamePlayerData.State.IN_ROOM);
        // The wait also ends if the result phase does, and the assertion after it tells the two
        // cases apart.
        Assert.True(f.RunUntil(() => Told() || a.state != State.GAME_RESULT, "the returning player told it lost", 600), "the returning player was never told that it lost");
        Assert.True(Told(), "round 2's result ended before the returning player was told that it lost");

        // Its seat stays counted away: the match ends by its absence at this round end.
        ProxyUntil(f, pa, () => a.state is State.GAME_END or State.CHECK_STATE or State.READY);
        Assert.Equal(2, a.roundDataManager.roundDataList.Count);
        Assert.Equal("1", Assert.Single(f.Server.Of(ConnectType.END_GAME))["result"]);
    }

    /// <summary>
    /// Here the returning player gets a real controller, so the test follows the message to the
    /// dialog, the leave request and the scene change.
    /// </summary>
    [Fact]
    public void APlayerToldInItsMatchSceneThatItsAbsenceLostItTheMatchReportsTheLossWhenItLeaves()
    {
        var (f, a, room, pa) = SecondPlayerGone();
        using var _f = f;
        ProxyUntil(f, pa, () => a.state == State.GAME_RESULT && a.roundDataManager.round == 2);
        Assert.Equal(1, a.checkLeaveCntPlayer2);

        // The same user comes back into the room and its match scene, as the start-up sends a returning player.
        var back = f.Client("200");
        f.Join(back, room);
        // Set before the controller is created, so that the flag is already there when the
        // controller starts.
        GlobalData.instance.checkReturnRoomPlayerFlg = true;
        var c = f.Controller(back, "B-back");
        Assert.True(f.RunUntil(() => c.state == State.VIEW_MESSAGE || a.state != State.GAME_RESULT, "the returning player's message", 600), "never told: " + c.state);
        Assert.Equal(GameController.LEAVE_MSG_FORCE_LOSE, c.commonDialog.GetMessage());
        Assert.False(c.IsSeated);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the returning player's scene change", 1200), "the returning player never left: " + c.state);

        // It leaves with its loss on record, not with no result (which would let the open match close unscored).
        var leave = Assert.Single(f.Server.Of(ConnectType.LEAVE_ROOM), r => r["userid"] == "200");
        Assert.Equal(("2", "0"), (leave["result"], leave["continue"]));
        Assert.Equal(GameController.LEAVE_MSG, c.commonDialog.GetMessage());
    }

    /// <summary>
    /// The seed fixes the shuffles, so the two rows play different games to the same ending.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void ALastStopWhoseSenderHasLeftBeforeItIsReplayedStillEndsTheRound(int seed)
    {
        var (f, a, b, _, hb) = Room(seed);
        using var _f = f;
        PressReady(a);
        PressReady(b);
        var pa = new ListenerPlayer(a, _ => true);
        // The callback turns false in round 3, where the loop below handles the deciding dialog of
        // b itself.
        var pb = new ListenerPlayer(b, _ => b.roundDataManager.round < 3);
        var gone = false;
        var late = new List<PhotonGameManager.ReceiveData>();
        // The condition passed here also drives the game: each check steps the players, holds back
        // or releases messages, and may make b leave. Its order therefore matters as much as its
        // result.
        Assert.True(f.RunUntil(() =>
        {
            pa.Step();
            // In the last round the other player's moves reach the master late (a slow link or a slower machine):
            // they come once that player's turn is over, or, at its last turn, once it has left.
            var holding = b.roundDataManager.round == 3 && (gone ? a.pgm.GetGamePlayerFromUserId("200") != null : b.state == State.MY_TURN);
            while (holding && a.pgm.queueReceiveData.Count > 0) late.Add(a.pgm.queueReceiveData.Dequeue());
            if (!holding && late.Count > 0)
            {
                // Held messages go back in the order in which they were taken out, so the moves
                // replay in sequence.
                foreach (var d in late) a.pgm.queueReceiveData.Enqueue(d);
                late.Clear();
            }
            // Stands ahead of pb.Step() so that the test, not the listener, answers b's dialog.
            if (!gone && b.roundDataManager.round == 3 && b.state == State.MY_TURN && b.canUpdateFlg && b.koikoiDialog.SceneObject.ActiveSelf
                && b.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
            {
                // The winner stops; its own match is over (it waits for the next game) and it leaves.
                b.onAgariButton();
                hb.pgm.myPlayerData!.ChangeState(GamePlayerData.State.WAIT, true);
                // One frame passes between publishing WAIT and switching the controller off, while
                // b is still in the room.
                f.Host.RunFrames(1);
                b.SceneObject.SetActive(false);
                f.Run(fin => hb.pcm.DisconnectCoroutine(fin));
                gone = true;
                // The value of holding was worked out before b left, so this pass ends here and
                // the next one decides anew with gone set.
                return false;
            }
            if (!gone) pb.Step();
            // The "or" list is one pattern, so all four states count only once b has gone.
            return gone && a.state is State.GAME_RESULT or State.RETRY or State.CONNECT_GAME_END or State.GAME_END;
        }, "the master's end of the round", 40_000), "the master never ended the round: " + a.state + " " + a.turnState + " " + a.roundDataManager.round + ":" + a.turnNum);
        Assert.True(gone);
        Assert.True(f.RunUntil(() => a.state is State.GAME_END or State.LEAVE_GAME, "the match's end or the leave", 3000), "state " + a.state);
        // The stop was replayed: the last round has its record.
        Assert.Equal(3, a.roundDataManager.roundDataList.Count);
    }

    /// <summary>
    /// Leaving while a reported match runs must be scored as a loss, code 2, both in the
    /// controller's own record and in the request.
    /// </summary>
    [Fact]
    public void ASeatedPlayerLeavingAReportedMatchReportsALoss()
    {
        var (f, a, b, _, _) = Room(41);
        using var _f = f;
        PressReady(a);
        PressReady(b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000));
        Assert.True(a.reportedMatchRunning);
        // Entering the state directly skips the dialogs that would lead to it.
        a.ChangeState(State.LEAVE_GAME);
        // The value is below zero until the leave is answered, so zero or more means the answer is
        // in.
        Assert.True(f.RunUntil(() => a.lastLeaveResult >= 0, "the leave's answer", 600));
        Assert.Equal(2, a.lastLeaveResult);
        var leave = f.Server.Of(ConnectType.LEAVE_ROOM).Last(r => r["userid"] == "100");
        Assert.Equal("2", leave["result"]);
        Assert.Equal("0", leave["continue"]);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Contains(TransitonController.SCENE_NAME), "the transition scene", 600));
        // The controller loads the transition scene first and keeps the real destination in this
        // field.
        Assert.Equal("Result", a.leaveLoadLevel);
    }

    /// <summary>
    /// If the block list cannot be fetched, the room counts as blocked. An answer with no sections,
    /// the stub's default, counts as not blocked.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheRematchBlockCheckFailsClosed(bool lookUpFails, bool blocked)
    {
        var (f, a, _, _, _) = Room(42, before: fx =>
        {
            if (lookUpFails) fx.Server.FailPaths.Add(MatchServerStub.PathOf(ConnectType.GET_TARGET_BLOCK_LIST));
        });
        using var _f = f;
        // Runs the check on its own, outside the match flow; the long limit leaves room for the
        // retries of the failing row.
        var routine = f.Runner.StartRoutine(a.CheckBlockRoom());
        Assert.True(f.RunUntil(() => routine.IsDone, "the routine's end", 1200));
        Assert.Equal(blocked, a.blockRoomFlg);
        var ask = f.Server.Of(ConnectType.GET_TARGET_BLOCK_LIST)[0];
        Assert.Equal("200", ask["targetids"]);
    }

    /// <summary>
    /// Real play would give whatever result the cards bring, so each controller's result is
    /// overridden just before it is reported. What is tested is what follows: who stays, who leaves
    /// and with which code.
    /// </summary>
    [Theory]
    [InlineData(Constants.GameResultType.WIN, Constants.GameResultType.LOSE)]
    [InlineData(Constants.GameResultType.LOSE, Constants.GameResultType.WIN)]
    [InlineData(Constants.GameResultType.DRAW, Constants.GameResultType.DRAW)]
    public void AtTheGameEndTheWinnerStaysAsChampionTheLoserAndBothOfADrawLeave(
        Constants.GameResultType resultA, Constants.GameResultType resultB)
    {
        var (f, a, b, ha, hb) = Room(43);
        using var _f = f;
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, st, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m + st); };
        PressReady(a);
        PressReady(b);
        var pa = new ListenerPlayer(a, _ => false);
        var pb = new ListenerPlayer(b, _ => false);
        var forced = new HashSet<GameController>();
        for (var guard = 0; guard < 100_000; guard++)
        {
            foreach (var (c, r) in new[] { (a, resultA), (b, resultB) })
            {
                // Add gives false for a controller already in the set, so the override is applied
                // once each. It has to happen in this state, since the end request sent from it
                // carries the result.
                if (c.state == State.CONNECT_GAME_END && forced.Add(c))
                {
                    c.roundDataManager.GetTargetPlayerResultData(PlayerType.MY).forceGameResultType = r;
                }
            }
            // CHECK_STATE and READY occur before a match too, so both overrides must have been
            // made before these states count as its end. Each row has at least one leaver, hence
            // the wait for a destination on either side.
            if (forced.Count == 2 && a.state is State.CHECK_STATE or State.READY or State.LEAVE_GAME
                && b.state is State.CHECK_STATE or State.READY or State.LEAVE_GAME && (a.leaveLoadLevel.Length > 0 || b.leaveLoadLevel.Length > 0))
            {
                break;
            }
            pa.Step();
            pb.Step();
            f.Host.RunFrames(1);
        }
        f.Host.RunSeconds(3);
        var ends = f.Server.Of(ConnectType.END_GAME);
        Assert.Equal(((int)resultA).ToString(), Assert.Single(ends, e => e["userid"] == "100")["result"]);
        Assert.Equal(((int)resultB).ToString(), Assert.Single(ends, e => e["userid"] == "200")["result"]);
        foreach (var (c, r) in new[] { (a, resultA), (b, resultB) })
        {
            if (r == Constants.GameResultType.WIN)
            {
                Assert.True(f.RunUntil(() => c.state is State.CHECK_STATE or State.READY, "the winner's readiness", 3000), "winner " + c.state + string.Join("\n", errors));
                // The winner's id is written into the room's properties, where other members can
                // read who the champion is.
                Assert.Equal(c.OwnUserId, PhotonGameManager.GetUserIdPropertie(c.rpc!.pcm.client.CurrentRoom!.CustomProperties));
                Assert.Equal(string.Empty, c.leaveLoadLevel);
            }
            else
            {
                Assert.True(f.RunUntil(() => c.leaveLoadLevel.Length > 0 && c.lastLeaveResult >= 0, "the leaver's leave", 3000), "leaver " + c.state);
                Assert.Equal((int)r, c.lastLeaveResult);
                Assert.Equal("Result", c.leaveLoadLevel);
            }
        }
        // After a draw both leave, so no champion may be kept.
        if (resultA == Constants.GameResultType.DRAW) Assert.Equal(string.Empty, a.pgm.winnerUserId);
    }

    /// <summary>
    /// Goes through the leave dialog twice, first cancelling and then agreeing, to show that only
    /// the agreement leaves. No match has run, so the result code is 0 and the destination is the
    /// lobby instead of the result scene.
    /// </summary>
    [Fact]
    public void LeavingFromTheReadinessDialogAsksFirstAndReportsNoResult()
    {
        var f = new MatchFixture(44);
        using var _ = f;
        var ha = f.Client("100");
        var room = f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg, "A at READY", 2000));
        var leave = a.readyConfirmManager.leaveButton;
        leave.OnButtonClick(leave.SceneObject);
        f.Host.RunSeconds(0.5);
        Assert.Equal(State.READY, a.state);
        var confirm = a.leaveConfirmDialog!;
        Assert.True(confirm.SceneObject.ActiveSelf);
        confirm.cancelButton.OnButtonClick(confirm.cancelButton.SceneObject);
        f.Host.RunSeconds(0.5);
        Assert.Equal(State.READY, a.state);
        leave.OnButtonClick(leave.SceneObject);
        f.Host.RunSeconds(0.5);
        // The agreeing button has no field of its own here, so it is found as the first one that
        // is not the cancel button. This holds only while the dialog has just these two.
        var ok = confirm.dialog.dicButton.Values.First(b => b != confirm.cancelButton);
        ok.OnButtonClick(ok.SceneObject);
        Assert.True(f.RunUntil(() => a.lastLeaveResult >= 0, "the leave's answer", 600), "state " + a.state);
        Assert.Equal(0, a.lastLeaveResult);
        // The room left is hidden from the lobby's list from now on.
        Assert.Equal(new[] { room }, LobbyRoomListViewer.blockRoomList);
        Assert.Equal("Lobby", a.leaveLoadLevel);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Contains(TransitonController.SCENE_NAME), "the transition scene", 600));
    }
}
