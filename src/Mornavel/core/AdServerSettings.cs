using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// The ad server's base address for each environment of the ad library (each ends in "/"). Development is a
/// local ad server on loopback, unless the environment variable MORNAVEL_AD_SERVER_URL names another.
/// </summary>
public static class AdServerSettings
{
    static AdServerSettings() => RunState.Track(typeof(AdServerSettings));

    /// <summary>The environment variable that replaces the development address.</summary>
    public const string AD_SERVER_URL_VARIABLE = "MORNAVEL_AD_SERVER_URL";

    /// <summary>The local ad server.</summary>
    public const string DEFAULT_DEVELOPMENT_URL = "http://127.0.0.1:18481/";

    public static string StagingUrl { get; set; } = "https://ad-stg.mornavel.example/";

    public static string ProductionUrl { get; set; } = "https://ad.mornavel.example/";

    /// <summary>Replaces every address for this process (tests); null returns to the settings.</summary>
    internal static string? UrlOverride { get; set; }

    private static readonly BaseAddressSetting DevelopmentSetting = new(AD_SERVER_URL_VARIABLE, DEFAULT_DEVELOPMENT_URL);

    /// <summary>MORNAVEL_AD_SERVER_URL when it is an absolute http or https base address, else the local ad server.</summary>
    public static string DevelopmentUrl => DevelopmentSetting.Value;

    /// <summary>The three addresses in the order of the ad library's environment numbers: development, staging, production.</summary>
    public static string[] Table()
    {
        if (UrlOverride != null) return new[] { UrlOverride, UrlOverride, UrlOverride };
        return new[] { DevelopmentUrl, StagingUrl, ProductionUrl };
    }
}
