using Mornavel.Engine.Loop;
using Mornavel.Rooms;

namespace Mornavel.Engine.Realtime;

/// <summary>
/// The room service inside this process, for tests and offline runs: several clients in one process share one
/// <see cref="RoomServiceCore"/>. Commands reach the service at once; its events reach each client on the frame
/// thread (<see cref="EngineLoop.Post"/>), in order.
/// </summary>
public sealed class InProcessRoomService
{
    private int _next;

    /// <param name="limits">The bounds kept; null: <see cref="RoomLimits.InProcess"/>.</param>
    /// <remarks>The service reports to the engine's log (<see cref="EngineLogger"/>), like the rest of the client.</remarks>
    public InProcessRoomService(int maxSessions = 0, RoomLimits? limits = null) =>
        Core = new RoomServiceCore(maxSessions, limits ?? RoomLimits.InProcess, log: new EngineLogger());

    /// <summary>The shared rules and rooms.</summary>
    public RoomServiceCore Core { get; }

    /// <summary>While set, the service cannot be reached: a connect fails (ExceptionOnConnect).</summary>
    public bool Unreachable { get; set; }

    /// <summary>While set, the service takes commands and never answers (a stalled service, for time-limit tests).</summary>
    public bool Silent { get; set; }

    /// <summary>A new client that presents <paramref name="userId"/> when it connects.</summary>
    public InProcessRoomClient CreateClient(string userId) =>
        new(this, "local-" + Interlocked.Increment(ref _next), userId);

    /// <summary>Ends a client's connection from the service's side (a lost connection).</summary>
    public void Drop(InProcessRoomClient client, DisconnectCause cause = DisconnectCause.ServerTimeout) =>
        Core.Disconnect(client.SessionId, notify: true, cause);
}

/// <summary>A client of an <see cref="InProcessRoomService"/>.</summary>
public sealed class InProcessRoomClient : RoomClientBase
{
    private readonly InProcessRoomService _service;

    internal InProcessRoomClient(InProcessRoomService service, string sessionId, string userId) : base(userId)
    {
        _service = service;
        SessionId = sessionId;
    }

    /// <summary>The client's session at the service.</summary>
    public string SessionId { get; }

    protected override void OpenConnection()
    {
        if (_service.Unreachable)
        {
            EngineLoop.Post(() => Receive(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.ExceptionOnConnect }));
            return;
        }
        if (_service.Silent) return;
        _service.Core.Connect(SessionId, UserId, e => EngineLoop.Post(() => Receive(e)));
    }

    protected override void CloseConnection()
    {
        _service.Core.Disconnect(SessionId, notify: true);
        // A session the service never made still ends on this side.
        EngineLoop.Post(() => Receive(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.DisconnectByClientLogic }));
    }

    protected override void Transmit(RoomCommand command)
    {
        if (_service.Silent) return;
        _service.Core.Handle(SessionId, command);
    }
}
