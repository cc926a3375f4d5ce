using Mornavel.RoomService.Cluster;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Hosting;

/// <summary>A cluster node's record of the rooms that went with their node: their members' matches end as interrupted (<see cref="MatchHandlers.InterruptAsync"/>).</summary>
public sealed class MatchInterruptions(GameStore store, SettingsSource settings, ServerClock clock) : IRoomLossRecorder
{
    public Task RoomLostWithNodeAsync(IReadOnlyCollection<string> userIds) =>
        store.InTransactionAsync(db => MatchHandlers.InterruptAsync(db, userIds, settings.Current.Constants, clock.Now));
}
