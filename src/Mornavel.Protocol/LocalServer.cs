namespace Mornavel.Protocol;

/// <summary>How the desktop program finds, starts and holds its local server.</summary>
public static class LocalServer
{
    /// <summary>The game server's development address (the room hub answers there too, at "/rooms").</summary>
    public const string DefaultGameUrl = "http://127.0.0.1:18480";

    /// <summary>The ad server's development address (the same program answers there).</summary>
    public const string DefaultAdUrl = "http://127.0.0.1:18481";

    /// <summary>The listening addresses, separated by ";".</summary>
    public const string UrlsVariable = "MORNAVEL_SERVER_URLS";

    /// <summary>The server's own data folder.</summary>
    public const string DataDirVariable = "MORNAVEL_SERVER_DATA_DIR";

    /// <summary>The path a program holds open for as long as it uses the server.</summary>
    public const string HoldPath = "/local/hold";

    /// <summary>What the server's root path answers.</summary>
    public const string Greeting = "Mornavel local server";

    /// <summary>The folder, beside the program, that holds the built server.</summary>
    public const string Folder = "server";

    /// <summary>The built server's file in that folder.</summary>
    public const string FileName = "Mornavel.Server.dll";
}
