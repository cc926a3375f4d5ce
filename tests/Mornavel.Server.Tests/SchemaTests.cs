/*
 * Runs the schema step over a database cut back to the first version and over one marked as newer
 * than the server. A store creates the database, plain SQL rewrites it, and a new store or server
 * opens it again. The pools are cleared in between so that no earlier connection stays on the
 * file.
 */
using Microsoft.Data.Sqlite;
using Mornavel.Server.Data;

namespace Mornavel.Server.Tests;

/// <summary>The server brings an older database to its schema, and refuses one written by a newer server.</summary>
public sealed class SchemaTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-schema-" + Guid.NewGuid().ToString("N"));

    private GameStore Store() => new(new DatabaseOptions(null, Path.Combine(_dir, "server.db")));

    private void Sql(string sql)
    {
        // SQLite creates a missing file but not a missing folder, so a store has to have run
        // EnsureSchema before this is called.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, "server.db"));
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void AFirstVersionDatabaseIsUpgradedAndKeepsItsAccounts()
    {
        using (var store = Store())
        {
            store.EnsureSchema();
            using var db = store.NewContext();
            db.Accounts.Add(new Account { Name = "old", FriendCode = "123456789", RestoreHash = "h" });
            db.SaveChanges();
        }
        // The first schema had neither column.
        Sql("ALTER TABLE \"Accounts\" DROP COLUMN \"ContinueCredits\"; ALTER TABLE \"PlayRecords\" DROP COLUMN \"ChainBeforeLoss\"; UPDATE \"Schema\" SET \"Version\" = 1;");
        SqliteConnection.ClearAllPools();
        using (var store = Store())
        {
            store.EnsureSchema();
            using var db = store.NewContext();
            var account = db.Accounts.Single();
            // The dropped columns are back, with 0 credits for the existing row, and the version
            // has risen from 1 to the server's own.
            Assert.Equal(("old", 0), (account.Name, account.ContinueCredits));
            Assert.Equal(GameStore.SchemaVersion, db.Schema.Single().Version);
        }
        Sql("UPDATE \"Schema\" SET \"Version\" = 99;");
        SqliteConnection.ClearAllPools();
        using (var store = Store())
        {
            Assert.Throws<InvalidOperationException>(store.EnsureSchema);
        }
    }

    /// <param name="checkedBefore">The same check has already run in this process, so the server's own may end before it has been built.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AServerListeningWhileItChecksItsTablesStopsOnADatabaseOfANewerServer(bool checkedBefore)
    {
        using (var store = Store()) store.EnsureSchema();
        Sql("UPDATE \"Schema\" SET \"Version\" = 99;");
        SqliteConnection.ClearAllPools();
        if (checkedBefore)
        {
            using var store = Store();
            Assert.Throws<InvalidOperationException>(store.EnsureSchema);
        }

        var app = Hosting.GameServer.Build(new Hosting.ServerOptions { Urls = new List<string> { "http://127.0.0.1:0" }, DataDir = _dir }, schemaWhileListening: true);
        var schema = Hosting.GameServer.SchemaReadiness(app);
        // RunAsync returns only when the server stops, so its end shows that the failed check
        // stopped it; a server that went on would make WaitAsync throw a TimeoutException after 60
        // s.
        await app.RunAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(schema.IsFaulted, "the server went on over a database it cannot use");
        // The task wraps its failure in an AggregateException; GetBaseException takes out the one
        // the schema check threw.
        Assert.IsType<InvalidOperationException>(schema.Exception!.GetBaseException());
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
