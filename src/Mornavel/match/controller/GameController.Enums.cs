namespace Mornavel.Match.Controller;

/// <summary>The match controller's enumerations used by the table views and the in-match dialogs.</summary>
public partial class GameController
{
    /// <summary>The states of the match machine; also published as a member property, so the values are fixed.</summary>
    public enum State
    {
        INIT = 0,
        CONNECT_IN_ROOM = 1,
        CHECK_STATE = 2,
        READY = 3,
        READY_OK = 4,
        SET_DATA = 5,
        CONNECT_GAME_START = 6,
        VIEW_PARENT = 7,
        DEAL = 8,
        MY_TURN = 9,
        ENEMY_TURN = 10,
        GAME_RESULT = 11,
        RETRY = 12,
        CONNECT_GAME_END = 13,
        GAME_END = 14,
        IN_NEW_ROOM = 15,
        CONNECT_PHOTON_LOBBY = 16,
        CONNECT_PHOTON_ROOM = 17,
        CONNECT_PHOTON_REMATCH_ROOM = 18,
        VIEW_MESSAGE = 19,
        LEAVE_GAME = 20,
        ERROR_COMMON = 21,
        CONNECT_ERROR_COMMON = 22,
        CONNECT_ERROR_VERSION_UP = 23,
        CONNECT_ERROR_MAINTENANCE = 24,
        CONNECT_ERROR_BAN = 25,
    }

    /// <summary>The step within a turn.</summary>
    public enum TurnState
    {
        WAIT = 0,
        HAND_CARD_SELECT = 1,
        HAND_CARD_TAKE_OUT = 2,
        DECK_CARD_SELECT = 3,
        DECK_CARD_TAKE_OUT = 4,
    }

    /// <summary>The outcome of the current round from the local MY side.</summary>
    public enum ResultType
    {
        NONE = 0,
        WIN = 1,
        LOSE = 2,
        DRAW = 3,
    }

    /// <summary>How a card was played; selects its field animation.</summary>
    public enum TakeOutType
    {
        /// <summary>A tap, an action-bar button, and the other side's or the computer's hand card.</summary>
        TAKEOUT_TYPE_SELECT = 0,
        TAKEOUT_TYPE_DRAG = 1,
        TAKEOUT_TYPE_SWIPE = 2,
        /// <summary>A time-out move, and every deck card.</summary>
        TAKEOUT_TYPE_AUTO = 3,
    }
}
