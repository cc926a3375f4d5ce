using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;

namespace Mornavel.Server.Tests;

/// <summary>
/// Work run as a read that writes after all is run again as a writer: its rows are there once, whether it left
/// them to the closing save or saved them itself; a read sees only what was committed before it; a refusal in a
/// read leaves the reader usable; runs share no state through their reused contexts; the closing save writes
/// every changed column.
/// </summary>
public class StoreReadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-store-read-" + Guid.NewGuid().ToString("N"));
    private readonly GameStore _store;

    public StoreReadTests() : this(null)
    {
    }

    protected StoreReadTests(string? postgres)
    {
        _store = new GameStore(new DatabaseOptions(postgres, Path.Combine(_dir, "server.db")));
        _store.EnsureSchema();
    }

    private static Account NewAccount(string code) => new() { Name = "n" + code, FriendCode = code, RestoreHash = "h" + code };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AReadThatWritesIsRunAgainAsAWriterAndItsRowIsThereOnce(bool savesItself)
    {
        var runs = 0;
        var id = await _store.ReadAsync(async db =>
        {
            runs++;
            var before = await db.Accounts.CountAsync();
            var account = NewAccount("10000000" + runs);
            db.Accounts.Add(account);
            if (savesItself) await db.SaveChangesAsync();
            return before;
        });
        Assert.Equal(2, runs);
        Assert.Equal(0, id);
        await using var check = _store.NewContext();
        Assert.Equal(new[] { "100000002" }, await check.Accounts.Select(a => a.FriendCode).ToListAsync());
    }

    [Fact]
    public async Task AReadSeesCommittedRowsAndARefusalLeavesTheReaderUsable()
    {
        await _store.InTransactionAsync(db =>
        {
            db.Accounts.Add(NewAccount("200000001"));
            return Task.FromResult(0);
        });
        for (var i = 0; i < 3; i++)
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => _store.ReadAsync<int>(_ => throw new InvalidOperationException("refused")));
        }
        var reads = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _store.ReadAsync(db => db.Accounts.CountAsync())));
        Assert.All(reads, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// Runs share kept connections and their contexts: a run sees a row as the last commit left it, not as an
    /// earlier run read it, and what a failed run added or changed is never saved by a later one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task NoRunSeesOrSavesWhatAnEarlierRunLeftInItsContext(bool asRead)
    {
        Task<T> Run<T>(Func<GameDb, Task<T>> work) => asRead ? _store.ReadAsync(work) : _store.InTransactionAsync(work);
        var id = await _store.InTransactionAsync(async db =>
        {
            var account = NewAccount("300000001");
            db.Accounts.Add(account);
            await db.SaveChangesAsync();
            return account.Id;
        });
        for (var lives = 1; lives <= 3; lives++)
        {
            Assert.Equal(lives - 1, await Run(async db => (await db.Accounts.SingleAsync(a => a.Id == id)).Lives));
            await using (var other = _store.NewContext())
            {
                await other.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(x => x.SetProperty(a => a.Lives, lives));
            }
            Assert.Equal(lives, await Run(async db => (await db.Accounts.SingleAsync(a => a.Id == id)).Lives));
        }
        await Assert.ThrowsAsync<InvalidOperationException>(() => _store.InTransactionAsync<int>(async db =>
        {
            (await db.Accounts.SingleAsync(a => a.Id == id)).Lives = 99;
            db.Accounts.Add(NewAccount("300000002"));
            throw new InvalidOperationException("refused");
        }));
        await _store.InTransactionAsync(db => Task.FromResult(0));
        await using var check = _store.NewContext();
        var rows = await check.Accounts.ToListAsync();
        Assert.Equal(new[] { (id, 3) }, rows.Select(a => (a.Id, a.Lives)));
    }

    /// <summary>
    /// The saves of a run write what was changed, in every column type, whether rows read were only changed (written
    /// by hand, also midway) or a row was added too (written by the context), and leave the other columns as they were.
    /// </summary>
    [Theory]
    [InlineData("one row")]
    [InlineData("one row and a row added")]
    [InlineData("two rows")]
    [InlineData("two rows, saved before a last change")]
    public async Task TheClosingSaveWritesEveryChangedColumn(string change)
    {
        var ids = await _store.InTransactionAsync(async db =>
        {
            var a = NewAccount("400000001");
            var b = NewAccount("400000002");
            a.TransferHash = "t";
            db.Accounts.AddRange(a, b);
            await db.SaveChangesAsync();
            return (a.Id, b.Id);
        });
        await _store.InTransactionAsync(async db =>
        {
            var a = await db.Accounts.SingleAsync(x => x.Id == ids.Item1);
            a.Lives = 7;
            a.RecoverStart = 5_000_000_000;
            a.OsVer = "花札 ✓";
            a.ReviewOff = true;
            a.TransferHash = null;
            a.Icon = new byte[] { 0, 1, 254, 255 };
            if (change == "one row and a row added") db.Gifts.Add(new Gift { AccountId = a.Id, Message = "m", Lives = 1 });
            if (change.StartsWith("two rows", StringComparison.Ordinal)) (await db.Accounts.SingleAsync(x => x.Id == ids.Item2)).Lives = 3;
            if (change == "two rows, saved before a last change")
            {
                await ChangedRows.SaveAsync(db);
                a.Lives = 6;
                Assert.Equal(3, await db.Accounts.Where(x => x.Id == ids.Item2).Select(x => x.Lives).SingleAsync());
                a.Lives = 7;
            }
            return 0;
        });
        await using var check = _store.NewContext();
        var saved = await check.Accounts.SingleAsync(x => x.Id == ids.Item1);
        Assert.Equal((7, 5_000_000_000L, "花札 ✓", true, (string?)null, "n400000001", "400000001"),
            (saved.Lives, saved.RecoverStart, saved.OsVer, saved.ReviewOff, saved.TransferHash, saved.Name, saved.FriendCode));
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, saved.Icon);
        Assert.Equal(change == "one row and a row added" ? 1 : 0, await check.Gifts.CountAsync());
        Assert.Equal(change.StartsWith("two rows", StringComparison.Ordinal) ? 3 : 0, (await check.Accounts.SingleAsync(x => x.Id == ids.Item2)).Lives);
    }

    public void Dispose()
    {
        _store.Dispose();
        GC.SuppressFinalize(this);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The store's read path on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreReadTests : StoreReadTests
{
    public PostgresStoreReadTests(PostgresCluster pg) : base(pg.NewDatabase())
    {
    }
}

/// <summary>
/// The SQLite writer takes the writes that come together one after another (on PostgreSQL they run side by side and
/// are run again on a conflict, which fifty on one row may exhaust).
/// </summary>
public sealed class SqliteWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-store-write-" + Guid.NewGuid().ToString("N"));
    private readonly GameStore _store;

    public SqliteWriteTests()
    {
        _store = new GameStore(new DatabaseOptions(null, Path.Combine(_dir, "server.db")));
        _store.EnsureSchema();
    }

    /// <summary>
    /// Writes that come together each see the one before committed: no change is lost, a failing write fails its
    /// own caller alone and leaves nothing, and one whose caller gave up before its turn is not run.
    /// </summary>
    [Fact]
    public async Task WritesThatComeTogetherEachSeeTheOneBeforeAndFailAlone()
    {
        var id = await _store.InTransactionAsync(async db =>
        {
            var account = new Account { Name = "n", FriendCode = "500000001", RestoreHash = "h" };
            db.Accounts.Add(account);
            await db.SaveChangesAsync();
            return account.Id;
        });
        using var gaveUp = new CancellationTokenSource();
        gaveUp.Cancel();
        var writes = Enumerable.Range(0, 50).Select(i => Task.Run(() => _store.InTransactionAsync(async db =>
        {
            var account = await db.Accounts.SingleAsync(a => a.Id == id);
            account.Lives++;
            if (i % 10 == 3) throw new InvalidOperationException("refused");
            return account.Lives;
        }, i % 10 == 7 ? gaveUp.Token : CancellationToken.None))).ToList();
        var outcomes = new List<string>();
        foreach (var write in writes)
        {
            try
            {
                await write;
                outcomes.Add("done");
            }
            catch (InvalidOperationException)
            {
                outcomes.Add("refused");
            }
            catch (OperationCanceledException)
            {
                outcomes.Add("gave up");
            }
        }
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i % 10 == 3 ? "refused" : i % 10 == 7 ? "gave up" : "done"), outcomes);
        var done = writes.Where(w => w.IsCompletedSuccessfully).Select(w => w.Result).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 40), done);
        await using var check = _store.NewContext();
        Assert.Equal(40, (await check.Accounts.SingleAsync(a => a.Id == id)).Lives);
    }

    public void Dispose()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
