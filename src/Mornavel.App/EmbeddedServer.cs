using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Storage;
using Mornavel.Realtime;

namespace Mornavel.App;

/// <summary>
/// The local server the desktop program needs in development. When nothing answers at the development address
/// (game server http://127.0.0.1:18480/, ad server http://127.0.0.1:18481/, room hub at the game server's address),
/// the program starts the built server (Mornavel.Server, in the "server" folder beside the program) as a process of its own on those
/// ports, with its data in the data folder's "server" folder, and opens its window at once: requests to the local
/// server wait until it answers (the boot shows its connecting indicator meanwhile). Every program using the
/// server keeps a hold on it, so it stops by itself once the last of them has ended, however it ended; a second
/// program started beside the first finds the first one's server and uses it. Nothing starts when
/// MORNAVEL_SERVER_URL names another server, when MORNAVEL_NO_EMBEDDED_SERVER is set, or outside development.
/// MORNAVEL_EMBEDDED_PORT moves the server: a port N puts the game server on N and the ad server on N + 1; 0
/// takes two free ports (for programs run beside other servers, such as tests).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    public const string DisableVariable = "MORNAVEL_NO_EMBEDDED_SERVER";

    /// <summary>The environment variable that moves the local server's ports.</summary>
    public const string PortVariable = "MORNAVEL_EMBEDDED_PORT";

    /// <summary>What the local server's root path answers.</summary>
    public const string Greeting = LocalServer.Greeting;

    /// <summary>The file of the built server, in its folder beside the program.</summary>
    public const string ServerFileName = LocalServer.FileName;

    /// <summary>How long the started server may take to answer before the program gives up on it.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(40);

    // Made on first use, off the start's own thread.
    private static readonly Lazy<HttpClient> Probe = new(() => new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(1) });

    private readonly Lazy<HttpClient> _holdClient = new(() => new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan });
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;
    private readonly string _dataDir;
    private readonly string _serverDll;
    private HttpResponseMessage? _hold;
    private Process? _child;
    private bool _disposed;

    private EmbeddedServer(string gameUrl, string adUrl, string dataDir, string serverDll, Action<string> log)
    {
        GameUrl = gameUrl.TrimEnd('/');
        AdUrl = adUrl.TrimEnd('/');
        _dataDir = dataDir;
        _serverDll = serverDll;
        _log = log;
        Ready = Task.Run(BringUpAsync);
    }

    /// <summary>The game server's address (the room hub answers there too), without the closing "/".</summary>
    public string GameUrl { get; }

    /// <summary>The ad server's address, without the closing "/".</summary>
    public string AdUrl { get; }

    /// <summary>True once a server answers (this one's or another program's); false when none could be started.</summary>
    public Task<bool> Ready { get; }

    /// <summary>The server process this program started, or null (another program's server answered, or none started yet).</summary>
    public int? ChildProcessId
    {
        get
        {
            var child = Volatile.Read(ref _child);
            return child?.Id;
        }
    }

    /// <summary>
    /// The program's start: unless told otherwise (see the class), makes sure a local server answers, without
    /// waiting for it, and points the game's addresses at it. Returns the handle (dispose it at exit), or null.
    /// </summary>
    public static EmbeddedServer? EnsureRunning()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisableVariable))) return null;
        if (BuildConst.APP_ENV != BuildConst.ENV.DEVELOPMENT) return null;
        if (ServerAddressSettings.DevelopmentUrl != ServerAddressSettings.DEFAULT_DEVELOPMENT_URL) return null;
        if (!TryReadPort(out var port)) return null;
        string gameUrl = LocalServer.DefaultGameUrl, adUrl = LocalServer.DefaultAdUrl;
        if (port != null)
        {
            var (game, ad) = port == 0 ? (FreePort(), FreePort()) : (port.Value, port.Value + 1);
            gameUrl = Loopback(game);
            adUrl = Loopback(ad);
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, gameUrl + "/");
            Environment.SetEnvironmentVariable(AdServerSettings.AD_SERVER_URL_VARIABLE, adUrl + "/");
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV)))
        {
            Environment.SetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV, gameUrl);
        }
        var server = Start(gameUrl, adUrl, Path.Combine(DataFolder.Path, "server"));
        // Requests to the local server wait until it answers, so a server still starting is never a failed request.
        EngineHttp.Transport = new HttpClientTransport(server.WaitBeforeSend);
        return server;
    }

    /// <summary>
    /// Makes sure a server answers at <paramref name="gameUrl"/>: holds it when one does, else starts the built
    /// server (<paramref name="serverDll"/>, by default the one next to the program) on the two addresses with
    /// its data in <paramref name="dataDir"/>. Returns at once; <see cref="Ready"/> tells the outcome.
    /// </summary>
    public static EmbeddedServer Start(string gameUrl, string adUrl, string dataDir, string? serverDll = null, Action<string>? log = null) =>
        new(gameUrl, adUrl, dataDir, serverDll ?? Path.Combine(AppContext.BaseDirectory, LocalServer.Folder, ServerFileName),
            log ?? (line => EngineLoop.Post(() => EngineLog.Log(line))));

    /// <summary>Waits until the server is ready before a request to one of its addresses is sent; other addresses go at once.</summary>
    public Task WaitBeforeSend(Uri uri, CancellationToken token)
    {
        if (Ready.IsCompleted || !IsOwnAddress(uri)) return Task.CompletedTask;
        return Ready.WaitAsync(token);
    }

    private bool IsOwnAddress(Uri uri)
    {
        var authority = uri.GetLeftPart(UriPartial.Authority);
        return string.Equals(authority, GameUrl, StringComparison.OrdinalIgnoreCase)
            || string.Equals(authority, AdUrl, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the local server answers at <paramref name="baseUrl"/> within a second.</summary>
    public static bool Answers(string baseUrl) => AnswersAsync(baseUrl, CancellationToken.None).GetAwaiter().GetResult();

    private static async Task<bool> AnswersAsync(string baseUrl, CancellationToken token)
    {
        try
        {
            if (!await ListensAsync(new Uri(baseUrl), token).ConfigureAwait(false)) return false;
            var text = await Probe.Value.GetStringAsync(baseUrl.TrimEnd('/') + "/", token).ConfigureAwait(false);
            return text == Greeting;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether anything listens at the address's port (false within a second when nothing answers). While the
    /// server starts, its port refuses connections many times over; asked this way a refusal is a plain answer,
    /// where a refused HTTP request makes an exception whose stack trace (with file and line) loads the debug
    /// symbols' reader and the program's symbol files, about 3 MB kept for the rest of the run. A host given by
    /// name is not checked here (true).
    /// </summary>
    public static async Task<bool> ListensAsync(Uri address, CancellationToken token)
    {
        if (!IPAddress.TryParse(address.Host, out var ip)) return true;
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        using var connect = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(ip, address.Port) };
        var done = new TaskCompletionSource<SocketError>(TaskCreationOptions.RunContinuationsAsynchronously);
        connect.Completed += (_, e) => done.TrySetResult(e.SocketError);
        if (!socket.ConnectAsync(connect)) return connect.SocketError == SocketError.Success;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(TimeSpan.FromSeconds(1));
        using (limit.Token.Register(() => Socket.CancelConnectAsync(connect)))
        {
            return await done.Task.ConfigureAwait(false) == SocketError.Success;
        }
    }

    private async Task<bool> BringUpAsync()
    {
        var token = _stop.Token;
        try
        {
            if (await AnswersAsync(GameUrl, token).ConfigureAwait(false))
            {
                _log("local server found on " + GameUrl);
                await HoldAsync(token).ConfigureAwait(false);
                return true;
            }
            var child = Launch();
            if (child == null) return false;
            Volatile.Write(ref _child, child);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < StartLimit)
            {
                token.ThrowIfCancellationRequested();
                if (await AnswersAsync(GameUrl, token).ConfigureAwait(false))
                {
                    _log(string.Create(CultureInfo.InvariantCulture, $"local server started on {GameUrl} in {watch.ElapsedMilliseconds} ms (process {child.Id})"));
                    await HoldAsync(token).ConfigureAwait(false);
                    return true;
                }
                if (child.HasExited)
                {
                    // Another program may have taken the ports a moment earlier: use its server when it answers.
                    if (await AnswersAsync(GameUrl, token).ConfigureAwait(false))
                    {
                        Volatile.Write(ref _child, null);
                        await HoldAsync(token).ConfigureAwait(false);
                        return true;
                    }
                    _log("the local server could not start (exit code " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + ")");
                    return false;
                }
                await Task.Delay(PollInterval, token).ConfigureAwait(false);
            }
            _log("the local server did not answer within " + StartLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            TryKill(child);
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Starts the built server as a process of its own; null (logged) when it cannot.</summary>
    private Process? Launch()
    {
        if (!File.Exists(_serverDll))
        {
            _log("the local server was not built next to the program: " + _serverDll + " is missing");
            return null;
        }
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(_serverDll)!,
        };
        start.ArgumentList.Add(_serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(GameUrl + ";" + AdUrl);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(_dataDir);
        start.ArgumentList.Add("--exit-when-unheld");
        // The program's own settings of the server's variables are not the server's.
        start.Environment.Remove(LocalServer.UrlsVariable);
        start.Environment.Remove(LocalServer.DataDirVariable);
        try
        {
            var process = Process.Start(start);
            if (process == null) return null;
            process.OutputDataReceived += (_, e) => Forward(e.Data);
            process.ErrorDataReceived += (_, e) => Forward(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log("the local server could not start: " + e.Message);
            return null;
        }
    }

    private void Forward(string? line)
    {
        if (!string.IsNullOrEmpty(line)) _log("[server] " + line);
    }

    /// <summary>The dotnet host that runs this program (or the one on the path).</summary>
    private static string DotnetHost()
    {
        var own = Environment.ProcessPath;
        if (own != null && Path.GetFileNameWithoutExtension(own).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return own;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(host)) return host;
        }
        return "dotnet";
    }

    /// <summary>Keeps a hold on the server while this object lives (a server that takes no holds is simply used).</summary>
    private async Task HoldAsync(CancellationToken token)
    {
        try
        {
            var answer = await _holdClient.Value.GetAsync(GameUrl + LocalServer.HoldPath, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) _hold = answer;
            else answer.Dispose();
        }
        catch (HttpRequestException e)
        {
            _log("the local server took no hold: " + e.Message);
        }
    }

    private static void TryKill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    private static bool TryReadPort(out int? port)
    {
        port = null;
        var text = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 65534)
        {
            port = n;
            return true;
        }
        EngineLog.LogWarning(PortVariable + " is no port from 0 to 65534; the local server does not start: " + text);
        return false;
    }

    /// <summary>A port of 127.0.0.1 free at this moment (see <see cref="FreePorts"/>).</summary>
    public static int FreePort() => FreePorts(1);

    /// <summary>
    /// The first of <paramref name="count"/> neighbouring ports of 127.0.0.1 that are free at this moment (a
    /// server's game and ad ports). They are drawn below the system's ephemeral ports, which outgoing connections
    /// and listeners on port 0 take: a port found free there could be taken by someone else before it is bound.
    /// </summary>
    public static int FreePorts(int count)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var first = Random.Shared.Next(20000, 32000 - count);
            var listeners = new List<TcpListener>();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var l = new TcpListener(IPAddress.Loopback, first + i);
                    l.Start();
                    listeners.Add(l);
                }
                return first;
            }
            catch (SocketException)
            {
            }
            finally
            {
                foreach (var l in listeners) l.Stop();
            }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    private static string Loopback(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lets go of the server: the hold is closed, so a server this program started stops by itself a moment later
    /// unless another program still holds it. Does not wait for that.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try
        {
            Ready.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _hold?.Dispose();
        if (_holdClient.IsValueCreated) _holdClient.Value.Dispose();
        Volatile.Read(ref _child)?.Dispose();
        _stop.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
