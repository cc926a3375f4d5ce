/*
 * Drives the deck viewer frame by frame and measures its animations through the counters of
 * CounterEventManager, which hold an event back while its count is above zero. The constructor
 * lays twelve cards on the deck without animation, so each test starts from a settled deck of
 * known order. A test then starts a flight or a draw, advances time with Host.Step, Host.RunFrames
 * or SecondsUntil, and compares the card before and after. Checks placed right after a start
 * therefore see the state before another frame has run.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Table;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The deck's animations: flights onto the deck with their deal count, the drawn card's turn-over, the way back.</summary>
public class DeckAnimeTests : TableTestBase
{
    private readonly DeckCardViewer _deck;

    public DeckAnimeTests()
    {
        _deck = DeckCardViewer.CreateObject(TableObj, true);
        for (var m = 1; m <= 12; m++) _deck.AddCard(Card(m, 1), false, 0f, 0f);
    }

    /// <summary>
    /// The constructor's twelve cards all have 1 as second argument, so this one is new to the deck
    /// and makes thirteen. Its position, scale and open face differ from the resting values, so a
    /// landing that leaves one of them out is noticed.
    /// </summary>
    private static CardObject Flyer(Vector3 at, float angle)
    {
        var card = Card(1, 2);
        card.Transform.LocalPosition = at;
        card.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        card.Transform.LocalScale = Vector3.One * 1.1f;
        card.ChangeReverse(false);
        return card;
    }

    [Fact]
    public void AnAnimatedCardCountsOnceWhileItFliesAndLandsFaceDownOnTop()
    {
        var card = Flyer(new Vector3(100, -300, 0), 30f);
        _deck.AddCard(card, true, 0.1f, 0.05f);
        Assert.Equal(1, Count(CounterEventType.GAME_START_DEAL));
        Assert.False(CounterEventManager.instance.CanEvent(CounterEventType.GAME_START_DEAL));
        Assert.False(card.reverseFlg);  // it shows its face while it flies
        var seconds = SecondsUntil(() => Count(CounterEventType.GAME_START_DEAL) == 0);
        // The last two arguments of AddCard add up, 0.1 + 0.05 = 0.15 s, and the tolerance leaves
        // room for whole frames.
        Near(0.15f, seconds, 0.04f);
        Assert.True(CounterEventManager.instance.CanEvent(CounterEventType.GAME_START_DEAL));
        Assert.True(card.reverseFlg);
        Assert.Equal(ConstantsSortingLayerName.DECK_CARDS, card.spRenderer.sortingLayerName);
        Assert.Equal(13, card.spRenderer.sortingOrder);
        Assert.Equal(Vector3.Zero, card.Transform.LocalPosition);
        Assert.Equal(Vector3.One * 0.75f, card.Transform.LocalScale);
        Assert.Equal(0f, card.Transform.LocalEulerAngles.Z);
        Assert.Same(card, _deck.cards[^1]);
        Assert.Equal(AppConstants.DECK_VIEWER_POS, _deck.Transform.LocalPosition);
    }

    [Fact]
    public void ACardPlacedAtOnceLeavesTheCountersAlone()
    {
        var before = Counters();
        _deck.AddCard(Flyer(new Vector3(100, -300, 0), 0f), false, 0.5f, 0f);
        Assert.Equal(before, Counters());
    }

    [Fact]
    public void GatheredCardsEachAddOneAndEachReleaseOneEvenWhenOneIsPutBackAtOnceMidway()
    {
        for (var m = 1; m <= 12; m++) _deck.AddCard(Card(m, 3), true, 0.1f, 0f);
        Assert.Equal(12, Count(CounterEventType.GAME_START_DEAL));
        Host.Step();
        // Card 5 is taken off in mid-flight and laid back at once, which has to release its count
        // right away, 12 to 11.
        _deck.RemoveCard(Card(5, 3));
        _deck.AddCard(Card(5, 3), false, 0.5f, 0f);
        Assert.Equal(11, Count(CounterEventType.GAME_START_DEAL));
        SecondsUntil(() => Count(CounterEventType.GAME_START_DEAL) == 0, 1f);
        // Running on past the end of the 0.1 s flights shows that the interrupted card does not
        // release its count a second time.
        Host.RunFrames(30);
        Assert.Equal(0, Count(CounterEventType.GAME_START_DEAL));
        Assert.All(Enumerable.Range(1, 12).Select(m => Card(m, 3)), c => Assert.True(c.reverseFlg));
    }

    [Fact]
    public void TheDrawnCardStretchesThenTurnsUpAndGrowsAndOnlyThenWaitsAsTheOpenCard()
    {
        var top = _deck.cards[^1];
        Assert.Same(top, _deck.OpenCard());
        Assert.Equal(CardState.CARD_STATE_NONE, top.cardState);
        Assert.Null(_deck.GetOpenCard());
        Assert.True(top.reverseFlg);

        SecondsUntil(() => !top.reverseFlg, 0.2f);
        Near(1f, top.Transform.LocalScale.X, 0.01f);
        Near(1.375f, top.Transform.LocalScale.Y, 0.01f);
        Assert.Null(_deck.GetOpenCard());
        Assert.False(Armed(CounterEventType.GAME_END_OPEN_DECK));

        var seconds = SecondsUntil(() => _deck.GetOpenCard() != null, 0.3f);
        Assert.InRange(seconds, 0.03f, 0.09f);
        Near(1.25f, top.Transform.LocalScale.X, 0.01f);
        Assert.True(top.hitEnabled);
        Assert.True(CounterEventManager.instance.CanEvent(CounterEventType.GAME_END_OPEN_DECK));
        // Opening leaves the card in the list, still on top, so the count stays at 12 until a
        // separate call takes it off.
        Assert.Same(top, _deck.cards[^1]);
        Assert.Equal(12, _deck.cards.Count);
    }

    [Fact]
    public void OpeningAnEmptyDeckGivesNothingAndStartsNothing()
    {
        _deck.Init();
        var before = Counters();
        Assert.Null(_deck.OpenCard());
        Host.RunFrames(20);
        Assert.Equal(before, Counters());
    }

    [Fact]
    public void ADrawnCardGoesBackOntoTheDeckInFourTenthsOfASecond()
    {
        var top = _deck.cards[^1];
        _deck.OpenCard();
        // These frames let the opening finish, so the card already has the open state that must
        // survive the way back.
        Host.RunFrames(12);
        top.Transform.LocalPosition = new Vector3(200, -100, 0);
        var tween = _deck.ResetPosition(top);
        Assert.Equal(0.4f, tween.duration);
        Assert.Equal(0f, tween.delay);
        Host.RunFrames(25);
        Near(Vector3.Zero, top.Transform.LocalPosition, 0.5f);
        Assert.Equal(CardState.CARD_STATE_DECK_OPEN, top.cardState);
    }
}
