/*
 * Plays two controllers against each other over one server fixture and checks that they stay in
 * agreement. Room seats clients 100 and 200 and waits until both are ready, then the match test
 * alternates one Step per player with one host frame. ListenerPlayer makes each side's moves
 * through the controller's gesture handlers. Whenever both tables stand at the same turn of the
 * same round, AssertSameTable compares them with the seats swapped. At the end the test reads the
 * START_GAME and END_GAME requests the server received and follows winner and loser out of the
 * match.
 */
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Table;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>Plays a seated side through the controller's own gesture operations (two tables overlap on one screen).</summary>
public sealed class ListenerPlayer
{
    /// <summary>
    /// _calls numbers the koikoi offers this side has answered, from 0, and _koikoi receives that
    /// number; true plays on, false ends the round. moves is counted separately and also picks hand
    /// cards.
    /// </summary>
    private readonly GameController _c;
    private readonly Func<int, bool> _koikoi;
    private int _calls;
    public int moves;

    public ListenerPlayer(GameController c, Func<int, bool> koikoi)
    {
        _c = c;
        _koikoi = koikoi;
    }

    /// <summary>
    /// Makes at most one decision per call and does nothing unless the controller can update, is
    /// seated and has the turn, so it can be called every frame.
    /// </summary>
    public void Step()
    {
        var c = _c;
        if (!c.canUpdateFlg || c.state != State.MY_TURN || !c.IsSeated) return;
        // The dialog is tested before the turn state, and the branch returns, so no card is played
        // while the koikoi question is open.
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            if (_koikoi(_calls++)) c.onKoiKoiButton();
            else c.onAgariButton();
            return;
        }
        if (c.turnState == TurnState.HAND_CARD_SELECT)
        {
            var hand = c.dicHandViewer[PlayerType.MY].cards;
            // An empty hand has no card to choose, and the modulo below would divide by zero.
            if (hand.Count == 0) return;
            // Varies the position played without randomness: with 9 moves made and 8 cards held,
            // the card at index 1 is chosen. Deck choices raise moves too.
            var card = hand[moves % hand.Count];
            // The card must be selected before it is taken out, both within the same turn state.
            c.OnInputEventSelectHandCard(card);
            c.OnInputEventTakeOutCard(card, card, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
            moves++;
        }
        else if (c.turnState == TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
        {
            c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
            moves++;
        }
    }
}

public class TwoPlayerMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Sorting makes the comparison ignore layout order while still counting duplicates, so a card
    /// that is missing or held twice fails.
    /// </summary>
    private static IEnumerable<int> Ids(IEnumerable<CardObject> cards) => cards.Select(c => c.cardIndex).OrderBy(i => i);

    /// <summary>Both tables, each seen from its own seat, describe the same table.</summary>
    private static void AssertSameTable(GameController a, GameController b)
    {
        // The deck is compared in its own order, unlike the other piles, so the same cards stacked
        // differently count as a mismatch.
        Assert.Equal(a.deckCardViewer.cards.Select(c => c.cardIndex), b.deckCardViewer.cards.Select(c => c.cardIndex));
        Assert.Equal(Ids(a.fieldCardViewer.fieldCards), Ids(b.fieldCardViewer.fieldCards));
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            // What one client calls MY is ENEMY on the other, so each side of a is held against
            // the opposite side of b.
            var other = side == PlayerType.MY ? PlayerType.ENEMY : PlayerType.MY;
            Assert.Equal(Ids(a.dicHandViewer[side].cards), Ids(b.dicHandViewer[other].cards));
            Assert.Equal(Ids(a.dicGetCardViewer[side].GetAllCards()), Ids(b.dicGetCardViewer[other].GetAllCards()));
            Assert.Equal(a.roundDataManager.GetTargetPlayerResultData(side).getMonNum, b.roundDataManager.GetTargetPlayerResultData(other).getMonNum);
        }
    }

    /// <summary>
    /// Client 100 creates the room first because 200 needs it to join. The caller owns the returned
    /// fixture and has to dispose of it.
    /// </summary>
    private static (MatchFixture f, GameController a, GameController b, RPCManager ha, RPCManager hb) Room(int seed, Constants.RoundType roundType)
    {
        var f = new MatchFixture(seed, AppConstants.GameMode.ONLINE, roundType);
        var ha = f.Client("100");
        var hb = f.Client("200");
        var room = f.CreateRoom(ha);
        f.Join(hb, room);
        var a = f.Controller(ha, "A");
        var b = f.Controller(hb, "B");
        // READY alone is not enough: both clients must also see a human opponent, and a must not
        // be set to play the CPU.
        Assert.True(f.RunUntil(() => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, "both players at readiness", 3000),
            "never both READY: " + a.state + " " + b.state);
        return (f, a, b, ha, hb);
    }

    [Fact]
    public void TwoPlayersPlayAWholeTwelveMonthMatchWithIdenticalTablesAndOneReportEach()
    {
        var (f, a, b, ha, hb) = Room(21, Constants.RoundType.ROUND_12);
        using var _ = f;
        Assert.Equal(GameReadyConfirmManager.TARGET_PLAYER_MESSAGE, a.readyConfirmManager.message);
        a.readyConfirmManager.readyButton.OnButtonClick(a.readyConfirmManager.readyButton.SceneObject);
        b.readyConfirmManager.readyButton.OnButtonClick(b.readyConfirmManager.readyButton.SceneObject);

        // Player a answers its offers alternately, koikoi on 0, 2, 4 and stopping on 1, 3, 5,
        // while b stops at its first offer, so both answers get exercised.
        var pa = new ListenerPlayer(a, i => i % 2 == 0);
        var pb = new ListenerPlayer(b, _ => false);
        var compared = 0;
        var lastKey = "";
        var rounds = new List<GameRoundDataManager.RoundData>();
        // The bound turns a stalled match into failed assertions below instead of an endless loop.
        for (var guard = 0; guard < 200_000; guard++)
        {
            // The two clients can pass through a turn on different frames, so tables are compared
            // only when both await a hand card with equal turn and round numbers.
            if (a.state is State.MY_TURN or State.ENEMY_TURN && b.state is State.MY_TURN or State.ENEMY_TURN
                && a.canUpdateFlg && b.canUpdateFlg && a.turnState == TurnState.HAND_CARD_SELECT && b.turnState == TurnState.HAND_CARD_SELECT
                && a.turnNum == b.turnNum && a.roundDataManager.round == b.roundDataManager.round)
            {
                var key = a.roundDataManager.round + ":" + a.turnNum;
                // The same turn lasts many frames; a key such as 3:5 for round 3, turn 5 lets it
                // be compared and counted once.
                if (key != lastKey)
                {
                    AssertSameTable(a, b);
                    compared++;
                    lastKey = key;
                }
            }
            // Copies the round list the first time a is seen in GAME_END, so the later checks do
            // not depend on what the controller does with its own list.
            if (a.state == State.GAME_END && rounds.Count == 0) rounds.AddRange(a.roundDataManager.roundDataList);
            // Stops only after the rounds are captured and both sides have moved past the end of
            // the game.
            if (rounds.Count > 0 && a.state is State.CHECK_STATE or State.LEAVE_GAME && b.state is State.CHECK_STATE or State.LEAVE_GAME) break;
            pa.Step();
            pb.Step();
            f.Host.RunFrames(1);
        }
        // Written before the assertions so that a failing run still shows how far the match got.
        output.WriteLine("compared " + compared + " a " + a.state + " b " + b.state + " rounds " + rounds.Count);
        Assert.Equal(12, rounds.Count);
        // Guards against a run that hardly ever compared: 12 rounds times 8 turns asks for at
        // least 96 matched tables.
        Assert.True(compared >= 12 * 8, "compared only " + compared);

        // One match per user plus a total of two rules out both a repeated report and one from
        // anybody else.
        var endA = Assert.Single(f.Server.Of(ConnectType.END_GAME), r => r["userid"] == "100");
        var endB = Assert.Single(f.Server.Of(ConnectType.END_GAME), r => r["userid"] == "200");
        Assert.Equal(2, f.Server.Of(ConnectType.END_GAME).Count);
        Assert.Equal("200", endA["oppid"]);
        Assert.Equal("100", endB["oppid"]);
        Assert.Equal("13", endA["gt"]);
        var ra = int.Parse(endA["result"], System.Globalization.CultureInfo.InvariantCulture);
        var rb = int.Parse(endB["result"], System.Globalization.CultureInfo.InvariantCulture);
        // Maps a's result to the one b must report: 1 pairs with 2, and 3, the draw, pairs with
        // itself.
        var expected = new Dictionary<int, int> { [1] = 2, [2] = 1, [3] = 3 };
        Assert.Equal(expected[ra], rb);
        Assert.Single(f.Server.Of(ConnectType.START_GAME), r => r["userid"] == "100");
        Assert.Single(f.Server.Of(ConnectType.START_GAME), r => r["userid"] == "200");

        // The winner stays for the next challenger and is the room's champion; the loser leaves.
        var winner = ra == 1 ? a : rb == 1 ? b : null;
        // A draw leaves winner null, and then the checks on who stays and who leaves do not apply.
        if (winner != null)
        {
            var loser = winner == a ? b : a;
            Assert.True(f.RunUntil(() => loser.leaveLoadLevel.Length > 0, "the loser's leave", 2000));
            Assert.Equal("Result", loser.leaveLoadLevel);
            Assert.Equal(2, loser.lastLeaveResult);
            // Either state is accepted, since the winner may already have gone from CHECK_STATE to
            // READY when the condition is polled.
            Assert.True(f.RunUntil(() => winner.state == State.CHECK_STATE || winner.state == State.READY, "the winner's readiness", 4000), "winner: " + winner.state);
            Assert.Equal(winner.OwnUserId, PhotonGameManager.GetUserIdPropertie(winner.rpc!.pcm.client.CurrentRoom?.CustomProperties));
        }
    }
}
