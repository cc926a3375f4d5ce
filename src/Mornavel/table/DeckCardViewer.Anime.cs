using System.Numerics;
using System.Runtime.CompilerServices;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Table;

/// <summary>The deck's animations: a card flying onto the deck, the turn-over of the drawn card, and its way back.</summary>
public partial class DeckCardViewer
{
    /// <summary>Seconds of each half of the drawn card's turn-over.</summary>
    public const float OPEN_TWEEN_TIME = 0.05f;

    /// <summary>Seconds a drawn card takes back onto the deck.</summary>
    public const float RESET_POSITION_TIME = 0.4f;

    /// <summary>The stretch of the turn-over's first half: the picked-up height, a tenth taller.</summary>
    public static readonly Vector3 OPEN_STRETCH_SCALE = new(1f, 1.25f * 1.1f, 0f);

    /// <summary>The deal counts still held by cards in flight onto the deck; released once when the flight ends or is cut short.</summary>
    private static readonly ConditionalWeakTable<CardObject, Action> PendingDeal = new();

    /// <summary>
    /// The flight of a card onto the deck (move to the deck's origin, scale 0.75, angle 0, showing its current
    /// face), counted under <see cref="CounterEventType.GAME_START_DEAL"/> until it lands; landing places it on
    /// the deck with <see cref="PlaceOnDeck"/>, which gives the count back. Always runs: returns true.
    /// </summary>
    private bool StartAddCardTween(CardObject cardObj, float duration, float delay)
    {
        var counters = For(this);
        ReleasePendingDeal(cardObj);
        counters.AddCounter(CounterEventType.GAME_START_DEAL);
        var released = false;
        void Land()
        {
            if (released) return;
            released = true;
            PendingDeal.Remove(cardObj);
            counters.SubCounter(CounterEventType.GAME_START_DEAL);
        }
        PendingDeal.AddOrUpdate(cardObj, Land);

        var s = CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_S];
        var tween = MyTween.Add(cardObj.SceneObject, duration, delay, MyTween.Loop.ONCE)
            .Move(Vector3.Zero).Scale(new Vector3(s, s, s)).Rotate(Vector3.Zero);
        tween.OnFinish = () => PlaceOnDeck(cardObj);
        return true;
    }

    /// <summary>A card placed at once while its flight still runs gives its deal count back first, so the count never sticks.</summary>
    private static void ReleasePendingDeal(CardObject cardObj)
    {
        if (PendingDeal.TryGetValue(cardObj, out var land)) land();
    }

    /// <summary>
    /// Turns the top card face up for play: it stretches upward in 0.05 s, shows its face and grows to the
    /// picked-up scale in 0.05 s more; then it waits touchable as the drawn card and the next turn step is
    /// released (<see cref="CounterEventType.GAME_END_OPEN_DECK"/>). Returns the card at once; null for an empty deck.
    /// </summary>
    public CardObject? OpenCard()
    {
        if (_cards.Count == 0) return null;
        var card = _cards[^1];
        card.ChangeState(CardObject.CardState.CARD_STATE_NONE);
        var stretch = MyTween.Add(card.SceneObject, OPEN_TWEEN_TIME, 0f, MyTween.Loop.ONCE).Scale(OPEN_STRETCH_SCALE);
        stretch.OnFinish = () =>
        {
            card.ChangeReverse(false);
            var l = CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_L];
            var grow = MyTween.Add(card.SceneObject, OPEN_TWEEN_TIME, 0f, MyTween.Loop.ONCE).Scale(new Vector3(l, l, l));
            grow.OnFinish = () =>
            {
                card.ChangeState(CardObject.CardState.CARD_STATE_DECK_OPEN);
                card.SetHitEnable(true);
                For(this).SetCan(CounterEventType.GAME_END_OPEN_DECK);
            };
        };
        return card;
    }

    /// <summary>Moves a drawn card back onto the deck in 0.4 s; nothing else about it changes.</summary>
    public MyTween ResetPosition(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        return MyTween.Add(cardObj.SceneObject, RESET_POSITION_TIME, 0f, MyTween.Loop.ONCE).Move(Vector3.Zero);
    }
}
