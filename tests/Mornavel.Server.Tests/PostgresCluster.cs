using Npgsql;
using Mornavel.TestKit;

namespace Mornavel.Server.Tests;

/// <summary>
/// The PostgreSQL server of the tests: the one MORNAVEL_TEST_POSTGRES names (CI starts one), else a throwaway
/// cluster started by pg-cluster.sh for this run. Each test gets a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Variable = "MORNAVEL_TEST_POSTGRES";

    private readonly string? _ownDir;

    public PostgresCluster()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            ConnectionString = given;
            return;
        }
        _ownDir = Path.Combine(Path.GetTempPath(), "mornavel-pg-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Script("start", _ownDir);
        if (code != 0)
        {
            throw new InvalidOperationException("the PostgreSQL tests need a server: set " + Variable
                + " or install PostgreSQL (pg-cluster.sh said: " + output.Trim() + ")");
        }
        ConnectionString = output.Trim().Split('\n').Last().Trim();
    }

    /// <summary>The connection string of the server's maintenance database.</summary>
    public string ConnectionString { get; }

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "CREATE DATABASE \"" + name + "\"";
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    private static (int, string) Script(string command, string dir)
    {
        try
        {
            var (code, stdout, stderr) = PostgresScript.Run(command, dir);
            return (code, stdout + stderr);
        }
        catch (TimeoutException)
        {
            return (-1, "timed out");
        }
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (_ownDir != null) Script("stop", _ownDir);
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>The server's schema in a PostgreSQL database that already holds a table of someone else.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSchemaTests
{
    private readonly PostgresCluster _pg;

    public PostgresSchemaTests(PostgresCluster pg) => _pg = pg;

    [Fact]
    public void TheServersTablesAreMadeBesideOthersAndASecondStartKeepsThem()
    {
        var cs = _pg.NewDatabase();
        using (var connection = new NpgsqlConnection(cs))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "CREATE TABLE other_app (id integer)";
            cmd.ExecuteNonQuery();
        }
        using (var store = new Mornavel.Server.Data.GameStore(new Mornavel.Server.Data.DatabaseOptions(cs, "unused.db")))
        {
            store.EnsureSchema();
            using var db = store.NewContext();
            db.Accounts.Add(new Mornavel.Server.Data.Account { Name = "kept", FriendCode = "111222333", RestoreHash = "h" });
            db.SaveChanges();
        }
        using (var store = new Mornavel.Server.Data.GameStore(new Mornavel.Server.Data.DatabaseOptions(cs, "unused.db")))
        {
            store.EnsureSchema();
            using var db = store.NewContext();
            Assert.Equal("kept", db.Accounts.Single().Name);
        }
    }
}

/// <summary>The first-run and account rules on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresFirstRunTests : FirstRunTests
{
    public PostgresFirstRunTests(PostgresCluster pg) : base(pg.NewDatabase())
    {
    }
}

/// <summary>The match rules on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresMatchTests : MatchTests
{
    public PostgresMatchTests(PostgresCluster pg) : base(pg.NewDatabase())
    {
    }
}

/// <summary>The friend, gift, news, video, purchase, ranking and switch rules on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServiceTests : ServiceTests
{
    public PostgresServiceTests(PostgresCluster pg) : base(pg.NewDatabase())
    {
    }
}
