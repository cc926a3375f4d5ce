/*
 * Tests the key-value store over a real SQLite file in a temporary folder, and its in-memory
 * counterpart. Most tests write through one store, dispose it and open a second one on the same
 * path, so what they read back came from disk. They pin down the commit rule: changes are visible
 * at once to the store that made them, but last only after Save. The damage tests cover
 * OpenOrRecover, which sets a broken file aside and starts an empty store.
 */
using Microsoft.Data.Sqlite;
using Mornavel.Engine.Storage;

namespace Mornavel.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random suffix gives every
    /// case its own folder and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-kv-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(_dir, SqliteKeyValueStore.FileName);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is disposed, so the
        // pools are emptied before the folder is deleted.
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
            // The key was already committed by the first Save, so this checks that a deletion
            // reaches the disk too, which takes the second Save.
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
            // The pending delete hides both the pending and the committed value of "a" from this
            // store, yet after reopening the committed value is back.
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
            // A second connection, outside the pool, looks at the file while the store is still
            // open, so the test checks the file format itself and not the store's own reading of
            // it.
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

    [Theory]
    [InlineData("junk in the head")]
    [InlineData("a damaged page inside")]
    [InlineData("not a database at all")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ADamagedStoreIsKeptAsideAndAnEmptyOneStartsInItsPlace(string damage)
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            // 400 values of more than 200 characters make at least 80,000 characters, so the file
            // is long enough for the damage done below, which reaches byte 14,295.
            for (var i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200) + i);
            store.Save();
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
            conn.Open();
            using var checkpoint = conn.CreateCommand();
            // Moves the content of the write-ahead log into the main file and empties the log.
            // Without it the rows could still sit in the log, and damaging the main file would not
            // test what is meant.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            checkpoint.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbPath);
        switch (damage)
        {
            case "junk in the head": Array.Fill(bytes, (byte)0x5a, 0, 64); break;
            // Overwrites 2000 bytes from offset 12,296 and leaves the head of the file intact, so
            // the damage is not visible from the header alone.
            case "a damaged page inside": Array.Fill(bytes, (byte)0xff, 4096 * 3 + 8, 2000); break;
            default: bytes = "this is a text file, not a store\n"u8.ToArray(); break;
        }
        File.WriteAllBytes(DbPath, bytes);
        // The plain constructor reports each kind of damage as an exception and mends nothing.
        // Recovery is left to OpenOrRecover, which finds the same bytes below.
        Assert.ThrowsAny<SqliteException>(() => new SqliteKeyValueStore(DbPath).Dispose());

        using (var store = SqliteKeyValueStore.OpenOrRecover(DbPath))
        {
            Assert.NotNull(store.DamagedCopyPath);
            Assert.StartsWith(DbPath + SqliteKeyValueStore.DamagedInfix, store.DamagedCopyPath);
            // The copy must match the damaged file byte for byte, so nothing is lost that might
            // still be rescued from it.
            Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopyPath!));
            Assert.Equal("", store.GetString("key1"));
            store.SetString("after", "1");
            store.Save();
            Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(DbPath));
            // The log file is checked while the store is open, since SQLite normally removes it
            // when the last connection closes.
            Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(DbPath + "-wal"));
        }
        // The new store is sound: the next open finds nothing to mend.
        using var again = SqliteKeyValueStore.OpenOrRecover(DbPath);
        Assert.Null(again.DamagedCopyPath);
        Assert.Equal("1", again.GetString("after"));
    }

    [Fact]
    public void AStoreThatCannotBeOpenedForOtherReasonsIsNotMovedAside()
    {
        // A folder at the database path makes opening fail without any damaged data being there.
        // The error must reach the caller and the folder must stay where it is.
        Directory.CreateDirectory(DbPath);
        Assert.ThrowsAny<Exception>(() => SqliteKeyValueStore.OpenOrRecover(DbPath));
        Assert.True(Directory.Exists(DbPath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*" + SqliteKeyValueStore.DamagedInfix + "*"));
    }

    [Fact]
    public void TheMemoryStoreModelsTheSameCommitRule()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("a", "1");
        store.Save();
        store.SetString("a", "2");
        // Drops what was set since the last Save, which stands in for a crash: "a" goes back from
        // "2" to "1".
        store.DropPending();
        Assert.Equal("1", store.GetString("a"));
        Assert.Equal("", store.GetString("missing"));
    }
}
