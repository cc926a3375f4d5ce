using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Ads;

/// <summary>
/// The ad mediation library's configuration: the ad server environment and address, the game's app code and
/// version at the ad server, the "admob" test devices, and the tables between network codes and network ids.
/// </summary>
public static class AdConfig
{
    static AdConfig() => RunState.Track(typeof(AdConfig), before: static () => adMobTestDevices.Clear());

    public const string LIBRARY_VERSION = "2.0.2";

    public const int OS_CODE_OTHER = 0;
    public const int OS_CODE_ANDROID = 1;
    public const int OS_CODE_IOS = 2;

    public const string AD_CODE_ADMOB_MEDIATION = "admob_mediation";
    public const string AD_CODE_NEND = "nend";
    public const string AD_CODE_TALVENU = "talvenu";
    public const string AD_CODE_ADMOB = "admob";
    public const string AD_CODE_UNITY_ADS = "unity_ads";
    public const string AD_CODE_APPLOVIN = "applovin";
    public const string AD_CODE_NEND_VIDEO = "nend_video";
    public const string AD_CODE_NEND_FULLBOARD = "nend_full";

    /// <summary>The ad server environment.</summary>
    public enum Env
    {
        Development = 0,
        Staging = 1,
        Production = 2,
    }

    /// <summary>Banner and interstitial results.</summary>
    public enum ResultType
    {
        Success = 1,
        Failed = 2,
        Click = 3,
    }

    /// <summary>Movie results.</summary>
    public enum ResultTypeMovie
    {
        Success = 1,
        Failed = 2,
        Show = 3,
    }

    /// <summary>How results are uploaded; set from the ad server's replies.</summary>
    public enum ResultSendMode
    {
        EveryTime = 0,
        InBoot = 1,
        Stop = 2,
    }

    private static Env? _env;

    /// <summary>The ad server environment: staging in debug builds, production otherwise, until set.</summary>
    public static Env env
    {
        get => _env ??= EngineBuild.IsDebugBuild ? Env.Staging : Env.Production;
        set => _env = value;
    }

    public static string appCode { get; set; } = string.Empty;

    public static string appVersion { get; set; } = string.Empty;

    public static readonly List<string> adMobTestDevices = new();

    /// <summary>Stores the game's app code and version name.</summary>
    public static void Init(string? appCode, string? appVersion)
    {
        AdConfig.appCode = appCode ?? string.Empty;
        AdConfig.appVersion = appVersion ?? string.Empty;
    }

    /// <summary>Adds a test device of the "admob" network, once.</summary>
    public static void AddAdMobTestDevice(string deviceId)
    {
        if (!adMobTestDevices.Contains(deviceId)) adMobTestDevices.Add(deviceId);
    }

    /// <summary>The ad server's base address for <see cref="env"/>.</summary>
    public static string AD_SERVER_URL
    {
        get
        {
            var table = AdServerSettings.Table();
            var index = (int)env;
            if (index < 0 || index >= table.Length) throw new InvalidOperationException("env=" + env);
            return table[index];
        }
    }

    private static readonly (string code, AdNetwork.Id id)[] BannerTable =
    {
        (AD_CODE_ADMOB_MEDIATION, AdNetwork.Id.AdMobMediation),
        (AD_CODE_NEND, AdNetwork.Id.Nend),
        (AD_CODE_TALVENU, AdNetwork.Id.Talvenu),
        (AD_CODE_ADMOB, AdNetwork.Id.AdMob),
    };

    private static readonly (string code, AdNetworkMovie.Id id)[] MovieTable =
    {
        (AD_CODE_UNITY_ADS, AdNetworkMovie.Id.UnityAds),
        (AD_CODE_APPLOVIN, AdNetworkMovie.Id.AppLovin),
        (AD_CODE_NEND, AdNetworkMovie.Id.Nend),
    };

    private static readonly (string code, AdNetworkInterstitial.Id id)[] InterstitialTable =
    {
        (AD_CODE_NEND, AdNetworkInterstitial.Id.Nend),
        (AD_CODE_ADMOB, AdNetworkInterstitial.Id.AdMob),
        (AD_CODE_APPLOVIN, AdNetworkInterstitial.Id.AppLovin),
        (AD_CODE_NEND_VIDEO, AdNetworkInterstitial.Id.NendVideo),
        (AD_CODE_NEND_FULLBOARD, AdNetworkInterstitial.Id.NendFullBoard),
    };

    public static AdNetwork.Id Code2Id(string? adCode) => Lookup(BannerTable, adCode, AdNetwork.Id.None);

    public static AdNetworkMovie.Id Code2IdMovie(string? movieCode) => Lookup(MovieTable, movieCode, AdNetworkMovie.Id.None);

    public static AdNetworkInterstitial.Id Code2IdInterstitial(string? adCode) => Lookup(InterstitialTable, adCode, AdNetworkInterstitial.Id.None);

    public static string Id2Code(AdNetwork.Id id) => Reverse(BannerTable, id);

    public static string Id2Code(AdNetworkMovie.Id id) => Reverse(MovieTable, id);

    public static string Id2Code(AdNetworkInterstitial.Id id) => Reverse(InterstitialTable, id);

    private static T Lookup<T>((string code, T id)[] table, string? code, T none)
    {
        foreach (var row in table)
        {
            if (string.Equals(row.code, code, StringComparison.Ordinal)) return row.id;
        }
        return none;
    }

    private static string Reverse<T>((string code, T id)[] table, T id) where T : struct, Enum
    {
        foreach (var row in table)
        {
            if (EqualityComparer<T>.Default.Equals(row.id, id)) return row.code;
        }
        // A member's name, or the decimal text of a number that is no member.
        return id.ToString();
    }
}

/// <summary>Banner offset options for one device family, an engine asset "TalvenuAdSetting"; nothing reads them.</summary>
public sealed class AdSetting
{
    static AdSetting() => RunState.Track(typeof(AdSetting));

    public const string RESOURCE_NAME = "TalvenuAdSetting";

    private static AdSetting? _instance;

    public float bannerOffsetBottomForIPhoneX;
    public bool ignoreStatusBarHeightForIPhoneX;
    public bool enableBannerOffsetTop;

    /// <summary>The asset, loaded on first use (defaults when none is registered).</summary>
    public static AdSetting instance =>
        _instance ??= (EngineResources.Exists(RESOURCE_NAME) ? EngineResources.Load<AdSetting>(RESOURCE_NAME) : null) ?? new AdSetting();
}
