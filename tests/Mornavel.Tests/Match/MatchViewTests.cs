using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Layout;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// What every seat sees of a match beyond the cards: a table built from a snapshot against the master's, the round
/// winner's icon, the room closed to matchmaking while a match runs, the table tidied by forced ends, and the
/// time-outs and drops that the match plays through.
/// </summary>
public class MatchViewTests
{
    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    private static PlayerType Flip(PlayerType side) => side == PlayerType.MY ? PlayerType.ENEMY : PlayerType.MY;

    /// <summary>
    /// The view state of a table as seat 2 sees it (a seat-1 table is turned round): the month display's text and
    /// place, each player's mon label, and each player's shown yaku labels with their kind and count.
    /// </summary>
    private static string View(GameController c)
    {
        var seat1 = c.IsSeat1;
        var parts = new List<string>
        {
            // (The slide's easing stops a fraction short of its place.)
            "month " + c.roundViewer!.progressLabel.textLabel.text + " at " + MathF.Round(c.roundViewer.Transform.LocalPosition.X).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var own = seat1 ? Flip(side) : side;
            var mon = c.dicGetMonViewer[own];
            parts.Add(side + " mon " + (mon.SceneObject.ActiveSelf ? mon.viewLabel?.textLabel.text : "(off)"));
            var labels = c.dicWinningLabel[own]
                .Where(kv => kv.Value.SceneObject.ActiveSelf && !kv.Value.isStateHide() && kv.Value.labelType != WinningLabel.LabelType.NONE)
                .Select(kv => kv.Key + ":" + kv.Value.labelType + ":" + kv.Value.cardNum)
                .OrderBy(s => s, StringComparer.Ordinal);
            parts.Add(side + " yaku " + string.Join(",", labels));
        }
        return string.Join(" | ", parts);
    }

    private static bool HasYaku(GameController c) =>
        c.dicWinningData.Values.Any(list => list.Any(w => !w.reachFlg && w.type is not (YakuManager.YakuType.TANE or YakuManager.YakuType.TAN or YakuManager.YakuType.KASU)))
        || c.dicWinningData.Values.Any(list => list.Any(w => !w.reachFlg));

    [Fact]
    public void SpectatorsBuiltFromSnapshotsMidRoundAfterAYakuAndInRound2ShowWhatTheMasterShowsAndTheSameWinnerIcon()
    {
        using var r = new SpectatorTests.Room(61);
        var pa = new ListenerPlayer(r.A, n => n == 0);
        var pb = new ListenerPlayer(r.B, n => n == 0);
        var spectators = new List<GameController>();
        var moments = new List<string>();
        var winners = new Dictionary<GameController, List<string?>>();
        var iconUp = new Dictionary<GameController, bool>();
        var names = new[] { "300", "400", "500" };

        void Compare(string moment)
        {
            // The labels slide in over 0.3 s and the month display is put in place at once.
            r.F.Host.RunSeconds(0.5);
            var master = View(r.A);
            Assert.Contains("month " + r.A.roundDataManager.round + "/3", master);
            foreach (var s in spectators) Assert.True(master == View(s), moment + ":\n master    " + master + "\n spectator " + View(s));
            moments.Add(moment);
        }

        void Join(string moment)
        {
            var (_, s) = r.Spectator(names[spectators.Count], "S" + spectators.Count);
            spectators.Add(s);
            Assert.True(r.F.RunUntil(() => InTurn(r.A) && spectators.All(x => InTurn(x) && x.turnNum == r.A.turnNum), "the spectators' snapshots", 3000), "no snapshot read: " + s.state);
            Compare(moment);
        }

        // A player holds its next hand card while a moment is waited for, so that every table comes to rest in
        // the same turn; a drawn card or a koi-koi decision is still played out.
        void Step(bool hold)
        {
            foreach (var (c, p) in new[] { (r.A, pa), (r.B, pb) })
            {
                if (hold && c.turnState == TurnState.HAND_CARD_SELECT && !c.koikoiDialog.SceneObject.ActiveSelf) continue;
                p.Step();
            }
        }
        bool Settled() => InTurn(r.A) && InTurn(r.B) && spectators.All(x => InTurn(x) && x.turnNum == r.A.turnNum
            && x.roundDataManager.round == r.A.roundDataManager.round);

        // Round 1 after two turns.
        Assert.True(r.F.RunUntil(() =>
        {
            var want = r.A.turnNum >= 2;
            if (want && Settled()) return true;
            Step(want);
            return false;
        }, "round 1 settled", 6000), "round 1 stalled: " + r.A.state + " " + r.A.turnState + " " + r.A.turnNum + " / " + r.B.state + " " + r.B.turnState + " " + r.B.turnNum);
        Join("mid-round 1");

        var yakuSeen = false;
        var round2Seen = false;
        Assert.True(r.F.RunUntil(() =>
        {
            foreach (var c in new[] { r.A, r.B }.Concat(spectators))
            {
                // The winner's icon shows beside the month's closing call; each table names the same winner.
                var up = c.winnerUserIcon!.uiTex.mainTexture != null;
                if (up && !iconUp.GetValueOrDefault(c))
                {
                    if (!winners.TryGetValue(c, out var list)) winners[c] = list = new List<string?>();
                    list.Add(c.RoundWinnerUserId());
                }
                iconUp[c] = up;
            }
            var wantYaku = !yakuSeen && HasYaku(r.A);
            var wantRound2 = !round2Seen && r.A.roundDataManager.round == 2 && r.A.turnNum >= 1;
            if ((wantYaku || wantRound2) && Settled())
            {
                if (wantYaku) yakuSeen = true;
                else round2Seen = true;
                Join(wantYaku ? "after a yaku, round " + r.A.roundDataManager.round : "round 2");
                return yakuSeen && round2Seen;
            }
            Step(wantYaku || wantRound2);
            return r.A.state is State.GAME_END or State.CHECK_STATE or State.READY;
        }, "the match's end on every table", 120_000), "the match ended first: " + string.Join(", ", moments));
        Assert.Equal(3, moments.Count);
        // The round that ended before round 2 showed the winner's icon on every table that watched it.
        var seen = winners[r.A];
        Assert.NotEmpty(seen);
        Assert.All(seen, id => Assert.Contains(id, new[] { "100", "200" }));
        Assert.Equal(seen, winners[r.B]);
        Assert.Equal(seen, winners[spectators[0]]);
    }

    /// <summary>
    /// Each player's shown yaku labels as seat 2 sees the table (a seat-1 table is turned round), in their places:
    /// the column over the captured piles and the label's place in the strip, then kind, label type and count.
    /// </summary>
    private static string LabelPlaces(GameController c)
    {
        var parts = new List<string>();
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var own = c.IsSeat1 ? Flip(side) : side;
            var labels = c.dicWinningLabel[own].Values
                .Where(l => l.SceneObject.ActiveSelf && !l.isStateHide() && l.labelType != WinningLabel.LabelType.NONE)
                .Select(l =>
                {
                    var p = l.Transform.LocalPosition;
                    var along = p.X * WinningLabel.dicLabelPosOffsetValue[own];
                    // The strip's height is the side's own; along the strip, the place counts from the side's start.
                    Assert.InRange(p.Y - WinningLabel.dicLabelPos[own][0].Y, -0.5f, 0.5f);
                    return (along, text: l.yakuDataInfo.labelPosIndex + "@" + along.ToString("F0", CultureInfo.InvariantCulture)
                        + "x" + l.Transform.LocalScale.X.ToString("F2", CultureInfo.InvariantCulture) + " " + l.yakuType + ":" + l.labelType + ":" + l.cardNum);
                })
                .OrderBy(t => t.along)
                .Select(t => t.text);
            parts.Add(side + " [" + string.Join(", ", labels) + "]");
        }
        return string.Join(" ", parts);
    }

    public static TheoryData<int, bool> LabelDeals()
    {
        var deals = new TheoryData<int, bool>();
        // Deals whose columns a table that made its labels one by one and a table built from the snapshot stacked
        // differently (a count made before a reach, or the reverse), and one whose did not.
        foreach (var seed in new[] { 22, 39, 45, 46, 55, 61 })
        {
            deals.Add(seed, false);
            deals.Add(seed, true);
        }
        return deals;
    }

    /// <summary>
    /// A spectator that joins at the third turn, and every table from then on to the round's end: the seated players
    /// and the spectator show the same yaku labels for each seat (kinds, counts, places), whichever seat the master holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(LabelDeals))]
    public void ASpectatorJoiningAtTheThirdTurnShowsEachSeatsYakuLabelsInTheMastersPlaces(int seed, bool midTurn)
    {
        using var r = new SpectatorTests.Room(seed);
        var pa = new ListenerPlayer(r.A, n => n == 0);
        var pb = new ListenerPlayer(r.B, n => n == 0);
        GameController? spectator = null;
        var lastCompared = -1;
        var compared = 0;
        var anyLabel = false;
        var tables = () => spectator == null ? new[] { r.A, r.B } : new[] { r.A, r.B, spectator };
        bool Settled() => tables().All(c => InTurn(c) && c.turnNum == r.A.turnNum && c.roundDataManager.round == 1);

        void Compare()
        {
            // A greyed label nudges and fades back over a second.
            r.F.Host.RunSeconds(1.5);
            var master = LabelPlaces(r.A);
            anyLabel |= master.Contains(':', StringComparison.Ordinal);
            var seat = r.A.IsSeat1 ? "seat 1" : "seat 2";
            foreach (var c in tables().Skip(1))
            {
                Assert.True(master == LabelPlaces(c), $"deal {seed}, master in {seat}, turn {r.A.turnNum}, {c.SceneObject.Name}:\n master {master}\n other  {LabelPlaces(c)}");
            }
            lastCompared = r.A.turnNum;
            compared++;
        }

        Assert.True(r.F.RunUntil(() =>
        {
            if (r.A.roundDataManager.round != 1 || r.A.state is not (State.MY_TURN or State.ENEMY_TURN)) return compared > 0;
            if (midTurn && spectator == null && r.A.turnNum >= 3 && r.A.turnState != TurnState.HAND_CARD_SELECT)
            {
                // The newcomer asks for the table while a card of the third turn is on its way.
                (_, spectator) = r.Spectator("300", "S");
            }
            var want = r.A.turnNum >= 3 && lastCompared != r.A.turnNum && (!midTurn || spectator != null);
            if (want && Settled())
            {
                if (spectator == null)
                {
                    (_, spectator) = r.Spectator("300", "S");
                    Assert.True(r.F.RunUntil(() => Settled(), "the tables settled", 3000), "no snapshot read: " + spectator.state);
                }
                Compare();
                return false;
            }
            foreach (var (c, p) in new[] { (r.A, pa), (r.B, pb) })
            {
                if (want && c.turnState == TurnState.HAND_CARD_SELECT && !c.koikoiDialog.SceneObject.ActiveSelf) continue;
                p.Step();
            }
            return false;
        }, "round 1 compared on every table", 120_000), $"deal {seed}: round 1 stalled at turn {r.A.turnNum}: {r.A.state} {r.A.turnState}");
        Assert.True(compared >= 3, $"deal {seed}: only {compared} turns compared");
        Assert.True(anyLabel, $"deal {seed}: no label was ever shown");
    }

    /// <summary>
    /// The seat-1 player, the room's first master, drops at the third turn: the seat-2 player becomes the master and
    /// plays on; the seat-1 player comes back to its seat and a spectator joins, both from the master's snapshot.
    /// From then on to the round's end the returning player's and the spectator's labels are the seat-2 master's.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(39)]
    [InlineData(45)]
    [InlineData(46)]
    public void AReturningPlayerAndASpectatorShowTheYakuLabelsOfAMasterInSeatTwo(int seed)
    {
        using var r = new SpectatorTests.Room(seed);
        Assert.True(r.A.IsSeat1 && r.A.IsMaster);
        var pa = new ListenerPlayer(r.A, _ => false);
        var pb = new ListenerPlayer(r.B, _ => false);
        Assert.True(r.F.RunUntil(() =>
        {
            var hold = r.A.turnNum >= 3;
            if (hold && InTurn(r.A) && InTurn(r.B)) return true;
            foreach (var (c, p) in new[] { (r.A, pa), (r.B, pb) })
            {
                if (hold && c.turnState == TurnState.HAND_CARD_SELECT && !c.koikoiDialog.SceneObject.ActiveSelf) continue;
                p.Step();
            }
            return false;
        }, "the third turn on both tables", 6000), $"deal {seed}: no third turn");
        r.Leave(r.A);
        Assert.True(r.F.RunUntil(() =>
        {
            pb.Step();
            return r.B.IsMaster && r.B.dicPlayerLeaveFlg.GetValueOrDefault("100");
        }, "the leave flagged on B as master", 3000), $"deal {seed}: seat 2 never took the room");
        var back = r.F.Client("100");
        r.F.Join(back, r.Name);
        GlobalData.instance.checkReturnRoomPlayerFlg = true;
        var a2 = r.Controller(back, "A2");
        Assert.True(r.F.RunUntil(() =>
        {
            pb.Step();
            return InTurn(a2) && !r.B.dicPlayerLeaveFlg.ContainsKey("100");
        }, "the returning player's table", 6000), $"deal {seed}: the returning player never got its table: {a2.state}");
        var (_, s) = r.Spectator("300", "S");
        var pa2 = new ListenerPlayer(a2, _ => false);
        var tables = new[] { r.B, a2, s };
        var compared = 0;
        var lastCompared = -1;
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.B.roundDataManager.round != 1 || r.B.state is not (State.MY_TURN or State.ENEMY_TURN)) return true;
            var want = lastCompared != r.B.turnNum;
            if (want && tables.All(c => InTurn(c) && c.turnNum == r.B.turnNum))
            {
                r.F.Host.RunSeconds(1.5);
                var master = LabelPlaces(r.B);
                foreach (var c in tables.Skip(1))
                {
                    Assert.True(master == LabelPlaces(c), $"deal {seed}, master in seat 2, turn {r.B.turnNum}, {c.SceneObject.Name}:\n master {master}\n other  {LabelPlaces(c)}");
                }
                lastCompared = r.B.turnNum;
                compared++;
                return false;
            }
            foreach (var (c, p) in new[] { (r.B, pb), (a2, pa2) })
            {
                if (want && c.turnState == TurnState.HAND_CARD_SELECT && !c.koikoiDialog.SceneObject.ActiveSelf) continue;
                p.Step();
            }
            return false;
        }, "round 1 compared on B", 120_000), $"deal {seed}: round 1 stalled at turn {r.B.turnNum}");
        Assert.True(compared >= 1, $"deal {seed}: no turn compared");
    }

    [Fact]
    public void TheRoomStaysClosedThroughADropUntilTheMatchEndsAndTheForcedGameEndLeavesNoCursorOrStampBar()
    {
        using var r = new SpectatorTests.Room(62);
        var room = r.A.pcm.client.CurrentRoom!;
        var closed = room.MaxPlayers;
        Assert.Equal(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_MAX, closed);

        // The opponent drops mid-match; the master plays on, the gone player's turns by proxy.
        r.Leave(r.B);
        var pa = new ListenerPlayer(r.A, _ => false);
        var maxPlayersSeen = new HashSet<int>();
        var message = false;
        Assert.True(r.F.RunUntil(() =>
        {
            pa.Step();
            if (r.A.state != State.GAME_END) maxPlayersSeen.Add(room.MaxPlayers);
            message = r.A.commonDialog.showFlg && r.A.commonDialog.GetMessage() == GameController.FORCE_END_GAME_MSG_PLAYER;
            return message || r.A.state is State.GAME_END;
        }, "the end by absence", 90_000), "no end by absence: " + r.A.state);
        Assert.True(message, "the match ended otherwise: " + r.A.state);
        Assert.True(r.A.dicPlayerLeaveFlg.GetValueOrDefault("200"));

        // The forced end of the game: 30 frames on, neither the turn cursor nor the stamp bar nor a notice shows.
        r.F.Host.RunFrames(30);
        Assert.InRange(r.A.userIconCursor!.sp.alpha, 0f, 0.01f);
        Assert.False(r.A.stampButtonViewer!.showFlg);
        Assert.False(r.A.selectCardActionViewer!.showFlg);

        // Until the match is over the room stays closed; then the master, alone, opens it for matchmaking again.
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.A.state is not (State.GAME_END or State.CHECK_STATE or State.READY)) maxPlayersSeen.Add(room.MaxPlayers);
            return r.A.state is State.CHECK_STATE or State.READY && r.A.canUpdateFlg;
        }, "readiness again", 3000), "never back to readiness: " + r.A.state);
        Assert.Equal(new[] { closed }, maxPlayersSeen);
        Assert.Equal(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM, room.MaxPlayers);
        Assert.Equal("100", PhotonGameManager.GetUserIdPropertie(room.CustomProperties));
    }

    [Fact]
    public void TheRoomStaysClosedWhileTheOpponentDropsComesBackToItsSeatAndPlaysTheMatchOut()
    {
        using var r = new SpectatorTests.Room(69);
        var room = r.A.pcm.client.CurrentRoom!;
        Assert.Equal(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_MAX, room.MaxPlayers);
        GameController? b = null;
        var seen = new HashSet<int>();
        var opened = string.Empty;
        bool Watch(Func<bool> done)
        {
            // Until the match is over (the loser then leaves, and the room may open again).
            if (r.A.state is not (State.GAME_END or State.CHECK_STATE or State.READY) && seen.Add(room.MaxPlayers) && seen.Count > 1)
            {
                opened = r.A.state + " round " + r.A.roundDataManager.round + ", seat 2 " + b?.state;
            }
            return done();
        }

        // The seat-2 player's program goes; the master flags it and plays on.
        r.Leave(r.B);
        Assert.True(r.F.RunUntil(() => Watch(() => r.A.dicPlayerLeaveFlg.GetValueOrDefault("200")), "the leave flagged", 600), "the leave was never flagged");
        var pa = new ListenerPlayer(r.A, _ => false);
        r.F.RunUntil(() => Watch(() =>
        {
            pa.Step();
            return false;
        }), "A playing on alone", 300);
        // It comes back under a new actor number, into its match scene, and gets its seat and its table again.
        var hb = r.F.Client("200");
        r.F.Join(hb, r.Name);
        GlobalData.instance.checkReturnRoomPlayerFlg = true;
        b = r.Controller(hb, "B2");
        Assert.True(r.F.RunUntil(() => Watch(() =>
        {
            pa.Step();
            return InTurn(b!) && !r.A.dicPlayerLeaveFlg.ContainsKey("200");
        }), "the returning player's table", 6000), "the returning player never got its table: " + b.state);

        // The match is played out; while it runs the room never opens for matchmaking.
        var pb = new ListenerPlayer(b, _ => false);
        Assert.True(r.F.RunUntil(() => Watch(() =>
        {
            pa.Step();
            pb.Step();
            return r.A.state is State.CHECK_STATE or State.READY && r.A.canUpdateFlg;
        }), "the match's end", 90_000), "the match never ended: " + r.A.state);
        Assert.True(new[] { PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_MAX }.SequenceEqual(seen), "the room opened in " + opened);
    }

    [Fact]
    public void AForcedRoundEndTakesDownTheOpponentsNoticeTheTurnCursorTheStampBarAndTheTurnTimer()
    {
        using var r = new SpectatorTests.Room(63);
        // The table whose opponent is to play shows the notice; the one to play runs its turn timer.
        var (waiting, playing) = r.A.state == State.ENEMY_TURN ? (r.A, r.B) : (r.B, r.A);
        r.F.Host.RunSeconds(0.5);
        Assert.Equal(GameSelectCardActionViewer.State.ENEMY_PLAY, waiting.selectCardActionViewer!.state);
        Assert.True(waiting.userIconCursor!.sp.alpha > 0.9f);
        Assert.True(waiting.stampButtonViewer!.showFlg);
        Assert.True(playing.turnTimerRunning);

        // The master ends the round by force (as when both players are gone) and tells the other table.
        r.A.rpc!.pgm.SendRPCForceEndRoundScene(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER);
        r.A.ForceEndRound(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER);
        r.F.Host.RunFrames(30);
        foreach (var c in new[] { r.A, r.B })
        {
            Assert.Equal(State.VIEW_MESSAGE, c.state);
            Assert.Equal(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER, c.commonDialog.GetMessage());
            Assert.False(c.selectCardActionViewer!.showFlg);
            Assert.Equal(GameSelectCardActionViewer.State.NONE, c.selectCardActionViewer.state);
            Assert.InRange(c.selectCardActionViewer.msgDialog.bgSp.alpha, 0f, 0.01f);
            Assert.InRange(c.userIconCursor!.sp.alpha, 0f, 0.01f);
            Assert.False(c.stampButtonViewer!.showFlg);
            Assert.False(c.turnTimerRunning);
        }
    }

    [Fact]
    public void NineHundredSecondsInOneTurnStateLeaveTheMatchWithTheNoLossMessageTheFlagAndALogLine()
    {
        using var r = new SpectatorTests.Room(64);
        // The player to move stops answering (its program hangs): the other table waits in the opponent's turn.
        var (waiting, frozen) = r.A.state == State.ENEMY_TURN ? (r.A, r.B) : (r.B, r.A);
        frozen.Enabled = false;
        var state = waiting.state;
        Assert.False(GameBattleSaveData.instance.dataBagLeaveFlg);
        r.F.Host.Clock.Advance(AppConstants.GAME_STATE_HOLD_ERROR_TURN_LIMIT - 5);
        r.F.Host.RunFrames(10);
        Assert.Equal(state, waiting.state);
        r.F.Host.Clock.Advance(10);
        Assert.True(r.F.RunUntil(() => waiting.state == State.VIEW_MESSAGE, "the hold error", 60), "no hold error: " + waiting.state);
        Assert.Equal(GameController.HOLD_ERROR_MSG + GameController.HOLD_ERROR_MSG_PLAYER_ADD, waiting.commonDialog.GetMessage());
        Assert.True(GameBattleSaveData.instance.dataBagLeaveFlg);
        Assert.Contains("[Game] Hold Error state:" + state, GlobalData.instance.sendLogList);
        Assert.Equal(State.LEAVE_GAME, waiting.messegeViewEndState);
    }

    [Fact]
    public void APlayerWhoLeavesDuringTheDealIsFlaggedAndItsTurnsArePlayedByProxy()
    {
        using var f = new MatchFixture(65);
        MatchFixture.Profiles("100", "200");
        var ha = f.Client("100");
        var hb = f.Client("200");
        var name = f.CreateRoom(ha);
        f.Join(hb, name);
        var a = f.Controller(ha, "A");
        var b = f.Controller(hb, "B");
        Assert.True(f.RunUntil(() => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, "both players at readiness", 3000));
        foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        Assert.True(f.RunUntil(() => a.state == State.DEAL && a.dicHandViewer[PlayerType.MY].cards.Count > 0, "the deal", 3000), "no deal: " + a.state);
        b.SceneObject.SetActive(false);
        f.Run(fin => hb.pcm.DisconnectCoroutine(fin));
        Assert.Equal(State.DEAL, a.state);

        var pa = new ListenerPlayer(a, _ => false);
        var enemyHand = 0;
        Assert.True(f.RunUntil(() =>
        {
            pa.Step();
            if (a.state == State.ENEMY_TURN && a.turnState == TurnState.HAND_CARD_SELECT && enemyHand == 0) enemyHand = a.dicHandViewer[PlayerType.ENEMY].cards.Count;
            return enemyHand > 0 && a.dicHandViewer[PlayerType.ENEMY].cards.Count <= enemyHand - 2 || a.state == State.GAME_RESULT;
        }, "the gone player's turns played", 20_000), "the gone player's turns were not played: " + a.state + " turn " + a.turnNum);
        Assert.True(a.dicPlayerLeaveFlg.GetValueOrDefault("200"), "the leaver was not flagged");
        Assert.NotNull(ha.pgm.GetGamePlayerFromUserId("200"));
    }

    [Fact]
    public void AMemberEnteringAGameAgainstTheComputerEndsItWithTheNoticeAndBothReachReadiness()
    {
        using var f = new MatchFixture(66);
        MatchFixture.Profiles("100", "200");
        var ha = f.Client("100");
        var name = f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg && a.readyConfirmManager.targetCpuFlg, "the computer offer", 2000), "no computer offer: " + a.state);
        a.readyConfirmManager.readyButton.OnButtonClick(a.readyConfirmManager.readyButton.SceneObject);
        Assert.True(f.RunUntil(() => InTurn(a) && a.cpuPlayFlg, "the computer game", 3000), "no computer game: " + a.state);

        var hb = f.Client("200");
        f.Join(hb, name);
        var b = f.Controller(hb, "B");
        // The lone player waits at its hand card: at its next choice the master sees the newcomer and ends the game.
        var messages = new List<string>();
        Assert.True(f.RunUntil(() =>
        {
            if (a.commonDialog.showFlg && (messages.Count == 0 || messages[^1] != a.commonDialog.GetMessage())) messages.Add(a.commonDialog.GetMessage());
            return a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
                && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer;
        }, "both players at readiness", 20_000), "not both at readiness: " + a.state + " " + b.state + " " + hb.pgm.myPlayerData?.state + ": " + string.Join(" / ", messages));
        Assert.Contains(GameController.FORCE_END_ROUND_MSG_ENTORY_PLAYER, messages);
        Assert.False(a.cpuPlayFlg);
        Assert.False(a.readyConfirmManager.targetCpuFlg);
        Assert.Null(ha.pgm.GetGamePlayerFromUserId(AppConstants.NPC_USER_ID));
    }

    [Fact]
    public void ADeckCardTimeOutWithNoMatchingFieldCardPlaysTheCardOntoAFreeSlot()
    {
        using var r = new SpectatorTests.Room(56);
        var players = new[] { (r.A, new ListenerPlayer(r.A, _ => false)), (r.B, new ListenerPlayer(r.B, _ => false)) };
        GameController? a = null;
        // Both play on until one's drawn card waits for a choice among its field partners.
        Assert.True(r.F.RunUntil(() =>
        {
            foreach (var (c, p) in players)
            {
                if (c.state == State.MY_TURN && c.canUpdateFlg && c.turnState == TurnState.DECK_CARD_SELECT)
                {
                    a = c;
                    return true;
                }
                p.Step();
            }
            return r.A.state is State.GAME_END or State.CHECK_STATE or State.READY;
        }, "a deck card choice", 100_000) && a != null, "no drawn card waited for a choice: " + r.A.state);
        var open = a!.deckCardViewer.GetOpenCard()!;
        // Its field partners are taken away before the time runs out: the list of matches is empty.
        foreach (var m in a.fieldCardViewer.GetMatchingFieldCardList(open)) a.fieldCardViewer.RemoveFieldCard(m);
        Assert.Empty(a.fieldCardViewer.GetMatchingFieldCardList(open));
        Assert.True(a.turnTimerRunning);
        r.F.Host.Clock.Advance(a.TurnTimeLimit + 1);
        r.F.Host.RunFrames(2);
        Assert.Equal(TurnState.DECK_CARD_TAKE_OUT, a.turnState);
        Assert.Contains(open, a.fieldCardViewer.fieldCards);
        Assert.Contains(a.fieldCardViewer.fieldEmptyDataList, s => s.fieldCard == open);
        Assert.DoesNotContain(a.deckCardViewer.cards, c => c == open);
    }

    [Fact]
    public void TheComputersStopIsSentToTheRoomAsItsKoiKoiIs()
    {
        var stops = 0;
        var outcomes = new List<string>();
        for (var seed = 70; seed < 82 && stops == 0; seed++)
        {
            using var f = new MatchFixture(seed);
            MatchFixture.Profiles("100");
            var ha = f.Client("100");
            var name = f.CreateRoom(ha);
            var a = f.Controller(ha, "A");
            Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg && a.readyConfirmManager.targetCpuFlg, "the computer offer", 2000), "no computer offer: " + a.state);
            a.readyConfirmManager.readyButton.OnButtonClick(a.readyConfirmManager.readyButton.SceneObject);
            // A computer that may stop (the easy one always calls koi-koi).
            a.cpuManager!.GetCpu(GameCpuBase.CpuType.HARD);
            Assert.True(f.RunUntil(() => InTurn(a) && a.cpuPlayFlg, "the computer game", 3000), "no computer game: " + a.state);
            // A member of the room without a match scene of its own hears every move the master sends.
            var ear = f.Client("900");
            f.Join(ear, name);
            var pa = new ListenerPlayer(a, _ => true);
            Assert.True(f.RunUntil(() =>
            {
                pa.Step();
                return a.state is State.GAME_RESULT;
            }, "the round's end", 40_000), "the round never ended: " + a.state);
            var heard = ear.pgm.queueReceiveData.Select(d => d.key).ToList();
            outcomes.Add(a.resultType + " " + a.dicHandViewer[PlayerType.ENEMY].cards.Count + " " + string.Join(",", heard.Distinct()));
            // The computer stopped when it won holding cards (a last-card yaku ends the round without a decision).
            if (a.resultType == GameController.ResultType.LOSE && a.dicHandViewer[PlayerType.ENEMY].cards.Count > 0)
            {
                stops++;
                Assert.Contains(RKey.AGARI, heard);
            }
            else
            {
                Assert.DoesNotContain(RKey.AGARI, heard);
            }
        }
        Assert.True(stops > 0, "the computer never stopped: " + string.Join("; ", outcomes));
    }

    [Fact]
    public void TheTablesFramePiecesStandOutsideTheUsableEdgesAndTheWinnerIconWaitsHiddenAtTheCentre()
    {
        using var f = new MatchFixture(68);
        // The art of the widgets, as the program loads it.
        UiSetup.Install();
        var ha = f.Client("100");
        f.CreateRoom(ha);
        var c = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => c.state == State.READY && c.canUpdateFlg, "READY", 2000), "never reached READY: " + c.state);
        var top = c.spTopBg!.GetSprite();
        var bottom = c.spBottomBg!.GetSprite();
        Assert.Equal((AppConstants.UI_TOP_BG_SP_NAME, UIWidget.Pivot.Bottom, 9), (top.spriteName, top.pivot, top.depth));
        Assert.Equal((AppConstants.UI_BOTTOM_BG_SP_NAME, UIWidget.Pivot.Top, 9), (bottom.spriteName, bottom.pivot, bottom.depth));
        Assert.Equal(UIMyAnchor.GetTopAnchorY(), c.spTopBg.Transform.LocalPosition.Y);
        Assert.Equal(UIMyAnchor.GetBottomAnchorY(), c.spBottomBg.Transform.LocalPosition.Y);
        Assert.True(top.width >= UIRoot.SCREEN_WIDTH && top.height > 0);
        var icon = c.winnerUserIcon!;
        Assert.Equal((0f, 128, 128), (icon.uiTex.alpha, icon.uiTex.width, icon.uiTex.height));
        Assert.Equal(System.Numerics.Vector3.Zero, icon.Transform.LocalPosition);
        Assert.Null(icon.uiTex.mainTexture);
    }

    /// <summary>
    /// A side whose animals' column holds four labels (猪鹿蝶, 花見 and 月見 one card short, the animals' count) and
    /// whose ribbons' column holds two: every shown label lies clear of the other labels, of every captured card of
    /// both piles and of every field card.
    /// </summary>
    [Theory]
    [InlineData(true, 640, 1136)]
    [InlineData(false, 640, 1136)]
    [InlineData(true, 640, 960)]
    [InlineData(false, 640, 960)]
    [InlineData(true, 1000, 700)]
    [InlineData(false, 1000, 700)]
    public void AColumnOfSeveralYakuLabelsCoversNoOtherLabelNoCapturedCardAndNoFieldCard(bool ownPile, int width, int height)
    {
        using var r = new SpectatorTests.Room(22);
        // The program's window: a canvas at least as high as the phone's.
        EngineScreen.LeastCanvasHeight = CanvasFit.PhoneHeight;
        EngineScreen.Width = width;
        EngineScreen.Height = height;
        r.F.Host.RunFrames(2);
        // The seats' tables see the player in turn on opposite sides: the one whose turn is on its own pile, the other's.
        var c = (r.A.currentPlayer == PlayerType.MY) == ownPile ? r.A : r.B;
        var side = c.currentPlayer;
        Assert.Equal(ownPile ? PlayerType.MY : PlayerType.ENEMY, side);
        c.UseOwnCards();
        // Boar, deer, sake cup; two red-poem ribbons.
        var cards = new[] { 700, 1000, 900, 101, 201 }.Select(id => c.GetCard(id)!).ToList();
        foreach (var card in cards)
        {
            foreach (var other in c.dicGetCardViewer.Values) foreach (var row in other.dicCardList.Values) row.Remove(card);
            c.fieldCardViewer.fieldCards.Remove(card);
        }
        c.dicGetCardViewer[side].AddCard(cards);
        r.F.Host.RunSeconds(1);
        c.CheckWinningHand();
        var shown = c.dicWinningLabel[side].Values.Where(l => l.SceneObject.ActiveSelf && !l.isStateHide()).ToList();
        Assert.True(shown.Count(l => l.yakuDataInfo.labelPosIndex == 1) >= 3, "labels: " + string.Join(", ", shown.Select(l => l.uiLabel.text)));

        static (float L, float B, float R, float T) Box(System.Numerics.Vector3 centre, float w, float h) =>
            (centre.X - w / 2, centre.Y - h / 2, centre.X + w / 2, centre.Y + h / 2);
        static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
            a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;
        (float L, float B, float R, float T) CardBox(CardObject card) => Box(card.Transform.Position,
            AppConstants.DEFAULT_CARD_SCALE.X * MathF.Abs(card.Transform.LocalScale.X), AppConstants.DEFAULT_CARD_SCALE.Y * MathF.Abs(card.Transform.LocalScale.Y));
        var labelBoxes = shown.Select(l => (l.uiLabel.text, box: Box(l.Transform.Position,
            l.uiSprite.width * l.Transform.LocalScale.X, WinningLabel.BG_HEIGHT * l.Transform.LocalScale.Y))).ToList();
        var cardBoxes = c.dicGetCardViewer.Values.SelectMany(p => p.GetAllCards()).Select(k => ("pile " + k.cardIndex, CardBox(k)))
            .Concat(c.fieldCardViewer.fieldCards.Select(k => ("field " + k.cardIndex, CardBox(k)))).ToList();
        var problems = new List<string>();
        for (var i = 0; i < labelBoxes.Count; i++)
        {
            for (var j = i + 1; j < labelBoxes.Count; j++)
            {
                if (Overlap(labelBoxes[i].box, labelBoxes[j].box)) problems.Add(labelBoxes[i].text + " on " + labelBoxes[j].text);
            }
            foreach (var (name, box) in cardBoxes)
            {
                if (Overlap(labelBoxes[i].box, box)) problems.Add(labelBoxes[i].text + " on " + name);
            }
        }
        Assert.True(problems.Count == 0, $"{side} at {width}x{height} (canvas {UIRoot.manualWidth} wide): " + string.Join("; ", problems));
    }
    /// <summary>
    /// A spectator that joins while the two seats keep playing, each card played as soon as its turn lets it, gets its
    /// table within the round (the master answers at the start of a turn, before a quick move leaves it no frame), and
    /// once it has caught up shows both players' labels as the master does.
    /// </summary>
    [Theory]
    [InlineData(22, 2, TurnState.DECK_CARD_TAKE_OUT)]
    [InlineData(46, 3, TurnState.HAND_CARD_TAKE_OUT)]
    [InlineData(46, 4, TurnState.DECK_CARD_TAKE_OUT)]
    [InlineData(61, 2, TurnState.HAND_CARD_TAKE_OUT)]
    public void ASpectatorJoiningWhileTheSeatsKeepPlayingGetsItsTableAndShowsTheMastersLabels(int seed, int joinTurn, TurnState moment)
    {
        using var r = new SpectatorTests.Room(seed);
        var pa = new ListenerPlayer(r.A, n => n == 0);
        var pb = new ListenerPlayer(r.B, n => n == 0);
        GameController? spectator = null;
        var compared = 0;
        var lastCompared = -1;
        Assert.True(r.F.RunUntil(() =>
        {
            if (r.A.roundDataManager.round != 1 || r.A.state is not (State.MY_TURN or State.ENEMY_TURN)) return compared > 0;
            if (spectator == null && r.A.turnNum >= joinTurn && r.A.turnState == moment) (_, spectator) = r.Spectator("300", "S");
            if (spectator != null && spectator.state is State.MY_TURN or State.ENEMY_TURN)
            {
                // Once the spectator has its table the seats wait for it at each turn's start, so the tables settle.
                if (!InTurn(spectator) || spectator.turnNum != r.A.turnNum) return false;
                if (InTurn(r.A) && InTurn(r.B) && r.B.turnNum == r.A.turnNum && lastCompared != r.A.turnNum)
                {
                    r.F.Host.RunSeconds(1.5);
                    var master = LabelPlaces(r.A);
                    Assert.True(master == LabelPlaces(spectator), $"deal {seed}, turn {r.A.turnNum}:\n master {master}\n other  {LabelPlaces(spectator)}");
                    lastCompared = r.A.turnNum;
                    if (++compared >= 3) return true;
                }
            }
            pa.Step();
            pb.Step();
            return false;
        }, "round 1 compared on every table", 120_000), $"deal {seed}: round 1 ended or stalled at turn {r.A.turnNum} ({r.A.state} {r.A.turnState}) after {compared} comparisons, spectator {spectator?.state} at turn {spectator?.turnNum}");
    }
}
