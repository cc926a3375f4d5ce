using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Mornavel.RoomService.Cluster;

/// <summary>Healthy while the cluster's membership counts this node as active (not while joining, leaving or declared dead).</summary>
public sealed class NodeMembershipHealthCheck(IClusterMembershipService membership, ILocalSiloDetails silo) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var status = membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);
        return Task.FromResult(status == SiloStatus.Active
            ? HealthCheckResult.Healthy("active member " + silo.SiloAddress)
            : HealthCheckResult.Unhealthy("this node is " + status.ToString().ToLowerInvariant() + " in the cluster"));
    }
}
