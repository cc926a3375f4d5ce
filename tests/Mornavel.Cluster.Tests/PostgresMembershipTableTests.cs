using System.Net;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Mornavel.RoomService.Cluster;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// The membership table's contract as Orleans' membership protocol relies on it, on PostgreSQL: a row is added and
/// changed only against the version read before (and a change only against the row's etag read before), so of two
/// nodes writing on the same reading one wins; reads give the rows with their etags and the version; the alive time
/// moves alone; dead rows older than a date are cleaned up; each cluster keeps to its own rows.
/// </summary>
public sealed class PostgresMembershipTableTests
{
    private static string NewDatabase()
    {
        var server = Environment.GetEnvironmentVariable(ServerNodes.PostgresVariable);
        Assert.False(string.IsNullOrWhiteSpace(server), "the test needs " + ServerNodes.PostgresVariable);
        var name = "m_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }

    private static async Task<PostgresMembershipTable> Table(string cs, string cluster = "c")
    {
        var table = new PostgresMembershipTable(new RoomClusterOptions { ClusterId = cluster, PostgresConnectionString = cs });
        await table.InitializeMembershipTable(true);
        return table;
    }

    private static MembershipEntry Entry(int port, SiloStatus status = SiloStatus.Joining, DateTime? alive = null) => new()
    {
        SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 100 + port),
        Status = status,
        HostName = "host",
        SiloName = "silo" + port,
        ProxyPort = 0,
        StartTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        IAmAliveTime = alive ?? new DateTime(2026, 1, 1, 0, 1, 0, DateTimeKind.Utc),
        SuspectTimes = new List<Tuple<SiloAddress, DateTime>>(),
    };

    [Fact]
    public async Task RowsAreAddedOnlyOnTheVersionReadAndOnlyOnce()
    {
        var table = await Table(NewDatabase());
        var empty = await table.ReadAll();
        Assert.Empty(empty.Members);
        Assert.Equal(0, empty.Version.Version);

        var first = Entry(1);
        Assert.True(await table.InsertRow(first, empty.Version.Next()));
        // A second insert on the same reading (another node that read the table at the same time) fails.
        Assert.False(await table.InsertRow(Entry(2), empty.Version.Next()));
        var read = await table.ReadAll();
        Assert.Equal(1, read.Version.Version);
        var (row, etag) = Assert.Single(read.Members);
        Assert.Equal(first.SiloAddress, row.SiloAddress);
        Assert.Equal((SiloStatus.Joining, "silo1", first.StartTime, first.IAmAliveTime), (row.Status, row.SiloName, row.StartTime, row.IAmAliveTime));
        // The same node twice is refused even on the current version, and the version stays.
        Assert.False(await table.InsertRow(first, read.Version.Next()));
        Assert.Equal(1, (await table.ReadAll()).Version.Version);
        Assert.True(await table.InsertRow(Entry(2), read.Version.Next()));
        var two = await table.ReadAll();
        Assert.Equal((2, 2), (two.Version.Version, two.Members.Count));
        Assert.NotNull(etag);
    }

    [Fact]
    public async Task OfTwoChangesOnOneReadingOnlyOneIsMadeAndAStaleEtagOrVersionChangesNothing()
    {
        var table = await Table(NewDatabase());
        Assert.True(await table.InsertRow(Entry(1), (await table.ReadAll()).Version.Next()));
        var read = await table.ReadRow(Entry(1).SiloAddress);
        var (row, etag) = Assert.Single(read.Members);

        row.Status = SiloStatus.Active;
        row.AddOrUpdateSuspector(Entry(2).SiloAddress, new DateTime(2026, 1, 1, 0, 2, 0, DateTimeKind.Utc), 4);
        Assert.True(await table.UpdateRow(row, etag, read.Version.Next()));
        var after = await table.ReadRow(row.SiloAddress);
        var (changed, newEtag) = Assert.Single(after.Members);
        Assert.NotEqual(etag, newEtag);
        Assert.Equal(SiloStatus.Active, changed.Status);
        var suspect = Assert.Single(changed.SuspectTimes ?? []);
        Assert.Equal((Entry(2).SiloAddress, new DateTime(2026, 1, 1, 0, 2, 0, DateTimeKind.Utc)), (suspect.Item1, suspect.Item2));

        // The old etag (a node that read the row before the change) is refused, also on the current version.
        row.Status = SiloStatus.Dead;
        Assert.False(await table.UpdateRow(row, etag, after.Version.Next()));
        // So is the current etag on a version read before.
        Assert.False(await table.UpdateRow(row, newEtag, read.Version.Next()));
        var kept = await table.ReadAll();
        Assert.Equal(SiloStatus.Active, Assert.Single(kept.Members).Item1.Status);
        Assert.Equal(after.Version.Version, kept.Version.Version);

        // Two nodes declaring it dead on the same reading at the same moment: one of them does.
        var votes = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => table.UpdateRow(row, newEtag, kept.Version.Next()))));
        Assert.Single(votes, v => v);
        Assert.Equal(SiloStatus.Dead, Assert.Single((await table.ReadAll()).Members).Item1.Status);
    }

    [Fact]
    public async Task TheAliveTimeMovesAloneAndEachClusterReadsItsOwnRows()
    {
        var cs = NewDatabase();
        var table = await Table(cs);
        var other = await Table(cs, "other");
        Assert.True(await table.InsertRow(Entry(1), (await table.ReadAll()).Version.Next()));
        Assert.True(await other.InsertRow(Entry(9), (await other.ReadAll()).Version.Next()));
        var before = await table.ReadAll();
        var (row, etag) = Assert.Single(before.Members);

        row.IAmAliveTime = new DateTime(2026, 1, 1, 0, 30, 0, DateTimeKind.Utc);
        await table.UpdateIAmAlive(row);
        var after = await table.ReadAll();
        var (moved, sameEtag) = Assert.Single(after.Members);
        Assert.Equal(row.IAmAliveTime, moved.IAmAliveTime);
        Assert.Equal((etag, before.Version.Version), (sameEtag, after.Version.Version));

        Assert.Equal(Entry(9).SiloAddress, Assert.Single((await other.ReadAll()).Members).Item1.SiloAddress);
        Assert.Empty((await table.ReadRow(Entry(9).SiloAddress)).Members);
        await table.DeleteMembershipTableEntries("c");
        Assert.Empty((await table.ReadAll()).Members);
        Assert.Single((await other.ReadAll()).Members);
    }

    [Fact]
    public async Task OnlyDeadRowsOlderThanTheDateAreCleanedUp()
    {
        var table = await Table(NewDatabase());
        var old = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var recent = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        var rows = new[] { Entry(1, SiloStatus.Dead, old), Entry(2, SiloStatus.Dead, recent), Entry(3, SiloStatus.Active, old) };
        foreach (var e in rows) Assert.True(await table.InsertRow(e, (await table.ReadAll()).Version.Next()));
        await table.CleanupDefunctSiloEntries(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var left = (await table.ReadAll()).Members.Select(m => m.Item1.SiloAddress).ToHashSet();
        Assert.Equal(new[] { rows[1].SiloAddress, rows[2].SiloAddress }.ToHashSet(), left);
    }
}
