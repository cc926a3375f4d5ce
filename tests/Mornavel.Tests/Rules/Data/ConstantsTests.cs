/*
 * Pins the constant tables and derived settings that the rest of the game reads: game type codes,
 * match lengths, property keys, the default user name, environment values, server address,
 * invitation texts and sorting layers. Values that depend on the build are tested through
 * functions taking an environment, and one test then ties the live constants to the environment of
 * this build. The tests of the user name and of the server address change process-wide settings, a
 * static provider and an environment variable, and then read the constant again to see the effect.
 */
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Ui;
using static Mornavel.Core.AppConstants;
using static Mornavel.Rules.Constants;

namespace Mornavel.Tests.Rules;

public class ConstantsTests : RulesTestBase
{
    /// <summary>
    /// The units digit is the match length, 1 to 3, and the tens digit the mode: 0 offline, 1
    /// online, 2 for both friend and password. Because those two share codes, 21 can be turned back
    /// into a length but not into a mode.
    /// </summary>
    [Theory]
    [InlineData(GameMode.OFFLINE, RoundType.ROUND_3, 1)]
    [InlineData(GameMode.OFFLINE, RoundType.ROUND_6, 2)]
    [InlineData(GameMode.OFFLINE, RoundType.ROUND_12, 3)]
    [InlineData(GameMode.ONLINE, RoundType.ROUND_3, 11)]
    [InlineData(GameMode.ONLINE, RoundType.ROUND_6, 12)]
    [InlineData(GameMode.ONLINE, RoundType.ROUND_12, 13)]
    [InlineData(GameMode.FRIEND, RoundType.ROUND_3, 21)]
    [InlineData(GameMode.FRIEND, RoundType.ROUND_6, 22)]
    [InlineData(GameMode.FRIEND, RoundType.ROUND_12, 23)]
    [InlineData(GameMode.PASSWORD, RoundType.ROUND_3, 21)]
    [InlineData(GameMode.PASSWORD, RoundType.ROUND_6, 22)]
    [InlineData(GameMode.PASSWORD, RoundType.ROUND_12, 23)]
    public void GameTypeCodeOfEveryModeAndLength(GameMode mode, RoundType round, int code)
    {
        Assert.Equal(code, CONNECT_SEND_ROUND_TYPE[mode][round]);
        Assert.Equal(round, GetRoundTypeFromSendGameType(code));
    }

    [Fact]
    public void GameTypeRowsAreWalkedOfflineOnlineFriendPassword()
    {
        // The keys are compared as a sequence, so the order in which the table is written is part
        // of what is checked.
        Assert.Equal(new[] { GameMode.OFFLINE, GameMode.ONLINE, GameMode.FRIEND, GameMode.PASSWORD }, CONNECT_SEND_ROUND_TYPE.Keys);
        Assert.All(CONNECT_SEND_ROUND_TYPE.Values,
            row => Assert.Equal(new[] { RoundType.ROUND_3, RoundType.ROUND_6, RoundType.ROUND_12 }, row.Keys));
    }

    /// <summary>
    /// 4, 14 and 24 are one past the last code of each group. An unknown code gives the shortest
    /// match and no exception, so a caller cannot tell it from a real three-month code.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(14)]
    [InlineData(24)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnUnknownGameTypeCodeIsThreeMonths(int code)
    {
        Assert.Equal(RoundType.ROUND_3, GetRoundTypeFromSendGameType(code));
    }

    [Fact]
    public void MatchLengthsAndNames()
    {
        Assert.Equal(new[] { 3, 6, 12 }, ROUND_MAX.Values);
        Assert.Equal(new[] { "3ヶ月戦", "6ヶ月戦", "12ヶ月戦" }, ROUND_NAME.Values);
        Assert.Equal("１人", GAME_MODE_NAME[GameMode.OFFLINE]);
        Assert.Equal("合言葉", GAME_MODE_NAME[GameMode.PASSWORD]);
        Assert.Equal(new[] { 20f, 15f, 10f }, GAME_TURN_TIME_LIMIT);
        // Each limit is five below the turn limit at the same position: 20, 15, 10 become 15, 10,
        // 5.
        Assert.Equal(GAME_TURN_TIME_LIMIT.Select(t => t - 5f), GAME_KOIKOI_TIME_LIMIT);
        // The array counts from zero but the sprite names from one, so month index 11 is bg_12.
        Assert.Equal("bg_01", BG_SPRITE_NAMES[0]);
        Assert.Equal("bg_12", BG_SPRITE_NAMES[11]);
        Assert.Equal(new[] { StampData.StampType.HI, StampData.StampType.GET, StampData.StampType.GOOD, StampData.StampType.CHICKEN }, StampData.DEFAULT_STAMP_SET);
    }

    /// <summary>
    /// Each key is the enum member's number as text, so renumbering a member changes the key under
    /// which its value is stored and read.
    /// </summary>
    [Fact]
    public void PropertyKeysAreTheDecimalNumbers()
    {
        Assert.Equal("9", GetCustomPropertyKey(CustomPropertyKey.USER_DEVICE_NAME));
        Assert.Equal("0", GetCustomPropertyKey(CustomPropertyKey.ROUND_TYPE));
        Assert.Equal("7", GetCustomPropertyKey(CustomPropertyKey.RULE));
        Assert.Equal("4", GetPlayerCustomPropertyKey(PlayerCustomPropertyKey.OPEN_HAND_FLG));
        Assert.Equal("2", GetPlayerCustomPropertyKey(PlayerCustomPropertyKey.PLAYER_STATE));
    }

    /// <summary>
    /// Blanks are removed before the cut. "SO 01 ABCDEF" becomes "SO01ABCDEF" and then "SO01ABCD";
    /// cutting first would leave only "SO01AB". Null and blank-only models give an empty name.
    /// </summary>
    [Theory]
    [InlineData("SO 01 ABCDEF", "SO01ABCD")]
    [InlineData("AB 12", "AB12")]
    [InlineData("ABCDEFGH", "ABCDEFGH")]
    [InlineData("ABCDEFGHI", "ABCDEFGH")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("ギャラクシー 端末", "ギャラクシー端末")]
    public void DefaultUserNameIsTheModelWithoutBlanksCutToEight(string? model, string name)
    {
        Assert.Equal(name, DefaultUserNameFrom(model));
        // The constant has to ask the provider at the moment it is read, since each row installs a
        // new one and expects its own result.
        AppConstants.DeviceModelProvider = () => model!;
        Assert.Equal(name, DEFAULT_USER_NAME);
    }

    [Fact]
    public void TheDesktopBuildHasAGenericDefaultUserName()
    {
        // No provider is set here, so this needs the provider in its starting state. The default
        // model comes through whole, with no blank removed and nothing cut.
        Assert.Equal(DEFAULT_DEVICE_MODEL, DEFAULT_USER_NAME);
    }

    /// <summary>
    /// 0 and 4 lie outside the known environments and give null throughout. Production is known yet
    /// has no user data path, so the test decides whether an environment is known by the view text
    /// and not by that column.
    /// </summary>
    [Theory]
    [InlineData(BuildConst.ENV.DEVELOPMENT, "開発環境", "DEB_", "_DEV")]
    [InlineData(BuildConst.ENV.STAGING, "ステージ環境", "STG_", "_STG")]
    [InlineData(BuildConst.ENV.PRODUCTION, "リリース環境", "RES_", null)]
    [InlineData((BuildConst.ENV)0, null, null, null)]
    [InlineData((BuildConst.ENV)4, null, null, null)]
    public void EnvironmentValues(BuildConst.ENV env, string? view, string? prefix, string? userDataPath)
    {
        var known = view != null;
        Assert.Equal(view, ConnectViewStrFor(env));
        Assert.Equal(prefix, ConnectLobbyPrefixFor(env));
        Assert.Equal(userDataPath, UserDataPathFor(env));
        Assert.Equal(known ? "mornavel" : null, AdConfigAppCodeFor(env));
        Assert.Equal(known, DlPageUrlFor(env) != null);
        Assert.Equal(known ? ServerAddressSettings.ForEnvironment(env) : null, ConnectUrlBaseFor(env));

        // The lobby names carry the environment's prefix, or none for an unknown environment.
        var lobbies = BuildLobbyNames(ConnectLobbyPrefixFor(env));
        // The offline name stays empty in any environment, without even the prefix.
        Assert.Equal("", lobbies[GameMode.OFFLINE]);
        Assert.Equal((prefix ?? "") + "DefaultLobby_", lobbies[GameMode.ONLINE]);
        Assert.Equal((prefix ?? "") + "PasswordLobby_", lobbies[GameMode.PASSWORD]);
        Assert.Equal((prefix ?? "") + "FriendLobby_", lobbies[GameMode.FRIEND]);
    }

    /// <summary>
    /// The expected values are computed from APP_ENV, so this holds whichever environment the build
    /// is set to.
    /// </summary>
    [Fact]
    public void TheBuildsEnvironmentChoosesTheLiveValues()
    {
        Assert.Equal(ConnectLobbyPrefixFor(BuildConst.APP_ENV) + "DefaultLobby_", PHOTON_LOBBY_NAME[GameMode.ONLINE]);
        Assert.Equal(ConnectViewStrFor(BuildConst.APP_ENV), CONNECT_VIEW_STR);
        Assert.Equal(BuildConst.APP_VERSION, AppConstants.APP_VERSION);
    }

    [Fact]
    public void TheServerBaseAddressFollowsTheServerSetting()
    {
        // The variable belongs to the whole process, so its value is saved here and put back in
        // the finally block even when an assertion fails. A saved null removes the variable again.
        var saved = Environment.GetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE);
        try
        {
            // Setting null deletes the variable, which brings out the built-in local address.
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, null);
            Assert.Equal("http://127.0.0.1:18480/", CONNECT_URL_BASE);
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, "http://127.0.0.1:9000/");
            Assert.Equal("http://127.0.0.1:9000/", CONNECT_URL_BASE);
            // The parts are simply joined, so the base has to end in a slash and HELP_URL must not
            // start with one.
            Assert.Equal("http://127.0.0.1:9000/help/index.html", CONNECT_URL_BASE + HELP_URL);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, saved);
        }
    }

    [Fact]
    public void InvitationTextsEndInTheDownloadPage()
    {
        Assert.Equal("ユーザー名は「{0}」です。\nID「{1}」で検索してね。 " + DL_PAGE_URL, INVITE_MAIL_BODY_FORMAT);
        // The placeholders differ between the texts: {0} is the user name in the mail but the id
        // here, so the argument lists are not interchangeable.
        Assert.Equal("Mornavelで対戦しよう！ID「{0}」で友達検索してね。 " + DL_PAGE_URL, INVITE_LINE_MESSAGE_FORMAT);
        Assert.Equal(INVITE_LINE_MESSAGE_FORMAT, INVITE_TW_MESSAGE_FORMAT);
        Assert.Equal("ユーザー名は「花子」です。\nID「123」で検索してね。 " + DL_PAGE_URL, string.Format(INVITE_MAIL_BODY_FORMAT, "花子", "123"));
    }

    [Fact]
    public void SortingLayersAreOrderedFromBackGroundToFade()
    {
        var expected = new[]
        {
            "BackGround", "Default", "DealDeck", "FieldEmptyCards", "FieldGroupCards", "FieldCards", "GetTmpCards",
            "GetCards", "HandCards", "DeckCards", "GetScaleUp", "SelectCards", "WinningLabel", "Fade",
        };
        Assert.Equal(expected, ConstantsSortingLayerName.SORTING_LAYER_NAME_ORDER.OrderBy(p => p.Value).Select(p => p.Key));
        // The values are the numbers 0 to 13 without gaps and in the order of the table itself, so
        // a new layer means renumbering those after it.
        Assert.Equal(Enumerable.Range(0, 14), ConstantsSortingLayerName.SORTING_LAYER_NAME_ORDER.Values);
    }
}
