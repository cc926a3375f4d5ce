using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>The build settings asset "BuildConstData": what differs between builds of the game.</summary>
public class BuildConstData
{
    /// <summary>The app version number, reported to the game server as "appver".</summary>
    public int version;

    /// <summary>The server environment of this build.</summary>
    public BuildConst.ENV env = BuildConst.ENV.DEVELOPMENT;

    /// <summary>Developer controls (together with the engine's debug-build flag).</summary>
    public bool debug;

    public bool forPhoto;
    public string version_setting = string.Empty;
    public string version_setting_short = string.Empty;
    public int res_ver_ios;
}

/// <summary>Reads the build settings from the resource "BuildConstData" on first use.</summary>
public static class BuildConst
{
    static BuildConst() => RunState.Track(typeof(BuildConst));

    /// <summary>The server environment of a build.</summary>
    public enum ENV
    {
        DEVELOPMENT = 1,
        STAGING = 2,
        PRODUCTION = 3,
    }

    /// <summary>The resource name of the settings asset.</summary>
    public const string RESOURCE_NAME = "BuildConstData";

    public static readonly string TALVENUAD_VERSION = "1.0.0";

    private static BuildConstData? _constdata;

    /// <summary>
    /// The settings asset, loaded from the engine's resources on first use and kept for the run. When no
    /// asset is registered under "BuildConstData", the desktop build's own settings are registered first.
    /// </summary>
    public static BuildConstData constdata
    {
        get
        {
            if (_constdata != null) return _constdata;
            if (!EngineResources.Exists(RESOURCE_NAME)) RegisterDefault();
            _constdata = EngineResources.Load<BuildConstData>(RESOURCE_NAME)
                ?? throw new InvalidOperationException("the resource \"" + RESOURCE_NAME + "\" is not a BuildConstData");
            return _constdata;
        }
    }

    /// <summary>The desktop build's settings: version 100, the development environment, debug controls off.</summary>
    public static BuildConstData CreateDesktopDefault() => new()
    {
        version = 100,
        env = ENV.DEVELOPMENT,
        debug = false,
        forPhoto = false,
        version_setting = "1.0.0",
        version_setting_short = "1.0",
        res_ver_ios = 0,
    };

    /// <summary>Registers the desktop build's settings under "BuildConstData" (the program does this at start-up).</summary>
    public static void RegisterDefault() => EngineResources.Register(RESOURCE_NAME, () => CreateDesktopDefault());

    /// <summary>Forgets the loaded asset, so the next read loads it again (tests that switch builds).</summary>
    internal static void ForgetLoaded() => _constdata = null;

    public static int APP_VERSION => constdata.version;
    public static ENV APP_ENV => constdata.env;
    public static bool APP_DEBUG => constdata.debug;
    public static bool APP_FORPHOTO => constdata.forPhoto;
    public static string APP_VERSION_SETTING => constdata.version_setting;
    public static string APP_SHORT_VERSION_SETTING => constdata.version_setting_short;
    public static int APP_RES_VER_IOS => constdata.res_ver_ios;

    /// <summary>"prd", "stg", or "dev" for anything else.</summary>
    public static string env_string => APP_ENV switch
    {
        ENV.PRODUCTION => "prd",
        ENV.STAGING => "stg",
        _ => "dev",
    };

    public static string env_path => "/" + env_string;

    /// <summary>The ad library's app code: "mornavel" for production and staging, "sample" otherwise.</summary>
    public static string TALVENUAD_CODE => APP_ENV is ENV.PRODUCTION or ENV.STAGING ? "mornavel" : "sample";
}
