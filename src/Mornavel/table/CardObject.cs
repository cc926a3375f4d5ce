using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Table;

/// <summary>
/// One card as it lies on the match table: the face sprite and the touch area on the card's own object, the
/// back and the highlight on child objects. The table views move, turn, darken, lift and scale it; its
/// touches go to its <see cref="InputEventListner"/>.
/// <code>
/// var card = CardObject.CreateObject(tableObj);
/// card.Init(Month._1, MonthIndex._1, CardState.CARD_STATE_DECK, ConstantsSortingLayerName.DECK_CARDS, 0,
///     true, Vector3.Zero, spriteManager, inputManager, true);
/// card.MoveAndRoll(new Vector3(0, -300, 0), 0, 0.3f, 0, true);
/// </code>
/// </summary>
public partial class CardObject : Component
{
    /// <summary>The card's place on the table.</summary>
    public enum CardState
    {
        CARD_STATE_NONE = 0,
        CARD_STATE_DECK = 1,
        CARD_STATE_DECK_OPEN = 2,
        CARD_STATE_FIELD = 3,
        CARD_STATE_FIELD_GET = 4,
        CARD_STATE_FIELD_EMPTY_ON = 5,
        CARD_STATE_FIELD_EMPTY_OFF = 6,
        CARD_STATE_HAND_SELECT = 7,
        CARD_STATE_SELF_HAND = 8,
        CARD_STATE_ENEMY_HAND = 9,
        CARD_STATE_SELF_GET = 10,
        CARD_STATE_ENEMY_GET = 11,
    }

    /// <summary>The scales at which cards are drawn (<see cref="CARD_SCALES"/>).</summary>
    public enum CardScaleType
    {
        SCALE_LLL = 0,
        SCALE_LL = 1,
        SCALE_L = 2,
        SCALE_M = 3,
        SCALE_S = 4,
        SCALE_SS = 5,
        SCALE_SSS = 6,
    }

    /// <summary>Receives a card's touches (the match's input handling).</summary>
    public interface InputEventListner
    {
        void OnDownCard(CardObject card);
        void OnUpCard(CardObject card);
        void OnDragCard(CardObject card, Vector2 delta);
    }

    /// <summary>The uniform scale of each scale type; a card at rest is <c>SCALE_M</c>, a picked-up card <c>SCALE_L</c>.</summary>
    public static readonly IReadOnlyDictionary<CardScaleType, float> CARD_SCALES = new Dictionary<CardScaleType, float>
    {
        [CardScaleType.SCALE_LLL] = 2.0f,
        [CardScaleType.SCALE_LL] = 1.4f,
        [CardScaleType.SCALE_L] = 1.25f,
        [CardScaleType.SCALE_M] = 1.1f,
        [CardScaleType.SCALE_S] = 0.75f,
        [CardScaleType.SCALE_SS] = 0.6f,
        [CardScaleType.SCALE_SSS] = 0.25f,
    };

    /// <summary>The tint of a darkened card.</summary>
    public static readonly DrawColor CARD_DARK_COLOR = new(0.3f, 0.3f, 0.3f, 1f);

    public const string CARD_SP_NAME_BASE = CardCatalogue.CARD_SP_NAME_BASE;
    public const string CARD_SP_NAME_REVERSE = CardArt.BackName;
    public const string CARD_SP_NAME_EFFECT = CardArt.EffectName;
    public const string CARD_SP_NAME_ALL = CardArt.AtlasName;

    /// <summary>How long the tint takes to change, in seconds.</summary>
    private const float DarkTweenTime = 0.3f;

    /// <summary>The card's highlight child.</summary>
    public CardEffect? cardEffect;

    /// <summary>The sprite renderer of the card's back, on a child object.</summary>
    public SpriteRenderer? cardReverce;

    public CardState cardState;

    private SpriteRenderer? _spRenderer;

    /// <summary>Face down.</summary>
    public bool reverseFlg;

    /// <summary>Darkened (a table card the card being played cannot take).</summary>
    public bool darkFlg;

    /// <summary>The card id: month × 100 + 100 + index, 1300 + slot number for an empty slot, -1 when not registered.</summary>
    public int cardIndex = NONE_CARD_INDEX;

    /// <summary>Touches are blocked for the time being.</summary>
    public bool tmpHitEnabledFlg;

    /// <summary>The card should take touches when no block is in force.</summary>
    public bool hitEnabled;

    /// <summary>Receives the card's touches.</summary>
    public InputEventListner? listner;

    /// <summary>The store the card's pictures came from.</summary>
    public CardSpriteManager? cardSpManager;

    private DrawColor _tintFrom;
    private DrawColor _tintTo;
    private float _tintTime = -1f;

    /// <summary>The face sprite renderer, on the card's own object (found on first use).</summary>
    /// <exception cref="InvalidOperationException">The card's object has no sprite renderer.</exception>
    public SpriteRenderer spRenderer =>
        _spRenderer ??= GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"card object '{Name}' has no sprite renderer");

    /// <summary>
    /// A new card under the parent, at position zero with the parent's local rotation: the face sprite and a
    /// card-sized touch area on its object, the back child "CardReverce" and the highlight child "CardEffect"
    /// (hidden).
    /// </summary>
    public static CardObject CreateObject(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new SceneObject(nameof(CardObject), parent);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = parent.Transform.LocalRotation;
        go.Layer = parent.Layer;
        go.AddComponent<SpriteRenderer>().pixelsPerUnit = CardArt.Resolution;
        go.AddComponent<BoxCollider2D>().size = AppConstants.DEFAULT_CARD_SCALE;

        var back = new SceneObject("CardReverce", go) { Layer = go.Layer };
        var backRenderer = back.AddComponent<SpriteRenderer>();
        backRenderer.pixelsPerUnit = CardArt.Resolution;

        var effectObj = new SceneObject("CardEffect", go) { Layer = go.Layer };
        effectObj.AddComponent<SpriteRenderer>().pixelsPerUnit = CardArt.Resolution;
        var effect = effectObj.AddComponent<CardEffect>();
        effectObj.SetActive(false);

        var card = go.AddComponent<CardObject>();
        card.cardReverce = backRenderer;
        card.cardEffect = effect;
        return card;
    }

    protected override void Awake()
    {
        var ev = MyEventListener.Get(SceneObject);
        ev.onClick = OnDown;
        ev.onUp = OnUp;
        ev.onDrag = OnDrag;
    }

    /// <summary>Sets the card up for a match (see the class remarks); with <paramref name="indexUseFlg"/> it is registered under its id.</summary>
    public void Init(Month month, MonthIndex monthIndex, CardState cardState, string sortingLayerName, int depth, bool reverseFlg,
        Vector3 position, CardSpriteManager? cardSpManager, InputEventListner? listner, bool indexUseFlg)
    {
        Setup(new CardInfo(month, monthIndex), cardState, sortingLayerName, depth, reverseFlg, position, cardSpManager, listner);
        if (cardSpManager != null)
        {
            spRenderer.sprite = cardSpManager.GetSprite(cardInfo.GetSpName());
            if (cardEffect != null) cardEffect.spRenderer.sprite = cardSpManager.GetSprite(CARD_SP_NAME_EFFECT);
            if (cardReverce != null) cardReverce.sprite = cardSpManager.GetSprite(CARD_SP_NAME_REVERSE);
        }
        if (indexUseFlg)
        {
            cardIndex = cardInfo.cardIndex;
            dicCardData[cardIndex] = this;
        }
        else
        {
            cardIndex = NONE_CARD_INDEX;
        }
    }

    /// <summary>Sets the card up as empty table slot <paramref name="emptyIndex"/> (no pictures), registered as 1300 + slot.</summary>
    public void InitEmpty(CardState cardState, string sortingLayerName, int depth, bool reverseFlg, Vector3 position, int emptyIndex,
        InputEventListner? listner)
    {
        Setup(new CardInfo(Month._empty, MonthIndex._1), cardState, sortingLayerName, depth, reverseFlg, position, null, listner);
        cardIndex = EMPTY_CARD_INDEX_BASE + emptyIndex;
        dicCardData[cardIndex] = this;
    }

    private void Setup(CardInfo info, CardState state, string sortingLayerName, int depth, bool reverse, Vector3 position,
        CardSpriteManager? spManager, InputEventListner? inputListner)
    {
        cardInfo = info;
        cardState = state;
        spRenderer.sortingLayerName = sortingLayerName;
        spRenderer.sortingOrder = depth;
        reverseFlg = reverse;
        Transform.LocalPosition = position;
        SetHitEnable(false);
        listner = inputListner;
        cardSpManager = spManager;
        SetSprite();
    }

    /// <summary>Stores the state and shows the face or the back.</summary>
    public void ChangeState(CardState nextState)
    {
        cardState = nextState;
        SetSprite();
    }

    /// <summary>Turns the card face down (true) or up; the same value does nothing.</summary>
    public void ChangeReverse(bool reverse)
    {
        if (reverseFlg == reverse) return;
        reverseFlg = reverse;
        SetSprite();
        ChangeDark();
    }

    /// <summary>Darkens the card (true) or not; the same value does nothing.</summary>
    public void ChangeDark(bool dark)
    {
        if (darkFlg == dark) return;
        darkFlg = dark;
        ChangeDark();
    }

    /// <summary>Tints the face over 0.3 s: white when face down or not darkened, else <see cref="CARD_DARK_COLOR"/>.</summary>
    public void ChangeDark()
    {
        _tintFrom = spRenderer.color;
        _tintTo = reverseFlg || !darkFlg ? DrawColor.White : CARD_DARK_COLOR;
        _tintTime = 0f;
    }

    protected override void Update()
    {
        if (_tintTime < 0f) return;
        _tintTime += EngineTime.deltaTime;
        var v = Math.Clamp(_tintTime / DarkTweenTime, 0f, 1f);
        spRenderer.color = new DrawColor(
            MyTween.EaseLiner(_tintFrom.R, _tintTo.R, v),
            MyTween.EaseLiner(_tintFrom.G, _tintTo.G, v),
            MyTween.EaseLiner(_tintFrom.B, _tintTo.B, v),
            MyTween.EaseLiner(_tintFrom.A, _tintTo.A, v));
        if (v >= 1f) _tintTime = -1f;
    }

    /// <summary>The sorting order of face and back becomes <paramref name="depth"/>, that of the highlight depth + 1.</summary>
    public void ChangeSpLayer(int depth)
    {
        spRenderer.sortingOrder = depth;
        if (cardReverce != null) cardReverce.sortingOrder = depth;
        if (cardEffect != null) cardEffect.spRenderer.sortingOrder = depth + 1;
    }

    /// <summary>
    /// Face, back and highlight go to the sorting layer; for "SelectCards" the card's objects go to the object
    /// layer "OnNGUIMain" (drawn over the widgets), for any other layer back to "Default".
    /// </summary>
    public void ChangeSpLayer(string sortingLayerName)
    {
        spRenderer.sortingLayerName = sortingLayerName;
        if (cardReverce != null) cardReverce.sortingLayerName = sortingLayerName;
        if (cardEffect != null) cardEffect.spRenderer.sortingLayerName = sortingLayerName;

        string objectLayer;
        if (sortingLayerName == ConstantsSortingLayerName.SELECT_CARDS)
        {
            objectLayer = AppConstants.LAYER_NAME_ON_NGUI_MAIN;
        }
        else
        {
            if (SceneObject.Layer == AppConstants.LAYER_NAME_DEFAULT) return;
            objectLayer = AppConstants.LAYER_NAME_DEFAULT;
        }
        SceneObject.Layer = objectLayer;
        if (cardReverce != null) cardReverce.SceneObject.Layer = objectLayer;
        if (cardEffect != null) cardEffect.SceneObject.Layer = objectLayer;
    }

    /// <summary>The sorting layer, then the depth.</summary>
    public void ChangeSpLayer(string sortingLayerName, int depth)
    {
        ChangeSpLayer(sortingLayerName);
        ChangeSpLayer(depth);
    }

    /// <summary>Whether the card should take touches; under a temporary block the touch area stays off.</summary>
    public void SetHitEnable(bool enable)
    {
        hitEnabled = enable;
        if (tmpHitEnabledFlg) return;
        var collider = GetComponent<BoxCollider2D>();
        if (collider != null) collider.Enabled = enable;
    }

    /// <summary>Blocks touches for the time being (true) or lifts the block, back to <see cref="hitEnabled"/>.</summary>
    public void SetTmpHitDisable(bool disable)
    {
        if (tmpHitEnabledFlg == disable) return;
        tmpHitEnabledFlg = disable;
        var collider = GetComponent<BoxCollider2D>();
        if (collider != null) collider.Enabled = !disable && hitEnabled;
    }

    /// <summary>
    /// One tween moving the card to the local position and turning it to the angle about the screen axis;
    /// with <paramref name="adjustAngle"/> it turns the short way (never more than 180°).
    /// </summary>
    public MyTween MoveAndRoll(Vector3 pos, float angle, float duration, float delay, bool adjustAngle)
    {
        if (adjustAngle)
        {
            var current = Transform.LocalEulerAngles.Z;
            angle = current + ShortestTurn(current, angle);
        }
        return MyTween.Move(SceneObject, pos, duration, delay).Rotate(angle);
    }

    /// <summary>The signed turn from one angle to another the short way, -180 to 180 degrees.</summary>
    internal static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>To the resting scale: through a new one-shot tween with <paramref name="tweenFlg"/> (returned), else at once (null).</summary>
    public MyTween? NormalScale(bool tweenFlg, float duration, float delay) =>
        ToScale(CardScaleType.SCALE_M, tweenFlg, duration, delay);

    /// <summary>To the resting scale through the given tween, or at once without one.</summary>
    public MyTween? NormalScale(MyTween? tween)
    {
        var scale = ScaleVector(CardScaleType.SCALE_M);
        if (tween == null)
        {
            Transform.LocalScale = scale;
            return null;
        }
        return tween.Scale(scale);
    }

    /// <summary>As <see cref="NormalScale(bool, float, float)"/> but to the picked-up scale, then onto the sorting layer "SelectCards".</summary>
    public MyTween? SelectScale(bool tweenFlg, float duration, float delay)
    {
        var tween = ToScale(CardScaleType.SCALE_L, tweenFlg, duration, delay);
        ChangeSpLayer(ConstantsSortingLayerName.SELECT_CARDS);
        return tween;
    }

    private MyTween? ToScale(CardScaleType type, bool tweenFlg, float duration, float delay)
    {
        var scale = ScaleVector(type);
        if (!tweenFlg)
        {
            Transform.LocalScale = scale;
            return null;
        }
        return MyTween.Add(SceneObject, duration, delay, MyTween.Loop.ONCE).Scale(scale);
    }

    private static Vector3 ScaleVector(CardScaleType type) => Vector3.One * CARD_SCALES[type];

    /// <summary>
    /// Face or back: empty slots keep their look; otherwise a face-down card hides its face and shows its back
    /// object, a face-up card the other way round.
    /// </summary>
    public void SetSprite()
    {
        if (cardState is CardState.CARD_STATE_FIELD_EMPTY_ON or CardState.CARD_STATE_FIELD_EMPTY_OFF) return;
        spRenderer.Enabled = !reverseFlg;
        cardReverce?.SceneObject.SetActive(reverseFlg);
    }

    /// <summary>A touch went down on the object.</summary>
    public void OnDown(SceneObject obj)
    {
        var card = obj?.GetComponent<CardObject>();
        if (listner != null && card != null) listner.OnDownCard(card);
    }

    /// <summary>The touch that went down on the object was released.</summary>
    public void OnUp(SceneObject obj)
    {
        var card = obj?.GetComponent<CardObject>();
        if (listner != null && card != null) listner.OnUpCard(card);
    }

    /// <summary>The touch held on the object moved by <paramref name="delta"/> world units.</summary>
    public void OnDrag(SceneObject obj, Vector2 delta)
    {
        var card = obj?.GetComponent<CardObject>();
        if (listner != null && card != null) listner.OnDragCard(card, delta);
    }
}
