using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Server.Hosting;
using Xunit.Abstractions;

namespace Mornavel.Cluster.Tests;

/// <summary>The nodes of a cluster share one key ring in their database: what one node seals, every other opens.</summary>
public sealed class ClusterKeyRingTests(ITestOutputHelper output)
{
    /// <summary>A node's data protection as the server sets it up for a cluster (its own services, the shared database).</summary>
    private static IDataProtector Node(string connectionString)
    {
        var services = new ServiceCollection();
        ClusterKeys.Use(services.AddDataProtection().SetApplicationName("Mornavel.Server"), connectionString);
        return services.BuildServiceProvider().GetRequiredService<IDataProtectionProvider>().CreateProtector("transfer code");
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
