/*
 * Plays a match through MatchFixture and a GameController, then compares the rectangles that
 * ScreenRects reads from the overlays. The tests start from AtMyTurn, which hands over a running
 * fixture that the caller must dispose. The two overlap tests then call FillPiles, so that the
 * captured cards take up the room they need late in a round, while the third plays on until the
 * match is over. Rectangles are read after a further second of running, because cards and labels
 * still moving would give positions that do not last.
 */
using Mornavel.Ads;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match.Controller;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui.Widgets.Layout;
using PT = Mornavel.Rules.PlayerType;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// Where the match screen's overlays stand once the local player is to play: read from the widgets' rectangles on
/// screen, so that one overlay drawn over another fails here.
/// </summary>
public class MatchLayoutTests
{
    /// <summary>A lone player's match against the computer, run until the player's first choice of a hand card.</summary>
    private static (MatchFixture f, GameController c) AtMyTurn()
    {
        var f = new MatchFixture(21);
        var host = f.Client("100");
        f.CreateRoom(host);
        var c = f.Controller(host, "A");
        // The state alone is not enough: canUpdateFlg must be set as well before the ready button
        // is pressed.
        Assert.True(f.RunUntil(() => c.state == State.READY && c.canUpdateFlg, "READY", 2000), "never reached READY: " + c.state);
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        Assert.True(f.RunUntil(() => c.state == State.MY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT, "the local player's hand choice", 20_000),
            "never reached the local player's turn: " + c.state);
        // Every slide has ended.
        f.Host.RunSeconds(1);
        return (f, c);
    }

    /// <summary>
    /// Turns an overlay that covers nothing into a failure naming it, so that an invisible widget
    /// cannot pass an overlap check by having no rectangle.
    /// </summary>
    private static DesignRect Seen(SceneObject obj, string what) =>
        ScreenRects.Covered(obj) ?? throw new Xunit.Sdk.XunitException(what + " shows nothing");

    /// <summary>Moves up to two deck cards of every kind into each captured pile, as a long round would fill them.</summary>
    private static void FillPiles(MatchFixture f, GameController c)
    {
        foreach (var side in new[] { PT.ENEMY, PT.MY })
        {
            // The choice is copied to a list before the next loop takes cards out of the deck
            // being queried. With four kinds in the deck, a side gets at most 4 x 2 = 8 cards, and
            // the second side draws from what the first one left.
            var cards = c.deckCardViewer.cards.GroupBy(x => x.cardInfo.cardType).SelectMany(g => g.Take(2)).ToList();
            foreach (var card in cards) c.deckCardViewer.RemoveCard(card);
            c.dicGetCardViewer[side].AddCard(cards);
        }
        f.Host.RunSeconds(1);
    }

    [Fact]
    public void TheRoundIndicatorStandsClearOfBothPlayerPanelsTheirLabelsThePilesTheMenuButtonTheDeckAndTheBanner()
    {
        var (f, c) = AtMyTurn();
        // The fixture comes out of a tuple, so it is bound again here to be disposed when the test
        // ends.
        using var _ = f;
        FillPiles(f, c);
        var round = Seen(c.roundViewer!.SceneObject, "the round indicator");
        // Inactive panels are left out first, so the two lookups below demand exactly one visible
        // panel for either player.
        var panels = c.dicUserInfoObj.Values.Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        var mine = Assert.Single(panels, p => p.GetUserType() == GameUserInfoObject.Type.MY);
        var theirs = Assert.Single(panels, p => p.GetUserType() == GameUserInfoObject.Type.ENEMY);
        var others = new List<(string what, DesignRect rect)>
        {
            ("my player panel", Seen(mine.SceneObject, "my player panel")),
            ("the opponent's panel", Seen(theirs.SceneObject, "the opponent's panel")),
            ("the menu button", Seen(c.menuButton!.SceneObject, "the menu button")),
        };
        foreach (var side in new[] { PT.MY, PT.ENEMY })
        {
            // A label that covers nothing yields null and is skipped; the check after the loop
            // still insists that the local player's label was there to compare.
            if (ScreenRects.Covered(c.dicGetMonViewer[side].SceneObject) is { } mon) others.Add((side + " mon label", mon));
        }
        Assert.Contains(others, o => o.what == "MY mon label");
        foreach (var card in c.deckCardViewer.cards) others.Add(("the deck", ScreenRects.OfCard(card)));
        foreach (var side in new[] { PT.MY, PT.ENEMY })
        {
            var pile = c.dicGetCardViewer[side].GetAllCards();
            // Four kinds must be present, or an empty or thin pile would let the overlap check
            // succeed without testing much.
            Assert.Equal(4, pile.Select(x => x.cardInfo.cardType).Distinct().Count());
            foreach (var card in pile) others.Add((side + "'s captured " + card.cardInfo.cardType, ScreenRects.OfCard(card)));
        }

        foreach (var (what, rect) in others)
            Assert.False(round.Intersects(rect), $"the round indicator ({round}) is drawn over {what} ({rect})");
        // Its top is below the advert banner's band at the top of the screen.
        Assert.True(round.MaxY <= UIMyAnchor.GetTopAnchorY() - AdStandInView.BANNER_HEIGHT, $"the round indicator ({round}) reaches under the banner");
        // Its text and picture are on the screen.
        Assert.True(round.MaxX < 0 && round.MaxX > -UIRoot.manualWidth / 2f + 60, $"the round indicator ({round}) is not at the left edge");
    }

    [Fact]
    public void NoCapturedCardLiesUnderItsOwnersPanelAndTheFullHandStaysOnTheCanvas()
    {
        var (f, c) = AtMyTurn();
        using var _ = f;
        FillPiles(f, c);
        var panels = c.dicUserInfoObj.Values.Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        foreach (var (side, type) in new[] { (PT.MY, GameUserInfoObject.Type.MY), (PT.ENEMY, GameUserInfoObject.Type.ENEMY) })
        {
            // A pile is compared with its owner's panel, not with the opponent's.
            var panel = Seen(Assert.Single(panels, p => p.GetUserType() == type).SceneObject, side + "'s panel");
            foreach (var card in c.dicGetCardViewer[side].GetAllCards())
            {
                var rect = ScreenRects.OfCard(card);
                Assert.False(panel.Intersects(rect), $"{side}'s captured {card.cardInfo.cardType} ({rect}) lies under its panel ({panel})");
            }
        }
        var hand = c.dicHandViewer[PT.MY].cards;
        // Pins the full hand of eight, so the bounds check below cannot pass on a shorter or empty
        // one.
        Assert.Equal(8, hand.Count);
        // Design coordinates have their origin in the middle of the screen, so the canvas runs
        // from minus half to plus half of the width and height.
        var canvas = new DesignRect(-UIRoot.manualWidth / 2f, -UIRoot.manualHeight / 2f, UIRoot.manualWidth / 2f, UIRoot.manualHeight / 2f);
        foreach (var card in hand) Assert.True(ScreenRects.OfCard(card).Inside(canvas), $"a hand card ({ScreenRects.OfCard(card)}) leaves the canvas");
    }

    [Fact]
    public void AfterTheMatchTheMonthDisplayAndThePlayersLabelsLeaveTheTable()
    {
        var (f, c) = AtMyTurn();
        using var _ = f;
        var player = new PointerPlayer(f, c);
        // Latched, because READY is also a state from before the match: the loop may stop there
        // only once GAME_END has been seen.
        var ended = false;
        // The bound turns a match that gets stuck into a failed assertion below instead of an
        // endless loop.
        for (var guard = 0; guard < 40_000; guard++)
        {
            if (c.state == State.GAME_END) ended = true;
            if (ended && c.state is State.CHECK_STATE or State.READY) break;
            // Frames are run here just when the player had nothing to do in this pass.
            if (!player.Step()) f.Host.RunFrames(1);
        }
        Assert.True(ended && c.state is State.CHECK_STATE or State.READY, "the match did not end: " + c.state);
        f.Host.RunSeconds(1);

        var round = ScreenRects.Covered(c.roundViewer!.SceneObject);
        // A display that covers nothing passes; otherwise its right edge must be at or beyond the
        // canvas's left edge. With a width of 1000, MaxX would have to be -500 or less.
        Assert.True(round is not { } r || r.MaxX <= -UIRoot.manualWidth / 2f, $"the month display of the ended match stays on the table ({round})");
        foreach (var side in new[] { PT.MY, PT.ENEMY })
        {
            var mon = ScreenRects.Covered(c.dicGetMonViewer[side].SceneObject);
            // A label may leave by either side, so lying wholly beyond the left or the right edge
            // is accepted.
            Assert.True(mon is not { } m || m.MaxX <= -UIRoot.manualWidth / 2f || m.MinX >= UIRoot.manualWidth / 2f,
                $"{side}'s mon label of the ended match stays on the table ({mon})");
        }
    }
}
