using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;

namespace Mornavel.Server.Data;

/// <summary>Where the data lives: an SQLite file, or a PostgreSQL database when a connection string is given.</summary>
public sealed record DatabaseOptions(string? PostgresConnectionString, string SqlitePath)
{
    public bool IsPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);
}

/// <summary>
/// The database of the server: creates and upgrades its schema, and runs each request as one transaction. On
/// SQLite the writers take turns (one file, one writer); on PostgreSQL each transaction is serializable and is run
/// again when the database reports a conflict with a concurrent one.
/// </summary>
public sealed class GameStore : IDisposable
{
    /// <summary>The schema version this program brings a database to.</summary>
    public const int SchemaVersion = 2;

    private const int MaxAttempts = 8;

    private readonly DbContextOptions<GameDb> _options;
    private readonly SemaphoreSlim _sqliteGate = new(1, 1);

    public GameStore(DatabaseOptions options)
    {
        Options = options;
        var builder = new DbContextOptionsBuilder<GameDb>();
        if (options.IsPostgres)
        {
            builder.UseNpgsql(options.PostgresConnectionString);
        }
        else
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Pooling = true, DefaultTimeout = 30 }.ToString();
            builder.UseSqlite(cs).AddInterceptors(new SqlitePragmas());
        }
        builder.EnableThreadSafetyChecks(false);
        _options = builder.Options;
    }

    public DatabaseOptions Options { get; }

    public GameDb NewContext() => new(_options);

    /// <summary>Creates the schema of an empty database and records its version; a newer database is refused.</summary>
    public void EnsureSchema()
    {
        using var db = NewContext();
        if (!Options.IsPostgres)
        {
            // Write-ahead log: readers never wait for the writer, and a commit is on disk when it returns.
            db.Database.OpenConnection();
            db.Database.ExecuteSqlRaw("PRAGMA journal_mode=WAL;");
        }
        // The server's tables are made when its schema table is missing, also in a database that holds other tables.
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (!creator.Exists()) creator.Create();
        if (!HasSchemaTable(db)) creator.CreateTables();
        var info = db.Schema.SingleOrDefault(x => x.Id == 1);
        if (info == null)
        {
            db.Schema.Add(new SchemaInfo { Id = 1, Version = SchemaVersion });
            db.SaveChanges();
        }
        else if (info.Version > SchemaVersion)
        {
            throw new InvalidOperationException("the database was written by a newer server (schema " + info.Version + ")");
        }
        else if (info.Version < SchemaVersion)
        {
            Upgrade(db, info.Version);
            info.Version = SchemaVersion;
            db.SaveChanges();
        }
    }

    private bool HasSchemaTable(GameDb db)
    {
        var sql = Options.IsPostgres
            ? "SELECT COUNT(*) AS \"Value\" FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'Schema'"
            : "SELECT COUNT(*) AS \"Value\" FROM sqlite_master WHERE type = 'table' AND name = 'Schema'";
        return db.Database.SqlQueryRaw<int>(sql).AsEnumerable().First() > 0;
    }

    /// <summary>The upgrade steps from an older schema, one per version (the SQL is the same on both stores).</summary>
    private static void Upgrade(GameDb db, int from)
    {
        if (from < 2)
        {
            db.Database.ExecuteSqlRaw("ALTER TABLE \"Accounts\" ADD COLUMN \"ContinueCredits\" INTEGER NOT NULL DEFAULT 0");
            db.Database.ExecuteSqlRaw("ALTER TABLE \"PlayRecords\" ADD COLUMN \"ChainBeforeLoss\" INTEGER NOT NULL DEFAULT 0");
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it; nothing of a failed run stays. The result
    /// is produced inside the transaction and returned only after the commit succeeded.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct = default)
    {
        if (!Options.IsPostgres)
        {
            await _sqliteGate.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                return await RunOnceAsync(work, IsolationLevel.Serializable, ct).ConfigureAwait(false);
            }
            finally
            {
                _sqliteGate.Release();
            }
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await RunOnceAsync(work, IsolationLevel.Serializable, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < MaxAttempts && IsConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), ct).ConfigureAwait(false);
            }
        }
    }

    private async Task<T> RunOnceAsync<T>(Func<GameDb, Task<T>> work, IsolationLevel isolation, CancellationToken ct)
    {
        await using var db = NewContext();
        await using var tx = await db.Database.BeginTransactionAsync(isolation, ct).ConfigureAwait(false);
        var result = await work(db).ConfigureAwait(false);
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>A serialization failure, deadlock or unique-key race that a fresh attempt may not meet again.</summary>
    private static bool IsConflict(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException pg && pg.SqlState is "40001" or "40P01" or "23505") return true;
        }
        return false;
    }

    public void Dispose() => _sqliteGate.Dispose();

    /// <summary>Per-connection SQLite settings: full sync on commit, foreign keys, a busy wait.</summary>
    private sealed class SqlitePragmas : DbConnectionInterceptor
    {
        private const string Sql = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";

        public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = Sql;
            cmd.ExecuteNonQuery();
        }

        public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = Sql;
            await cmd.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }
}
