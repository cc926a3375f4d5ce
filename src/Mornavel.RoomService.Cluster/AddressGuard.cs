using Microsoft.Extensions.Logging;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// Before the node joins: refuses to start when the cluster counts another machine's node active at this node's own
/// address and port (two machines left at the default address 127.0.0.1 and port, say). Joining under that address
/// would have the cluster take the new node for the other one started again, and declare the running one dead. A node
/// of this machine at the address is no such case: the port was free (see <see cref="RoomCluster"/>), so that node has
/// ended, and the new one takes its place as Orleans means it to.
/// </summary>
public sealed class AddressGuard(IMembershipTable table, ILocalSiloDetails silo, ILogger<AddressGuard> log) : ILifecycleParticipant<ISiloLifecycle>
{
    /// <summary>An entry whose node said it was alive this recently is taken for a running node.</summary>
    public static readonly TimeSpan Recent = TimeSpan.FromSeconds(30);

    public void Participate(ISiloLifecycle lifecycle) => lifecycle.Subscribe(nameof(AddressGuard), ServiceLifecycleStage.RuntimeServices, CheckAsync);

    private async Task CheckAsync(CancellationToken cancel)
    {
        MembershipTableData data;
        try
        {
            data = await table.ReadAllAsync(cancel);
        }
        catch (Exception e)
        {
            // No table yet (the first node of a new database), or the database not reached: the join says so itself.
            log.LogDebug(e, "the membership could not be read before the join");
            return;
        }
        var me = silo.SiloAddress.Endpoint;
        var now = DateTime.UtcNow;
        foreach (var (entry, _) in data.Members)
        {
            if (!entry.SiloAddress.Endpoint.Equals(me) || entry.Status != SiloStatus.Active) continue;
            if (string.Equals(entry.HostName, silo.DnsHostName, StringComparison.OrdinalIgnoreCase)) continue;
            if (now - entry.IAmAliveTime > Recent) continue;
            var line = $"the cluster has a running node of the machine \"{entry.HostName}\" at {me}, this node's own address: give each machine's nodes the address the others reach them at (--cluster-address)";
            // Said on the console at once: the logger's queue would not be written out before the end.
            Console.Error.WriteLine(line);
            // Ends before the join: the running node is left alone.
            Environment.Exit(2);
        }
    }
}
