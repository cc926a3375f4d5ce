using Mornavel.Rooms;

namespace Mornavel.RoomService;

/// <summary>
/// What the hub hands its connections to: the rooms of this process (<see cref="LocalRoomBackend"/>, the default)
/// or those of a cluster of servers (the cluster project's <c>ClusterRoomNode</c>). A connection's calls come one at a
/// time; its events go out through its sink in order.
/// </summary>
public interface IRoomBackend
{
    /// <summary>
    /// A new connection for the user id it presented; false when it is refused (the refusal has gone through the
    /// sink). <paramref name="close"/> ends the connection when the service ends it itself; <paramref name="address"/>
    /// is the source address it came from (null when unknown), whose failed look-ups count together.
    /// </summary>
    ValueTask<bool> ConnectAsync(string connectionId, string userId, Action<RoomEvent> sink, Action close, string? address);

    /// <summary>The connection has gone: its session ends (it leaves its room).</summary>
    ValueTask DisconnectAsync(string connectionId);

    /// <summary>One request of the connection.</summary>
    ValueTask HandleAsync(string connectionId, RoomCommand command);
}

/// <summary>
/// The rooms of this process: the one-process service, <see cref="RoomServiceCore"/>, its requests carried out in
/// turn by <see cref="RoomHubState.Handle"/>.
/// </summary>
public sealed class LocalRoomBackend(RoomHubState state) : IRoomBackend
{
    public ValueTask<bool> ConnectAsync(string connectionId, string userId, Action<RoomEvent> sink, Action close, string? address) =>
        ValueTask.FromResult(state.Core.Connect(connectionId, userId, sink, close, address));

    public ValueTask DisconnectAsync(string connectionId)
    {
        state.Core.Disconnect(connectionId, notify: false);
        return ValueTask.CompletedTask;
    }

    public ValueTask HandleAsync(string connectionId, RoomCommand command) => new(state.Handle(connectionId, command));
}
