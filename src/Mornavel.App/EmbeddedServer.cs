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
/// MORNAVEL_EMBEDDED_PORT moves the local server to another port of 127.0.0.1 (the ad server on the next one up),
/// for programs run beside other servers; every program given the same port finds the same server.
/// </summary>
public static class EmbeddedServer
{
    public const string DisableVariable = "MORNAVEL_NO_EMBEDDED_SERVER";

    /// <summary>The game server's port in place of 18480 (the ad server takes the port after it).</summary>
    public const string PortVariable = "MORNAVEL_EMBEDDED_PORT";

    /// <summary>What the local server's root path answers.</summary>
    public const string Greeting = "Mornavel local server";

    /// <summary>Makes sure a local server answers; returns the one started here (dispose it at exit), or null.</summary>
    public static GameServer? EnsureRunning()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisableVariable))) return null;
        if (BuildConst.APP_ENV != BuildConst.ENV.DEVELOPMENT) return null;
        if (ServerAddressSettings.DevelopmentUrl != ServerAddressSettings.DEFAULT_DEVELOPMENT_URL) return null;
        var (gameUrl, adUrl) = (ServerOptions.DefaultGameUrl, ServerOptions.DefaultAdUrl);
        var portText = Environment.GetEnvironmentVariable(PortVariable);
        if (!string.IsNullOrWhiteSpace(portText))
        {
            if (!int.TryParse(portText.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port < 1024 || port > 65534)
            {
                EngineLog.LogWarning(PortVariable + " is not a port from 1024 to 65534, using the usual ports: " + portText);
            }
            else
            {
                gameUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                adUrl = "http://127.0.0.1:" + (port + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, gameUrl + "/");
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AdServerSettings.AD_SERVER_URL_VARIABLE)))
                    Environment.SetEnvironmentVariable(AdServerSettings.AD_SERVER_URL_VARIABLE, adUrl + "/");
            }
        }
        GameServer? started = null;
        if (!Answers(gameUrl))
        {
            try
            {
                started = GameServer.StartAsync(new ServerOptions
                {
                    Urls = new List<string> { gameUrl, adUrl },
                    DataDir = Path.Combine(DataFolder.Path, "server"),
                }).GetAwaiter().GetResult();
                EngineLog.Log("local server started on " + gameUrl);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // Another program took the ports first: use its server when it answers.
                if (!Answers(gameUrl))
                {
                    EngineLog.LogWarning("the local server could not start: " + e.Message);
                    return null;
                }
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV)))
        {
            Environment.SetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV, gameUrl);
        }
        return started;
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
