using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using CT = Mornavel.Protocol.ConnectType;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// A seated player whose program went and came back, given its seat again but not yet its table, while the master
/// ends the match because the seats are gone: the player must learn of that end, and master and player must both
/// get past the match's end (nobody waits for a table that no longer comes, nor for a seat that is never left).
/// </summary>
public sealed class SeatReturnTests
{
    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    /// <summary>The returning player's program, its table's messages as it saw them, and the player's requests cut off.</summary>
    private sealed class Return
    {
        public readonly SpectatorTests.Room R;
        public readonly RPCManager HostS;
        public readonly GameController S;
        public readonly RPCManager HostB;
        public readonly GameController B;
        public readonly List<string> Seen = new();
        private readonly Dictionary<string, string> _last = new();
        private readonly int _actor;

        /// <summary>
        /// A spectator watches; the seat-2 player goes and comes back into its match scene, and its master gives it
        /// its seat again; its requests for the table are lost on the way, so it waits in SET_DATA for the table.
        /// </summary>
        public Return(SpectatorTests.Room r)
        {
            R = r;
            (HostS, S) = r.Spectator("300", "S");
            Assert.True(r.F.RunUntil(() => InTurn(S), "the spectator watching", 3000), "the spectator never watched: " + S.state);
            HostB = r.LeaveAndJoinAgain(r.B, "200", S);
            _actor = HostB.pcm.client.LocalPlayer.ActorNumber;
            GlobalData.instance.checkReturnRoomPlayerFlg = true;
            B = r.Controller(HostB, "B2");
            Assert.True(r.F.RunUntil(() =>
            {
                Step();
                return HostB.pgm.myPlayerData?.state == GamePlayerData.State.PLAYER2 && B.state == State.SET_DATA && B.canUpdateFlg;
            }, "the returning player seated again", 3000), "the returning player never sat down again: " + B.state);
        }

        /// <summary>One frame's watch: the player's requests for the table are dropped at every master; messages noted.</summary>
        public void Step()
        {
            foreach (var pgm in new[] { R.A.rpc!.pgm, HostS.pgm })
            {
                foreach (var d in pgm.queueReceiveData.Where(d => d.key == RKey.REQ_GAME_START_DATA && d.senderActorNumber == _actor).ToList())
                {
                    pgm.RemoveReceiveData(d);
                }
            }
            Watch(R.A, "A");
            Watch(S, "S");
            Watch(B, "B");
            BoardShown |= B?.resultViewer?.state == GameResultViewer.State.TOTAL_RESULT;
        }

        /// <summary>The returning player's totals board has been fully shown.</summary>
        public bool BoardShown;

        private void Watch(GameController c, string who)
        {
            if (!c.SceneObject.ActiveSelf || c.commonDialog == null || !c.commonDialog.showFlg) return;
            var m = who + ":" + c.commonDialog.GetMessage();
            if (_last.GetValueOrDefault(who) != m) Seen.Add(_last[who] = m);
        }

        public string Story => string.Join(" / ", Seen);
    }

    [Fact]
    public void APlayerBackInItsSeatButCountedAwayAtTwoRoundEndsIsToldItLostAndTheMasterWinsAndGoesOn()
    {
        using var r = new SpectatorTests.Room(51);
        var w = new Return(r);
        // The seated master plays its own turns and the returning player's by proxy, and counts that seat away at
        // each round end (the player's table was never sent): the match ends at the second.
        var pa = new ListenerPlayer(r.A, _ => false);
        Assert.True(r.F.RunUntil(() =>
        {
            pa.Step();
            w.Step();
            return r.A.state is State.GAME_END or State.CHECK_STATE or State.READY || r.A.roundDataManager.round > 3;
        }, "the match's end", 90_000), "the match never ended: " + r.A.state + " round " + r.A.roundDataManager.round);
        Assert.Equal(2, r.A.checkLeaveCntPlayer2);
        Assert.Contains("A:" + GameController.FORCE_END_GAME_MSG_PLAYER, w.Seen);

        // The player is told that its absence lost the match and leaves; the master, no longer held by its seat,
        // stays for the next game instead of waiting at the match's end until its hold error.
        Assert.True(r.F.RunUntil(() =>
        {
            w.Step();
            return w.B.lastLeaveResult >= 0 && r.A.state is State.CHECK_STATE or State.READY;
        }, "the match's end on both tables", 3600), "the match never ended on both tables: A " + r.A.state + ", B " + w.B.state + ": " + w.Story);
        Assert.Contains("B:" + GameController.LEAVE_MSG_FORCE_LOSE, w.Seen);
        Assert.DoesNotContain(w.Seen, m => m.Contains(GameController.HOLD_ERROR_MSG));
        var leave = Assert.Single(r.F.Server.Of(CT.LEAVE_ROOM), e => e["userid"] == "200");
        Assert.Equal(((int)Constants.GameResultType.LOSE).ToString(), leave["result"]);
        Assert.DoesNotContain(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "200");
        Assert.Equal("1", Assert.Single(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "100")["result"]);
    }

    [Fact]
    public void APlayerBackInItsSeatWinsWhenTheSpectatorWhoBecameMasterEndsTheMatchByTheOtherSeatsAbsence()
    {
        using var r = new SpectatorTests.Room(52);
        var w = new Return(r);
        // The master (seat 1) goes before the returning player has its table: the spectator takes over, plays both
        // seats by proxy, and counts seat 1 away at two round ends (seat 2 is back in the room).
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() =>
        {
            w.Step();
            return w.HostS.pcm.client.IsMasterClient && w.B.dicPlayerLeaveFlg.GetValueOrDefault("100");
        }, "the new master", 600), "no new master");
        Assert.True(r.F.RunUntil(() =>
        {
            w.Step();
            return w.S.state is State.GAME_END or State.CHECK_STATE or State.READY || w.S.roundDataManager.round > 3;
        }, "the match's end", 90_000), "the match never ended: " + w.S.state + " round " + w.S.roundDataManager.round);
        Assert.Equal((2, 0), (w.S.checkLeaveCntPlayer1, w.S.checkLeaveCntPlayer2));
        Assert.Contains("S:" + GameController.FORCE_END_GAME_MSG_SPECTOR, w.Seen);

        // The returning player wins by that absence as the master counted it, reports the match, and both stay for
        // the next game; the room names the winner as its champion.
        Assert.True(r.F.RunUntil(() =>
        {
            w.Step();
            return w.B.state is State.CHECK_STATE or State.READY && w.S.state is State.CHECK_STATE or State.READY;
        }, "the match's end on both tables", 3600), "the match never ended on both tables: B " + w.B.state + ", S " + w.S.state + ": " + w.Story);
        Assert.Contains("B:" + GameController.FORCE_END_GAME_MSG_PLAYER, w.Seen);
        Assert.DoesNotContain(w.Seen, m => m.Contains(GameController.HOLD_ERROR_MSG));
        var end = Assert.Single(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "200");
        Assert.Equal(("1", "100"), (end["result"], end["oppid"]));
        Assert.Equal("200", w.HostB.pgm.winnerUserId);
        Assert.Equal("200", w.HostS.pgm.winnerUserId);
        Assert.Equal("200", PhotonGameManager.GetUserIdPropertie(w.HostS.pcm.client.CurrentRoom!.CustomProperties));
    }
    [Fact]
    public void APlayerBackInItsSeatInTheLastMonthAndAheadOnTheTotalsWhenItEndsLearnsItWonAndReportsIt()
    {
        using var r = new SpectatorTests.Room(SEED_AHEAD);
        // Both players play the first two months themselves.
        var pa = new ListenerPlayer(r.A, _ => false);
        var pb = new ListenerPlayer(r.B, _ => false);
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.A.roundDataManager.round == 3 && InTurn(r.A) && InTurn(r.B)) return true;
            pa.Step();
            pb.Step();
            return false;
        }, "the last month", 90_000), "the last month never came: " + r.A.state + " round " + r.A.roundDataManager.round);
        // In the last month seat 2 goes and comes back, and waits for its table; the master plays that seat by proxy
        // until the month ends, which ends the match (the last month counts nobody away).
        var w = new Return(r);
        Assert.True(r.F.RunUntil(() =>
        {
            pa.Step();
            w.Step();
            return r.A.state is State.GAME_END or State.LEAVE_GAME || r.A.roundDataManager.roundDataList.Count == 3 && r.A.state == State.RETRY;
        }, "the match's end", 90_000), "the match never ended: " + r.A.state + " round " + r.A.roundDataManager.round);
        var (mon1, mon2) = (r.A.roundDataManager.playerMyGetMon, r.A.roundDataManager.playerEnemyGetMon);
        Assert.True(mon2 > mon1, "seat 2 is not ahead: " + mon2 + " to " + mon1);
        Assert.Equal((0, 0), (r.A.checkLeaveCntPlayer1, r.A.checkLeaveCntPlayer2));

        // The player learns that the match is over and that it won: it reports the win with the match's totals and
        // stays for the next game, as a seated winner does; the master (the spectator, once the beaten seat has left)
        // is not held at the match's end by a seat that never moves.
        Assert.True(r.F.RunUntil(() =>
        {
            w.Step();
            return w.B.state is State.CHECK_STATE or State.READY && w.S.state is State.CHECK_STATE or State.READY;
        }, "the match's end on both tables", 3600), "the match never ended on both tables: B " + w.B.state + ", S " + w.S.state + ": " + w.Story);
        Assert.DoesNotContain(w.Seen, m => m.Contains(GameController.HOLD_ERROR_MSG));
        Assert.DoesNotContain(w.Seen, m => m.StartsWith("B:") && m.Contains(GameController.LEAVE_MSG_FORCE_LOSE));
        Assert.True(w.BoardShown, "the player never saw the match's totals: " + w.Story);
        var end = Assert.Single(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "200");
        Assert.Equal(("1", "100", mon2.ToString()), (end["result"], end["oppid"], end["mon"]));
        Assert.Equal("2", Assert.Single(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "100")["result"]);
        Assert.Equal("200", w.HostB.pgm.winnerUserId);
        Assert.Equal("200", PhotonGameManager.GetUserIdPropertie(w.HostS.pcm.client.CurrentRoom!.CustomProperties));
        Assert.DoesNotContain(r.F.Server.Of(CT.LEAVE_ROOM), e => e["userid"] == "200");
    }

    /// <summary>A room whose seat 2 leads on the totals after the third month, played as the test above plays it.</summary>
    private const int SEED_AHEAD = 54;

    /// <summary>Seeds whose match the returning seat ends ahead of (55) or behind (56) on the totals.</summary>
    [Theory]
    [InlineData(55, true)]
    [InlineData(56, false)]
    public void APlayerBackInTheRoomBeforeItsSeatIsGivenBackWinsAndReportsItWhenTheMasterEndsTheMatchByTheOtherSeatsAbsence(
        int seed, bool aheadOnTotals)
    {
        using var r = new SpectatorTests.Room(seed);
        var (hs, s) = r.Spectator("300", "S");
        Assert.True(r.F.RunUntil(() => InTurn(s), "the spectator watching", 3000), "the spectator never watched: " + s.state);
        // Seat 2's program goes, and its client is back in the room at once while its match scene is still starting.
        r.Leave(r.B);
        Assert.True(r.F.RunUntil(() => r.A.dicPlayerLeaveFlg.GetValueOrDefault("200"), "the leave flagged", 600), "the leave was never flagged");
        var hb = r.F.Client("200");
        r.F.Join(hb, r.Name);
        // Seat 1 goes: the spectator takes over, plays both seats by proxy and counts seat 1 away at two round ends.
        r.Leave(r.A);
        var seen = new List<string>();
        GameController? b = null;
        var boardShown = false;
        void Watch(GameController c, string who)
        {
            if (!c.SceneObject.ActiveSelf || c.commonDialog == null || !c.commonDialog.showFlg) return;
            var m = who + ":" + c.commonDialog.GetMessage();
            if (!seen.Contains(m)) seen.Add(m);
        }
        void Step()
        {
            Watch(s, "S");
            if (b != null) Watch(b, "B");
            boardShown |= b?.resultViewer?.state == GameResultViewer.State.TOTAL_RESULT;
            // The returning player's match scene opens while the second month's results show, when no member is
            // given a seat: the match then ends before its seat is given back.
            if (b == null && s.state == State.GAME_RESULT && s.checkLeaveCntPlayer1 == 1)
            {
                GlobalData.instance.checkReturnRoomPlayerFlg = true;
                b = r.Controller(hb, "B2");
            }
        }
        Assert.True(r.F.RunUntil(() =>
        {
            Step();
            return s.state is State.VIEW_MESSAGE or State.GAME_END or State.CHECK_STATE && s.roundDataManager.round >= 2 || s.roundDataManager.round > 3;
        }, "the match's end", 90_000), "the match never ended: " + s.state + " round " + s.roundDataManager.round);
        Assert.Equal((2, 0), (s.checkLeaveCntPlayer1, s.checkLeaveCntPlayer2));
        var (mon2, mon1) = (s.roundDataManager.playerMyGetMon, s.roundDataManager.playerEnemyGetMon);
        Assert.True(aheadOnTotals == mon2 > mon1, "seat 2 on the totals: " + mon2 + " to " + mon1);
        Assert.NotNull(b);
        Assert.True(hb.pgm.myPlayerData?.state is not (GamePlayerData.State.PLAYER1 or GamePlayerData.State.PLAYER2), "the seat was given back before the end");

        // The returning player is told that it won the match by the other seat's absence: it reports the win and both
        // stay for the next game; the room names it champion.
        Assert.True(r.F.RunUntil(() =>
        {
            Step();
            return b!.state is State.CHECK_STATE or State.READY && b.canUpdateFlg && s.state is State.CHECK_STATE or State.READY && s.canUpdateFlg
                && r.F.Server.Of(CT.END_GAME).Any(e => e["userid"] == "200");
        }, "the win reported", 3600), "the win was never reported: B " + b!.state + " " + hb.pgm.myPlayerData?.state + ", S " + s.state + ": " + string.Join(" / ", seen));
        Assert.DoesNotContain(seen, m => m.Contains(GameController.HOLD_ERROR_MSG) || m.Contains(GameController.LEAVE_MSG_FORCE_LOSE));
        // Ahead on the totals it sees them, as any winner at a match's end; behind, it is told that the other seat's
        // absence made it the winner.
        if (aheadOnTotals) Assert.True(boardShown, "the totals were never shown: " + string.Join(" / ", seen));
        else Assert.Contains("B:" + GameController.FORCE_END_GAME_MSG_PLAYER, seen);
        var end = Assert.Single(r.F.Server.Of(CT.END_GAME), e => e["userid"] == "200");
        Assert.Equal(("1", "100", mon2.ToString()), (end["result"], end["oppid"], end["mon"]));
        Assert.Equal("200", hb.pgm.winnerUserId);
        Assert.Equal("200", PhotonGameManager.GetUserIdPropertie(hs.pcm.client.CurrentRoom!.CustomProperties));
    }

    [Fact]
    public void APlayerBackJustAfterTheSpectatorWhoBecameMasterEndedTheRoundWithBothSeatsGoneWaitsForTheNextGame()
    {
        using var r = new SpectatorTests.Room(53);
        var (hs, s) = r.Spectator("300", "S");
        Assert.True(r.F.RunUntil(() => InTurn(s), "the spectator watching", 3000), "the spectator never watched: " + s.state);
        // Seat 1 goes; seat 2, now master, plays it by proxy. Seat 2 goes too while the spectator waits for the next
        // card: the spectator takes over and ends the round as both seats are gone, before seat 2 is back.
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() => r.B.rpc!.pcm.client.IsMasterClient && s.dicPlayerLeaveFlg.GetValueOrDefault("100") && InTurn(r.B) && InTurn(s), "the new master", 3000),
            "no new master: " + r.B.state + " " + s.state);
        r.Leave(r.B);
        var seen = new List<string>();
        void Watch(GameController c, string who)
        {
            if (c.commonDialog == null || !c.commonDialog.showFlg) return;
            var m = who + ":" + c.commonDialog.GetMessage();
            if (seen.Count == 0 || seen[^1] != m) seen.Add(m);
        }
        Assert.True(r.F.RunUntil(() =>
        {
            Watch(s, "S");
            return s.state == State.VIEW_MESSAGE;
        }, "the round's end", 600), "the round was not ended: " + s.state);
        Assert.Contains("S:" + GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER, seen);

        // Seat 2 comes back into its match scene at once, while the master still shows that end: the match is over,
        // so it is admitted to no seat and no spectator place of it, and waits for the next game with the master.
        var hb = r.F.Client("200");
        r.F.Join(hb, r.Name);
        GlobalData.instance.checkReturnRoomPlayerFlg = true;
        var b = r.Controller(hb, "B2");
        var waitedForTable = false;
        Assert.True(r.F.RunUntil(() =>
        {
            Watch(s, "S");
            Watch(b, "B");
            waitedForTable |= b.state == State.SET_DATA;
            return b.state == State.READY && b.canUpdateFlg && s.state == State.READY && s.canUpdateFlg;
        }, "the next game", 3600), "the next game never came: B " + b.state + " " + hb.pgm.myPlayerData?.state + ", S " + s.state + ": " + string.Join(" / ", seen));
        Assert.False(waitedForTable, "the returning player waited for the ended match's table");
        Assert.DoesNotContain(seen, m => m.Contains(GameController.HOLD_ERROR_MSG));
        Assert.True(b.IsSeated && s.IsSeated, "not both seated for the next game: " + hb.pgm.myPlayerData?.state + " " + hs.pgm.myPlayerData?.state);
    }
}
