using Mornavel.Server.Game;

namespace Mornavel.Server.Hosting;

/// <summary>How a server is started: where it listens, where its data lives, which settings it uses.</summary>
public sealed class ServerOptions
{
    /// <summary>The game server's development address.</summary>
    public const string DefaultGameUrl = LocalServer.DefaultGameUrl;

    /// <summary>The ad server's development address (the same program answers there).</summary>
    public const string DefaultAdUrl = LocalServer.DefaultAdUrl;

    public const string UrlsVariable = LocalServer.UrlsVariable;
    public const string PostgresVariable = "MORNAVEL_SERVER_POSTGRES";
    public const string DataDirVariable = LocalServer.DataDirVariable;
    public const string SettingsVariable = "MORNAVEL_SERVER_SETTINGS";
    public const string ClusterVariable = "MORNAVEL_SERVER_CLUSTER";
    public const string ClusterPortVariable = "MORNAVEL_SERVER_CLUSTER_PORT";

    /// <summary>
    /// The listening addresses: the first is the game server's (the room hub answers there too, at "/rooms"); the
    /// second, when given, the ad server's. Every address answers every path, so one address may serve all.
    /// </summary>
    public List<string> Urls { get; set; } = new() { DefaultGameUrl, DefaultAdUrl };

    /// <summary>The folder of the SQLite file, the key ring and the default settings file.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; null or empty: the SQLite file "server.db" in <see cref="DataDir"/>.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The settings file; null: "server-settings.json" in <see cref="DataDir"/> when it exists.</summary>
    public string? SettingsPath { get; set; }

    /// <summary>Settings to start with (before any file); null: the defaults.</summary>
    public ServerSettings? Settings { get; set; }

    /// <summary>The server clock; null: the system clock.</summary>
    public TimeProvider? Time { get; set; }

    /// <summary>Host the room hub at "/rooms".</summary>
    public bool HostRoomHub { get; set; } = true;

    /// <summary>Most concurrent users of the room hub (0: no limit).</summary>
    public int MaxRoomSessions { get; set; }

    /// <summary>Stop once no program holds the server (see <see cref="HolderWatch"/>): a desktop program's own server.</summary>
    public bool ExitWhenUnheld { get; set; }

    /// <summary>
    /// The name of the cluster of servers this one is a node of (null or empty: none, the rooms live in this
    /// process). A node needs <see cref="PostgresConnectionString"/>: the nodes share the database, which also holds
    /// the cluster's membership and the key ring.
    /// </summary>
    public string? ClusterId { get; set; }

    /// <summary>The port a node listens on for the other nodes.</summary>
    public int ClusterPort { get; set; } = 11111;

    /// <summary>The address the other nodes reach this node at.</summary>
    public string ClusterAddress { get; set; } = "127.0.0.1";

    /// <summary>How long a node asked to stop waits for the matches on it to end before it leaves the cluster.</summary>
    public TimeSpan ClusterDrain { get; set; } = TimeSpan.FromMinutes(15);

    public bool IsClusterNode => !string.IsNullOrWhiteSpace(ClusterId);

    public string SqlitePath => Path.Combine(DataDir, "server.db");

    /// <summary>Whether every listening address is a loopback one (only programs of this machine can reach it).</summary>
    public bool LoopbackOnly => Urls.All(IsLoopback);

    /// <summary>Whether the address names a loopback host ("localhost", 127.x.x.x, ::1); wildcards and other hosts are not.</summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        var host = uri.Host.Trim('[', ']');
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    public string ResolvedSettingsPath => SettingsPath ?? Path.Combine(DataDir, "server-settings.json");

    /// <summary>The data folder of MORNAVEL_SERVER_DATA_DIR, else MORNAVEL_DATA_DIR/server, else the user's data folder.</summary>
    public static string DefaultDataDir()
    {
        var own = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        var data = Environment.GetEnvironmentVariable("MORNAVEL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(data)) return Path.Combine(data, "server");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, "mornavel", "server");
    }

    /// <summary>
    /// Options from the command line (<c>--urls a;b</c>, <c>--data DIR</c>, <c>--postgres CONN</c>,
    /// <c>--settings FILE</c>, <c>--no-rooms</c>, <c>--exit-when-unheld</c>, <c>--cluster NAME</c>, <c>--cluster-port N</c>, <c>--cluster-drain SECONDS</c>,
    /// <c>--cluster-address IP</c>) over the environment variables of the same meaning.
    /// </summary>
    public static ServerOptions FromArgs(string[] args)
    {
        var o = new ServerOptions();
        var urls = Environment.GetEnvironmentVariable(UrlsVariable);
        if (!string.IsNullOrWhiteSpace(urls)) o.Urls = SplitUrls(urls);
        o.PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable);
        o.ClusterId = Environment.GetEnvironmentVariable(ClusterVariable);
        if (int.TryParse(Environment.GetEnvironmentVariable(ClusterPortVariable), out var clusterPort)) o.ClusterPort = clusterPort;
        var settings = Environment.GetEnvironmentVariable(SettingsVariable);
        if (!string.IsNullOrWhiteSpace(settings)) o.SettingsPath = settings;
        for (var i = 0; i < args.Length; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--urls": o.Urls = SplitUrls(Value()); break;
                case "--data": o.DataDir = Value(); break;
                case "--postgres": o.PostgresConnectionString = Value(); break;
                case "--settings": o.SettingsPath = Value(); break;
                case "--no-rooms": o.HostRoomHub = false; break;
                case "--exit-when-unheld": o.ExitWhenUnheld = true; break;
                case "--cluster": o.ClusterId = Value(); break;
                case "--cluster-port": o.ClusterPort = int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) ? port : -1; break;
                case "--cluster-address": o.ClusterAddress = Value(); break;
                case "--cluster-drain": o.ClusterDrain = TimeSpan.FromSeconds(int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("unknown argument \"" + args[i] + "\"");
            }
        }
        if (o.Urls.Count == 0) throw new ArgumentException("no listening address");
        if (o.IsClusterNode && string.IsNullOrWhiteSpace(o.PostgresConnectionString)) throw new ArgumentException("a cluster node needs --postgres");
        if (o.IsClusterNode && o.ClusterPort is < 1 or > 65535) throw new ArgumentException("--cluster-port needs a port number from 1 to 65535");
        if (o.IsClusterNode && !System.Net.IPAddress.TryParse(o.ClusterAddress, out _)) throw new ArgumentException("--cluster-address needs an IP address, not \"" + o.ClusterAddress + "\"");
        if (o.IsClusterNode && o.ExitWhenUnheld) throw new ArgumentException("a cluster node is no program's own server: --exit-when-unheld is for the embedded one");
        return o;
    }

    private static List<string> SplitUrls(string text) =>
        text.Split(new[] { ';', ',' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
