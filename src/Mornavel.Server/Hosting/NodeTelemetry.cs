using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Mornavel.Server.Hosting;

/// <summary>
/// A cluster node's metrics through OpenTelemetry, scraped at <see cref="Path"/> in Prometheus' text format: the
/// HTTP server's and Kestrel's meters, SignalR's connections, Orleans' own (messages, activations, membership),
/// Npgsql's pool and commands. Only a node sets them up (a method of its own: a server that is no node never loads
/// OpenTelemetry).
/// </summary>
public static class NodeTelemetry
{
    public const string Path = "/metrics";

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Add(WebApplicationBuilder builder, string nodeId)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("mornavel-server", serviceInstanceId: nodeId))
            .WithMetrics(m => m
                .AddAspNetCoreInstrumentation()
                .AddMeter("Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections", "Microsoft.Orleans", "Npgsql")
                .AddPrometheusExporter());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Map(WebApplication app) => app.MapPrometheusScrapingEndpoint(Path);
}
