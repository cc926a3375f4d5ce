using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The game server's base address for each build environment (each ends in "/"). Development is the local
/// game server on loopback, unless the environment variable MORNAVEL_SERVER_URL names another.
/// </summary>
public static partial class ServerAddressSettings
{
    /// <summary>The environment variable that replaces the development address.</summary>
    public const string SERVER_URL_VARIABLE = "MORNAVEL_SERVER_URL";

    /// <summary>The local game server.</summary>
    public const string DEFAULT_DEVELOPMENT_URL = "http://127.0.0.1:18480/";

    public static string StagingUrl { get; set; } = "https://stg.mornavel.example/";

    public static string ProductionUrl { get; set; } = "https://api.mornavel.example/";

    private static string? _reportedBadValue;

    /// <summary>
    /// MORNAVEL_SERVER_URL when it is an absolute http or https address (a missing final "/" is added),
    /// else the local game server. An unusable value is not used (logged once as a warning).
    /// </summary>
    /// <summary>Replaces the development address for this process (tests); null returns to the setting.</summary>
    internal static string? DevelopmentUrlOverride { get; set; }

    public static string DevelopmentUrl
    {
        get
        {
            if (DevelopmentUrlOverride != null) return DevelopmentUrlOverride;
            var value = Environment.GetEnvironmentVariable(SERVER_URL_VARIABLE);
            if (string.IsNullOrWhiteSpace(value)) return DEFAULT_DEVELOPMENT_URL;
            value = value.Trim();
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            {
                if (value != _reportedBadValue)
                {
                    _reportedBadValue = value;
                    EngineLog.LogWarning(SERVER_URL_VARIABLE + " is not an http or https base address, using "
                        + DEFAULT_DEVELOPMENT_URL + ": " + value);
                }
                return DEFAULT_DEVELOPMENT_URL;
            }
            return value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>The base address of an environment; null for a value that is no environment.</summary>
    public static string? ForEnvironment(BuildConst.ENV env) => env switch
    {
        BuildConst.ENV.DEVELOPMENT => DevelopmentUrl,
        BuildConst.ENV.STAGING => StagingUrl,
        BuildConst.ENV.PRODUCTION => ProductionUrl,
        _ => null,
    };
}
