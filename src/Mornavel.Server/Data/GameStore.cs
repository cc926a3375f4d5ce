using System.Collections.Concurrent;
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
/// SQLite a request that writes runs in a serializable transaction and the writers take turns on one connection
/// kept open (one file, one writer); on PostgreSQL it runs serializable, or in a snapshot when it says that is
/// enough, and is run again when the database reports a conflict with a concurrent one. A request that only reads runs beside the others on a connection of its own that cannot write
/// (on SQLite a write-ahead-log reader, on PostgreSQL a read-only snapshot); should it try to write after all, it is
/// run again as a writer, so nothing it meant to write is lost. The contexts of the requests are reused (each kept
/// SQLite connection has its own, PostgreSQL's come from a pool) and start every run with nothing tracked.
/// </summary>
public sealed class GameStore : IDisposable
{
    /// <summary>The schema version this program brings a database to.</summary>
    public const int SchemaVersion = 2;

    private const int MaxAttempts = 8;

    private readonly DbContextOptions<GameDb> _options;
    /// <summary>The SQLite writes waiting, run one after another by one drain (see <see cref="DrainWritesAsync"/>).</summary>
    private readonly ConcurrentQueue<WriteJob> _sqliteWrites = new();
    /// <summary>1 while a drain runs.</summary>
    private int _draining;
    private readonly string _sqliteConnectionString = string.Empty;
    /// <summary>PostgreSQL contexts, reused: one for the writers' sessions, one for the readers' (read-only) sessions.</summary>
    private readonly PooledDbContextFactory<GameDb>? _postgresWriters, _postgresReaders;
    /// <summary>The SQLite writer, opened with its settings on first use and kept open; used by the drain only.</summary>
    private Lease? _sqliteWriter;
    /// <summary>SQLite readers kept open with their settings, at most <see cref="_readerSlots"/> in use at once.</summary>
    private readonly ConcurrentBag<Lease> _sqliteReaders = new();
    private readonly SemaphoreSlim _readerSlots = new(Math.Clamp(Environment.ProcessorCount, 2, 16));
    private bool _disposed;

    /// <summary>
    /// How long the SQLite writer must have had nothing to do before the journal is folded into the file and emptied:
    /// what a damaged journal after a crash can take with it is then only what was written since.
    /// </summary>
    public static readonly TimeSpan IdleCheckpointAfter = TimeSpan.FromSeconds(1);

    /// <summary>Journal pages after which a commit folds the journal into the file while writes keep coming (SQLite's default is 1,000).</summary>
    public const int AutoCheckpointPages = 256;

    private readonly Timer? _idleCheckpoint;
    /// <summary>Whether a write committed since the journal was last emptied, and when the last one ran (ms).</summary>
    private volatile bool _written;
    private long _lastWrite;

    public GameStore(DatabaseOptions options)
    {
        Options = options;
        var builder = new DbContextOptionsBuilder<GameDb>();
        if (options.IsPostgres)
        {
            builder.UseNpgsql(options.PostgresConnectionString);
            // The readers' sessions refuse writes: a reader that tries one fails and is run again as a writer.
            var read = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            read.Options = (string.IsNullOrWhiteSpace(read.Options) ? "" : read.Options + " ") + "-c default_transaction_read_only=on";
            _postgresReaders = new PooledDbContextFactory<GameDb>(new DbContextOptionsBuilder<GameDb>().UseNpgsql(read.ToString()).EnableThreadSafetyChecks(false).Options);
        }
        else
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Pooling = true, DefaultTimeout = 30 }.ToString();
            _sqliteConnectionString = cs;
            // Contexts of their own (start-up checks, tools) open pooled connections and set them up on each open.
            builder.UseSqlite(cs).AddInterceptors(new SqlitePragmas());
            _idleCheckpoint = new Timer(_ => CheckpointWhenIdle(), null, IdleCheckpointAfter, IdleCheckpointAfter);
        }
        builder.EnableThreadSafetyChecks(false);
        _options = builder.Options;
        if (options.IsPostgres) _postgresWriters = new PooledDbContextFactory<GameDb>(_options);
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
    /// <remarks>
    /// On PostgreSQL <paramref name="snapshot"/> runs it in a snapshot (repeatable read) rather than serializable:
    /// for a request whose writes all change rows it read (its account row at least), so that two concurrent runs
    /// that would clash change one row and the later one fails and runs again; a request that checks a limit by
    /// counting rows it then adds to needs serializable. On SQLite the writers take turns, serializable either way.
    /// </remarks>
    public async Task<T> InTransactionAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct = default, bool snapshot = false)
    {
        if (!Options.IsPostgres)
        {
            var job = new WriteJob<T>(work, ct);
            _sqliteWrites.Enqueue(job);
            if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) _ = Task.Run(DrainWritesAsync, CancellationToken.None);
            return await job.Result.ConfigureAwait(false);
        }
        return await RunOnPostgresAsync(_postgresWriters!, work, snapshot ? IsolationLevel.RepeatableRead : IsolationLevel.Serializable, readOnly: false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="work"/>, which should only read, in one transaction beside the other requests: it sees
    /// the database as one commit left it. When it turns out to write (changes left to save, or a write the
    /// connection refused), that run is dropped and the work runs again through <see cref="InTransactionAsync{T}"/>.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<GameDb, Task<T>> work, CancellationToken ct = default)
    {
        try
        {
            if (Options.IsPostgres)
                return await RunOnPostgresAsync(_postgresReaders!, work, IsolationLevel.RepeatableRead, readOnly: true, ct).ConfigureAwait(false);
            await _readerSlots.WaitAsync(ct).ConfigureAwait(false);
            var reader = _sqliteReaders.TryTake(out var kept) ? kept : null;
            try
            {
                reader ??= OpenSqlite(readOnly: true);
                return await RunOnSqliteAsync(reader, work, deferred: true, ct).ConfigureAwait(false);
            }
            catch (SqliteException)
            {
                // A reader the database failed may be left in a bad state: it is closed, not kept. (After any other
                // failure, a refusal among them, its transaction was rolled back and it is kept.)
                reader?.Dispose();
                reader = null;
                throw;
            }
            finally
            {
                if (reader != null) _sqliteReaders.Add(reader);
                _readerSlots.Release();
            }
        }
        catch (Exception e) when (e is WritesWanted || IsRefusedWrite(e))
        {
            return await InTransactionAsync(work, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs the waiting SQLite writes one after another on the writer, in the order they came, while any wait: a
    /// write that comes while one runs is taken up by the same drain as soon as that one has committed, with no
    /// hand-over to another thread between them. The drain ends when none is left.
    /// </summary>
    private async Task DrainWritesAsync()
    {
        while (true)
        {
            while (_sqliteWrites.TryDequeue(out var job))
            {
                Lease writer;
                try
                {
                    writer = _sqliteWriter ??= OpenSqlite(readOnly: false);
                }
                catch (Exception e)
                {
                    job.Fail(e);
                    continue;
                }
                await job.RunAsync(writer).ConfigureAwait(false);
                if (job is not CheckpointJob)
                {
                    Volatile.Write(ref _lastWrite, Environment.TickCount64);
                    _written = true;
                }
            }
            Volatile.Write(ref _draining, 0);
            // A write queued after the queue was found empty, whose caller saw this drain still running.
            if (_sqliteWrites.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    /// <summary>Queues the emptying of the journal once the writer has been idle for <see cref="IdleCheckpointAfter"/>.</summary>
    private void CheckpointWhenIdle()
    {
        if (_disposed || !_written || !_sqliteWrites.IsEmpty) return;
        if (Environment.TickCount64 - Volatile.Read(ref _lastWrite) < (long)IdleCheckpointAfter.TotalMilliseconds) return;
        _written = false;
        _sqliteWrites.Enqueue(new CheckpointJob(this));
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) _ = Task.Run(DrainWritesAsync, CancellationToken.None);
    }

    /// <summary>
    /// Folds the journal into the file and empties it, on the writer between writes; a reader that holds it back
    /// for more than a moment leaves it for the next idle turn.
    /// </summary>
    private sealed class CheckpointJob(GameStore store) : WriteJob
    {
        public override Task RunAsync(Lease writer)
        {
            try
            {
                using var cmd = writer.Connection.CreateCommand();
                cmd.CommandText = "PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint(TRUNCATE);";
                using (var reader = cmd.ExecuteReader())
                {
                    if (reader.Read() && reader.GetInt64(0) != 0) store._written = true;
                }
            }
            catch (SqliteException)
            {
                store._written = true;
            }
            finally
            {
                try
                {
                    using var restore = writer.Connection.CreateCommand();
                    restore.CommandText = "PRAGMA busy_timeout=30000;";
                    restore.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // The next write finds the connection broken and fails like any write on it.
                }
            }
            return Task.CompletedTask;
        }

        public override void Fail(Exception e)
        {
        }
    }

    /// <summary>A write waiting for the SQLite writer; its caller awaits <see cref="WriteJob{T}.Result"/>.</summary>
    private abstract class WriteJob
    {
        /// <summary>Runs the write and hands its outcome to the caller; never throws.</summary>
        public abstract Task RunAsync(Lease writer);

        public abstract void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<GameDb, Task<T>> work, CancellationToken ct) : WriteJob
    {
        // The caller goes on on a thread of its own, not on the drain's.
        private readonly TaskCompletionSource<T> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Result => _result.Task;

        public override async Task RunAsync(Lease writer)
        {
            if (ct.IsCancellationRequested)
            {
                _result.TrySetCanceled(ct);
                return;
            }
            try
            {
                _result.TrySetResult(await RunOnSqliteAsync(writer, work, deferred: false, ct).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                _result.TrySetCanceled(ct);
            }
            catch (Exception e)
            {
                _result.TrySetException(e);
            }
        }

        public override void Fail(Exception e) => _result.TrySetException(e);
    }

    /// <summary>
    /// One request on PostgreSQL, run again on a conflict. In a snapshot a row two transactions both change makes
    /// the later one fail, and the keys that must stay unique do the same for rows two of them add; a serializable
    /// one also fails for what it only read, and its locks on whole tables (small tables are read by scans) make
    /// concurrent requests of different users conflict.
    /// </summary>
    private static async Task<T> RunOnPostgresAsync<T>(PooledDbContextFactory<GameDb> contexts, Func<GameDb, Task<T>> work, IsolationLevel isolation, bool readOnly, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            var committing = false;
            try
            {
                await using var db = await contexts.CreateDbContextAsync(ct).ConfigureAwait(false);
                db.Database.AutoSavepointsEnabled = false;
                await using var tx = await db.Database.BeginTransactionAsync(isolation, ct).ConfigureAwait(false);
                var result = await work(db).ConfigureAwait(false);
                await SaveAsync(db, readOnly, ct).ConfigureAwait(false);
                committing = true;
                await tx.CommitAsync(ct).ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < MaxAttempts && !committing && IsBrokenConnection(e))
            {
                // The pool's connections did not outlive a restart of the database (or its ending of their sessions):
                // they are all dropped and the run, rolled back with its connection, is made again on a fresh one. A
                // connection lost during the commit is not run again: that commit may have been made.
                NpgsqlConnection.ClearAllPools();
                await Task.Delay(Random.Shared.Next(1, 50 * attempt), ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// One run on a kept SQLite connection, a write transaction (BEGIN IMMEDIATE) or a deferred read, with the
    /// connection's own context: it starts every run with nothing tracked and no transaction of an earlier run,
    /// and one that failed is dropped for a fresh one, so no state of a run reaches the next.
    /// </summary>
    private static async Task<T> RunOnSqliteAsync<T>(Lease lease, Func<GameDb, Task<T>> work, bool deferred, CancellationToken ct)
    {
        var db = lease.Context;
        var done = false;
        try
        {
            await using var tx = lease.Connection.BeginTransaction(IsolationLevel.Serializable, deferred);
            await db.Database.UseTransactionAsync(tx, ct).ConfigureAwait(false);
            var result = await work(db).ConfigureAwait(false);
            await SaveAsync(db, deferred, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            done = true;
            return result;
        }
        finally
        {
            if (done) lease.Release();
            else lease.Drop();
        }
    }

    /// <summary>The save at a run's end: changes to rows read alone are written by hand, anything else by the context.</summary>
    private static async Task SaveAsync(GameDb db, bool readOnly, CancellationToken ct)
    {
        if (readOnly)
        {
            if (db.ChangeTracker.HasChanges()) throw new WritesWanted();
            return;
        }
        await ChangedRows.SaveAsync(db, accept: false, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A connection of this store's own, open with its settings for as long as the store lives: full sync on
    /// commit (a commit is on disk when it returns), a busy wait for writers of other processes, and on a reader
    /// no writes at all.
    /// </summary>
    private Lease OpenSqlite(bool readOnly)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_sqliteConnectionString) { Pooling = false }.ToString());
        connection.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;"
                + (readOnly ? " PRAGMA query_only=ON;" : " PRAGMA wal_autocheckpoint=" + AutoCheckpointPages + ";");
            cmd.ExecuteNonQuery();
        }
        var options = new DbContextOptionsBuilder<GameDb>().UseSqlite(connection).EnableThreadSafetyChecks(false).Options;
        return new Lease(connection, options);
    }

    /// <summary>A write the reader's connection or session refused (SQLite: read-only; PostgreSQL: read-only transaction).</summary>
    private static bool IsRefusedWrite(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SqliteException { SqliteErrorCode: 8 }) return true;
            if (x is PostgresException { SqlState: "25006" }) return true;
        }
        return false;
    }

    private sealed class WritesWanted : Exception
    {
    }

    /// <summary>A kept connection and the context its requests run in, made when first wanted and reused.</summary>
    private sealed class Lease(SqliteConnection connection, DbContextOptions<GameDb> options) : IDisposable
    {
        private GameDb? _context;

        public SqliteConnection Connection { get; } = connection;

        public GameDb Context => _context ??= NewContext();

        private GameDb NewContext()
        {
            var db = new GameDb(options);
            // The request is one transaction: a failure anywhere undoes all of it, so a save needs no savepoint of its own.
            db.Database.AutoSavepointsEnabled = false;
            return db;
        }

        /// <summary>After a committed run: nothing stays tracked and the transaction is let go.</summary>
        public void Release()
        {
            if (_context == null) return;
            _context.ChangeTracker.Clear();
            _context.Database.UseTransaction(null);
        }

        /// <summary>After a failed run: its context goes, the next run gets a new one.</summary>
        public void Drop()
        {
            _context?.Dispose();
            _context = null;
        }

        public void Dispose()
        {
            Drop();
            Connection.Dispose();
        }
    }

    /// <summary>A serialization failure, deadlock or unique-key race that a fresh attempt may not meet again.</summary>
    /// <summary>
    /// Whether the database ended the connection (its server shut down or restarted, or ended the session) or the
    /// connection broke: what a run on a new connection does not meet again.
    /// </summary>
    private static bool IsBrokenConnection(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException pg) return pg.SqlState is "57P01" or "57P02" or "57P03" || pg.SqlState.StartsWith("08", StringComparison.Ordinal);
            if (x is NpgsqlException { IsTransient: true }) return true;
        }
        return false;
    }

    private static bool IsConflict(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException pg && pg.SqlState is "40001" or "40P01" or "23505") return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _idleCheckpoint?.Dispose();
        _sqliteWriter?.Dispose();
        while (_sqliteReaders.TryTake(out var reader)) reader.Dispose();
        _readerSlots.Dispose();
    }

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
