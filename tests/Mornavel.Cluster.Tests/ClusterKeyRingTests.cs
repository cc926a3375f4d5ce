using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Abstractions;
using Mornavel.Server.Hosting;

namespace Mornavel.Cluster.Tests;

/// <summary>The nodes of a cluster share one key ring in their database: what one node seals, every other opens.</summary>
public sealed class ClusterKeyRingTests(ITestOutputHelper output)
{
    /// <summary>A node's data protection as the server sets it up for a cluster (its own services, the shared database).</summary>
    private static IDataProtector Node(string connectionString) => NodeServices(connectionString).GetRequiredService<IDataProtectionProvider>().CreateProtector("transfer code");

    private static ServiceProvider NodeServices(string connectionString)
    {
        var services = new ServiceCollection();
        ClusterKeys.Use(services.AddDataProtection().SetApplicationName("Mornavel.Server"), connectionString);
        return services.BuildServiceProvider();
    }

    [Fact]
    public async Task NodesStartingTogetherOnAnEmptyDatabaseMakeOneKey()
    {
        var server = Environment.GetEnvironmentVariable(ServerNodes.PostgresVariable);
        Assert.False(string.IsNullOrWhiteSpace(server), "the test needs " + ServerNodes.PostgresVariable);
        var name = "k_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
            cmd.ExecuteNonQuery();
        }
        var cs = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        // Six nodes start at one moment, each as the server's start does: its first key, then its first sealing.
        const int Nodes = 6;
        using var together = new Barrier(Nodes);
        var sealedTexts = new string[Nodes];
        var starts = Enumerable.Range(0, Nodes).Select(i => Task.Factory.StartNew(() =>
        {
            using var services = NodeServices(cs);
            together.SignalAndWait();
            ClusterKeys.FirstKeyOnce(services, cs);
            sealedTexts[i] = services.GetRequiredService<IDataProtectionProvider>().CreateProtector("transfer code").Protect("code " + i);
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(starts);
        using var db = new NpgsqlConnection(cs);
        db.Open();
        using var count = new NpgsqlCommand("SELECT count(*) FROM data_protection_keys", db);
        Assert.Equal(1L, Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        var reader = Node(cs);
        for (var i = 0; i < Nodes; i++) Assert.Equal("code " + i, reader.Unprotect(sealedTexts[i]));
    }

    [Fact]
    public void ATextSealedOnOneNodeIsOpenedOnTheOthersEvenWhenTheyMadeTheirKeysAtTheSameTime()
    {
        using var nodes = new ServerNodes(1, output);
        var a = Node(nodes.ConnectionString);
        var b = Node(nodes.ConnectionString);
        // Both seal before either has seen the other's key: each may have made a key of its own.
        var fromA = a.Protect("code of a");
        var fromB = b.Protect("code of b");
        Assert.Equal("code of a", b.Unprotect(fromA));
        Assert.Equal("code of b", a.Unprotect(fromB));
        // A node started later reads the ring as it is.
        Assert.Equal("code of a", Node(nodes.ConnectionString).Unprotect(fromA));
    }
}
