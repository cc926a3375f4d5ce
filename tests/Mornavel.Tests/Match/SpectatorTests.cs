using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using BadgeType = Mornavel.Table.GameUserInfoObject.Type;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// Spectators of a running match on the in-process room service: their badges and the spectator banners on
/// every table, the queue place, and the snapshot a newcomer waits for.
/// </summary>
public class SpectatorTests
{
    internal sealed class Room : IDisposable
    {
        public readonly MatchFixture F;
        public readonly GameController A;
        public readonly GameController B;
        public readonly string Name;
        public readonly List<bool> Advert = new();

        public Room(int seed)
        {
            F = new MatchFixture(seed);
            MatchFixture.Profiles("100", "200", "300", "400");
            var ha = F.Client("100");
            var hb = F.Client("200");
            Name = F.CreateRoom(ha);
            F.Join(hb, Name);
            A = Controller(ha, "A");
            B = Controller(hb, "B");
            Assert.True(F.RunUntil(() => A.state == State.READY && B.state == State.READY && A.canUpdateFlg && B.canUpdateFlg
                && A.readyConfirmManager.isPlayer && B.readyConfirmManager.isPlayer && !A.readyConfirmManager.targetCpuFlg, "both players at readiness", 3000));
            foreach (var c in new[] { A, B }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            Assert.True(F.RunUntil(() => InTurn(A) && InTurn(B), "both players' turns", 3000), "no turn: " + A.state + " " + B.state);
        }

        public GameController Controller(RPCManager host, string name)
        {
            var c = F.Controller(host, name);
            var visible = false;
            c.isAdvertVisible = () => visible;
            c.setAdvertVisible = v =>
            {
                visible = v;
                Advert.Add(v);
            };
            return c;
        }

        /// <summary>A player's program goes: its match scene stops and its client leaves the room.</summary>
        public void Leave(GameController player)
        {
            player.SceneObject.SetActive(false);
            F.Run(fin => player.rpc!.pcm.DisconnectCoroutine(fin));
        }

        /// <summary>
        /// A seated player's program goes and comes back under a new actor number: once the watching table has
        /// flagged it gone, a new client of the same user joins the room; returns that client.
        /// </summary>
        public RPCManager LeaveAndJoinAgain(GameController player, string userId, GameController watching)
        {
            Leave(player);
            Assert.True(F.RunUntil(() => watching.dicPlayerLeaveFlg.GetValueOrDefault(userId), "the leave flagged", 600), "the leave was never flagged");
            var back = F.Client(userId);
            F.Join(back, Name);
            return back;
        }

        /// <summary>A newcomer joins the running match; returns its host and controller once it is a spectator.</summary>
        public (RPCManager host, GameController c) Spectator(string userId, string name)
        {
            var h = F.Client(userId);
            F.Join(h, Name);
            var c = Controller(h, name);
            Assert.True(F.RunUntil(() => h.pgm.myPlayerData?.state == GamePlayerData.State.SPECTATOR && c.state == State.SET_DATA, "the spectator's seat", 3000),
                "not a spectator: " + h.pgm.myPlayerData?.state + " " + c.state);
            return (h, c);
        }

        public void Dispose() => F.Dispose();
    }

    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    private static BadgeType Badge(GameController c, string userId) =>
        c.dicUserInfoObj.TryGetValue(userId, out var b) ? b.GetUserType() : (BadgeType)(-1);

    private static int Slot(GameController c, string userId) => c.dicUserInfoObj[userId].typeIndex;

    [Fact]
    public void SpectatorsJoiningAndLeavingMoveTheBannersAndTheQueuePlacesOnEveryTable()
    {
        using var r = new Room(41);
        Assert.False(r.A.spectorViewer!.showTopFlg);
        Assert.Equal((BadgeType.MY, BadgeType.ENEMY), (Badge(r.A, "100"), Badge(r.A, "200")));

        var (hc, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN, "the snapshot", 3000), "no snapshot: " + c.state);
        r.F.Host.RunFrames(12);
        foreach (var seated in new[] { r.A, r.B })
        {
            Assert.Equal((1, 0), seated.spectorNum);
            Assert.True(seated.spectorViewer!.showTopFlg);
            Assert.False(seated.spectorViewer.showBottomFlg);
            Assert.Equal(BadgeType.PLAYER_SPECTOR, Badge(seated, "300"));
        }
        Assert.Equal((1, 1), c.spectorNum);
        Assert.Equal("あなたは1番目の観戦者です", c.spectorViewer!.spectorBgBottom.GetSpectorText());
        Assert.Equal(string.Empty, c.spectorViewer.spectorBgTop.GetSpectorText());
        Assert.True(c.spectorViewer.showBottomFlg);
        Assert.False(c.spectorViewer.showTopFlg);
        // A spectator watches from seat 2: seat 1 across the table, seat 2 below.
        Assert.Equal((BadgeType.ENEMY, BadgeType.MY, BadgeType.SPECTOR_SPECTOR), (Badge(c, "100"), Badge(c, "200"), Badge(c, "300")));
        // The dealer mark sits on the round's starter only.
        var starter = r.A.Progress.GetData(r.A.roundDataManager.round)!.startUserId;
        foreach (var table in new[] { r.A, r.B, c })
        {
            Assert.Equal(new[] { starter }, table.dicUserInfoObj.Where(kv => kv.Value.parentIconSp.SceneObject.ActiveSelf).Select(kv => kv.Key));
        }

        var (hd, d) = r.Spectator("400", "D");
        Assert.True(r.F.RunUntil(() => d.state is State.MY_TURN or State.ENEMY_TURN, "the snapshot", 3000), "no snapshot: " + d.state);
        r.F.Host.RunFrames(12);
        Assert.Equal((2, 2), d.spectorNum);
        Assert.Equal((2, 1), c.spectorNum);
        Assert.Equal((2, 0), r.A.spectorNum);
        Assert.Equal((0, 1), (Slot(r.A, "300"), Slot(r.A, "400")));
        Assert.Equal("あなたは2番目の観戦者です", d.spectorViewer!.spectorBgBottom.GetSpectorText());

        // The first spectator leaves: the second moves up to place 1, the players still see the top banner.
        r.F.Run(fin => hc.pcm.DisconnectCoroutine(fin));
        Assert.True(r.F.RunUntil(() => d.spectorNum == (1, 1) && r.A.spectorNum == (1, 0) && r.B.spectorNum == (1, 0), "the spectator counts after C left", 600),
            "after C left: " + d.spectorNum + " " + r.A.spectorNum);
        r.F.Host.RunFrames(12);
        Assert.Equal(0, Slot(r.A, "400"));
        Assert.True(r.A.spectorViewer!.showTopFlg);
        Assert.False(r.A.dicUserInfoObj.ContainsKey("300"));

        // The last spectator leaves: the players' top banner slides out and the advert comes back.
        r.F.Run(fin => hd.pcm.DisconnectCoroutine(fin));
        Assert.True(r.F.RunUntil(() => !r.A.spectorViewer.showTopFlg && !r.B.spectorViewer!.showTopFlg, "the top banners hidden", 600), "top banner stays");
        Assert.True(r.A.isAdvertVisible!());
    }

    [Fact]
    public void WithoutARecordOfItsOwnATableShowsNoBadgeNoBannerAndNoAdvert()
    {
        using var r = new Room(42);
        var (_, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.spectorViewer!.showBottomFlg, "the bottom banner", 3000));
        Assert.True(c.isAdvertVisible!());
        var own = c.pgm.myPlayerData!;
        c.pgm.dicGamePlayerData.Remove(own.userId);
        c.pgm.myPlayerData = null;
        c.UpdatePlayerPanels();
        Assert.False(c.spectorViewer!.showBottomFlg);
        Assert.False(c.spectorViewer.showTopFlg);
        Assert.False(c.isAdvertVisible!());
        Assert.All(c.dicUserInfoObj.Values, b => Assert.Equal(BadgeType.NONE, b.GetUserType()));
    }

    [Fact]
    public void ASpectatorWhoseRequestsGoUnansweredAsksEverySecondAndReadsTheSnapshotWhenItComes()
    {
        using var r = new Room(43);
        var ha = r.A.rpc!;
        var (hc, c) = r.Spectator("300", "C");
        var actor = hc.pcm.client.LocalPlayer.ActorNumber;
        // The master loses every request for three seconds.
        var lost = 0;
        var frames = 0;
        while (frames++ < 180)
        {
            foreach (var d in ha.pgm.queueReceiveData.Where(d => d.key == RKey.REQ_GAME_DATA).ToList())
            {
                Assert.Equal(actor, d.senderActorNumber);
                ha.pgm.RemoveReceiveData(d);
                lost++;
            }
            r.F.Host.RunFrames(1);
        }
        Assert.Equal(State.SET_DATA, c.state);
        Assert.InRange(lost, 3, 4);
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg, "the snapshot read", 600), "never read: " + c.state);
        Assert.True(r.F.RunUntil(() => InTurn(r.A) && InTurn(c), "both turns", 600));
        Assert.Equal(r.A.GetSendGameData(false), c.GetSendGameData(false));
    }

    [Fact]
    public void ASpectatorStillWaitingWhenTheMasterLeavesAsksTheNewMasterAndFollowsItsProxyPlay()
    {
        using var r = new Room(44);
        var ha = r.A.rpc!;
        var hb = r.B.rpc!;
        var (_, c) = r.Spectator("300", "C");
        // The first master never answers, then leaves the room.
        for (var i = 0; i < 90; i++)
        {
            foreach (var d in ha.pgm.queueReceiveData.Where(d => d.key == RKey.REQ_GAME_DATA).ToList()) ha.pgm.RemoveReceiveData(d);
            r.F.Host.RunFrames(1);
        }
        Assert.Equal(State.SET_DATA, c.state);
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() => hb.pcm.client.IsMasterClient, "the new master", 600), "no new master");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg, "the new master's answer", 3000), "never answered: " + c.state);
        Assert.True(c.dicPlayerLeaveFlg.GetValueOrDefault("100"), "the spectator does not know the first master is gone");
        // The new master plays the gone player's turns; the spectator follows them turn by turn.
        var start = c.turnNum;
        Assert.True(r.F.RunUntil(() => InTurn(r.B) && InTurn(c) && r.B.turnNum == c.turnNum && c.turnNum >= start + 2
            || r.B.state == State.GAME_RESULT, "the spectator keeping up", 6000), "the spectator fell behind: " + r.B.turnNum + " " + c.turnNum);
        if (r.B.state == State.GAME_RESULT) return;
        Assert.Equal(r.B.GetSendGameData(false), c.GetSendGameData(false));
        Assert.Equal(r.B.dicHandViewer[PlayerType.ENEMY].cards.Select(x => x.cardIndex),
            c.dicHandViewer[PlayerType.ENEMY].cards.Select(x => x.cardIndex));
    }

    [Fact]
    public void AReturningPlayersRequestLeftUnansweredByAMasterThatLeavesIsAnsweredByTheSpectatorWhoTakesOver()
    {
        using var r = new Room(44);
        var (hc, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => InTurn(c), "the spectator watching", 3000), "the spectator never watched: " + c.state);
        // The seat-2 player leaves and comes back under a new actor number; its seat is still marked gone.
        var back = r.LeaveAndJoinAgain(r.B, "200", c);
        // Back in its match scene it reports itself in the room, and the master gives it its seat again.
        MatchFixture.PublishState(back, GamePlayerData.State.IN_ROOM);
        Assert.True(r.F.RunUntil(() => back.pgm.myPlayerData?.state == GamePlayerData.State.PLAYER2, "the seat given back", 600), "the seat was not given back");
        r.F.Host.RunFrames(5);
        Assert.True(hc.pgm.GetGamePlayerFromUserId("200")!.leaveFlg);
        Assert.Equal(GamePlayerData.State.PLAYER2, hc.pgm.GetGamePlayerFromUserId("200")!.state);
        // The master leaves before it answers the returning player's request: the spectator takes over.
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() => hc.pcm.client.IsMasterClient, "the new master", 600), "no new master");
        back.pgm.SendRPCRequestGameStartData(c.roundDataManager.round);
        var snapshot = false;
        Assert.True(r.F.RunUntil(() =>
        {
            snapshot |= back.pgm.GetReceiveDataList(false).Any(d => d.key == RKey.SEND_GAME_DATA);
            return snapshot || c.state is not (State.MY_TURN or State.ENEMY_TURN);
        }, "the request's answer", 6000), "the request was never answered: " + c.state);
        // Answered with the table, not with a round ended as if both players were gone.
        Assert.True(snapshot, "the new master left the turn without answering: " + c.state + " " + c.commonDialog.GetMessage());
        Assert.False(c.dicPlayerLeaveFlg.ContainsKey("200"));
        Assert.DoesNotContain(back.pgm.GetReceiveDataList(false), d => d.key == RKey.SEND_FORCE_END_ROUND_STATE);
    }

    [Fact]
    public void ASeatedPlayerWaitingForTheNextTableWinsWhenTheSpectatorWhoBecameMasterEndsTheMatchByTheOtherSeatsAbsence()
    {
        using var r = new Room(44);
        var (hs, s) = r.Spectator("300", "S");
        Assert.True(r.F.RunUntil(() => InTurn(s), "the spectator watching", 3000), "the spectator never watched: " + s.state);
        // The seat-2 player leaves and comes back into its match scene under a new actor number, after the spectator's.
        var hb = r.LeaveAndJoinAgain(r.B, "200", s);
        GlobalData.instance.checkReturnRoomPlayerFlg = true;
        var b = r.Controller(hb, "B2");
        Assert.True(r.F.RunUntil(() => hb.pgm.myPlayerData?.state == GamePlayerData.State.PLAYER2 && InTurn(b)
            && !s.dicPlayerLeaveFlg.ContainsKey("200"), "the returning player's table", 3000), "the returning player never got its table: " + b.state);
        // The master (seat 1) goes: the spectator takes over and plays seat 1 by proxy; seat 1 stays away.
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() => hs.pcm.client.IsMasterClient && b.dicPlayerLeaveFlg.GetValueOrDefault("100"), "the new master", 600), "no new master");

        var pb = new ListenerPlayer(b, _ => false);
        var seen = new List<string>();
        var last = new Dictionary<string, string>();
        void Watch(GameController c, string who)
        {
            var m = who + ":" + c.commonDialog.GetMessage();
            if (c.commonDialog.showFlg && last.GetValueOrDefault(who) != m) seen.Add(last[who] = m);
        }
        // Round 1 ends with seat 1 away (count 1), round 2 too: the master ends the match before round 3.
        Assert.True(r.F.RunUntil(() =>
        {
            pb.Step();
            Watch(s, "S");
            Watch(b, "B");
            return s.state == State.GAME_END || s.roundDataManager.round > 3;
        }, "the end by absence", 90_000), "the match was never ended by absence: " + s.state + " round " + s.roundDataManager.round);
        Assert.Equal(2, s.checkLeaveCntPlayer1);
        Assert.Contains("S:" + GameController.FORCE_END_GAME_MSG_SPECTOR, seen);

        // The seated player, waiting for round 3's table, wins by the absence, reports it and stays for the next game;
        // the master is not held at the match end until its hold error.
        Assert.True(r.F.RunUntil(() =>
        {
            Watch(s, "S");
            Watch(b, "B");
            return b.state is State.CHECK_STATE or State.READY && s.state is State.CHECK_STATE or State.READY;
        }, "the match's end on both tables", 3600), "the match never ended on both tables: B " + b.state + ", S " + s.state + ": " + string.Join(" / ", seen));
        Assert.Contains("B:" + GameController.FORCE_END_GAME_MSG_PLAYER, seen);
        Assert.DoesNotContain(seen, m => m.Contains(GameController.HOLD_ERROR_MSG));
        var end = Assert.Single(r.F.Server.Of(ConnectType.END_GAME), e => e["userid"] == "200");
        Assert.Equal(("1", "100"), (end["result"], end["oppid"]));
        Assert.Equal("200", hs.pgm.winnerUserId);
        Assert.Equal("200", hb.pgm.winnerUserId);
    }

    [Fact]
    public void AForcedEndThatReachesASeatedPlayerWaitingForTheSecondRoundEndsNeitherTheMatchNorThatRound()
    {
        using var r = new Room(45);
        var hb = r.B.rpc!;
        var pa = new ListenerPlayer(r.A, _ => false);
        var pb = new ListenerPlayer(r.B, _ => false);
        var sent = false;
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.B.roundDataManager.round == 1)
            {
                pa.Step();
                pb.Step();
            }
            // Too early for an end by absence (one round played, nobody flagged gone): not the match's end.
            if (!sent && r.B.state == State.SET_DATA && r.B.roundDataManager.round == 2)
            {
                r.A.rpc!.pgm.SendRPCForceEndRoundScene(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER);
                sent = true;
            }
            return sent && r.B.roundDataManager.round == 2 && InTurn(r.A) && InTurn(r.B);
        }, "round 2", 40_000), "round 2 never came: " + r.A.state + " " + r.B.state);
        r.F.Host.RunFrames(30);
        Assert.True(InTurn(r.B), "round 2 was cut short: " + r.B.state + " " + r.B.commonDialog.GetMessage());
        Assert.Empty(r.F.Server.Of(ConnectType.END_GAME));
        Assert.DoesNotContain(hb.pgm.GetReceiveDataList(false), d => d.key == RKey.SEND_FORCE_END_ROUND_STATE);
    }

    [Fact]
    public void ASpectatorLeftAloneWhenBothPlayersLeaveEndsTheRoundTakesTheRoomAsItsOwnAndCanLeaveIt()
    {
        using var r = new Room(48);
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, st, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m + " " + st); };
        var hb = r.B.rpc!;
        var (hc, c) = r.Spectator("300", "C");
        // Round 1 is played to its end, so that the totals name a winner when the match is cut short.
        var pa = new ListenerPlayer(r.A, _ => false);
        var pb = new ListenerPlayer(r.B, _ => false);
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.A.roundDataManager.round == 1)
            {
                pa.Step();
                pb.Step();
            }
            return r.A.roundDataManager.round == 2 && InTurn(r.A) && InTurn(r.B) && InTurn(c);
        }, "round 2", 40_000), "round 2 never came: " + r.A.state + " " + c.state);
        var totals = (c.roundDataManager.GetTargetPlayerResultData(PlayerType.MY).getMonNum,
            c.roundDataManager.GetTargetPlayerResultData(PlayerType.ENEMY).getMonNum);
        Assert.NotEqual(totals.Item1, totals.Item2);

        // Both players leave, the master first: the other player takes over, then leaves too.
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() =>
        {
            return hb.pcm.client.IsMasterClient && c.dicPlayerLeaveFlg.GetValueOrDefault("100");
        }, "the new master", 600), "no new master");
        r.Leave(r.B);

        // The spectator, now master, ends the round by force: the message, then the game's end.
        var messages = new List<string>();
        Assert.True(r.F.RunUntil(() =>
        {
            if (c.commonDialog.showFlg && (messages.Count == 0 || messages[^1] != c.commonDialog.GetMessage())) messages.Add(c.commonDialog.GetMessage());
            return c.state == State.READY && c.canUpdateFlg;
        }, "the spectator at the room's readiness", 3000), "the spectator never reached the room's readiness: " + c.state + " " + string.Join(" / ", messages));
        Assert.True(hc.pcm.client.IsMasterClient);
        Assert.Contains(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER, messages);
        // Alone in the room, it holds seat 1 with the computer offered, and the room lists it, not a gone winner.
        Assert.Equal(GamePlayerData.State.PLAYER1, hc.pgm.myPlayerData!.state);
        Assert.True(c.readyConfirmManager.isPlayer && c.readyConfirmManager.targetCpuFlg);
        Assert.Equal("300", PhotonGameManager.GetUserIdPropertie(hc.pcm.client.CurrentRoom!.CustomProperties));
        Assert.Equal(string.Empty, hc.pgm.winnerUserId);
        Assert.False(c.spectorViewer!.showBottomFlg);

        // And it leaves like any lone player: to the lobby, with no result to report.
        var leave = c.readyConfirmManager.leaveButton;
        leave.OnButtonClick(leave.SceneObject);
        r.F.Host.RunSeconds(0.5);
        var confirm = c.leaveConfirmDialog!;
        var ok = confirm.dialog.dicButton.Values.First(b => b != confirm.cancelButton);
        ok.OnButtonClick(ok.SceneObject);
        Assert.True(r.F.RunUntil(() => c.lastLeaveResult >= 0, "the leave's answer", 600), "state " + c.state);
        Assert.Equal(0, c.lastLeaveResult);
        // (The lobby, or the recent opponents' screen: in one process the players' saved opponents are shared.)
        Assert.Contains(c.leaveLoadLevel, new[] { "Lobby", "Result" });
        Assert.Empty(errors);
    }
    [Fact]
    public void ASpectatorThatTakesTheLeaveFlagAndTheMastersProxyMoveInOneFrameReplaysTheMove()
    {
        using var r = new Room(48);
        var (hc, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => InTurn(r.A) && InTurn(c), "the snapshot read", 3000), "the spectator never read the snapshot: " + c.state);
        // The master plays its own turn: then it is the other player's, on both tables.
        var pa = new ListenerPlayer(r.A, _ => false);
        Assert.True(r.F.RunUntil(() =>
        {
            pa.Step();
            return r.A.state == State.ENEMY_TURN && InTurn(r.A) && InTurn(c) && c.turnNum == r.A.turnNum && c.roundDataManager.round == r.A.roundDataManager.round;
        }, "the other player's turn", 3000), "never the other player's turn: " + r.A.state + " " + c.state);
        var turn = c.turnNum;
        // The spectator's frames stand still (a busy machine) while that player goes, the master flags it gone and
        // plays its card: the flag and the move then come in one frame.
        c.SceneObject.SetActive(false);
        r.Leave(r.B);
        Assert.True(r.F.RunUntil(() => r.A.turnNum != turn || r.A.turnState != TurnState.HAND_CARD_SELECT, "the gone player's card played", 3000), "the master never played the gone player's card");
        var queued = hc.pgm.queueReceiveData.Select(d => d.key).ToList();
        Assert.True(queued.IndexOf(RKey.SEND_SET_LEAVE_FLG) is >= 0 and var flag && flag < queued.IndexOf(RKey.TAKEOUT_HAND_CARD), "queued: " + string.Join(", ", queued));
        c.SceneObject.SetActive(true);
        Assert.True(r.F.RunUntil(() => c.turnNum != turn || c.turnState != TurnState.HAND_CARD_SELECT, "the gone player's card replayed", 600), "the spectator never replayed the gone player's card");
        Assert.True(c.dicPlayerLeaveFlg.GetValueOrDefault("200"));
    }

    [Theory]
    [InlineData(46)]
    [InlineData(47)]
    public void ASpectatorBuiltFromASnapshotFollowsTheMastersProxyPlayTurnByTurnToTheEnd(int seed)
    {
        using var r = new Room(seed);
        var (_, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => InTurn(r.A) && InTurn(c), "the snapshot read", 3000), "the spectator never read the snapshot: " + c.state);
        // The first player leaves; the other, now master, plays on and plays the gone player's turns by proxy.
        r.Leave(r.A);
        var pb = new ListenerPlayer(r.B, _ => false);
        var compared = 0;
        var last = string.Empty;
        Assert.True(r.F.RunUntil(() =>
        {
            pb.Step();
            // The spectator's field lists its cards in another order than the master's (as a table built from a
            // snapshot may): the same cards in the same places, so nothing may depend on that order.
            c.fieldCardViewer.fieldCards.Reverse();
            var key = r.B.roundDataManager.round + ":" + r.B.turnNum;
            if (InTurn(r.B) && InTurn(c) && c.roundDataManager.round == r.B.roundDataManager.round && c.turnNum == r.B.turnNum && key != last)
            {
                last = key;
                Assert.True(r.B.GetSendGameData(false) == c.GetSendGameData(false), "the tables differ at " + key);
                compared++;
            }
            return r.B.state is State.GAME_END or State.CHECK_STATE or State.READY;
        }, "the match's end", 60_000), "the match never ended: " + r.B.state);
        Assert.True(compared >= 10, "only " + compared + " turns compared");
    }

    /// <summary>
    /// A newcomer to a match already under way (in a turn, or while the master shows a round's result) is told that
    /// the table is being fetched; it is never told to wait for the players to get ready, and gets its table.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewcomerToAMatchUnderWayIsToldItsTableIsFetchedNotToWaitForThePlayers(bool atRoundResult)
    {
        using var r = new Room(43);
        var pa = new ListenerPlayer(r.A, _ => false);
        var pb = new ListenerPlayer(r.B, _ => false);
        if (atRoundResult)
        {
            Assert.True(r.F.RunUntil(() =>
            {
                pa.Step();
                pb.Step();
                return r.A.state == State.GAME_RESULT;
            }, "the round's end", 60_000), "the round never ended: " + r.A.state);
        }
        var h = r.F.Client("300");
        r.F.Join(h, r.Name);
        var c = r.Controller(h, "C");
        var told = new List<string>();
        void Note(string text)
        {
            if (told.Count == 0 || told[^1] != text) told.Add(text);
        }
        Assert.True(r.F.RunUntil(() =>
        {
            pa.Step();
            pb.Step();
            if (c.readyConfirmManager?.viewFlg == true) Note("readiness: " + c.readyConfirmManager.message);
            if (c.commonDialog?.showFlg == true) Note("dialog: " + c.commonDialog.GetMessage());
            return InTurn(c);
        }, "the newcomer's table", 60_000), "the newcomer got no table: " + c.state + "; told " + string.Join(" / ", told));
        Assert.Equal(GamePlayerData.State.SPECTATOR, h.pgm.myPlayerData?.state);
        Assert.DoesNotContain("readiness: " + GameReadyConfirmManager.SPECTOR_MESSAGE, told);
        Assert.Contains("dialog: " + GameController.GET_GAME_DATA_MSG, told);
        Assert.False(c.watchingMatchUnderWay);
    }
}
