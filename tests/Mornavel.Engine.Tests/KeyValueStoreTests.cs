using Microsoft.Data.Sqlite;

namespace Mornavel.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-kv-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(_dir, SqliteKeyValueStore.FileName);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void SavedKeysSurviveReopeningAndMissingKeysReadEmpty()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetString("USER_DATA.body", "AAEC");
            store.SetString("name", "花札こいこい");
            store.SetString("gone", "x");
            store.Save();
            store.DeleteKey("gone");
            store.Save();
        }
        using (var reopened = new SqliteKeyValueStore(DbPath))
        {
            Assert.Equal("AAEC", reopened.GetString("USER_DATA.body"));
            Assert.Equal("花札こいこい", reopened.GetString("name"));
            Assert.False(reopened.HasKey("gone"));
            Assert.Equal("", reopened.GetString("gone"));
            Assert.Equal("", reopened.GetString("never.set"));
            Assert.False(reopened.HasKey("never.set"));
        }
    }

    [Fact]
    public void ChangesNotSavedBeforeACrashAreLostWhileSavedOnesStay()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetString("a", "committed");
            store.Save();
            store.SetString("a", "pending");
            store.SetString("b", "pending");
            store.DeleteKey("a");
            Assert.Equal("", store.GetString("a"));
            Assert.Equal("pending", store.GetString("b"));
            // no Save: the process ends here
        }
        using (var reopened = new SqliteKeyValueStore(DbPath))
        {
            Assert.Equal("committed", reopened.GetString("a"));
            Assert.Equal("", reopened.GetString("b"));
        }
    }

    [Fact]
    public void TheFileHoldsTheKvTableInWalMode()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetString("k", "v");
            store.Save();
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
            conn.Open();
            using var mode = conn.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", (string?)mode.ExecuteScalar());
            using var read = conn.CreateCommand();
            read.CommandText = "SELECT value FROM kv WHERE key = 'k'";
            Assert.Equal("v", (string?)read.ExecuteScalar());
        }
    }

    [Fact]
    public void TheMemoryStoreModelsTheSameCommitRule()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("a", "1");
        store.Save();
        store.SetString("a", "2");
        store.DropPending();
        Assert.Equal("1", store.GetString("a"));
        Assert.Equal("", store.GetString("missing"));
    }
}
