using System.Net.Http;
using Mornavel.Engine;
using Mornavel.Server.Hosting;

namespace Mornavel.App;

/// <summary>
/// The local server the desktop program needs in development: when nothing answers at the development address
/// (game server http://127.0.0.1:18480/, ad server http://127.0.0.1:18481/, room hub at the game server's address),
/// it starts the server inside this process on those ports, with its data in the data folder's "server" folder.
/// A second program started beside the first finds the first one's server and uses it. Nothing starts when
/// MORNAVEL_SERVER_URL names another server, when MORNAVEL_NO_EMBEDDED_SERVER is set, or outside development.
/// MORNAVEL_EMBEDDED_PORT moves the server: a port N puts the game server on N and the ad server on N + 1; 0 lets
/// the system choose free ports for both (the program then talks to the ports it was given).
/// </summary>
public static class EmbeddedServer
{
    public const string DisableVariable = "MORNAVEL_NO_EMBEDDED_SERVER";

    /// <summary>The environment variable that moves the local server's ports.</summary>
    public const string PortVariable = "MORNAVEL_EMBEDDED_PORT";

    /// <summary>What the local server's root path answers.</summary>
    public const string Greeting = "Mornavel local server";

    /// <summary>Makes sure a local server answers; returns the one started here (dispose it at exit), or null.</summary>
    public static GameServer? EnsureRunning()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisableVariable))) return null;
        if (BuildConst.APP_ENV != BuildConst.ENV.DEVELOPMENT) return null;
        if (ServerAddressSettings.DevelopmentUrl != ServerAddressSettings.DEFAULT_DEVELOPMENT_URL) return null;
        if (!TryReadPort(out var port)) return null;
        var gameUrl = port == null ? ServerOptions.DefaultGameUrl : "http://127.0.0.1:" + port;
        var adUrl = port == null ? ServerOptions.DefaultAdUrl : "http://127.0.0.1:" + (port == 0 ? 0 : port + 1);
        GameServer? started = null;
        if (port == 0 || !Answers(gameUrl))
        {
            try
            {
                started = GameServer.StartAsync(new ServerOptions
                {
                    Urls = new List<string> { gameUrl, adUrl },
                    DataDir = Path.Combine(DataFolder.Path, "server"),
                }).GetAwaiter().GetResult();
                gameUrl = started.RoomUrl;
                adUrl = started.AdUrl;
                EngineLog.Log("local server started on " + gameUrl);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // Another program took the ports first: use its server when it answers.
                if (port == 0 || !Answers(gameUrl))
                {
                    EngineLog.LogWarning("the local server could not start: " + e.Message);
                    return null;
                }
            }
        }
        if (port != null)
        {
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, gameUrl);
            Environment.SetEnvironmentVariable(AdServerSettings.AD_SERVER_URL_VARIABLE, adUrl);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV)))
        {
            Environment.SetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV, gameUrl);
        }
        return started;
    }

    /// <summary>
    /// The port of MORNAVEL_EMBEDDED_PORT (null when unset: the development ports); false, with a warning, for a
    /// value that is no port (0 to 65534, the ad server taking the next).
    /// </summary>
    private static bool TryReadPort(out int? port)
    {
        port = null;
        var text = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 65534)
        {
            port = n;
            return true;
        }
        EngineLog.LogWarning(PortVariable + " is no port from 0 to 65534; the local server does not start: " + text);
        return false;
    }

    /// <summary>Whether the local server answers at <paramref name="baseUrl"/> within a second.</summary>
    public static bool Answers(string baseUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            var text = http.GetStringAsync(baseUrl.TrimEnd('/') + "/").GetAwaiter().GetResult();
            return text == Greeting;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }
}
