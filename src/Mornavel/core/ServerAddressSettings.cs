using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// The game server's base address for each build environment (each ends in "/"). Development is the local
/// game server on loopback, unless the environment variable MORNAVEL_SERVER_URL names another.
/// </summary>
public static class ServerAddressSettings
{
    static ServerAddressSettings() => RunState.Track(typeof(ServerAddressSettings));

    /// <summary>The environment variable that replaces the development address.</summary>
    public const string SERVER_URL_VARIABLE = "MORNAVEL_SERVER_URL";

    /// <summary>The local game server.</summary>
    public const string DEFAULT_DEVELOPMENT_URL = "http://127.0.0.1:18480/";

    public static string StagingUrl { get; set; } = "https://stg.mornavel.example/";

    public static string ProductionUrl { get; set; } = "https://api.mornavel.example/";

    private static readonly BaseAddressSetting DevelopmentSetting = new(SERVER_URL_VARIABLE, DEFAULT_DEVELOPMENT_URL);

    /// <summary>Replaces the development address for this process (tests); null returns to the setting.</summary>
    internal static string? DevelopmentUrlOverride { get; set; }

    /// <summary>MORNAVEL_SERVER_URL when it is an absolute http or https base address, else the local game server.</summary>
    public static string DevelopmentUrl => DevelopmentUrlOverride ?? DevelopmentSetting.Value;

    /// <summary>The base address of an environment; null for a value that is no environment.</summary>
    public static string? ForEnvironment(BuildConst.ENV env) => env switch
    {
        BuildConst.ENV.DEVELOPMENT => DevelopmentUrl,
        BuildConst.ENV.STAGING => StagingUrl,
        BuildConst.ENV.PRODUCTION => ProductionUrl,
        _ => null,
    };
}
