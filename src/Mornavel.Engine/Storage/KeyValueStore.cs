using Microsoft.Data.Sqlite;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Storage;

/// <summary>The per-user key-value store of texts. A missing key reads as "".</summary>
public interface IKeyValueStore
{
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Commits every pending change to permanent storage in one transaction.</summary>
    void Save();
}

/// <summary>An in-memory store for tests; Save keeps a committed copy so a test can model a crash.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _pending = new();
    private readonly Dictionary<string, string?> _changes = new();
    public Dictionary<string, string> Committed { get; } = new();

    public string GetString(string key)
    {
        if (_changes.TryGetValue(key, out var v)) return v ?? string.Empty;
        return Committed.TryGetValue(key, out var c) ? c : string.Empty;
    }

    public void SetString(string key, string value) => _changes[key] = value ?? string.Empty;
    public bool HasKey(string key) => _changes.TryGetValue(key, out var v) ? v != null : Committed.ContainsKey(key);
    public void DeleteKey(string key) => _changes[key] = null;

    public void Save()
    {
        foreach (var (k, v) in _changes)
        {
            if (v == null) Committed.Remove(k); else Committed[k] = v;
        }
        _changes.Clear();
        _pending.Clear();
    }

    /// <summary>Forgets uncommitted changes, as a crash would.</summary>
    public void DropPending() => _changes.Clear();
}

/// <summary>
/// The SQLite store: file prefs.db, table kv(key TEXT PRIMARY KEY, value TEXT NOT NULL), WAL journal.
/// Writes are held in memory until Save, which commits them in one transaction, so a crash never
/// leaves half a record. The file and its journal are the owner's only (0600).
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>What a damaged store file is renamed to, before the time it was found damaged.</summary>
    public const string DamagedInfix = ".damaged-";

    private static readonly string[] JournalSuffixes = { "-wal", "-shm" };

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, string?> _changes = new();

    /// <summary>Opens the store file as it is; a file that is not a sound store throws (see <see cref="OpenOrRecover"/>).</summary>
    public SqliteKeyValueStore(string path)
    {
        FilePath = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Made at 0600 before SQLite sees it, so the journal files SQLite makes beside it take the same modes.
        PrivateFiles.CreateEmptyIfMissing(path);
        PrivateFiles.Restrict(path);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            _connection.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            // Damage inside the file (not only in its head) is found here, not at some later read.
            using (var check = _connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException("the store failed its integrity check: " + verdict, 11);
            }
            Exec("CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
        foreach (var suffix in JournalSuffixes) PrivateFiles.Restrict(path + suffix);
    }

    /// <summary>Opens prefs.db in the data folder, moving a damaged one aside (see <see cref="OpenOrRecover"/>).</summary>
    public static SqliteKeyValueStore OpenDefault() => OpenOrRecover(System.IO.Path.Combine(DataFolder.Path, FileName));

    /// <summary>
    /// Opens the store; when the file is damaged (not a database, or failing its integrity check) it is renamed
    /// with its journal files to <c>prefs.db.damaged-&lt;UTC time&gt;</c> beside it, kept for whoever wants to look
    /// into it, and an empty store is started in its place. <see cref="DamagedCopyPath"/> then names the kept file.
    /// Other failures (a folder that cannot be written, a locked file) are not damage and still throw.
    /// </summary>
    public static SqliteKeyValueStore OpenOrRecover(string path)
    {
        try
        {
            return new SqliteKeyValueStore(path);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            var kept = path + DamagedInfix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            EngineLog.LogWarning($"the store {path} is damaged ({e.Message}); it is kept as {kept} and an empty store is started");
            SqliteConnection.ClearAllPools();
            File.Move(path, kept);
            foreach (var suffix in JournalSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix);
            }
            return new SqliteKeyValueStore(path) { DamagedCopyPath = kept };
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB;

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>Where the damaged store this one replaced was kept, when <see cref="OpenOrRecover"/> found one; else null.</summary>
    public string? DamagedCopyPath { get; private init; }

    public string FilePath { get; }

    public string GetString(string key)
    {
        if (_changes.TryGetValue(key, out var v)) return v ?? string.Empty;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string ?? string.Empty;
    }

    public void SetString(string key, string value) => _changes[key] = value ?? string.Empty;

    public bool HasKey(string key)
    {
        if (_changes.TryGetValue(key, out var v)) return v != null;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() != null;
    }

    public void DeleteKey(string key) => _changes[key] = null;

    public void Save()
    {
        if (_changes.Count == 0) return;
        using var tx = _connection.BeginTransaction();
        using var upsert = _connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pv = upsert.Parameters.Add("$v", SqliteType.Text);
        using var delete = _connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var (k, v) in _changes)
        {
            if (v == null) { dk.Value = k; delete.ExecuteNonQuery(); }
            else { pk.Value = k; pv.Value = v; upsert.ExecuteNonQuery(); }
        }
        tx.Commit();
        _changes.Clear();
    }

    public void Dispose()
    {
        _connection.Dispose();
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The process's key-value store. Opens prefs.db in the data folder on first use unless a test set one.</summary>
public static class Prefs
{
    static Prefs() => RunState.Track(typeof(Prefs));

    private static IKeyValueStore? _store;

    public static IKeyValueStore Store
    {
        get => _store ??= SqliteKeyValueStore.OpenDefault();
        set => _store = value;
    }

    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
