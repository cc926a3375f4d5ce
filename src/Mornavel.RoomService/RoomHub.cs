using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Mornavel.Engine;

namespace Mornavel.RoomService;

/// <summary>
/// The rooms of this service and one ordered outbox per connection: the service's rules queue events while
/// they hold their lock, and each outbox sends its connection's events one after another, in that order. An outbox
/// holds at most <see cref="MaxOutboxMessages"/> events and <see cref="MaxOutboxBytes"/> bytes (as
/// <see cref="RoomSizes"/> counts them); a connection whose outbox would hold more has fallen behind and is dropped.
/// </summary>
public sealed class RoomHubState
{
    /// <summary>Most events waiting for one connection.</summary>
    public const int MaxOutboxMessages = 1000;

    /// <summary>Most bytes of events waiting for one connection.</summary>
    public const long MaxOutboxBytes = 4 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, Outbox> _outboxes = new();
    private readonly IHubContext<RoomHub> _hub;

    public RoomHubState(IHubContext<RoomHub> hub, RoomServiceCore core)
    {
        _hub = hub;
        Core = core;
    }

    public RoomServiceCore Core { get; }

    /// <summary>Connections dropped because they fell behind (diagnostics).</summary>
    public int DroppedConnections => _dropped;

    private int _dropped;

    /// <summary>
    /// The outbox of a new connection; <paramref name="abort"/> ends the connection (when it falls behind, or when
    /// the service ends its session). Returns the sink the service sends through.
    /// </summary>
    public Action<RoomEvent> OpenOutbox(string connectionId, Action? abort = null)
    {
        var outbox = new Outbox(abort);
        _outboxes[connectionId] = outbox;
        _ = Task.Run(async () =>
        {
            var client = _hub.Clients.Client(connectionId);
            await foreach (var (e, size) in outbox.Channel.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await client.SendAsync("Event", e).ConfigureAwait(false);
                }
                catch
                {
                    break; // the connection is gone; its disconnect ends the session
                }
                finally
                {
                    outbox.Sent(size);
                }
            }
        });
        return e =>
        {
            if (outbox.TryQueue(e)) return;
            if (!outbox.MarkBehind()) return;
            Interlocked.Increment(ref _dropped);
            // Called under the service's lock: the session is ended and the connection closed afterwards.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                Core.Disconnect(connectionId, notify: false);
                CloseOutbox(connectionId);
                outbox.Abort();
            });
        };
    }

    /// <summary>The close the service calls when it ends a session itself: the connection is closed once its outbox has sent what it holds.</summary>
    public Action CloseLater(string connectionId) => () => ThreadPool.QueueUserWorkItem(_ =>
    {
        if (!_outboxes.TryGetValue(connectionId, out var outbox)) return;
        _ = Task.Run(async () =>
        {
            // The last event (the reason) gets a moment to leave before the connection goes.
            for (var i = 0; i < 20 && outbox.Waiting > 0; i++) await Task.Delay(50).ConfigureAwait(false);
            CloseOutbox(connectionId);
            outbox.Abort();
        });
    });

    public void CloseOutbox(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var outbox)) outbox.Channel.Writer.TryComplete();
    }

    private sealed class Outbox
    {
        private readonly Action? _abort;
        private long _bytes;
        private int _count;
        private int _behind;

        public Outbox(Action? abort) => _abort = abort;

        public readonly Channel<(RoomEvent, long)> Channel = System.Threading.Channels.Channel.CreateUnbounded<(RoomEvent, long)>(new UnboundedChannelOptions { SingleReader = true });

        public int Waiting => Volatile.Read(ref _count);

        public bool TryQueue(RoomEvent e)
        {
            if (Volatile.Read(ref _behind) != 0) return false;
            var size = RoomSizes.Of(e);
            var count = Interlocked.Increment(ref _count);
            var bytes = Interlocked.Add(ref _bytes, size);
            if (count > MaxOutboxMessages || bytes > MaxOutboxBytes)
            {
                Interlocked.Decrement(ref _count);
                Interlocked.Add(ref _bytes, -size);
                return false;
            }
            if (Channel.Writer.TryWrite((e, size))) return true;
            Sent(size);
            return true; // a closed outbox takes nothing more
        }

        public void Sent(long size)
        {
            Interlocked.Decrement(ref _count);
            Interlocked.Add(ref _bytes, -size);
        }

        /// <summary>True the first time only.</summary>
        public bool MarkBehind() => Interlocked.Exchange(ref _behind, 1) == 0;

        public void Abort()
        {
            try { _abort?.Invoke(); }
            catch (ObjectDisposedException) { }
        }
    }
}

/// <summary>
/// Decides whether a connection may join: a program that hosts the hub beside its accounts registers one, so only
/// a user id with its matching restore code (the <see cref="SignalRRoomClient.RestoreCodeHeader"/> header) is let in. Without one every id is let in.
/// </summary>
public interface IRoomAdmission
{
    Task<bool> AdmitAsync(string userId, string restoreCode);
}

/// <summary>
/// The SignalR face of the room service. A client connects with its user id as the query parameter
/// <c>userId</c>, sends every request through <see cref="Command"/>, and receives every event as "Event".
/// </summary>
public sealed class RoomHub : Hub
{
    private readonly RoomHubState _state;
    private readonly IRoomBackend _rooms;

    public RoomHub(RoomHubState state, IRoomBackend rooms)
    {
        _state = state;
        _rooms = rooms;
    }

    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        var userId = http?.Request.Query["userId"].ToString() ?? string.Empty;
        var admission = http?.RequestServices.GetService<IRoomAdmission>();
        if (admission != null)
        {
            var rc = http?.Request.Headers[SignalRRoomClient.RestoreCodeHeader].ToString() ?? string.Empty;
            if (!await admission.AdmitAsync(userId, rc).ConfigureAwait(false))
            {
                Context.Abort();
                return;
            }
        }
        var context = Context;
        var sink = _state.OpenOutbox(Context.ConnectionId, context.Abort);
        if (!await _rooms.ConnectAsync(Context.ConnectionId, userId, sink, _state.CloseLater(Context.ConnectionId)).ConfigureAwait(false))
        {
            // The refusal (its reason) is sent, then the connection closed.
            _state.CloseLater(Context.ConnectionId)();
        }
        await base.OnConnectedAsync().ConfigureAwait(false);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        await _rooms.DisconnectAsync(Context.ConnectionId).ConfigureAwait(false);
        _state.CloseOutbox(Context.ConnectionId);
        await base.OnDisconnectedAsync(exception).ConfigureAwait(false);
    }

    /// <summary>One request of the client (the next waits until it is done: a client's requests keep their order).</summary>
    public ValueTask Command(RoomCommand command) => _rooms.HandleAsync(Context.ConnectionId, command);
}

/// <summary>Builds the room service's web application.</summary>
public static class RoomServiceHost
{
    /// <summary>
    /// The application with the hub at <see cref="SignalRRoomClient.HubPath"/>. <paramref name="urls"/> overrides the
    /// listening addresses (e.g. "http://127.0.0.1:0" for a free port); <paramref name="maxSessions"/> is the limit
    /// of concurrent users (0 for none); <paramref name="limits"/> the bounds of the rooms (null: the defaults); <paramref name="blockCheck"/> answers whether one user id has blocked another
    /// (see <see cref="RoomServiceCore.BlockCheck"/>).
    /// </summary>
    public static WebApplication Create(string[] args, string? urls = null, int maxSessions = 0, Func<string, string, bool>? blockCheck = null,
        RoomLimits? limits = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (urls != null) builder.WebHost.UseUrls(urls);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        AddRoomService(builder.Services, maxSessions, blockCheck, limits);
        var app = builder.Build();
        app.MapGet("/", () => "Mornavel room service");
        MapRoomService(app);
        return app;
    }

    /// <summary>
    /// The services of the hub, for a program that hosts it beside its own endpoints; <paramref name="blockCheck"/>
    /// answers whether one user id has blocked another (see <see cref="RoomServiceCore.BlockCheck"/>).
    /// </summary>
    public static void AddRoomService(IServiceCollection services, int maxSessions = 0, Func<string, string, bool>? blockCheck = null,
        RoomLimits? limits = null)
    {
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = 1024 * 1024;
            // A client's messages are taken one at a time, so a flood waits on its own connection.
            o.MaximumParallelInvocationsPerClient = 1;
        });
        services.AddSingleton(new RoomServiceCore(maxSessions, limits) { BlockCheck = blockCheck });
        services.AddSingleton<RoomHubState>();
        // The rooms of this process unless the server is a node of a cluster (see Mornavel.RoomService.Cluster.RoomCluster).
        services.AddSingleton<IRoomBackend>(sp => new LocalRoomBackend(sp.GetRequiredService<RoomServiceCore>()));
    }

    /// <summary>Maps the hub at <see cref="SignalRRoomClient.HubPath"/>.</summary>
    public static void MapRoomService(WebApplication app) => app.MapHub<RoomHub>(SignalRRoomClient.HubPath);
}
