namespace Mornavel.Core;

/// <summary>Constants and shared enumerations of the program (screens, server, rooms, layout). Never instantiated.</summary>
public static partial class AppConstants
{
    /// <summary>The kind of a match.</summary>
    public enum GameMode
    {
        OFFLINE = 0,
        ONLINE = 1,
        PASSWORD = 2,
        FRIEND = 3,
    }

    /// <summary>Keys of a room's custom properties.</summary>
    public enum CustomPropertyKey
    {
        ROUND_TYPE = 0,
        USER_ID = 1,
        USER_NAME = 2,
        CHAIN_WIN_NUM = 3,
        PERMISSION_USER_ID = 4,
        PASSWORD = 5,
        SELECT_USE_IPPAI = 6,
        RULE = 7,
        USER_NAME_STATE = 8,
        USER_DEVICE_NAME = 9,
    }

    /// <summary>Keys of a room member's custom properties.</summary>
    public enum PlayerCustomPropertyKey
    {
        PLAYER_ID = 0,
        PLAYER_NAME = 1,
        PLAYER_STATE = 2,
        GAME_STATE = 3,
        OPEN_HAND_FLG = 4,
    }

    /// <summary>The friend relation between the user and another user.</summary>
    public enum FriendState
    {
        NONE = 0,
        CANCEL = 1,
        CANCELLED = 2,
        REQUEST = 5,
        REQUESTED = 6,
        OK = 10,
    }

    /// <summary>Who blocks whom.</summary>
    public enum BlockState
    {
        NONE = 0,
        OWN = 1,
        OTHER = 2,
        EACH_OTHER = 3,
    }

    /// <summary>Help entries of the options screen.</summary>
    public enum HelpIndex
    {
        NONE = 0,
        OPTION_USER_INFO = 1,
        OPTION_WEB_HELP = 2,
        OPTION_SUPPORT = 3,
        OPTION_INHERIT = 4,
        OPTION_RULE = 5,
        OPTION_SOUND_BGM_VOLUME = 6,
        OPTION_SOUND_SE_VOLUME = 7,
        OPTION_VIBRATION = 8,
        OPTION_CARD_OPEN = 9,
        OPTION_VIEW_STAMP = 10,
        OPTION_USE_IPPAI = 11,
        OPTION_POSITIVE_BUTTON_POS = 12,
    }

    /// <summary>Ids of the trigger flags the game server sends.</summary>
    public enum ServerFlgTrgID
    {
        NONE = 0,
        REVIEW = 1,
        REVIEW_GIFT = 4,
    }

    /// <summary>The state of a server trigger flag.</summary>
    public enum FlagState
    {
        OFF = 0,
        ON = 1,
    }

    /// <summary>Platform codes of users' devices.</summary>
    public enum MOBILE_PF_CODE_PATTERN
    {
        ANDROID = 1,
        IOS = 2,
        OTHER = 9,
    }
}
