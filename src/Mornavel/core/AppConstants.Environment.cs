namespace Mornavel.Core;

public static partial class AppConstants
{
    /// <summary>The generic model name of this desktop build, used until a provider is set.</summary>
    public const string DEFAULT_DEVICE_MODEL = "Desktop";

    private const string DL_PAGE_URL_VALUE = "https://mornavel.example/";

    /// <summary>Supplies the device's model name: the engine's device model. Unset (null): <see cref="DEFAULT_DEVICE_MODEL"/>.</summary>
    public static Func<string>? DeviceModelProvider { get; set; } = static () => Mornavel.Engine.Platform.EngineDevice.ModelName;

    // ---- Values chosen by the build environment; null for an environment other than the three ----

    /// <summary>The game server's base address; request paths and web help paths are appended to it.</summary>
    public static string? CONNECT_URL_BASE => ConnectUrlBaseFor(BuildConst.APP_ENV);

    /// <summary>The name of the build environment as the debug labels show it.</summary>
    public static string? CONNECT_VIEW_STR => ConnectViewStrFor(BuildConst.APP_ENV);

    /// <summary>The prefix of the realtime lobby names, keeping the environments apart.</summary>
    public static string? CONNECT_LOBBY_PREFIX => ConnectLobbyPrefixFor(BuildConst.APP_ENV);

    /// <summary>The web page from which the app can be installed.</summary>
    public static string? DL_PAGE_URL => DlPageUrlFor(BuildConst.APP_ENV);

    /// <summary>The suffix of the user record's saved label in debug builds.</summary>
    public static string? USER_DATA_PATH => UserDataPathFor(BuildConst.APP_ENV);

    /// <summary>The app's code in the ad library's configuration.</summary>
    public static string? AD_CONFIG_APP_CODE => AdConfigAppCodeFor(BuildConst.APP_ENV);

    internal static bool IsKnownEnv(BuildConst.ENV env) =>
        env is BuildConst.ENV.DEVELOPMENT or BuildConst.ENV.STAGING or BuildConst.ENV.PRODUCTION;

    internal static string? ConnectUrlBaseFor(BuildConst.ENV env)
    {
        if (!IsKnownEnv(env)) return null;
        return ServerAddressSettings.ForEnvironment(env);
    }

    internal static string? ConnectViewStrFor(BuildConst.ENV env) => env switch
    {
        BuildConst.ENV.DEVELOPMENT => "開発環境",
        BuildConst.ENV.STAGING => "ステージ環境",
        BuildConst.ENV.PRODUCTION => "リリース環境",
        _ => null,
    };

    internal static string? ConnectLobbyPrefixFor(BuildConst.ENV env) => env switch
    {
        BuildConst.ENV.DEVELOPMENT => "DEB_",
        BuildConst.ENV.STAGING => "STG_",
        BuildConst.ENV.PRODUCTION => "RES_",
        _ => null,
    };

    internal static string? DlPageUrlFor(BuildConst.ENV env) => IsKnownEnv(env) ? DL_PAGE_URL_VALUE : null;

    internal static string? UserDataPathFor(BuildConst.ENV env) => env switch
    {
        BuildConst.ENV.DEVELOPMENT => "_DEV",
        BuildConst.ENV.STAGING => "_STG",
        _ => null,
    };

    internal static string? AdConfigAppCodeFor(BuildConst.ENV env) => IsKnownEnv(env) ? "mornavel" : null;

    // ---- Other operations ----

    /// <summary>The app version number, sent as "appver".</summary>
    public static int APP_VERSION => BuildConst.APP_VERSION;

    /// <summary>Always false on this platform.</summary>
    public static bool IS_LATER_IOS11 => false;

    /// <summary>The user name used before the user has chosen one, and for any player whose name is missing.</summary>
    public static string DEFAULT_USER_NAME
    {
        get
        {
            var provider = DeviceModelProvider;
            return DefaultUserNameFrom(provider != null ? provider() : DEFAULT_DEVICE_MODEL);
        }
    }

    /// <summary>The device model without blanks, cut to <see cref="USER_NAME_LENGTH_MAX"/> characters.</summary>
    internal static string DefaultUserNameFrom(string? model)
    {
        var name = (model ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal);
        return name.Length > USER_NAME_LENGTH_MAX ? name.Substring(0, USER_NAME_LENGTH_MAX) : name;
    }

    /// <summary>Invitation mail body: {0} the user's name, {1} the friend code.</summary>
    public static string INVITE_MAIL_BODY_FORMAT => "ユーザー名は「{0}」です。\nID「{1}」で検索してね。 " + DL_PAGE_URL;

    /// <summary>Invitation text for LINE: {0} the friend code.</summary>
    public static string INVITE_LINE_MESSAGE_FORMAT => "Mornavelで対戦しよう！ID「{0}」で友達検索してね。 " + DL_PAGE_URL;

    /// <summary>Invitation text for Twitter: {0} the friend code.</summary>
    public static string INVITE_TW_MESSAGE_FORMAT => "Mornavelで対戦しよう！ID「{0}」で友達検索してね。 " + DL_PAGE_URL;
}
