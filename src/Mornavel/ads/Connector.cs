using System.Collections;
using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;

namespace Mornavel.Ads;

/// <summary>
/// The base of the ad server calls: one POST of a MessagePack map, answered by a MessagePack map. A component
/// lives for one call: its user adds it, runs <c>Connect</c> to its end, reads <see cref="success"/> and the
/// results, and destroys it. Failures never escape the routine: they are logged and leave
/// <see cref="success"/> false.
/// </summary>
public partial class Connector : Component
{
    static Connector() => RunState.Track(typeof(Connector));

    /// <summary>The content type of the request body.</summary>
    public const string CONTENT_TYPE = "application/x-msgpack";

    /// <summary>The engine's version text ("ver_unity"); tests replace it.</summary>
    internal static Func<string> EngineVersionSource { get; set; } = DefaultEngineVersion;

    /// <summary>The operating system's name and version ("os_detail"); tests replace it.</summary>
    internal static Func<string> OsDetailSource { get; set; } = static () => EngineDevice.OperatingSystem;

    /// <summary>The OS code; tests replace it.</summary>
    internal static Func<int> OsCodeSource { get; set; } = DefaultOsCode;

    /// <summary>The last error of a failed call ("" after a success or before a call).</summary>
    public string errorMsg { get; private set; } = string.Empty;

    /// <summary>True only after a reply was fully parsed.</summary>
    public bool success { get; private set; }

    protected readonly AdMsgPack msgPack = new();

    /// <summary>1 on Windows (as the Windows editor), 2 on macOS (as the macOS editor), 0 elsewhere.</summary>
    public static int OS_CODE => OsCodeSource();

    private static int DefaultOsCode()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsAndroid()) return AdConfig.OS_CODE_ANDROID;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return AdConfig.OS_CODE_IOS;
        return AdConfig.OS_CODE_OTHER;
    }

    private static string DefaultEngineVersion()
    {
        var version = typeof(EngineLoop).Assembly.GetName().Version;
        return version?.ToString() ?? "0.0.0";
    }

    /// <summary>The common request keys.</summary>
    public virtual OrderedDictionary<string, object?> CreatePostData() => new()
    {
        ["app_code"] = AdConfig.appCode,
        ["ver_lib"] = AdConfig.LIBRARY_VERSION,
        ["os_code"] = OS_CODE,
        ["ver_app"] = AdConfig.appVersion,
        ["ver_unity"] = EngineVersionSource(),
    };

    /// <summary>The request body of a call: the common keys, then what <paramref name="onCreatePostData"/> adds.</summary>
    public byte[] BuildBody(Action<OrderedDictionary<string, object?>>? onCreatePostData, out OrderedDictionary<string, object?> post)
    {
        post = CreatePostData();
        onCreatePostData?.Invoke(post);
        return msgPack.Encode(post);
    }

    /// <summary>Routine: performs one call. Ends normally whatever happens; <see cref="success"/> tells the outcome.</summary>
    public IEnumerator _Connect(string url, Action<OrderedDictionary<string, object?>>? onCreatePostData, Action<Dictionary<string, object>>? onParseResponse)
    {
        success = false;
        errorMsg = string.Empty;
        HttpTransfer transfer;
        try
        {
            var body = BuildBody(onCreatePostData, out var post);
            if (EngineBuild.IsDebugBuild) EngineLog.Log(url + "\n" + AdMsgPack.ToStringMsgPackData(post));
            transfer = HttpRawBody.Send(url, body, CONTENT_TYPE);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            Fail("request not sent: " + e.Message);
            yield break;
        }
        yield return transfer.UntilDone();
        if (transfer.IsError)
        {
            Fail(transfer.Error ?? "transfer failed");
            yield break;
        }
        try
        {
            ParseResponse(transfer.Body, onParseResponse);
            success = true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string message)
    {
        errorMsg = message;
        // A warning, not an error: a failed advert call must not lead the screens into the error message.
        EngineLog.LogWarning(GetType().Name + ": " + message);
    }

    /// <summary>Decodes the body, applies the common reply keys, then hands the map to <paramref name="onParseResponse"/>.</summary>
    public void ParseResponse(byte[] response, Action<Dictionary<string, object>>? onParseResponse)
    {
        var decoded = ConvertMsgPackData(response);
        if (decoded is not Dictionary<string, object> map) throw new FormatException("reply is not a map");
        if (EngineBuild.IsDebugBuild) EngineLog.Log(AdMsgPack.ToStringMsgPackData(map));
        if (map.TryGetValue("result_send_mode", out var mode))
        {
            AdResult.instance.resultSendMode = (AdConfig.ResultSendMode)ParseInt(mode, "result_send_mode");
        }
        if (map.TryGetValue("enable_unity_analytics", out var analytics))
        {
            AdResult.instance.enableUnityAnalytics = analytics is string s && s == "1";
        }
        onParseResponse?.Invoke(map);
    }

    /// <summary>Decodes a reply body into plain values.</summary>
    public object ConvertMsgPackData(byte[] body) => msgPack.Decode(body);

    /// <summary>A decimal text as a 32-bit integer; anything else is an error naming the key.</summary>
    internal static int ParseInt(object? value, string key)
    {
        if (value is string text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return number;
        throw new FormatException("\"" + key + "\" is not a number: " + (value as string ?? value?.GetType().Name ?? "null"));
    }

    /// <summary>The text under <paramref name="key"/>; a missing key or a value that is not text is an error.</summary>
    internal static string Text(Dictionary<string, object> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) throw new KeyNotFoundException("\"" + key + "\" missing");
        return value as string ?? throw new FormatException("\"" + key + "\" is not text");
    }

    /// <summary>The list under <paramref name="key"/>; a value that is not a list is an error.</summary>
    internal static List<object> List(Dictionary<string, object> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) throw new KeyNotFoundException("\"" + key + "\" missing");
        return value as List<object> ?? throw new FormatException("\"" + key + "\" is not a list");
    }

    internal static Dictionary<string, object> Map(object value) =>
        value as Dictionary<string, object> ?? throw new FormatException("list entry is not a map");
}

/// <summary>Fetches the banner, movie and interstitial network lists of an ad type.</summary>
public class ConnectorGetAdNetwork : Connector
{
    public const string PATH = "/index.php/get_adnetwork";

    public sealed class AdInfo
    {
        public AdNetwork.Id id;
        public List<object> parameter = new();
        public int priority;
    }

    public sealed class MovieInfo
    {
        public AdNetworkMovie.Id id;
        public List<object> parameter = new();
        public int priority;
    }

    public sealed class InterstitialInfo
    {
        public AdNetworkInterstitial.Id id;
        public List<object> parameter = new();
        public int priority;
    }

    public List<AdInfo> adInfos = new();
    public int reloadTime;
    public List<MovieInfo> movieInfos = new();
    public List<InterstitialInfo> interstitialInfos = new();

    /// <summary>The address of the call: the ad server's base address without its final "/", then the path.</summary>
    internal static string Url(string path) => AdConfig.AD_SERVER_URL.TrimEnd('/') + path;

    /// <summary>Routine: the network-list call for <paramref name="adType"/>.</summary>
    public IEnumerator Connect(string adType)
    {
        adInfos = new List<AdInfo>();
        reloadTime = 0;
        movieInfos = new List<MovieInfo>();
        interstitialInfos = new List<InterstitialInfo>();
        string url;
        try { url = Url(PATH); }
        catch (InvalidOperationException e)
        {
            EngineLog.LogWarning(GetType().Name + ": " + e.Message);
            yield break;
        }
        yield return _Connect(url, post => AddRequestKeys(post, adType), ParseResponse);
    }

    internal static void AddRequestKeys(OrderedDictionary<string, object?> post, string? adType)
    {
        post["os_detail"] = OsDetailSource();
        post["device_model"] = EngineDevice.ModelName;
        post["ad_type"] = adType ?? string.Empty;
        post["screen_width"] = EngineScreen.Width;
        post["screen_height"] = EngineScreen.Height;
    }

    /// <summary>Reads the reply's network lists and reload time.</summary>
    public void ParseResponse(Dictionary<string, object> response)
    {
        if (response.ContainsKey("adnetwork"))
        {
            foreach (var entry in List(response, "adnetwork"))
            {
                var info = GetAdInfo(Map(entry));
                if (info != null) adInfos.Add(info);
            }
        }
        if (response.TryGetValue("reload_time", out var reload))
        {
            reloadTime = reload is string text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        }
        if (response.ContainsKey("movie"))
        {
            foreach (var entry in List(response, "movie"))
            {
                var info = GetMovieInfo(Map(entry));
                if (info != null) movieInfos.Add(info);
            }
        }
        if (response.ContainsKey("interstitial"))
        {
            foreach (var entry in List(response, "interstitial"))
            {
                var info = GetInterstitialInfo(Map(entry));
                if (info != null) interstitialInfos.Add(info);
            }
        }
    }

    /// <summary>A banner entry; none for an unknown network code.</summary>
    public static AdInfo? GetAdInfo(Dictionary<string, object> entry)
    {
        var priority = ParseInt(entry.GetValueOrDefault("priority"), "priority");
        var id = AdConfig.Code2Id(Text(entry, "ad_code"));
        if (id == AdNetwork.Id.None) return null;
        var info = new AdInfo { id = id, priority = priority };
        switch (id)
        {
            case AdNetwork.Id.AdMobMediation:
                info.parameter.Add(Text(entry, "mediation_id"));
                break;
            case AdNetwork.Id.Nend:
                info.parameter.Add(Text(entry, "api_key"));
                info.parameter.Add(ParseInt(Text(entry, "spot_id"), "spot_id"));
                break;
            case AdNetwork.Id.Talvenu:
                foreach (var ad in List(entry, "talvenu_ads")) info.parameter.Add(GetTalvenuAdInfo(Map(ad)));
                break;
            case AdNetwork.Id.AdMob:
                info.parameter.Add(Text(entry, "banner_ad_unit_id"));
                break;
        }
        return info;
    }

    /// <summary>One cross-promotion banner of a "talvenu" entry.</summary>
    public static AdPluginTalvenu.AdInfo GetTalvenuAdInfo(Dictionary<string, object> entry) => new()
    {
        bannerUrl = Text(entry, "image_url"),
        clickUrl = Text(entry, "click_url"),
        urlScheme = Text(entry, "url_scheme"),
        priority = ParseInt(entry.GetValueOrDefault("priority"), "priority"),
    };

    /// <summary>A movie entry; none for an unknown movie code.</summary>
    public static MovieInfo? GetMovieInfo(Dictionary<string, object> entry)
    {
        var priority = ParseInt(entry.GetValueOrDefault("priority"), "priority");
        var id = AdConfig.Code2IdMovie(Text(entry, "movie_code"));
        if (id == AdNetworkMovie.Id.None) return null;
        var info = new MovieInfo { id = id, priority = priority };
        switch (id)
        {
            case AdNetworkMovie.Id.UnityAds:
                info.parameter.Add(Text(entry, "game_id"));
                break;
            case AdNetworkMovie.Id.Nend:
                info.parameter.Add(Text(entry, "api_key"));
                info.parameter.Add(Text(entry, "spot_id"));
                break;
        }
        return info;
    }

    /// <summary>An interstitial entry; none for an unknown network code.</summary>
    public static InterstitialInfo? GetInterstitialInfo(Dictionary<string, object> entry)
    {
        var priority = ParseInt(entry.GetValueOrDefault("priority"), "priority");
        var id = AdConfig.Code2IdInterstitial(Text(entry, "ad_code"));
        if (id == AdNetworkInterstitial.Id.None) return null;
        var info = new InterstitialInfo { id = id, priority = priority };
        switch (id)
        {
            case AdNetworkInterstitial.Id.Nend:
            case AdNetworkInterstitial.Id.NendVideo:
            case AdNetworkInterstitial.Id.NendFullBoard:
                info.parameter.Add(Text(entry, "api_key"));
                info.parameter.Add(Text(entry, "spot_id"));
                break;
            case AdNetworkInterstitial.Id.AdMob:
                info.parameter.Add(Text(entry, "ad_unit_id"));
                break;
        }
        return info;
    }
}

/// <summary>Uploads banner results.</summary>
public class ConnectorExecAdResult : Connector
{
    public const string PATH = "/index.php/exec_ad_result";

    public IEnumerator Connect(List<AdResult.Result> results) =>
        Upload(PATH, post => post["result"] = ResultList(results, r => ((int)r.resultType, AdConfig.Id2Code(r.adNetworkId))));
}

/// <summary>Uploads movie results.</summary>
public class ConnectorExecAdResultMovie : Connector
{
    public const string PATH = "/index.php/exec_ad_result_movie";

    public IEnumerator Connect(List<AdResult.ResultMovie> results) =>
        Upload(PATH, post => post["result"] = ResultList(results, r => ((int)r.resultType, AdConfig.Id2Code(r.movieId))));
}

/// <summary>Uploads interstitial results.</summary>
public class ConnectorExecAdResultInterstitial : Connector
{
    public const string PATH = "/index.php/exec_ad_result_interstitial";

    public IEnumerator Connect(List<AdResult.ResultInterstitial> results) =>
        Upload(PATH, post => post["result"] = ResultList(results, r => ((int)r.resultType, AdConfig.Id2Code(r.adNetworkId))));
}

public partial class Connector
{
    /// <summary>The "result" array: one map per record, in list order.</summary>
    internal static List<object?> ResultList<T>(List<T> results, Func<T, (int type, string code)> form)
    {
        var list = new List<object?>(results.Count);
        foreach (var r in results)
        {
            var (type, code) = form(r);
            list.Add(new OrderedDictionary<string, object?> { ["result_type"] = type, ["ad_code"] = code });
        }
        return list;
    }

    /// <summary>Routine: an upload call on <paramref name="path"/> without a reply handler.</summary>
    protected IEnumerator Upload(string path, Action<OrderedDictionary<string, object?>> addResult)
    {
        string url;
        try { url = ConnectorGetAdNetwork.Url(path); }
        catch (InvalidOperationException e)
        {
            EngineLog.LogWarning(GetType().Name + ": " + e.Message);
            yield break;
        }
        yield return _Connect(url, addResult, null);
    }
}
