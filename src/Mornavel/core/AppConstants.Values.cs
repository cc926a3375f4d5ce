using System.Numerics;
using static Mornavel.Rules.Constants;

namespace Mornavel.Core;

public static partial class AppConstants
{
    // ---- Build ----
    public const int NONE_APP_VERSION = 0;
    public const bool USE_ADDRESSABLE_SYSTEM = false;
    public const int MOBILE_PF_CODE = (int)MOBILE_PF_CODE_PATTERN.ANDROID;
    public const int SERVER_CONSTANTS_VERSION = 0;
    public const string SERVER_DATE_FORMAT = "yyyy-MM-dd HH:mm:ss";
    public const int NONE_SHOP_ID = -1;

    // ---- Frame rate ----
    public const int APP_DEFAULT_RATE = 30;
    public const int APP_PROFUCTION_RATE = 60;

    // ---- Screen ----
    public const int CAMERA_WIDTH = 640;
    public const int CAMERA_HEIGHT = 960;
    public const float PAUSE_DELAY_EXIT_TIME = 30.0f;
    public const float DEFAULT_TRANSITION_FADE_TIME = 0.5f;
    public const float SCROLL_MOMENTUM_AMOUNT = 15.0f;
    public const float DEFAULT_FOOTER_BUTTON_SCALE = 0.85f;
    public const string UI_TOP_BG_SP_NAME = "hanafuda_anzenfram_top";
    public const string UI_BOTTOM_BG_SP_NAME = "hanafuda_anzenfram_botom";

    // ---- Scenes ----
    public const string SCENE_NAME_BOOT = "Boot";
    public const string SCENE_NAME_TITLE = "Title";
    public const string SCENE_NAME_LOBBY = "Lobby";
    public const string SCENE_NAME_FRIEND_LOBBY = "FriendLobby";
    public const string SCENE_NAME_GAME = "Game";
    public const string SCENE_NAME_FRIEND = "Friend";
    public const string SCENE_NAME_OPTION = "Option";
    public const string SCENE_NAME_RANKING = "Ranking";
    public const string SCENE_NAME_RECORD = "Record";
    public const string SCENE_NAME_RESULT = "Result";
    public const string SCENE_NAME_TRANSITION = "Transition";

    // ---- Object layers (which camera draws an object) ----
    public const string LAYER_NAME_DEFAULT = "Default";
    public const string LAYER_NAME_NGUI = "NGUI";
    public const string LAYER_NAME_ON_NGUI_MAIN = "OnNGUIMain";
    public const string LAYER_NAME_ON_NGUI = "OnNGUI";
    public const string LAYER_NAME_SCROLL = "Scroll";

    // ---- User icon and name ----
    public const int USER_ICON_SIZE = 128;
    public const int USER_ICON_STATE_NONE_CHECK = 1;
    public const int USER_ICON_STATE_OK = 10;
    public const int USER_ICON_STATE_NG = 11;
    public const int USER_ICON_STATE_SOME_NG = 12;
    public const int USER_NAME_STATE_NONE_CHECK = 1;
    public const int USER_NAME_STATE_OK = 10;
    public const int USER_NAME_STATE_NG = 11;
    public const int USER_NAME_STATE_SOME_NG = 12;
    public const int USER_NAME_LENGTH_MAX = 8;

    // ---- User ids ----
    public const string NONE_SET_USER_ID = "-1";
    public const string NPC_USER_ID = "-2";
    public const int NPC_PHOTON_ID = -1;

    // ---- Review and retry ----
    public const int REVIEW_VIEW_WIN_CNT = 3;
    public const int CAN_RETRY_BORDER_LINE = 2;

    // ---- Match ----
    public const int ROUND_MAX_NPC = 1;
    public const float GAME_READY_TIME_LIMIT = 10.0f;
    public const float GAME_STATE_HOLD_ERROR_TURN_LIMIT = 900.0f;
    public const float GAME_STATE_HOLD_ERROR_GAME_END_LIMIT = 180.0f;

    // ---- Stamps ----
    public const int STAMP_CAP_NUM = 4;
    public const int STAMP_ONE_TURN_NUM = 3;

    // ---- Room joins and leavers ----
    public const int RETRY_CNT_TARGET_JOIN = 0;
    public const int RETRY_CNT_RANDOM_JOIN = 0;
    public const int CHECK_LEAVE_ROOM_CNT = 1;

    // ---- Lobby ----
    public const float LOBBY_LIST_UPDATE_TIME = 5.0f;
    public const int DEFAULT_LOBBY_VIEW_ROOM_MAX = 60;

    // ---- Realtime ----
    public const int PUN_SEND_RATE = 40;
    public const float PHOTON_DISCONNECT_MAX_TIME = 60.0f;
    public const string ERROR_MAX_CCU_REACHED_MESSAGE = "現在サーバーが混み合っています\n時間をおいて接続してください。";

    // ---- Web help (paths under CONNECT_URL_BASE) ----
    public const string HELP_URL = "help/index.html";
    public const string HELP_ICON_URL = "help/99.html#99";
    public const string HELP_INHERIT_URL = "help/98.html";

    // ---- Support and invitations ----
    public const string SUPPORT_MAIL_SUBJECT = "お問い合わせ（Mornavel）";
    public const string SEND_CODE_SUBJECT = "Mornavel お客様コード";
    public const string SEND_CODE_FRONT = "お客様コードは「";
    public const string SEND_CODE_BACK = "」で、\nユーザ名は「";
    public const string SEND_CODE_BACK2 = "」です。\n大切に保管し、第三者へ教えたり\n公開したりしないでください。";
    public const string INVITE_MAIL_SUBJECT = "Mornavelで対戦しよう！";
    public const string SUPPORT_MAIL_ADDRESS = "support@mornavel.example";

    // ---- Store (deployment configuration) ----
    public const string SHOP_PRODUCT_CODE_PREFIX = "com.mornavel.hanafuda";
    public const string SHOP_PRODUCT_CODE_LIFE_03 = SHOP_PRODUCT_CODE_PREFIX + ".life03";
    public const string SHOP_PRODUCT_CODE_LIFE_15 = SHOP_PRODUCT_CODE_PREFIX + ".life15";
    public const string SHOP_PRODUCT_CODE_LIFE_30 = SHOP_PRODUCT_CODE_PREFIX + ".life30";
    public const string SHOP_PRODUCT_CODE_RETRY = SHOP_PRODUCT_CODE_PREFIX + ".retry";
    public const string REVIEW_URL = "https://play.google.com/store/apps/details?id=" + SHOP_PRODUCT_CODE_PREFIX;
    public const string UPDATE_URL = REVIEW_URL;

    // ---- Maker's pages (deployment configuration) ----
    public const string CONNECT_TALVENU_HP_URL = "https://talvenu.example/";
    public const string OTHER_APP_ID_QUENLA = "com.talvenu.quenla";
    public const string OTHER_APP_STORE_URL_QUENLA = "https://play.google.com/store/apps/details?id=" + OTHER_APP_ID_QUENLA;
    public const string OTHER_APP_TITLE_QUENLA = "クエンラ";
    public const string OTHER_APP_MESSAGE_QUENLA =
        "ふしぎな森を舞台にした、\nのんびり遊べるパズルゲームです。\n\n" +
        "ブロックをつなげて消すだけの\nかんたん操作で、\nだれでもすぐに遊べます。\n\n" +
        "ステージは毎月追加！\n森の仲間たちを集めて\n自分だけの森を育てましょう。\n\n" +
        "基本プレイは無料です。\nこの機会にぜひ遊んでみてください。";

    // ---- Table positions and card geometry (design units, origin at the centre, y up) ----
    public static readonly Vector3 DECK_VIEWER_POS = new(-240, 35, 0);
    public static readonly Vector3 FIELD_VIEWER_POS = new(50, 35, 0);
    public static readonly Vector3 MY_HAND_VIEWER_POS = new(0, -310, 0);
    public static readonly Vector3 MY_HAND_VIEWER_POS_SPECTOR = new(0, -290, 0);
    public static readonly Vector3 ENEMY_HAND_VIEWER_POS = new(0, 380, 0);
    // Nearer the middle than the player panels reach (their frames end at −194 and 194), so no captured card lies
    // under its owner's panel; the rows stand 128 apart and are squeezed to 60 so that the last ends on the canvas.
    public static readonly Vector3 MY_GET_VIEWER_POS = new(-158, -170, 0);
    public static readonly Vector3 ENEMY_GET_VIEWER_POS = new(158, 240, 0);
    public const float DEFAULT_CARD_WIDTH = 106;
    public const float DEFAULT_CARD_HEIGHT = 170;
    public static readonly Vector2 DEFAULT_CARD_SCALE = new(DEFAULT_CARD_WIDTH, DEFAULT_CARD_HEIGHT);
    public const float RESULT_CARD_WIDTH = 53;
    public const float RESULT_CARD_HEIGHT = 85;
    public static readonly Vector2 HAND_EDGE_CARD_HIT_SCALE = new(159, 170);
    public static readonly Vector2 HAND_EDGE_CARD_HIT_CENTER = new(26, 0);

    // ---- Colours (r, g, b, a in 0..1) and mirroring scales ----
    public static readonly Vector4 COLOR_CLEAR = new(1, 1, 1, 0);
    public static readonly Vector4 COLOR_HI_GRAY = new(0.4f, 0.4f, 0.4f, 1);
    public static readonly Vector4 COLOR_WINE_RED = new(0.7f, 1, 1, 1);
    public static readonly Vector3 VECTOR_ONE_X_REVERSE = new(-1, 1, 1);
    public static readonly Vector3 VECTOR_ONE_Y_REVERSE = new(1, -1, 1);
    public static readonly Vector3 VECTOR_ONE_Z_REVERSE = new(1, 1, -1);

    // ---- Game-type codes (form field "gt", keys of play records and winning streaks) ----
    public const int CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_3 = 1;
    public const int CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_6 = 2;
    public const int CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_12 = 3;
    public const int CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_3 = 11;
    public const int CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_6 = 12;
    public const int CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_12 = 13;
    public const int CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_3 = 21;
    public const int CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_6 = 22;
    public const int CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_12 = 23;

    // ---- Static tables, built once on first use of the class ----

    /// <summary>The realtime lobby of each game mode; the prefix is the build environment's at first use.</summary>
    public static readonly IReadOnlyDictionary<GameMode, string> PHOTON_LOBBY_NAME = BuildLobbyNames(CONNECT_LOBBY_PREFIX);

    public static readonly IReadOnlyDictionary<GameMode, string> GAME_MODE_NAME = new Dictionary<GameMode, string>
    {
        [GameMode.OFFLINE] = "１人",
        [GameMode.ONLINE] = "全国",
        [GameMode.PASSWORD] = "合言葉",
        [GameMode.FRIEND] = "友達",
    };

    /// <summary>
    /// The game-type code of each game mode and match length. Rows in the order OFFLINE, ONLINE, FRIEND,
    /// PASSWORD: password and friend rooms share their codes.
    /// </summary>
    public static readonly IReadOnlyDictionary<GameMode, IReadOnlyDictionary<RoundType, int>> CONNECT_SEND_ROUND_TYPE =
        new Dictionary<GameMode, IReadOnlyDictionary<RoundType, int>>
        {
            [GameMode.OFFLINE] = RoundCodes(CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_3, CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_6, CONNECT_SEND_ROUND_TYPE_OFFLINE_ROUND_12),
            [GameMode.ONLINE] = RoundCodes(CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_3, CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_6, CONNECT_SEND_ROUND_TYPE_ONLINE_ROUND_12),
            [GameMode.FRIEND] = RoundCodes(CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_3, CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_6, CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_12),
            [GameMode.PASSWORD] = RoundCodes(CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_3, CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_6, CONNECT_SEND_ROUND_TYPE_FRIEND_ROUND_12),
        };

    /// <summary>Seconds to choose a card, by the state of rule LIMIT_TIME.</summary>
    public static readonly IReadOnlyList<float> GAME_TURN_TIME_LIMIT = new List<float> { 20f, 15f, 10f };

    /// <summary>Seconds to decide koi-koi or stop, by the state of rule LIMIT_TIME.</summary>
    public static readonly IReadOnlyList<float> GAME_KOIKOI_TIME_LIMIT = new List<float> { 15f, 10f, 5f };

    public const string BG_SPRITE_BASE = "Sprites/Common/";

    /// <summary>The title backgrounds of the twelve months; index 0 is month 1.</summary>
    public static readonly IReadOnlyList<string> BG_SPRITE_NAMES = new List<string>
    {
        "bg_01", "bg_02", "bg_03", "bg_04", "bg_05", "bg_06",
        "bg_07", "bg_08", "bg_09", "bg_10", "bg_11", "bg_12",
    };

    private static Dictionary<RoundType, int> RoundCodes(int round3, int round6, int round12) => new()
    {
        [RoundType.ROUND_3] = round3,
        [RoundType.ROUND_6] = round6,
        [RoundType.ROUND_12] = round12,
    };

    internal static Dictionary<GameMode, string> BuildLobbyNames(string? prefix)
    {
        prefix ??= string.Empty;
        return new Dictionary<GameMode, string>
        {
            [GameMode.OFFLINE] = string.Empty,
            [GameMode.ONLINE] = prefix + "DefaultLobby_",
            [GameMode.PASSWORD] = prefix + "PasswordLobby_",
            [GameMode.FRIEND] = prefix + "FriendLobby_",
        };
    }

    // ---- Operations ----

    /// <summary>The key of a room property: the enumeration's number in decimal ("0" to "9").</summary>
    public static string GetCustomPropertyKey(CustomPropertyKey key) =>
        ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of a member property: the enumeration's number in decimal ("0" to "4").</summary>
    public static string GetPlayerCustomPropertyKey(PlayerCustomPropertyKey key) =>
        ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The match length of a game-type code; ROUND_3 for a code that is not in the table.</summary>
    public static RoundType GetRoundTypeFromSendGameType(int sendGameType)
    {
        foreach (var row in CONNECT_SEND_ROUND_TYPE.Values)
        {
            foreach (var (roundType, code) in row)
            {
                if (code == sendGameType) return roundType;
            }
        }
        return RoundType.ROUND_3;
    }
}
