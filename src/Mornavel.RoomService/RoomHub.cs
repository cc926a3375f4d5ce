using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Mornavel.Rooms;

namespace Mornavel.RoomService;

/// <summary>
/// The rooms of this service and one ordered outbox per connection: the service's rules queue events while
/// they hold their lock, and each outbox sends its connection's events one after another, in that order. The
/// thread that carried a request's events out sends them itself once the lock is let go (as a bare relay sends on
/// the sender's thread); events that come from anywhere else are sent from the thread pool. An outbox holds at most
/// <see cref="MaxOutboxMessages"/> events and <see cref="MaxOutboxBytes"/> bytes (as <see cref="RoomSizes"/> counts
/// them); a connection whose outbox would hold more has fallen behind and is dropped.
/// </summary>
public sealed class RoomHubState
{
    /// <summary>Most events waiting for one connection.</summary>
    public const int MaxOutboxMessages = 1000;

    /// <summary>Most bytes of events waiting for one connection.</summary>
    public const long MaxOutboxBytes = 4 * 1024 * 1024;

    /// <summary>Most commands one thread carries out for the others before it hands the rest to the thread pool.</summary>
    private const int CommandsPerTurn = 256;

    private readonly ConcurrentDictionary<string, Outbox> _outboxes = new();
    private readonly IHubContext<RoomHub> _hub;
    private readonly ILogger<RoomHubState> _log;
    private readonly ConcurrentQueue<PendingCommand> _commands = new();
    private int _handling;

    // The request being carried out, and the thread carrying it out; written and read by that thread only (another
    // thread reading them never finds its own id there).
    private PendingCommand? _current;
    private int _currentThread;

    public RoomHubState(IHubContext<RoomHub> hub, RoomServiceCore core, ILogger<RoomHubState> log)
    {
        _hub = hub;
        _log = log;
        Core = core;
    }

    public RoomServiceCore Core { get; }

    /// <summary>Connections dropped because they fell behind (diagnostics).</summary>
    public int DroppedConnections => _dropped;

    private int _dropped;

    /// <summary>
    /// Carries out a client's request. Requests are carried out one at a time, in the order they came in: the
    /// thread that finds nobody at it carries out the waiting ones itself, so a lone request runs at once, and
    /// under load the others only queue theirs instead of all waiting on the service's lock. The task ends once
    /// the request is carried out and its events are on their way, so a connection still has at most one request
    /// waiting.
    /// </summary>
    public Task Handle(string connectionId, RoomCommand? command)
    {
        if (command == null) return Task.CompletedTask;
        var pending = new PendingCommand(connectionId, command);
        _commands.Enqueue(pending);
        if (Interlocked.CompareExchange(ref _handling, 1, 0) == 0) HandleWaiting();
        if (pending.WhenDone() is { } waiting) return SendWhenDoneAsync(pending, waiting);
        pending.Send();
        return Task.CompletedTask;
    }

    private static async Task SendWhenDoneAsync(PendingCommand pending, Task done)
    {
        await done.ConfigureAwait(false);
        pending.Send();
    }

    /// <summary>Carries out the waiting requests while holding the turn; gives the turn up, or hands it on to the thread pool after a while.</summary>
    private void HandleWaiting()
    {
        while (true)
        {
            for (var n = 0; n < CommandsPerTurn && _commands.TryDequeue(out var pending); n++)
            {
                _current = pending;
                _currentThread = Environment.CurrentManagedThreadId;
                try
                {
                    Core.Handle(pending.ConnectionId, pending.Command);
                }
                catch (Exception e)
                {
                    _log.LogWarning("room hub: a request failed: {Reason}", e.Message);
                }
                finally
                {
                    _currentThread = 0;
                    _current = null;
                }
                pending.Finish();
            }
            if (!_commands.IsEmpty)
            {
                // The turn stays taken and goes on on a pool thread, so no caller carries others' requests for long.
                ThreadPool.UnsafeQueueUserWorkItem(static state => state.HandleWaiting(), this, preferLocal: false);
                return;
            }
            Volatile.Write(ref _handling, 0);
            // A request queued after the last look but before the turn was given up is taken here.
            if (_commands.IsEmpty || Interlocked.CompareExchange(ref _handling, 1, 0) != 0) return;
        }
    }

    /// <summary>
    /// The outbox of a new connection; <paramref name="abort"/> ends the connection (when it falls behind, or when
    /// the service ends its session). Returns the sink the service sends through.
    /// </summary>
    public Action<RoomEvent> OpenOutbox(string connectionId, Action? abort = null)
    {
        var outbox = new Outbox(_hub.Clients.Client(connectionId), abort);
        _outboxes[connectionId] = outbox;
        return e =>
        {
            if (outbox.TryQueue(e))
            {
                // Called under the service's lock: sent by the request's own thread once the lock is let go, or from the pool.
                var current = _current;
                if (current != null && _currentThread == Environment.CurrentManagedThreadId) current.Touch(outbox);
                else ThreadPool.UnsafeQueueUserWorkItem(static o => o.Send(), outbox, preferLocal: false);
                return;
            }
            if (!outbox.MarkBehind()) return;
            Interlocked.Increment(ref _dropped);
            // The session is ended and the connection closed afterwards, outside the lock.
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
        if (_outboxes.TryRemove(connectionId, out var outbox)) outbox.Close();
    }

    /// <summary>A request waiting to be carried out, and the outboxes its events went to.</summary>
    private sealed class PendingCommand(string connectionId, RoomCommand command)
    {
        public readonly string ConnectionId = connectionId;
        public readonly RoomCommand Command = command;
        private TaskCompletionSource? _done;
        private int _finished;
        private Outbox? _first;
        private List<Outbox>? _more;

        /// <summary>Marks the request carried out (by the thread that carried it out).</summary>
        public void Finish()
        {
            // Full fences on both sides: either this sees the waiter's task, or the waiter sees the mark.
            Interlocked.Exchange(ref _finished, 1);
            Volatile.Read(ref _done)?.TrySetResult();
        }

        /// <summary>Null when the request is already carried out (mostly by the caller itself), else a task that ends when it is.</summary>
        public Task? WhenDone()
        {
            if (Volatile.Read(ref _finished) != 0) return null;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref _done, done);
            // Carried out in the meantime: the thread that did it may not have seen the task.
            if (Volatile.Read(ref _finished) != 0) done.TrySetResult();
            return done.Task;
        }

        /// <summary>Notes an outbox the request queued an event in (by the thread carrying it out).</summary>
        public void Touch(Outbox outbox)
        {
            if (_first == null || _first == outbox)
            {
                _first = outbox;
                return;
            }
            _more ??= new List<Outbox>();
            if (_more.Count == 0 || _more[^1] != outbox) _more.Add(outbox);
        }

        /// <summary>Sends what the request queued (an outbox another thread is already sending is left to it).</summary>
        public void Send()
        {
            _first?.Send();
            if (_more == null) return;
            foreach (var outbox in _more) outbox.Send();
        }
    }

    private sealed class Outbox
    {
        private readonly IClientProxy _client;
        private readonly Action? _abort;
        private readonly ConcurrentQueue<(RoomEvent Event, long Size)> _queue = new();
        private long _bytes;
        private int _count;
        private int _behind;
        private int _sending;
        private volatile bool _closed;

        public Outbox(IClientProxy client, Action? abort)
        {
            _client = client;
            _abort = abort;
        }

        public int Waiting => Volatile.Read(ref _count);

        public bool TryQueue(RoomEvent e)
        {
            if (Volatile.Read(ref _behind) != 0) return false;
            if (_closed) return true; // a closed outbox takes nothing more
            var size = RoomSizes.Of(e);
            var count = Interlocked.Increment(ref _count);
            var bytes = Interlocked.Add(ref _bytes, size);
            if (count > MaxOutboxMessages || bytes > MaxOutboxBytes)
            {
                Sent(size);
                return false;
            }
            _queue.Enqueue((e, size));
            return true;
        }

        /// <summary>
        /// Sends the waiting events in order on the calling thread, going on asynchronously once a send has to wait;
        /// returns at once when another thread is sending them.
        /// </summary>
        public void Send()
        {
            if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = SendWaitingAsync();
        }

        private async Task SendWaitingAsync()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var item))
                {
                    try
                    {
                        if (!_closed)
                        {
                            var send = _client.SendAsync("Event", item.Event);
                            if (!send.IsCompletedSuccessfully) await send.ConfigureAwait(false);
                        }
                    }
                    catch
                    {
                        _closed = true; // the connection is gone; its disconnect ends the session
                    }
                    finally
                    {
                        Sent(item.Size);
                    }
                }
                Volatile.Write(ref _sending, 0);
                // An event queued after the last look but before the sending was given up is taken here.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
            }
        }

        private void Sent(long size)
        {
            Interlocked.Decrement(ref _count);
            Interlocked.Add(ref _bytes, -size);
        }

        /// <summary>Nothing more is sent; what waits is let go.</summary>
        public void Close()
        {
            _closed = true;
            Send();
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
/// a user id with its matching restore code (the <see cref="RoomHubAddress.RestoreCodeHeader"/> header) is let in. Without one every id is let in.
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
            var rc = http?.Request.Headers[RoomHubAddress.RestoreCodeHeader].ToString() ?? string.Empty;
            if (!await admission.AdmitAsync(userId, rc).ConfigureAwait(false))
            {
                Context.Abort();
                return;
            }
        }
        var context = Context;
        var sink = _state.OpenOutbox(Context.ConnectionId, context.Abort);
        if (!await _rooms.ConnectAsync(Context.ConnectionId, userId, sink, _state.CloseLater(Context.ConnectionId), SourceAddress(http)).ConfigureAwait(false))
        {
            // The refusal (its reason) is sent, then the connection closed.
            _state.CloseLater(Context.ConnectionId)();
        }
        await base.OnConnectedAsync().ConfigureAwait(false);
    }

    /// <summary>The key of the address the connection came from (see <see cref="RoomService.SourceAddress"/>); null without one.</summary>
    private static string? SourceAddress(HttpContext? http) =>
        http?.Connection.RemoteIpAddress is { } ip ? RoomService.SourceAddress.KeyOf(ip) : null;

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
    /// The application with the hub at <see cref="RoomHubAddress.HubPath"/>. <paramref name="urls"/> overrides the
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
        }).AddJsonProtocol(o => RoomWireJson.Configure(o.PayloadSerializerOptions));
        services.AddSingleton(sp => new RoomServiceCore(maxSessions, limits, log: sp.GetRequiredService<ILogger<RoomServiceCore>>()) { BlockCheck = blockCheck });
        services.AddSingleton<RoomHubState>();
        // The rooms of this process unless the server is a node of a cluster (see Mornavel.RoomService.Cluster.RoomCluster).
        services.AddSingleton<IRoomBackend>(sp => new LocalRoomBackend(sp.GetRequiredService<RoomHubState>()));
    }

    /// <summary>Maps the hub at <see cref="RoomHubAddress.HubPath"/>.</summary>
    public static void MapRoomService(WebApplication app) => app.MapHub<RoomHub>(RoomHubAddress.HubPath);
}
