using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Mornavel.RoomService;
using Mornavel.RoomService.Cluster;
using Mornavel.Server.Ads;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Hosting;

/// <summary>
/// The local server: game server, ad server and room hub in one ASP.NET Core application over one database.
/// <see cref="StartAsync"/> runs it in the calling process; <see cref="StartForTestsAsync"/> runs one on
/// 127.0.0.1 with a free port and a fresh temporary data folder, for tests of any project:
/// <code>
/// await using var server = await GameServer.StartForTestsAsync();
/// ServerAddressSettings.DevelopmentUrlOverride = server.BaseUrl;   // the game client's requests go there
/// </code>
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _ownedTempDir;

    private GameServer(WebApplication app, IReadOnlyList<string> addresses, string? ownedTempDir)
    {
        _app = app;
        _ownedTempDir = ownedTempDir;
        Addresses = addresses;
        BaseUrl = addresses[0].TrimEnd('/') + "/";
        AdUrl = (addresses.Count > 1 ? addresses[1] : addresses[0]).TrimEnd('/') + "/";
        RoomUrl = addresses[0].TrimEnd('/');
    }

    /// <summary>The addresses it listens on, in the order of the options.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The game server's base address, ending in "/" (what the client's request paths follow).</summary>
    public string BaseUrl { get; }

    /// <summary>The ad server's base address, ending in "/".</summary>
    public string AdUrl { get; }

    /// <summary>The room hub's service address (the hub is at "/rooms" under it).</summary>
    public string RoomUrl { get; }

    public IServiceProvider Services => _app.Services;

    public GameStore Store => _app.Services.GetRequiredService<GameStore>();

    /// <summary>The settings in force; <see cref="SettingsSource.Set"/> switches them while the server runs.</summary>
    public SettingsSource Settings => _app.Services.GetRequiredService<SettingsSource>();

    /// <summary>
    /// Builds the application (not started). With <paramref name="schemaWhileListening"/>, the database's tables are
    /// checked and made while the server already listens: the greeting, the ad network list and the hold of a
    /// program's own server (which need no database) answer at once, every other request waits until the tables are ready, and a database that cannot
    /// be used stops the application (see <see cref="SchemaReadiness"/>). Otherwise that is done here, before it returns.
    /// </summary>
    public static WebApplication Build(ServerOptions options, bool schemaWhileListening = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The data folder holds accounts and keys: the owner's alone.
        DataFiles.PrivateDirectory(options.DataDir);
        DataFiles.PrivateDirectory(Path.Combine(options.DataDir, "keys"));
        foreach (var key in Directory.EnumerateFiles(Path.Combine(options.DataDir, "keys"))) DataFiles.Private(key);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // One line each, with its time and, on a cluster node, the node.
        builder.Logging.AddConsole(o => o.FormatterName = NodeLogFormatter.FormatterName)
            .AddConsoleFormatter<NodeLogFormatter, NodeLogFormatterOptions>(o => o.Node = options.IsClusterNode ? options.ClusterAddress + ":" + options.ClusterPort : string.Empty);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The key ring lives in the data folder beside the database, which it protects no less than the file system does.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // A cluster's nodes come and go: what Orleans says of it short of an error is no news.
        builder.Logging.AddFilter("Orleans", LogLevel.Error);
        builder.Logging.AddFilter("Polly", LogLevel.Error);
        if (options.IsClusterNode) builder.Logging.AddFilter("Mornavel.RoomService.Cluster", LogLevel.Information);
        builder.WebHost.UseUrls(options.Urls.ToArray());
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = GameEndpoints.MaxBodyBytes);

        var time = options.Time ?? TimeProvider.System;
        var databaseOptions = new DatabaseOptions(options.PostgresConnectionString, options.SqlitePath);
        if (!databaseOptions.IsPostgres) DataFiles.PrepareSqlite(options.SqlitePath);
        var store = new GameStore(databaseOptions);
        void Ready()
        {
            // A damaged file is never served from: the server refuses to start and names it and its backup.
            if (!databaseOptions.IsPostgres)
            {
                // Read before SQLite opens the file, which takes up the journal and forgets what it dropped.
                if (DataFiles.JournalLoss(options.SqlitePath) is { } loss) Console.Error.WriteLine("Mornavel server: " + loss);
                DataFiles.Check(options.SqlitePath);
            }
            // Nodes of a cluster starting together make the tables once: one after another.
            if (options.IsClusterNode) ClusterKeys.OneAtATime(options.PostgresConnectionString!, store.EnsureSchema);
            else store.EnsureSchema();
        }
        var schema = schemaWhileListening ? Task.Run(Ready) : RunNow(Ready);
        if (!databaseOptions.IsPostgres) _ = schema.ContinueWith(t => BackUpQuietly(options.SqlitePath), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        builder.Services.AddSingleton(new SchemaReady(schema));
        builder.Services.AddSingleton(store);
        ServerHealth.Add(builder.Services, databaseOptions, store, schema);
        builder.Services.AddSingleton(new ServerClock(time));
        builder.Services.AddSingleton(new SignUpLimit(time));
        // A server others can reach is a production one unless its settings say development.
        builder.Services.AddSingleton(new SettingsSource(options.Settings ?? new ServerSettings(), options.ResolvedSettingsPath, time,
            developmentUnlessSaid: options.LoopbackOnly));
        var keyRing = builder.Services.AddDataProtection().SetApplicationName("Mornavel.Server");
        // The nodes of a cluster share one key ring (a transfer code made on one is read on any), kept in their database.
        if (options.IsClusterNode) ClusterKeys.Use(keyRing, options.PostgresConnectionString!);
        else keyRing.PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.DataDir, "keys")));
        if (options.HostRoomHub)
        {
            RoomServiceHost.AddRoomService(builder.Services, options.MaxRoomSessions, AccountBlockCheck.For(store));
            builder.Services.AddSingleton<IRoomAdmission, AccountRoomAdmission>();
            // A node of a cluster: its rooms are the cluster's, met from every node.
            if (options.IsClusterNode) AddCluster(builder, options);
        }
        if (options.IsClusterNode) NodeTelemetry.Add(builder, options.ClusterAddress + ":" + options.ClusterPort);

        var app = builder.Build();
        if (options.IsClusterNode) ClusterKeys.FirstKeyOnce(app.Services, options.PostgresConnectionString!);
        // Also when the check has already ended by now: a check that failed that fast must stop the server all the same.
        if (schemaWhileListening)
        {
            app.Use(async (context, next) =>
            {
                var path = context.Request.Path;
                if (!path.Equals("/") && !path.Equals(AdEndpoints.NetworkPath) && !path.Equals(HolderWatch.Path) && !ServerHealth.IsOperatorPath(path))
                {
                    try
                    {
                        await schema.WaitAsync(context.RequestAborted).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                        return;
                    }
                }
                await next(context).ConfigureAwait(false);
            });
            // Once started (a stop during the start would fail the start instead), a database that cannot be used stops the server.
            app.Lifetime.ApplicationStarted.Register(() => _ = StopWhenUnusableAsync(app, schema));
        }
        app.MapGet("/", () => LocalServer.Greeting);
        ServerHealth.Map(app);
        if (options.IsClusterNode) NodeTelemetry.Map(app);
        GameEndpoints.Map(app);
        AdEndpoints.Map(app);
        if (options.HostRoomHub) RoomServiceHost.MapRoomService(app);
        if (options.ExitWhenUnheld) HolderWatch.Map(app);
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        return app;
    }

    /// <summary>The node's part of the cluster (a method of its own: a server that is no node never loads Orleans).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddCluster(WebApplicationBuilder builder, ServerOptions options)
    {
        // A match whose room went with its node ends as interrupted: no loss, its lives back.
        builder.Services.AddSingleton<IRoomLossRecorder, MatchInterruptions>();
        RoomCluster.Add(builder, new RoomClusterOptions
        {
            ClusterId = options.ClusterId!,
            PostgresConnectionString = options.PostgresConnectionString!,
            SiloPort = options.ClusterPort,
            AdvertisedAddress = options.ClusterAddress,
            DrainLimit = options.ClusterDrain,
        });
    }

    /// <summary>
    /// Why the PostgreSQL database of the options cannot be used, in one line (null when it answers, or when the
    /// server uses SQLite): the start checks it before it listens or joins a cluster.
    /// </summary>
    public static string? DatabaseProblem(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString)) return null;
        try
        {
            var cs = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgresConnectionString) { Pooling = false };
            cs.Timeout = Math.Min(cs.Timeout, 10);
            using var c = new Npgsql.NpgsqlConnection(cs.ToString());
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand("SELECT 1", c);
            cmd.ExecuteScalar();
            return null;
        }
        catch (Npgsql.PostgresException e) when (e.SqlState == "3D000" && !options.IsClusterNode)
        {
            // A lone server makes its database; the nodes of a cluster need it made (their lock lives in it).
            return null;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            return e.GetBaseException().Message.ReplaceLineEndings(" ");
        }
    }

    /// <summary>Which settings the server runs with, as it says at its start.</summary>
    public static string SettingsLine(WebApplication app) =>
        app.Services.GetRequiredService<SettingsSource>().Current.IsDevelopment
            ? "Mornavel server: development settings (simulated purchases and the life grant are accepted)"
            : "Mornavel server: production settings (no simulated purchases, no life grant)";

    /// <summary>The check of the database's tables (done at once unless built with them made while listening); faulted when the database cannot be used.</summary>
    public static Task SchemaReadiness(WebApplication app) => app.Services.GetRequiredService<SchemaReady>().Task;

    private static async Task StopWhenUnusableAsync(WebApplication app, Task schema)
    {
        try
        {
            await schema.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            app.Lifetime.StopApplication();
            Console.Error.WriteLine("Mornavel server: the database cannot be used: " + e.GetBaseException().Message);
        }
    }

    /// <summary>The copy of the database found sound at this start; a copy that cannot be written is only reported.</summary>
    private static void BackUpQuietly(string path)
    {
        try
        {
            DataFiles.BackUp(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("Mornavel server: the backup of " + path + " could not be written: " + e.Message);
        }
    }

    private static Task RunNow(Action action)
    {
        action();
        return Task.CompletedTask;
    }

    private sealed record SchemaReady(Task Task);

    /// <summary>Starts a server in this process; the returned object stops it when disposed.</summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, string? ownedTempDir = null)
    {
        var app = Build(options);
        await app.StartAsync().ConfigureAwait(false);
        var feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var bound = feature?.Addresses.ToList() ?? new List<string>();
        // Kestrel reports the bound addresses in the order given; with port 0 they carry the port chosen.
        var addresses = bound.Count >= options.Urls.Count ? bound : options.Urls;
        return new GameServer(app, addresses, ownedTempDir);
    }

    /// <summary>
    /// For tests: a server on 127.0.0.1 with a port of the system's choosing, its data in a new temporary folder
    /// (removed on dispose), SQLite unless <paramref name="postgresConnectionString"/> names a database.
    /// </summary>
    public static Task<GameServer> StartForTestsAsync(string? postgresConnectionString = null, ServerSettings? settings = null,
        TimeProvider? time = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-server-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            Urls = new List<string> { "http://127.0.0.1:0" },
            DataDir = dir,
            PostgresConnectionString = postgresConnectionString,
            Settings = settings,
            Time = time,
        };
        return StartAsync(options, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_ownedTempDir != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_ownedTempDir, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
