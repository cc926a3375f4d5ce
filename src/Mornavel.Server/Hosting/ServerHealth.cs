using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Mornavel.Server.Data;

namespace Mornavel.Server.Hosting;

/// <summary>
/// The server's health as ASP.NET Core's health checks tell it: <see cref="LivePath"/> answers 200 while the process
/// serves requests at all (what a supervisor restarts on); <see cref="ReadyPath"/> answers 200 only while the
/// database's tables are ready and the database answers, and on a cluster node while the cluster counts the node as
/// an active member (what a load balancer sends players on by); else 503, the failing check named in the text.
/// </summary>
public static class ServerHealth
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    /// <summary>The tag of the checks that make up readiness (the cluster's own check carries it too).</summary>
    public const string ReadyTag = "ready";

    public static void Add(IServiceCollection services, DatabaseOptions database, GameStore store, Task schema)
    {
        var checks = services.AddHealthChecks()
            .AddCheck("schema", () => schema.IsCompletedSuccessfully ? HealthCheckResult.Healthy()
                : schema.IsCompleted ? HealthCheckResult.Unhealthy("the database cannot be used") : HealthCheckResult.Unhealthy("the tables are being checked"),
                [ReadyTag]);
        if (database.IsPostgres)
        {
            AddPostgres(checks, database.PostgresConnectionString!);
        }
        else
        {
            checks.AddAsyncCheck("database", async ct =>
            {
                await using var db = store.NewContext();
                return await Microsoft.EntityFrameworkCore.RelationalDatabaseFacadeExtensions.ExecuteSqlRawAsync(db.Database, "SELECT 1", ct).ConfigureAwait(false) >= -1
                    ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy();
            }, [ReadyTag], TimeSpan.FromSeconds(3));
        }
    }

    /// <summary>A method of its own: a server on SQLite never loads the PostgreSQL check.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddPostgres(IHealthChecksBuilder checks, string connectionString) =>
        checks.AddNpgSql(connectionString, name: "database", tags: [ReadyTag], timeout: TimeSpan.FromSeconds(3));

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions
        {
            Predicate = r => r.Tags.Contains(ReadyTag),
            ResponseWriter = async (context, report) =>
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                var failing = report.Entries.Where(e => e.Value.Status != HealthStatus.Healthy)
                    .Select(e => e.Key + ": " + (e.Value.Description ?? e.Value.Exception?.Message ?? e.Value.Status.ToString()));
                await context.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "Healthy" : report.Status + "\n" + string.Join("\n", failing)).ConfigureAwait(false);
            },
        });
    }

    /// <summary>Whether a path is one of the health or metrics paths (answered while the tables are still being checked).</summary>
    public static bool IsOperatorPath(Microsoft.AspNetCore.Http.PathString path) =>
        path.StartsWithSegments("/health", StringComparison.Ordinal) || path.Equals(NodeTelemetry.Path, StringComparison.Ordinal);
}
