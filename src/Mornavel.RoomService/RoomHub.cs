using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Mornavel.Engine;

namespace Mornavel.RoomService;

/// <summary>
/// The rooms of this service and one ordered outbox per connection: the service's rules queue events while
/// they hold their lock, and each outbox sends its connection's events one after another, in that order.
/// </summary>
public sealed class RoomHubState
{
    private readonly ConcurrentDictionary<string, Channel<RoomEvent>> _outboxes = new();
    private readonly IHubContext<RoomHub> _hub;

    public RoomHubState(IHubContext<RoomHub> hub, RoomServiceCore core)
    {
        _hub = hub;
        Core = core;
    }

    public RoomServiceCore Core { get; }

    public Action<RoomEvent> OpenOutbox(string connectionId)
    {
        var channel = Channel.CreateUnbounded<RoomEvent>(new UnboundedChannelOptions { SingleReader = true });
        _outboxes[connectionId] = channel;
        _ = Task.Run(async () =>
        {
            var client = _hub.Clients.Client(connectionId);
            await foreach (var e in channel.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await client.SendAsync("Event", e).ConfigureAwait(false);
                }
                catch
                {
                    break; // the connection is gone; its disconnect ends the session
                }
            }
        });
        return e => channel.Writer.TryWrite(e);
    }

    public void CloseOutbox(string connectionId)
    {
        if (_outboxes.TryRemove(connectionId, out var channel)) channel.Writer.TryComplete();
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

    public RoomHub(RoomHubState state) => _state = state;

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
        var sink = _state.OpenOutbox(Context.ConnectionId);
        if (!_state.Core.Connect(Context.ConnectionId, userId, sink))
        {
            _state.CloseOutbox(Context.ConnectionId);
        }
        await base.OnConnectedAsync().ConfigureAwait(false);
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        _state.Core.Disconnect(Context.ConnectionId, notify: false);
        _state.CloseOutbox(Context.ConnectionId);
        return base.OnDisconnectedAsync(exception);
    }

    /// <summary>One request of the client.</summary>
    public void Command(RoomCommand command) => _state.Core.Handle(Context.ConnectionId, command);
}

/// <summary>Builds the room service's web application.</summary>
public static class RoomServiceHost
{
    /// <summary>
    /// The application with the hub at <see cref="SignalRRoomClient.HubPath"/>. <paramref name="urls"/> overrides the
    /// listening addresses (e.g. "http://127.0.0.1:0" for a free port); <paramref name="maxSessions"/> is the limit
    /// of concurrent users (0 for none); <paramref name="blockCheck"/> answers whether one user id has blocked another
    /// (see <see cref="RoomServiceCore.BlockCheck"/>).
    /// </summary>
    public static WebApplication Create(string[] args, string? urls = null, int maxSessions = 0, Func<string, string, bool>? blockCheck = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (urls != null) builder.WebHost.UseUrls(urls);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        AddRoomService(builder.Services, maxSessions, blockCheck);
        var app = builder.Build();
        app.MapGet("/", () => "Mornavel room service");
        MapRoomService(app);
        return app;
    }

    /// <summary>
    /// The services of the hub, for a program that hosts it beside its own endpoints; <paramref name="blockCheck"/>
    /// answers whether one user id has blocked another (see <see cref="RoomServiceCore.BlockCheck"/>).
    /// </summary>
    public static void AddRoomService(IServiceCollection services, int maxSessions = 0, Func<string, string, bool>? blockCheck = null)
    {
        services.AddSignalR(o => o.MaximumReceiveMessageSize = 1024 * 1024);
        services.AddSingleton(new RoomServiceCore(maxSessions) { BlockCheck = blockCheck });
        services.AddSingleton<RoomHubState>();
    }

    /// <summary>Maps the hub at <see cref="SignalRRoomClient.HubPath"/>.</summary>
    public static void MapRoomService(WebApplication app) => app.MapHub<RoomHub>(SignalRRoomClient.HubPath);
}
