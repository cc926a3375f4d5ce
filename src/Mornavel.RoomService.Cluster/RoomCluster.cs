using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// Makes a server a node of a cluster: an Orleans silo in the server's own process, its membership in PostgreSQL,
/// the rooms, lobbies and accounts as grains, and the hub handing its connections to <see cref="ClusterRoomNode"/>.
/// </summary>
public static class RoomCluster
{
    /// <summary>
    /// The cluster's services; call after <see cref="RoomServiceHost.AddRoomService"/>, whose bounds, block check and
    /// limit of connections the nodes keep.
    /// </summary>
    public static void Add(IHostApplicationBuilder builder, RoomClusterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString)) throw new ArgumentException("a cluster needs a PostgreSQL database");
        RefuseTakenPort(options);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "mornavel-rooms";
            });
            silo.ConfigureEndpoints(IPAddress.Parse(options.AdvertisedAddress), options.SiloPort, 0, listenOnAnyHostAddress: false);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A node that stops answering is declared dead within seconds, so its players' matches end soon.
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.DefunctSiloExpiration = TimeSpan.FromHours(1);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
            // Where the rooms live is kept in the database: Orleans' own directory loses the entries of a node that
            // dies (and ends the activations they named, rooms of living nodes among them), and its distributed one
            // holds its moving ranges while the membership settles, so rooms could not be made or found for seconds
            // whenever a node came or went. Accounts and lobbies stay in Orleans' own directory: one made again
            // elsewhere learns back what it needs.
            silo.Services.AddGrainDirectory(RoomGrain.Directory, (_, _) => new PostgresRoomDirectory(options));
            silo.Services.AddSingleton(options);
            silo.Services.AddSingleton<NodeRooms>();
            silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>, AddressGuard>();
            silo.Services.AddSingleton<IMembershipTable, PostgresMembershipTable>();
            // The room service's own messages cross the cluster as JSON.
            silo.Services.AddSerializer(s => s.AddJsonSerializer(isSupported: t => t.Namespace == typeof(RoomEvent).Namespace));
        });
        builder.Services.AddSingleton(sp =>
        {
            var core = sp.GetRequiredService<RoomServiceCore>();
            return new RoomClusterSettings(core.Limits, core.BlockCheck, core.MaxSessions);
        });
        // A node asked to stop lets its matches end first, then stops.
        builder.Services.AddSingleton<IHostLifetime, DrainingLifetime>();
        builder.Services.AddSingleton<ClusterRoomNode>();
        builder.Services.AddHealthChecks().AddCheck<NodeMembershipHealthCheck>("cluster", tags: ["ready"]);
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterRoomNode>());
        builder.Services.RemoveAll<IRoomBackend>();
        builder.Services.AddSingleton<IRoomBackend>(sp => sp.GetRequiredService<ClusterRoomNode>());
    }

    /// <summary>
    /// Refuses a silo port that something on this machine already listens on. Orleans would not say so: the new node
    /// would join under the address of the node that holds the port, as that node started again, and the cluster would
    /// declare the running node dead.
    /// </summary>
    private static void RefuseTakenPort(RoomClusterOptions options)
    {
        if (!IPAddress.TryParse(options.AdvertisedAddress, out var address)) throw new ArgumentException("the cluster address is no IP address: " + options.AdvertisedAddress);
        var probe = new System.Net.Sockets.TcpListener(address, options.SiloPort);
        try
        {
            probe.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new ArgumentException($"the cluster port {options.SiloPort} on {address} cannot be used ({e.SocketErrorCode}): another node or program holds it; give each node of a machine a port of its own (--cluster-port)");
        }
        finally
        {
            probe.Stop();
        }
    }
}
