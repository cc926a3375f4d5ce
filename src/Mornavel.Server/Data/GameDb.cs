/*
 * Maps the server's entity classes to tables through EF Core, with one set per table and the keys
 * and indexes declared in OnModelCreating. EF Core builds the model from that method and normally
 * reuses it for later contexts, so nothing there may depend on a single request. ChangedRows reads
 * the same model: it finds rows by the primary keys set here, and a type given a concurrency token
 * would go through the context's own save instead.
 */
using Microsoft.EntityFrameworkCore;

namespace Mornavel.Server.Data;

/// <summary>The server's one data model, on SQLite or PostgreSQL.</summary>
public sealed class GameDb : DbContext
{
    /// <summary>
    /// Null until IsPostgres is first read, then kept for the life of this context.
    /// </summary>
    private bool? _isPostgres;

    public GameDb(DbContextOptions<GameDb> options) : base(options)
    {
    }

    /// <summary>Whether this context runs on PostgreSQL (asked of the provider once: the provider's name is not cheap).</summary>
    public bool IsPostgres => _isPostgres ??= Database.IsNpgsql();

    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<PlayRecord> PlayRecords => Set<PlayRecord>();
    public DbSet<MatchEntry> Matches => Set<MatchEntry>();
    public DbSet<MonthScore> MonthScores => Set<MonthScore>();
    public DbSet<Relation> Relations => Set<Relation>();
    public DbSet<Gift> Gifts => Set<Gift>();
    public DbSet<Notice> Notices => Set<Notice>();
    public DbSet<NewsRead> NewsReads => Set<NewsRead>();
    public DbSet<UsedReceipt> UsedReceipts => Set<UsedReceipt>();
    public DbSet<PreparedPurchase> PreparedPurchases => Set<PreparedPurchase>();
    public DbSet<EventEntry> EventEntries => Set<EventEntry>();
    public DbSet<ErrorLogEntry> ErrorLogs => Set<ErrorLogEntry>();
    public DbSet<AdResultEntry> AdResults => Set<AdResultEntry>();
    public DbSet<SchemaInfo> Schema => Set<SchemaInfo>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<Account>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.RestoreHash).IsUnique();
            e.HasIndex(x => x.FriendCode).IsUnique();
            // Both hashes may be null on many accounts at once, since SQLite and PostgreSQL count
            // nulls as distinct in a unique index.
            e.HasIndex(x => x.TransferHash).IsUnique();
            e.Property(x => x.Name).HasMaxLength(64);
            e.Property(x => x.FriendCode).HasMaxLength(16);
            // 64 characters hold a SHA-256 in hex (32 bytes, two digits each); PostgreSQL enforces
            // the length, SQLite does not.
            e.Property(x => x.RestoreHash).HasMaxLength(64);
            e.Property(x => x.TransferHash).HasMaxLength(64);
        });
        b.Entity<PlayRecord>().HasKey(x => new { x.AccountId, x.GameType });
        b.Entity<MatchEntry>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.AccountId, x.EndedAt });
        });
        b.Entity<MonthScore>(e =>
        {
            e.HasKey(x => new { x.AccountId, x.Month });
            e.HasIndex(x => new { x.Month, x.Mon });
            e.HasIndex(x => new { x.Month, x.Point });
        });
        b.Entity<Relation>(e =>
        {
            e.HasKey(x => new { x.OwnerId, x.OtherId });
            // The key starts with OwnerId, so a search by OtherId alone needs its own index.
            e.HasIndex(x => x.OtherId);
        });
        b.Entity<Gift>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => new { x.AccountId, x.Received });
        });
        b.Entity<Notice>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.AccountId);
        });
        b.Entity<NewsRead>().HasKey(x => new { x.AccountId, x.NewsId });
        // The hash alone is the key, so a receipt finished by one account cannot be inserted again
        // for another.
        b.Entity<UsedReceipt>().HasKey(x => x.ReceiptHash);
        b.Entity<PreparedPurchase>().HasKey(x => x.TransactionId);
        b.Entity<EventEntry>(e =>
        {
            // ConstId is outside the key: a user has one row per event, whatever its ConstId.
            e.HasKey(x => new { x.AccountId, x.EventId });
            e.HasIndex(x => new { x.EventId, x.ConstId });
        });
        b.Entity<ErrorLogEntry>().HasKey(x => x.Id);
        b.Entity<AdResultEntry>().HasKey(x => x.Id);
        b.Entity<SchemaInfo>(e =>
        {
            e.HasKey(x => x.Id);
            // By convention an int key is generated on insert; here the caller's Id is stored as
            // given, even 0.
            e.Property(x => x.Id).ValueGeneratedNever();
        });
    }
}
