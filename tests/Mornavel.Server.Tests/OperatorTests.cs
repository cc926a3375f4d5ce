/*
 * Checks a running server from the outside, as its operator would: health pages, recovery after
 * lost database sessions, and refusal of bad start options. The PostgreSQL tests each take a new
 * database, start a server on it and use EndSessions to cut its connections, with or without
 * letting new ones in. The other tests need no PostgreSQL server: one parses options without
 * starting anything, one starts a server on SQLite.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Mornavel.Server.Hosting;

namespace Mornavel.Server.Tests;

/// <summary>What an operator sees of a server on PostgreSQL: its health, and its requests through a restart of the database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresOperatorTests(PostgresCluster pg)
{
    /// <summary>Ends every session of the database but the caller's, as a restart of PostgreSQL does.</summary>
    private void EndSessions(string database, bool allowNew)
    {
        // Connects to the maintenance database, not the one being cut: PostgreSQL does not let a
        // session forbid connections to its own database, and a closed database could not be
        // entered to open it again.
        using var c = new NpgsqlConnection(pg.ConnectionString);
        c.Open();
        // Runs before the sessions are ended; the other way round, a pool could reconnect in
        // between. The name is put into the text because ALTER DATABASE takes no parameters.
        using (var allow = new NpgsqlCommand("ALTER DATABASE \"" + database + "\" WITH ALLOW_CONNECTIONS " + (allowNew ? "true" : "false"), c)) allow.ExecuteNonQuery();
        using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()", c);
        end.Parameters.AddWithValue("d", database);
        end.ExecuteNonQuery();
    }

    /// <summary>
    /// After the cut the pools still hold connections whose sessions are gone. Four calls at once
    /// on each path make several of them come into use, and each call must still return a count
    /// instead of an error.
    /// </summary>
    [Fact]
    public async Task RequestsAfterTheDatabaseEndedEverySessionAreServedOnFreshConnections()
    {
        var cs = pg.NewDatabase();
        await using var server = await GameServer.StartForTestsAsync(cs);
        var store = server.Store;
        // Several connections in each pool, writers' and readers'.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.InTransactionAsync(db => db.Accounts.CountAsync())));
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.ReadAsync(db => db.Accounts.CountAsync())));

        EndSessions(new NpgsqlConnectionStringBuilder(cs).Database!, allowNew: true);

        var writes = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.InTransactionAsync(db => db.Accounts.CountAsync())));
        var reads = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => store.ReadAsync(db => db.Accounts.CountAsync())));
        // Nobody has signed up in the new database, so each of the eight counts is 0.
        Assert.All(writes.Concat(reads), n => Assert.Equal(0, n));
    }

    /// <summary>
    /// Losing the database must turn readiness to 503 and leave liveness and the start page at 200;
    /// readiness must return without a restart of the server.
    /// </summary>
    [Fact]
    public async Task ReadinessFollowsTheDatabaseWhileLivenessAndTheGreetingStay()
    {
        var cs = pg.NewDatabase();
        var name = new NpgsqlConnectionStringBuilder(cs).Database!;
        await using var server = await GameServer.StartForTestsAsync(cs);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The path is joined straight to BaseUrl, so it is given without a leading slash; an empty
        // path asks for the greeting.
        async Task<(HttpStatusCode, string)> Get(string path)
        {
            using var answer = await http.GetAsync(server.BaseUrl + path);
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get("health/ready"));
        Assert.Equal(HttpStatusCode.OK, (await Get("health/live")).Item1);
        try
        {
            // With new connections forbidden too, the server cannot recover by reconnecting, so
            // the outage lasts through the checks below.
            EndSessions(name, allowNew: false);
            var (code, text) = await Get("health/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, code);
            Assert.Contains("database", text, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await Get("health/live")).Item1);
            Assert.Equal(HttpStatusCode.OK, (await Get("")).Item1);
        }
        finally
        {
            // Opens the database again even when a check above failed; the last assertion depends
            // on it as well.
            EndSessions(name, allowNew: true);
        }
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Get("health/ready"));
    }
}

/// <summary>A server on SQLite says it is alive and ready once its tables are; a node's options are checked before it starts.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// The ports cover text that is no number and both sides of the valid range, 0 and 70000
    /// against a highest port of 65535; the address is a host name where an IP address is needed.
    /// </summary>
    [Theory]
    [InlineData("--cluster-port", "abc", "--cluster-port needs a port number")]
    [InlineData("--cluster-port", "0", "--cluster-port needs a port number")]
    [InlineData("--cluster-port", "70000", "--cluster-port needs a port number")]
    [InlineData("--cluster-address", "node-1.example", "--cluster-address needs an IP address")]
    public void ANodesPortAndAddressAreRefusedWithAClearMessageBeforeItStarts(string option, string value, string message)
    {
        // The other cluster options are given, so the bad value is what fails. Only the start of
        // the message is compared, as ArgumentException may add the parameter name at its end.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--postgres", "Host=localhost", "--cluster", "c", option, value]));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASqliteServerIsAliveAndReady()
    {
        // Without a connection string the server runs on SQLite.
        await using var server = await GameServer.StartForTestsAsync();
        using var http = new HttpClient();
        foreach (var path in new[] { "health/live", "health/ready" })
        {
            using var answer = await http.GetAsync(server.BaseUrl + path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }
}
