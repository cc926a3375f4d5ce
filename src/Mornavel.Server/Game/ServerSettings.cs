using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mornavel.Server.Game;

/// <summary>
/// The server's tunable settings: the constants sent to every client, the shop, news, events, switches for
/// maintenance, forced update and suspensions, and the simulated ad networks. Read from a JSON file; every value
/// missing from the file keeps its default here.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>
    /// Development server: simulated receipts are accepted and DEBUG_ADD_TICKET grants lives. Unset (null): a
    /// server that listens on loopback addresses only is a development one, any other a production one (see
    /// <see cref="SettingsSource"/>).
    /// </summary>
    public bool? Development { get; set; }

    /// <summary>Whether these settings are a development server's.</summary>
    [JsonIgnore]
    public bool IsDevelopment => Development == true;

    public GameConstants Constants { get; set; } = new();

    /// <summary>
    /// New accounts one source address may make at once (0: no limit); loopback addresses count like any other, each
    /// on its own. Enough for a program's first start, a second program beside it and the project's tests against one server.
    /// </summary>
    public int SignUpBurst { get; set; } = 60;

    /// <summary>After the burst, new accounts per hour from one address.</summary>
    public int SignUpsPerHour { get; set; } = 30;

    /// <summary>Lives a new account starts with.</summary>
    public int NewAccountLives { get; set; } = 5;

    /// <summary>Rewarded videos a user may finish per server day (UTC).</summary>
    public int AdMovieDailyLimit { get; set; } = 10;

    /// <summary>Lives DEBUG_ADD_TICKET grants.</summary>
    public int DebugTicketGrant { get; set; } = 10;

    /// <summary>The transfer code stays valid this many days after it was made.</summary>
    public int TransferCodeDays { get; set; } = 30;

    public MaintenanceSettings Maintenance { get; set; } = new();

    /// <summary>Clients whose "appver" is below this get 901 with <see cref="RequiredVersionText"/>.</summary>
    public int MinAppVersion { get; set; }

    public string RequiredVersionText { get; set; } = string.Empty;

    /// <summary>Suspended accounts by user id: 501 (whole account), 502 (icon) or 503 (name).</summary>
    public Dictionary<string, int> Suspensions { get; set; } = new();

    /// <summary>Words a user name may not contain (compared without case).</summary>
    public List<string> NgWords { get; set; } = new() { "admin", "運営" };

    /// <summary>The life packs on sale; the product codes are the game's store ids (the shop shows only those).</summary>
    public List<ShopArticle> Shop { get; set; } = new()
    {
        new ShopArticle { Id = 1, Name = "いのち 3個", ProductCode = "com.mornavel.hanafuda.life03", Price = 120, Lives = 3 },
        new ShopArticle { Id = 2, Name = "いのち 15個", ProductCode = "com.mornavel.hanafuda.life15", Price = 360, Lives = 15 },
        new ShopArticle { Id = 3, Name = "いのち 30個", ProductCode = "com.mornavel.hanafuda.life30", Price = 600, Lives = 30 },
        new ShopArticle { Id = 10, Name = "リトライ", ProductCode = "com.mornavel.hanafuda.retry", Price = 100, Lives = 0, IsContinue = true },
    };

    /// <summary>Public news shown to every user until read.</summary>
    public List<NewsItem> News { get; set; } = new();

    /// <summary>The gift every new account finds at its first start; none when empty.</summary>
    public string WelcomeGiftMessage { get; set; } = "ようこそ！いのちを3個プレゼントします。";

    public int WelcomeGiftLives { get; set; } = 3;

    public List<EventSettings> Events { get; set; } = new();

    public List<EventTeam> EventTeams { get; set; } = new();

    /// <summary>The ad server's configuration of simulated networks.</summary>
    public AdServerConfig Ads { get; set; } = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static ServerSettings Parse(string json) =>
        JsonSerializer.Deserialize<ServerSettings>(json, Json) ?? new ServerSettings();

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A deep copy (through JSON).</summary>
    public ServerSettings Clone() => Parse(ToJson());
}

/// <summary>The constants block every answer with section 1 carries, in the client's field order.</summary>
public sealed class GameConstants
{
    public int ConstVer { get; set; } = 1;
    public int TicketExchangeNum { get; set; } = 200;
    public int TicketHasMax { get; set; } = 99;
    public int TicketUsedNumType1 { get; set; } = 1;
    public int TicketUsedNumType2 { get; set; } = 2;
    public int TicketUsedNumType3 { get; set; } = 3;
    public int TicketRecoveryMax { get; set; } = 5;
    public int TicketRecoveryTime { get; set; } = 1800;
    public int FriendMax { get; set; } = 50;
    public int ReviewTicket { get; set; } = 3;
    public int AdMovieGiftNum { get; set; } = 1;
    public int AdMovieLimit { get; set; } = 5;
    public int AdMovieViewRate { get; set; } = 300;
    public bool ReviewOffFlg { get; set; }
    public int ReviewViewTiming { get; set; } = 5;
    public int BlockMax { get; set; } = 100;
    public int LobbyViewNum { get; set; } = 60;
    public int BattleAdReload { get; set; }
    public int PhotonTrafficFlg { get; set; }
    public int PhotonQuickResendAttempts { get; set; } = 3;
    public int PhotonSentCountAllowance { get; set; } = 5;
    public int PlayEndInterAdCount { get; set; } = 3;
    public int RuleParentGamestartSelect { get; set; }
    public int RuleParentRoominSelect { get; set; }
    public int PhotonProtocolThresholdAppVer { get; set; }

    /// <summary>The lives a match of that game type costs (by its round digit: 1, 2, 3).</summary>
    public int LivesFor(int gameType) => (gameType % 10) switch
    {
        1 => TicketUsedNumType1,
        2 => TicketUsedNumType2,
        3 => TicketUsedNumType3,
        _ => 0,
    };
}

public sealed class MaintenanceSettings
{
    /// <summary>0 none, 1 routine, 2 emergency.</summary>
    public int Type { get; set; }
    public string Start { get; set; } = string.Empty;
    public string End { get; set; } = string.Empty;
}

public sealed class ShopArticle
{
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
    public string ProductCode { get; set; } = string.Empty;
    public int Price { get; set; }
    public int Lives { get; set; }
    public string StartDate { get; set; } = string.Empty;
    public string EndDate { get; set; } = string.Empty;

    /// <summary>The paid continue: a purchase gives one continue credit (kept for the next leave with "continue" 1).</summary>
    public bool IsContinue { get; set; }
}

public sealed class NewsItem
{
    public int Id { get; set; }
    public string Date { get; set; } = string.Empty;
    public string Title { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
}

/// <summary>One scheduled event; dates as "yyyy-MM-dd HH:mm:ss" (the clients read them as their local time; the server as UTC).</summary>
public sealed class EventSettings
{
    public int Id { get; set; }
    /// <summary>2: a ranking event with teams.</summary>
    public int Type { get; set; } = 2;
    public string Open { get; set; } = string.Empty;
    public string Close { get; set; } = string.Empty;
    /// <summary>The team set of a ranking event (matched against <see cref="EventTeam.Param"/>).</summary>
    public int Param1 { get; set; }
    public int Param2 { get; set; }
    public int Param3 { get; set; }
    public int Param4 { get; set; }
    public int Param5 { get; set; }
    public string Title { get; set; } = string.Empty;
    public string Info { get; set; } = string.Empty;
    /// <summary>How the event ranks its teams: 3 total of the members' scores, 4 their average.</summary>
    public int CalcType { get; set; } = 3;
}

public sealed class EventTeam
{
    public int EventType { get; set; } = 2;
    public int Param { get; set; }
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;
}

/// <summary>
/// What the ad server answers: the networks of each advert kind with their weights and parameters (network codes
/// of the ad library's code table), the banner reload time and the result queue's settings.
/// </summary>
public sealed class AdServerConfig
{
    public int ReloadTime { get; set; } = 60;

    /// <summary>0 every time, 1 at start-up, 2 stop.</summary>
    public int ResultSendMode { get; set; }

    public bool EnableAnalytics { get; set; }

    public List<AdNetworkEntry> Banners { get; set; } = new()
    {
        new AdNetworkEntry { Code = "nend", Priority = 10, Params = new() { ["api_key"] = "sim-banner-key", ["spot_id"] = "1001" } },
        new AdNetworkEntry { Code = "admob", Priority = 10, Params = new() { ["banner_ad_unit_id"] = "sim-banner-unit" } },
    };

    public List<AdNetworkEntry> Movies { get; set; } = new()
    {
        new AdNetworkEntry { Code = "unity_ads", Priority = 10, Params = new() { ["game_id"] = "sim-game" } },
        new AdNetworkEntry { Code = "applovin", Priority = 10 },
    };

    public List<AdNetworkEntry> Interstitials { get; set; } = new()
    {
        new AdNetworkEntry { Code = "nend", Priority = 10, Params = new() { ["api_key"] = "sim-inter-key", ["spot_id"] = "2001" } },
        new AdNetworkEntry { Code = "applovin", Priority = 10 },
    };
}

/// <summary>One network entry: its code, its weight, its parameters (texts) and, for the cross-promotion network, its adverts.</summary>
public sealed class AdNetworkEntry
{
    public string Code { get; set; } = string.Empty;
    public int Priority { get; set; } = 10;
    public Dictionary<string, string> Params { get; set; } = new();
    public List<CrossPromotionAd> TalvenuAds { get; set; } = new();
}

public sealed class CrossPromotionAd
{
    public string ImageUrl { get; set; } = string.Empty;
    public string ClickUrl { get; set; } = string.Empty;
    public string UrlScheme { get; set; } = string.Empty;
    public int Priority { get; set; } = 10;
}

/// <summary>
/// The settings in force: read from a file when one is named, read again when the file changes (checked at most
/// once a second), so maintenance and suspensions can be switched while the server runs. Tests may replace them.
/// </summary>
public sealed class SettingsSource
{
    private readonly string? _path;
    private readonly TimeProvider _time;
    private ServerSettings _current;
    private DateTime _stamp;
    private DateTimeOffset _checked;
    private readonly object _gate = new();

    /// <param name="developmentUnlessSaid">Whether settings that do not say development or production are a development server's.</param>
    public SettingsSource(ServerSettings initial, string? path, TimeProvider time, bool developmentUnlessSaid = true)
    {
        _path = path;
        _time = time;
        _developmentUnlessSaid = developmentUnlessSaid;
        _current = Resolved(initial);
        if (_path != null && File.Exists(_path))
        {
            _stamp = File.GetLastWriteTimeUtc(_path);
            _current = Resolved(ServerSettings.Parse(File.ReadAllText(_path)));
        }
    }

    private readonly bool _developmentUnlessSaid;

    private ServerSettings Resolved(ServerSettings settings)
    {
        settings.Development ??= _developmentUnlessSaid;
        return settings;
    }

    public ServerSettings Current
    {
        get
        {
            if (_path == null) return _current;
            lock (_gate)
            {
                var now = _time.GetUtcNow();
                if (now - _checked < TimeSpan.FromSeconds(1)) return _current;
                _checked = now;
                try
                {
                    if (!File.Exists(_path)) return _current;
                    var stamp = File.GetLastWriteTimeUtc(_path);
                    if (stamp == _stamp) return _current;
                    _current = Resolved(ServerSettings.Parse(File.ReadAllText(_path)));
                    _stamp = stamp;
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    // A half-written or broken file keeps the settings in force.
                }
                return _current;
            }
        }
    }

    /// <summary>Replaces the settings in force (tests and the embedded host).</summary>
    public void Set(ServerSettings settings)
    {
        lock (_gate) _current = Resolved(settings);
    }
}
