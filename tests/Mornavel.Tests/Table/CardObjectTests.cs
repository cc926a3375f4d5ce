/*
 * Checks a single card on the table: which pictures it shows, how deep it is drawn, its tint,
 * touch area, movement, scale and place in the registry. Make() creates a card with hand-card
 * defaults, using one sprite store and one Recorder that writes touches down as text. Init enters
 * a card in the static dicCardData under its index, which is why the dictionary is cleared both
 * before and after a test. Tints, moves and animated scales take time, so those tests advance the
 * host before they read the result, whereas layers, faces and colliders are read at once.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The drawn card: pictures, drawing order, face and tint, touch area, moves and scales, registry, touches.</summary>
public class CardObjectTests : UiTestBase
{
    private readonly SceneObject _table;
    private readonly CardSpriteManager _sprites;
    /// <summary>
    /// Handed to the cards as their listener, so its list shows which card got a touch and in what
    /// order.
    /// </summary>
    private readonly Recorder _input = new();

    public CardObjectTests()
    {
        dicCardData.Clear();
        _table = new SceneObject("Table");
        _sprites = CardSpriteManager.CreateObject(_table);
    }

    public override void Dispose()
    {
        dicCardData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Stores events as short strings with the card's sprite name, so one array comparison checks
    /// the card, the kind of event and their order. Drag distances are rounded to whole units.
    /// </summary>
    private sealed class Recorder : InputEventListner
    {
        public readonly List<string> Events = new();
        public void OnDownCard(CardObject card) => Events.Add("down " + card.cardInfo.GetSpName());
        public void OnUpCard(CardObject card) => Events.Add("up " + card.cardInfo.GetSpName());
        public void OnDragCard(CardObject card, Vector2 delta) => Events.Add($"drag {card.cardInfo.GetSpName()} {delta.X:0} {delta.Y:0}");
    }

    private CardObject Make(Month month, MonthIndex index, int depth = 0, bool reverse = false, Vector3 pos = default,
        string layer = ConstantsSortingLayerName.HAND_CARDS, bool register = true)
    {
        // A card can be used only after Init has given it its identity, pictures and listener;
        // CreateObject alone just puts it on the table.
        var card = CreateObject(_table);
        card.Init(month, index, CardState.CARD_STATE_SELF_HAND, layer, depth, reverse, pos, _sprites, _input, register);
        return card;
    }

    [Theory]
    [InlineData(Month._1, MonthIndex._1, 0, "card_1_1")]
    [InlineData(Month._10, MonthIndex._4, 7, "card_10_4")]
    [InlineData(Month._12, MonthIndex._2, 31, "card_12_2")]
    public void InitShowsTheFacePictureAndTheDepthGoesToFaceBackAndEffect(Month month, MonthIndex index, int depth, string name)
    {
        var card = Make(month, index, depth, pos: new Vector3(10, 20, 0));
        Assert.Equal(name, card.spRenderer.sprite!.Name);
        Assert.Equal(CARD_SP_NAME_REVERSE, card.cardReverce!.sprite!.Name);
        Assert.Equal(CARD_SP_NAME_EFFECT, card.cardEffect!.spRenderer.sprite!.Name);
        Assert.Equal((ConstantsSortingLayerName.HAND_CARDS, depth), (card.spRenderer.sortingLayerName, card.spRenderer.sortingOrder));
        Assert.Equal(new Vector3(10, 20, 0), card.Transform.LocalPosition);
        Assert.Equal(new Vector2(CardArt.CardWidth, CardArt.CardHeight), card.spRenderer.drawSize);
        // The touch area starts disabled, so a new card ignores touches until SetHitEnable(true).
        Assert.False(card.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(card.cardInfo, GetCardInfo(month, index));
        // Equal but not the same object: a card carries its own copy of the info, so changing it
        // leaves the catalogue untouched.
        Assert.NotSame(card.cardInfo, GetCardInfo(month, index));

        // Face and back share the given depth and the effect goes one above. Starting from 7, the
        // call passes 9, which gives 9, 9 and 10.
        card.ChangeSpLayer(ConstantsSortingLayerName.FIELD_CARDS, depth + 2);
        Assert.Equal((ConstantsSortingLayerName.FIELD_CARDS, depth + 2), (card.spRenderer.sortingLayerName, card.spRenderer.sortingOrder));
        Assert.Equal((ConstantsSortingLayerName.FIELD_CARDS, depth + 2), (card.cardReverce.sortingLayerName, card.cardReverce.sortingOrder));
        Assert.Equal((ConstantsSortingLayerName.FIELD_CARDS, depth + 3), (card.cardEffect.spRenderer.sortingLayerName, card.cardEffect.spRenderer.sortingOrder));
        // The effect's renderer is its own, on the child object, and is looked up once.
        Assert.NotSame(card.spRenderer, card.cardEffect.spRenderer);
        Assert.Same(card.cardEffect.SceneObject.Transform.Parent, card.Transform);
        Assert.Same(card.cardEffect.spRenderer, card.cardEffect.spRenderer);
    }

    /// <summary>
    /// Twelve months of four cards are 48, and the back and the highlight bring the store to 50.
    /// </summary>
    [Fact]
    public void TheSpriteStoreHoldsTheDeckTheBackAndTheHighlight()
    {
        Assert.Equal(50, _sprites.dicSprites.Count);
        Assert.Equal("card_12_4", _sprites.GetSprite("card_12_4")!.Name);
        Assert.Null(_sprites.GetSprite("card_13_1"));
        // A store without the picture leaves the face without one.
        _sprites.sprites.RemoveAll(sp => sp.Name == "card_4_1");
        _sprites.Init();
        // A missing picture leaves the face empty instead of making Init throw.
        Assert.Null(Make(Month._4, MonthIndex._1).spRenderer.sprite);
    }

    /// <summary>
    /// Turning a card swaps two things: the face renderer is switched off and the back's object
    /// switched on, or the reverse.
    /// </summary>
    [Fact]
    public void FaceDownShowsTheBackAndEmptySlotsKeepTheirLook()
    {
        var card = Make(Month._3, MonthIndex._1, reverse: true);
        Assert.False(card.spRenderer.Enabled);
        Assert.True(card.cardReverce!.SceneObject.ActiveSelf);
        card.ChangeReverse(false);
        Assert.True(card.spRenderer.Enabled);
        Assert.False(card.cardReverce.SceneObject.ActiveSelf);

        card.ChangeState(CardState.CARD_STATE_FIELD_EMPTY_OFF);
        // In an empty-slot state the flag is recorded but not shown. The later change to
        // CARD_STATE_FIELD applies it without another ChangeReverse.
        card.ChangeReverse(true);
        Assert.True(card.reverseFlg);
        Assert.True(card.spRenderer.Enabled);
        Assert.False(card.cardReverce.SceneObject.ActiveSelf);
        card.ChangeState(CardState.CARD_STATE_FIELD);
        Assert.False(card.spRenderer.Enabled);
        Assert.True(card.cardReverce.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Dark shows only on a face-up card. The card remembers that it is dark, so turning it up
    /// again brings the tint back without a second ChangeDark.
    /// </summary>
    [Fact]
    public void TheTintFollowsDarkAndFaceDown()
    {
        var card = Make(Month._5, MonthIndex._2);
        card.ChangeDark(true);
        Host.RunFrames(30);
        Assert.Equal(CARD_DARK_COLOR, card.spRenderer.color);
        card.ChangeReverse(true);
        // Five frames in, the colour is neither of the two ends, which shows that the tint fades
        // instead of jumping.
        Host.RunFrames(5);
        Assert.NotEqual(CARD_DARK_COLOR, card.spRenderer.color);
        Assert.NotEqual(DrawColor.White, card.spRenderer.color);
        Host.RunFrames(25);
        Assert.Equal(DrawColor.White, card.spRenderer.color);
        card.ChangeReverse(false);
        Host.RunFrames(30);
        Assert.Equal(CARD_DARK_COLOR, card.spRenderer.color);
    }

    /// <summary>
    /// The collider is on when touches are wanted and the temporary block is off. Both are kept
    /// separately, so a request made during the block takes effect once it is lifted.
    /// </summary>
    [Fact]
    public void TheTemporaryBlockKeepsTheWishForTouches()
    {
        var card = Make(Month._1, MonthIndex._1);
        var collider = card.GetComponent<BoxCollider2D>()!;
        card.SetTmpHitDisable(true);
        card.SetHitEnable(true);
        Assert.False(collider.Enabled);
        // Blocks do not add up: two calls with true are undone by a single false.
        card.SetTmpHitDisable(true);
        Assert.False(collider.Enabled);
        card.SetTmpHitDisable(false);
        Assert.True(collider.Enabled);

        card.SetTmpHitDisable(true);
        // A wish withdrawn during the block counts as well, so lifting the block does not switch
        // touches on.
        card.SetHitEnable(false);
        card.SetTmpHitDisable(false);
        Assert.False(collider.Enabled);
    }

    /// <summary>
    /// With adjusting, 350 to 10 goes 20 degrees forward and ends at 370, and 10 to 350 goes 20
    /// back to -10. Without it the angle runs straight to 10. A target of 720 from 0 is two whole
    /// turns and comes to no turn at all.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true, 370f)]
    [InlineData(350f, 10f, false, 10f)]
    [InlineData(10f, 350f, true, -10f)]
    [InlineData(0f, 720f, true, 0f)]
    public void MoveAndRollTurnsTheShortWayWhenAsked(float from, float to, bool adjust, float expected)
    {
        var card = Make(Month._2, MonthIndex._1);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        var tween = card.MoveAndRoll(new Vector3(100, -200, 0), to, 0.2f, 0f, adjust);
        // The returned tween is the card's own component, so a caller can wait on it or find it
        // again later.
        Assert.Same(card.GetComponent<MyTween>(), tween);
        Host.RunFrames(60);
        // Expo-out ends a thousandth short of the target.
        Assert.Equal(100, card.Transform.LocalPosition.X, 0.5);
        Assert.Equal(-200, card.Transform.LocalPosition.Y, 0.5);
        Assert.Equal(expected, card.Transform.LocalEulerAngles.Z, 0.5);
    }

    [Fact]
    public void SelectScaleLiftsTheCardAboveTheWidgetsAndAnotherLayerBringsItBack()
    {
        var card = Make(Month._8, MonthIndex._1);
        // Without animation the scale is set at once and there is no tween to return, so callers
        // must expect null.
        Assert.Null(card.SelectScale(false, 0f, 0f));
        Assert.Equal(Vector3.One * 1.25f, card.Transform.LocalScale);
        Assert.Equal(ConstantsSortingLayerName.SELECT_CARDS, card.spRenderer.sortingLayerName);
        // The back and the effect are separate objects with layers of their own. Leaving one out
        // would have it drawn at a different level from its card.
        var objects = new[] { card.SceneObject, card.cardReverce!.SceneObject, card.cardEffect!.SceneObject };
        Assert.All(objects, o => Assert.Equal(AppConstants.LAYER_NAME_ON_NGUI_MAIN, o.Layer));

        // Choosing another sorting layer is what moves the three objects back to the default
        // layer; no separate call is needed.
        card.ChangeSpLayer(ConstantsSortingLayerName.HAND_CARDS);
        Assert.All(objects, o => Assert.Equal(AppConstants.LAYER_NAME_DEFAULT, o.Layer));

        var tween = card.NormalScale(true, 0.2f, 0f);
        Assert.NotNull(tween);
        Host.RunFrames(60);
        // A hand card's normal scale is 1.1, not 1.
        Assert.Equal(1.1f, card.Transform.LocalScale.X, 0.01);
        Assert.Null(card.NormalScale(null));
    }

    [Fact]
    public void InitRegistersTheCardAndANewerObjectReplacesTheEntry()
    {
        var old = Make(Month._8, MonthIndex._1);
        // The index is built from the month times 100, so the first card of month 8 is 800 and the
        // first of month 9 would be 900.
        Assert.Equal(800, old.cardIndex);
        Assert.Same(old, GetCardObject(800));
        var newer = Make(Month._8, MonthIndex._1);
        // The later Init wins the entry, so a lookup gives the newest object even though the old
        // one is still on the table.
        Assert.Same(newer, GetCardObjectTuki());

        // An unregistered card keeps the index that stands for none and cannot be found by lookup,
        // so it can show the same picture without displacing the real card.
        var loose = Make(Month._9, MonthIndex._1, register: false);
        Assert.Equal(NONE_CARD_INDEX, loose.cardIndex);
        Assert.Null(GetCardObject(900));

        var slot = CreateObject(_table);
        slot.InitEmpty(CardState.CARD_STATE_FIELD_EMPTY_ON, ConstantsSortingLayerName.FIELD_EMPTY_CARDS, 0, false, Vector3.Zero, 4, _input);
        // Empty slots share the registry under month number 13: slot 4 becomes 1300 + 4, clear of
        // the real cards' numbers.
        Assert.Same(slot, GetCardObject(1304));
        Assert.Equal(CardType.CARD_TYPE_KASU, slot.cardInfo.cardType);
        Assert.Null(slot.spRenderer.sprite);
    }

    [Fact]
    public void ATouchOnOverlappingCardsReachesTheTopOneThroughItsListener()
    {
        // Touches are resolved through the scene cameras, so these are created and stepped once
        // before the first press.
        SceneCameras.Create();
        Host.Step();
        var under = Make(Month._1, MonthIndex._1, depth: 3, pos: new Vector3(0, -300, 0));
        var over = Make(Month._2, MonthIndex._1, depth: 5, pos: new Vector3(30, -300, 0));
        under.SetHitEnable(true);
        over.SetHitEnable(true);

        // x = 15 lies on both cards, whose centres are 30 apart, so drawing depth decides: 5 beats
        // 3. The move of 10 by 10 is then reported to the card that took the press.
        Press(15, -300);
        MoveTo(25, -290);
        Release();
        Assert.Equal(new[] { "down card_2_1", "drag card_2_1 10 10", "up card_2_1" }, _input.Events);

        // A blocked card lets the touch through to the one beneath.
        _input.Events.Clear();
        over.SetTmpHitDisable(true);
        Input.Tap(Screen(15, -300));
        Host.Step();
        Assert.Equal(new[] { "down card_1_1", "up card_1_1" }, _input.Events);
        // The hit lookup agrees with the touch: given the blocked card's object, it returns the
        // one below.
        Assert.Same(under.SceneObject, HanafudaUtil.GetHitObject(over.SceneObject));
    }
}
