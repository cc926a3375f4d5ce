using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Mornavel.Engine.Realtime;
using Orleans.Configuration;
using Orleans.Serialization;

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
            // The directory that keeps each room's one activation through a node's death: Orleans' default one
            // loses the entries the dead node held, and a room could then be made again, empty, beside the living one.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Services.AddSingleton(options);
            silo.Services.AddSingleton<IMembershipTable, PostgresMembershipTable>();
            // The room service's own messages cross the cluster as JSON.
            silo.Services.AddSerializer(s => s.AddJsonSerializer(isSupported: t => t.Namespace == typeof(RoomEvent).Namespace));
        });
        builder.Services.AddSingleton(sp =>
        {
            var core = sp.GetRequiredService<RoomServiceCore>();
            return new RoomClusterSettings(core.Limits, core.BlockCheck, core.MaxSessions);
        });
        builder.Services.AddSingleton<ClusterRoomNode>();
        builder.Services.AddHealthChecks().AddCheck<NodeMembershipHealthCheck>("cluster", tags: ["ready"]);
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterRoomNode>());
        builder.Services.RemoveAll<IRoomBackend>();
        builder.Services.AddSingleton<IRoomBackend>(sp => sp.GetRequiredService<ClusterRoomNode>());
    }
}
