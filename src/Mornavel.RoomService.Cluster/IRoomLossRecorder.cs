namespace Mornavel.RoomService.Cluster;

/// <summary>
/// Told when a room went with its node: the user ids its members had (as the member of it on a living node saw them,
/// its own among them), before that member is told its connection was lost. The game server ends their match of
/// that room as interrupted (see the server's <c>MatchInterruptions</c>). Optional: a cluster without it records nothing.
/// </summary>
public interface IRoomLossRecorder
{
    Task RoomLostWithNodeAsync(IReadOnlyCollection<string> userIds);
}
