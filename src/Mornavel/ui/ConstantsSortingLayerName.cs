namespace Mornavel.Ui;

/// <summary>
/// The sorting layers, drawn from the first to the last: the card table's, then the fade over everything. The widget
/// set-up gives the engine their order (<see cref="UiSetup"/>). Never instantiated.
/// </summary>
public static class ConstantsSortingLayerName
{
    public const string BACK_GROUND = "BackGround";
    public const string DEFAULT = "Default";
    public const string DEAL_DECK = "DealDeck";
    public const string FIELD_EMPTY_CARDS = "FieldEmptyCards";
    public const string FIELD_GROUP_CARDS = "FieldGroupCards";
    public const string FIELD_CARDS = "FieldCards";
    public const string GET_TMP_CARDS = "GetTmpCards";
    public const string GET_CARDS = "GetCards";
    public const string HAND_CARDS = "HandCards";
    public const string DECK_CARDS = "DeckCards";
    public const string GET_SCALE_UP = "GetScaleUp";
    public const string SELECT_CARDS = "SelectCards";
    public const string WINNING_LABEL = "WinningLabel";
    public const string FADE = "Fade";

    /// <summary>The drawing order of each layer: a higher number is drawn later and is hit first.</summary>
    public static readonly IReadOnlyDictionary<string, int> SORTING_LAYER_NAME_ORDER = new Dictionary<string, int>
    {
        [BACK_GROUND] = 0,
        [DEFAULT] = 1,
        [DEAL_DECK] = 2,
        [FIELD_EMPTY_CARDS] = 3,
        [FIELD_GROUP_CARDS] = 4,
        [FIELD_CARDS] = 5,
        [GET_TMP_CARDS] = 6,
        [GET_CARDS] = 7,
        [HAND_CARDS] = 8,
        [DECK_CARDS] = 9,
        [GET_SCALE_UP] = 10,
        [SELECT_CARDS] = 11,
        [WINNING_LABEL] = 12,
        [FADE] = 13,
    };
}
