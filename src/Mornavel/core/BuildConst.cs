namespace Mornavel;

/// <summary>
/// Build settings: the server environment and the app version. Until the build settings asset is read,
/// a development build of version 100 is assumed.
/// </summary>
public static partial class BuildConst
{
    /// <summary>The server environment of a build.</summary>
    public enum ENV
    {
        DEVELOPMENT = 1,
        STAGING = 2,
        PRODUCTION = 3,
    }

    /// <summary>The server environment of this build.</summary>
    public static ENV APP_ENV => ENV.DEVELOPMENT;

    /// <summary>The app version number reported to the game server.</summary>
    public static int APP_VERSION => 100;
}
