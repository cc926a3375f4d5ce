/*
 * Plays matches against the computer through the pointer and the buttons and checks how they end.
 * PointerPlayer holds the local side: each Step acts at most once and returns false when nothing
 * is asked of it, and the caller then runs a frame so that the computer and the animations move
 * on. LonePlayer brings a controller to READY, and PlayComputerMatch repeats Step until the match
 * is over. Tests then look at the round record, at how logged errors affect a match, and at the
 * yaku detail dialog.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.TestKit;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// Plays the local side of a match by pointer, as a person would: each turn a different gesture (tap then tap
/// the target, drag onto the target, swipe up), the deck card's choice by tap, koi-koi once then stop.
/// </summary>
public sealed class PointerPlayer
{
    private readonly MatchFixture _f;
    private readonly GameController _c;
    /// <summary>
    /// Counts the hand cards played. It picks both the card and the gesture, so a match runs
    /// through all three gestures in turn and is the same for the same deal.
    /// </summary>
    private int _gesture;
    /// <summary>
    /// Counts over the player's whole life and isn't reset between rounds, so the budget holds for
    /// a match only if each match gets a new player.
    /// </summary>
    public int koikoiCalls;
    public int stops;
    public readonly List<string> log = new();

    /// <summary>How many koi-koi calls the player makes before it stops.</summary>
    public int koikoiBudget = 1;

    public PointerPlayer(MatchFixture f, GameController c)
    {
        _f = f;
        _c = c;
    }

    /// <summary>Acts once when the table waits for the local player; true when it did something.</summary>
    public bool Step()
    {
        var c = _c;
        // The table ignores or can't yet take input outside the player's own turn, so nothing is
        // counted or logged then.
        if (!c.canUpdateFlg || c.state != State.MY_TURN) return false;
        // The koi-koi question comes before the turn state, since while it is open it has to be
        // answered before a card can be played.
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            _f.Host.RunSeconds(0.3);
            if (koikoiCalls < koikoiBudget)
            {
                koikoiCalls++;
                log.Add("koikoi");
                c.koikoiDialog.dicButton[KoiKoiDialog.ButtonType.KOIKOI].OnButtonClick(c.koikoiDialog.SceneObject);
            }
            else
            {
                stops++;
                log.Add("agari");
                c.koikoiDialog.dicButton[KoiKoiDialog.ButtonType.AGARI].OnButtonClick(c.koikoiDialog.SceneObject);
            }
            return true;
        }
        if (c.turnState == TurnState.HAND_CARD_SELECT)
        {
            var hand = c.dicHandViewer[PlayerType.MY].cards;
            // Also keeps the remainder below from dividing by zero.
            if (hand.Count == 0) return false;
            // With _gesture at 4 and six cards in hand, this takes the card at index 4, and 4 % 3
            // = 1 makes it a drag.
            var card = hand[_gesture % hand.Count];
            var matches = c.fieldCardViewer.GetMatchingFieldCardList(card);
            log.Add("hand " + card.cardIndex + " g" + _gesture % 3);
            switch (_gesture++ % 3)
            {
                case 0:
                    _f.Tap(c, card);
                    _f.Host.RunSeconds(0.3);
                    // A card that matches nothing on the field is laid on an empty place, so the
                    // target is that place's own card object.
                    if (matches.Count > 0) _f.Tap(c, matches[0]);
                    else _f.Tap(c, c.fieldCardViewer.GetFieldEmptyData((CardObject?)null)!.fieldEmptyCard);
                    break;
                case 1:
                    _f.Tap(c, card);
                    _f.Host.RunSeconds(0.3);
                    // The drag needs a position rather than a card, but the choice is the same:
                    // the first match, or else an empty place.
                    var to = matches.Count > 0 ? matches[0].Transform.Position : c.fieldCardViewer.GetFieldEmptyData((CardObject?)null)!.fieldEmptyCard.Transform.Position;
                    _f.Drag(c, card, to);
                    break;
                default:
                    _f.Tap(c, card);
                    _f.Host.RunSeconds(0.3);
                    // The swipe names no target: the card is only dragged 160 units upwards from
                    // where it lies, and the table decides where it goes.
                    _f.Drag(c, card, card.Transform.Position + new Vector3(0, 160, 0), 8);
                    break;
            }
            return true;
        }
        if (c.turnState == TurnState.DECK_CARD_SELECT)
        {
            var open = c.deckCardViewer.GetOpenCard();
            if (open == null) return false;
            var matches = c.fieldCardViewer.GetMatchingFieldCardList(open);
            // With no match or just one there is nothing to choose, so the player stays out and
            // the caller lets frames run. From two matches on, the last one is tapped.
            if (matches.Count < 2) return false;
            log.Add("deck " + open.cardIndex);
            _f.Tap(c, matches[^1]);
            return true;
        }
        return false;
    }
}

public class ComputerMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A lone player in a public room, its controller built and waiting in READY with the computer offer.</summary>
    private static (MatchFixture f, GameController c) LonePlayer(int seed)
    {
        // The caller takes over the fixture and has to dispose it, which the tests do with "using
        // var _ = f".
        var f = new MatchFixture(seed);
        var host = f.Client("100");
        f.CreateRoom(host);
        var c = f.Controller(host, "A");
        Assert.True(f.RunUntil(() => c.state == State.READY && c.canUpdateFlg, "READY", 2000), "never reached READY: " + c.state);
        return (f, c);
    }

    /// <summary>Plays the match to its end (back in CHECK_STATE or READY for the next game); returns the round record.</summary>
    private static List<string> PlayComputerMatch(MatchFixture f, GameController c, PointerPlayer player,
        List<GameRoundDataManager.RoundData> rounds)
    {
        var trace = new List<string>();
        // The bound keeps a stuck match from hanging the run. If it is reached, the trace may be
        // empty, which the caller checks.
        for (var guard = 0; guard < 40_000; guard++)
        {
            // GAME_RESULT lasts more than one frame, and the trace is written only while it is
            // still empty. It holds both sides' captured cards, sorted so that the order of
            // capture doesn't matter, and the result.
            if (c.state == State.GAME_RESULT && trace.Count == 0)
            {
                foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
                {
                    var pile = c.dicGetCardViewer[side].GetAllCards().Select(x => x.cardIndex).OrderBy(x => x);
                    trace.Add(side + ":" + string.Join(",", pile));
                }
                trace.Add("result:" + c.resultType);
            }
            // The rounds are copied while the match is in GAME_END, before the next game begins.
            // The list has to be passed in empty, or nothing is copied.
            if (c.state == State.GAME_END && rounds.Count == 0) rounds.AddRange(c.roundDataManager.roundDataList);
            // The match begins in READY, so that state means the end only after a result has been
            // traced.
            if (c.state is State.CHECK_STATE or State.READY && trace.Count > 0) break;
            if (!player.Step()) f.Host.RunFrames(1);
        }
        return trace;
    }

    /// <summary>
    /// Each level has its own fixed seed, so a failure can be repeated with the same deal.
    /// </summary>
    [Theory]
    [InlineData(GameCpuBase.CpuType.EASY, 11)]
    [InlineData(GameCpuBase.CpuType.NORMAL, 12)]
    [InlineData(GameCpuBase.CpuType.HARD, 13)]
    public void ALonePlayerPlaysAWholeRoundAgainstEachComputerLevelByPointer(GameCpuBase.CpuType level, int seed)
    {
        var (f, c) = LonePlayer(seed);
        using var _ = f;
        Assert.Equal(GameReadyConfirmManager.TARGET_CPU_MESSAGE, c.readyConfirmManager.message);
        Assert.Single(f.Server.Of(ConnectType.IN_ROOM));

        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        Assert.True(c.cpuPlayFlg);
        c.cpuManager!.GetCpu(level);
        var player = new PointerPlayer(f, c);
        var rounds = new List<GameRoundDataManager.RoundData>();
        var trace = PlayComputerMatch(f, c, player, rounds);

        output.WriteLine(string.Join("\n", trace));
        output.WriteLine(string.Join(" | ", player.log));
        output.WriteLine("turn " + c.turnNum + " state " + c.state);
        Assert.NotEmpty(trace);
        var round = Assert.Single(rounds);
        // A computer match is played without the server: neither its start nor its end is
        // reported, though entering the room was.
        Assert.Empty(f.Server.Of(ConnectType.START_GAME));
        Assert.Empty(f.Server.Of(ConnectType.END_GAME));
        // A finished round is either a draw or has a winner with points; neither would mean that
        // it was cut short.
        Assert.True(round.drawFlg || round.winPoint > 0);
    }

    [Fact]
    public void ALogKeptFromBeforeTheMatchDoesNotEndItButAnErrorDuringItDoes()
    {
        using var f = new MatchFixture(15);
        // Touched before the first error is emitted, so that the reporter is already there to keep
        // it.
        _ = MyBugReporterManager.instance;
        EngineLog.Emit("an earlier failure", "at Earlier()", LogType.Error);
        var host = f.Client("100");
        f.CreateRoom(host);
        var c = f.Controller(host, "A");
        Assert.True(f.RunUntil(() => c.state == State.READY && c.canUpdateFlg, "READY", 2000), "never reached READY: " + c.state);
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        // Waits for either outcome, so that a match ended by the old error shows up at once in the
        // check below instead of as a timeout.
        Assert.True(f.RunUntil(() => c.state == State.MY_TURN || c.state == State.ERROR_COMMON, "the first own turn or the error", 4000), "state " + c.state);
        Assert.Equal(State.MY_TURN, c.state);

        EngineLog.Emit("a failure during the match", "at Now()", LogType.Error);
        Assert.True(f.RunUntil(() => c.state == State.ERROR_COMMON, "the error state", 600), "state " + c.state);
    }

    /// <summary>
    /// Plays until the local side has a visible yaku label, then taps it on the screen. The fixed
    /// seed has to deal a game in which that happens before the result.
    /// </summary>
    [Fact]
    public void ATapOnAYakuLabelOpensTheDetailOfThatYakuAndItsCloseLiftsTheDim()
    {
        var (f, c) = LonePlayer(14);
        using var _ = f;
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        var player = new PointerPlayer(f, c);
        WinningLabel? label = null;
        for (var guard = 0; guard < 40_000 && label == null && c.state != State.GAME_RESULT; guard++)
        {
            // The label is looked for only while the table waits for a hand card, and the loop
            // stops before the player acts, so the tap meets a table at rest.
            if (c.state == State.MY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT)
            {
                label = c.dicWinningLabel[PlayerType.MY].Values.FirstOrDefault(l => l.SceneObject.ActiveInHierarchy
                    && l.labelType != WinningLabel.LabelType.HIDE && l.labelType != WinningLabel.LabelType.NONE);
                if (label != null) break;
            }
            if (!player.Step()) f.Host.RunFrames(1);
        }
        Assert.NotNull(label);
        f.Host.RunSeconds(1);
        // Goes through the host's input at the label's place in the window, so it also proves that
        // nothing lies over the label and takes the tap.
        f.Host.Input.Tap(GameTestHost.WindowPointOf(label.uiSprite.SceneObject));
        f.Host.RunSeconds(0.6);
        var detail = c.dialogYakuDetail!;
        Assert.True(detail.SceneObject.ActiveSelf, "the tap did not open the yaku detail");
        Assert.Contains(YakuManager.GetYakuDataInfo(label.yakuType).name, detail.labelYakuTitle.textLabel.text);
        // The dim fades in and out over time, so after 0.6 seconds it is checked against limits,
        // above 0.3 when open and below 0.05 when closed, not exact values.
        Assert.True(c.nguiFade!.ui2dSprite.alpha > 0.3f);

        detail.buttonClose.OnButtonClick(detail.buttonClose.SceneObject);
        f.Host.RunSeconds(0.6);
        Assert.False(detail.dialog.showFlg);
        Assert.True(c.nguiFade.ui2dSprite.alpha < 0.05f);
    }
}
