/*
 * Checks the server's safeguards from two sides. SafeguardTests drives a running server: devices
 * sign up through the client library, then raw forms and uploads go out over a separate HTTP
 * client and the outcome is read from the database or the disk. ServerStartTests builds servers
 * over a temporary folder, in the damage tests several in turn, so that a later build meets the
 * files an earlier one left. Order matters there: the journal is folded in and connections are
 * released before a database file is altered and offered to a new start.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Ads;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;

namespace Mornavel.Server.Tests;

/// <summary>
/// What a hostile client or a careless set-up could otherwise do to the server: lose a paid purchase, grant lives or
/// read relations without a restore code, run with development settings where others can reach it, fill the disk
/// with ad results, serve from a damaged database, leave its files readable to other users.
/// </summary>
public class SafeguardTests : ClientTestBase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Posts a form without the client library, so a test decides which fields go out. The result
    /// is the code in the first two bytes of the body, not the HTTP status; -1 means the body was
    /// too short.
    /// </summary>
    private async Task<int> PostFormAsync(string path, params (string key, string value)[] fields)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.key) + "=" + Uri.EscapeDataString(f.value)));
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(Server.BaseUrl + path, content);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        // The code is little-endian: 400 is 0x0190 and arrives as the bytes 0x90 0x01.
        return bytes.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : -1;
    }

    /// <summary>
    /// The purchase details are serialized to a string, which then becomes a value of the outer
    /// object: JSON within JSON. The simulated store's signature lets a test buy without a real
    /// store.
    /// </summary>
    private static string Receipt(string product, string token) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["purchaseInfo"] = JsonSerializer.Serialize(new Dictionary<string, object> { ["orderId"] = "LOCAL.1", ["productId"] = product, ["purchaseToken"] = token }),
        ["signature"] = ShopHandlers.SimulatedStoreSignature,
    });

    private async Task SetLivesAsync(Device d, int lives)
    {
        await using var db = Server.Store.NewContext();
        var account = await db.Accounts.SingleAsync(a => a.Id == d.Id);
        account.Lives = lives;
        await db.SaveChangesAsync();
    }

    private async Task<int> LivesAsync(Device d)
    {
        await using var db = Server.Store.NewContext();
        return (await db.Accounts.SingleAsync(a => a.Id == d.Id)).Lives;
    }

    /// <summary>
    /// The maximum is 99 here: 99 + 30 = 129 starts at it, 98 + 3 = 101 crosses it and 0 + 30 = 30
    /// stays below. A credit capped at 99 would fail the first and last cases.
    /// </summary>
    [Theory]
    [InlineData(99, 30, 129)]
    [InlineData(0, 30, 30)]
    [InlineData(98, 3, 101)]
    public async Task APurchaseCreditsEveryPaidLifePastTheHoldingMaximum(int before, int bought, int after)
    {
        var a = SignUp("alice");
        await SetLivesAsync(a, before);
        var article = Settings.Shop.Single(s => s.Lives == bought);
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.FINISH_PURCHASE, ("recipt", Receipt(article.ProductCode, "tok-" + before)),
            ("articleid", article.Id), ("trid", "t"), ("os", 1)));
        Assert.Equal(after, await LivesAsync(a));
        // Gifts and grants still stop at the holding maximum.
        await SetLivesAsync(a, 99);
        Assert.Equal(200, await PostFormAsync("index.php/debug/at", ("userid", a.UserId), ("rc", a.RestoreCode)));
        Assert.Equal(99, await LivesAsync(a));
    }

    [Fact]
    public async Task TheLifeGrantAndAProfilesRelationsNeedTheCallersRestoreCode()
    {
        var a = SignUp("alice");
        var b = SignUp("bob");
        var lives = await LivesAsync(a);
        // A missing code and a wrong one are told apart: 400 without rc, 201 with one that isn't
        // the userid's own. Bob's code is a real one, so a valid code opens only its own account.
        Assert.Equal(400, await PostFormAsync("index.php/debug/at", ("userid", a.UserId)));
        Assert.Equal(201, await PostFormAsync("index.php/debug/at", ("userid", a.UserId), ("rc", b.RestoreCode)));
        Assert.Equal(lives, await LivesAsync(a));
        Assert.Equal(200, await PostFormAsync("index.php/debug/at", ("userid", a.UserId), ("rc", a.RestoreCode)));
        Assert.Equal(lives + Settings.DebugTicketGrant, await LivesAsync(a));

        // The profile tells the viewer's relations only to the viewer; without a viewer it is the bare profile.
        Assert.Equal(400, await PostFormAsync("index.php/user/get", ("userid", a.UserId), ("targetid", b.UserId)));
        Assert.Equal(201, await PostFormAsync("index.php/user/get", ("userid", a.UserId), ("rc", "guess"), ("targetid", b.UserId)));
        Assert.Equal(200, await PostFormAsync("index.php/user/get", ("userid", a.UserId), ("rc", a.RestoreCode), ("targetid", b.UserId)));
        // Naming a userid is what makes rc necessary, as the 400 above shows; with no viewer named
        // there is nothing to prove.
        Assert.Equal(200, await PostFormAsync("index.php/user/get", ("targetid", b.UserId)));
    }

    [Fact]
    public async Task AdResultsAreCappedAndRotatedAndSignInGoesOn()
    {
        var a = SignUp("alice");
        var codec = new AdMsgPack();
        // Encodes the same bytes for the same n, so the checks below can build an expected body
        // anew. The pad alone is 250 × 1024 = 256,000 bytes.
        byte[] Upload(int n) => codec.Encode(new OrderedDictionary<string, object?> { ["n"] = n, ["pad"] = new string('x', 250 * 1024) });
        const int uploads = 48; // 48 × 250 KB: half as much again as the cap
        for (var i = 0; i < uploads; i++)
        {
            var content = new ByteArrayContent(Upload(i));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var reply = await Http.PostAsync(Server.AdUrl + "index.php/exec_ad_result", content);
            Assert.True(reply.IsSuccessStatusCode);
        }
        await using (var db = Server.Store.NewContext())
        {
            var kept = await db.AdResults.OrderBy(e => e.Id).ToListAsync();
            Assert.True(kept.Sum(e => (long)e.Body.Length) <= Mornavel.Server.Ads.AdEndpoints.MaxStoredBytes);
            // At most 47 kept proves that something was dropped; at least 20 proves that reaching
            // the cap doesn't empty the table.
            Assert.InRange(kept.Count, 20, uploads - 1);
            // The newest are the ones kept.
            Assert.Equal(Upload(uploads - 1), kept[^1].Body);
            // If 30 rows are kept, the oldest must be upload 48 - 30 = 18. A gap or a wrong order
            // at either end would show as a different body.
            Assert.Equal(Upload(uploads - kept.Count), kept[0].Body);
        }
        var dir = Path.GetDirectoryName(Server.Store.Options.SqlitePath)!;
        // The pattern takes in the journal files beside the database, since uploads pass through
        // them too; backups are left out.
        var onDisk = Directory.EnumerateFiles(dir, "server.db*").Where(f => !f.EndsWith(".bak", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);
        Assert.True(onDisk < 2 * Mornavel.Server.Ads.AdEndpoints.MaxStoredBytes + 4 * 1024 * 1024, "the database takes " + onDisk + " bytes");
        AssertCode(ResponseCode.SUCCESS, Boot(a));
    }

    [Fact]
    public void TheDataFolderAndTheFilesHoldingAccountsAndKeysAreTheOwnersAlone()
    {
        // File.GetUnixFileMode isn't supported on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        SignUp("alice");
        var db = Server.Store.Options.SqlitePath;
        var dir = Path.GetDirectoryName(db)!;
        // In octal, 700 for folders, where the execute bit is what allows entering them, and 600
        // for files.
        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(folder, File.GetUnixFileMode(dir));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(dir, "keys")));
        // The path is compared along with the mode so that a failure names the file. Missing files
        // are skipped, which is why the journal's presence is asserted separately afterwards.
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists)) Assert.Equal((f, file), (f, File.GetUnixFileMode(f)));
        Assert.True(File.Exists(db + "-wal"));
    }
}

/// <summary>Settings and database checks at the server's start (servers built, not started).</summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            // A folder still in use, or never created, raises an IOException; it is ignored so
            // that clean-up can't fail a test that passed.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private ServerOptions Options(params string[] urls) => new() { Urls = urls.ToList(), DataDir = _dir };

    /// <summary>Polls until the condition holds, at most for the limit (a slow machine may take a while); true when it held.</summary>
    private static async Task<bool> Within(TimeSpan limit, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tried before the clock is read, so it gets one more try after the last
        // pause; the wait may run slightly over the limit.
        while (!done())
        {
            if (watch.Elapsed > limit) return false;
            await Task.Delay(25);
        }
        return true;
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", null, true)]
    [InlineData("http://localhost:0", null, true)]
    [InlineData("http://[::1]:0", null, true)]
    [InlineData("http://0.0.0.0:18480", null, false)]
    [InlineData("http://*:18480", null, false)]
    [InlineData("http://192.168.1.5:18480", null, false)]
    [InlineData("http://0.0.0.0:18480", true, true)]
    [InlineData("http://127.0.0.1:0", false, false)]
    public async Task ADevelopmentServerListensOnLoopbackOnlyUnlessItsSettingsSaySo(string url, bool? said, bool development)
    {
        Directory.CreateDirectory(_dir);
        if (said != null) File.WriteAllText(Path.Combine(_dir, "server-settings.json"), "{ \"Development\": " + (said.Value ? "true" : "false") + " }");
        // The loopback address comes first, as a LAN command line gives both.
        var app = GameServer.Build(Options("http://127.0.0.1:0", url));
        try
        {
            Assert.Equal(development, app.Services.GetRequiredService<SettingsSource>().Current.IsDevelopment);
            Assert.Contains(development ? "development settings" : "production settings", GameServer.SettingsLine(app));
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task ASecondWithoutWritesFoldsTheJournalIntoTheFileAndEmptiesIt()
    {
        var options = Options("http://127.0.0.1:0");
        var app = GameServer.Build(options);
        await GameServer.SchemaReadiness(app);
        var store = app.Services.GetRequiredService<GameStore>();
        try
        {
            for (var i = 0; i < 20; i++)
            {
                await store.InTransactionAsync(async db =>
                {
                    db.Accounts.Add(new Account { Name = "user" + i, FriendCode = (200000000 + i).ToString(), RestoreHash = GameRequest.Hash("journal-" + i) });
                    await db.SaveChangesAsync();
                    return 0;
                });
            }
            var wal = options.SqlitePath + "-wal";
            // Without this check, a journal that was never filled would pass the wait below at
            // once.
            Assert.True(new FileInfo(wal).Length > 0);
            // Within a few seconds of the last write, at most 10 s.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (new FileInfo(wal).Length > 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
            // Zero length shows that the journal was truncated; the count afterwards shows that
            // its rows weren't lost with it.
            Assert.Equal(0, new FileInfo(wal).Length);
            await using var read = store.NewContext();
            Assert.Equal(20, await read.Accounts.CountAsync());
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    /// <summary>A crash's copy of a database with 60 transactions still in its journal (one account each).</summary>
    private string CrashCopyWithJournal(string name)
    {
        var live = Path.Combine(_dir, name + "-live.db");
        var copy = Path.Combine(_dir, name + ".db");
        Directory.CreateDirectory(_dir);
        // Closing the last connection makes SQLite fold the journal in and delete it, so the
        // copies are made while this one is open. Pooling is off so that disposing it really
        // closes it.
        using var c = new SqliteConnection("Data Source=" + live + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; PRAGMA synchronous=FULL; CREATE TABLE a (id INTEGER PRIMARY KEY, rc TEXT);";
        cmd.ExecuteNonQuery();
        // Moves the table's creation into the file and empties the journal, which then holds the
        // 60 inserts alone, so the tests can count exactly.
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.ExecuteNonQuery();
        for (var i = 0; i < 60; i++)
        {
            cmd.CommandText = "INSERT INTO a (rc) VALUES ('" + GameRequest.Hash("crash-" + i) + "');";
            cmd.ExecuteNonQuery();
        }
        // As a kill would leave them: the file and its journal, the connection still open.
        File.Copy(live, copy);
        // The -shm file isn't copied: it is an index of the journal, which SQLite rebuilds at the
        // next opening.
        File.Copy(live + "-wal", copy + "-wal");
        return copy;
    }

    /// <summary>
    /// Opening the file recovers the journal, and closing it folds the journal in and removes it.
    /// Anything that inspects the journal must therefore run first.
    /// </summary>
    private static long Rows(string path)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM a;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void AJournalCutShortByDamageIsToldWithWhatItDropsAndAnIntactOneIsNot()
    {
        var intact = CrashCopyWithJournal("intact");
        Assert.Null(DataFiles.JournalLoss(intact));
        Assert.Equal(60, Rows(intact));

        var damaged = CrashCopyWithJournal("damaged");
        var wal = File.ReadAllBytes(damaged + "-wal");
        // SQLite's journal has a 32-byte header with the page size at byte 8, big-endian. Frames
        // follow, each a 24-byte header and one page: 4120 bytes with pages of 4096.
        var pageSize = BinaryPrimitives.ReadInt32BigEndian(wal.AsSpan(8, 4));
        var frames = (wal.Length - 32) / (24 + pageSize);
        // One byte in the page of the frame halfway through.
        var frame = frames / 2;
        // For frame 30 and 4096-byte pages this is byte 32 + 30 × 4120 + 24 + 2048 = 125,704. The
        // flipped bit breaks that frame's checksum, and since checksums run on from frame to
        // frame, SQLite accepts nothing from there on.
        wal[32 + frame * (24 + pageSize) + 24 + pageSize / 2] ^= 0x40;
        File.WriteAllBytes(damaged + "-wal", wal);
        var loss = DataFiles.JournalLoss(damaged);
        Assert.NotNull(loss);
        Assert.Contains(damaged + "-wal", loss);
        Assert.Contains("frame " + (frame + 1) + " of " + frames + " is damaged", loss);
        // SQLite itself says nothing and keeps what came before the damage: what the message counts.
        var rows = Rows(damaged);
        Assert.InRange(rows, 1, 59);
        Assert.Contains("keeps the " + rows + " transactions before it and drops the " + (60 - rows) + " after it", loss);
    }

    [Fact]
    public async Task AByteChangedInAnEntryOfTheRestoreCodeIndexIsFoundAtTheStartAndTheFileRefused()
    {
        var options = Options("http://127.0.0.1:0");
        var app = GameServer.Build(options);
        await GameServer.SchemaReadiness(app);
        await using (var db = app.Services.GetRequiredService<GameStore>().NewContext())
        {
            for (var i = 0; i < 300; i++)
                db.Accounts.Add(new Account { Name = "user" + i, FriendCode = (100000000 + i).ToString(), RestoreHash = GameRequest.Hash("device-" + i) });
            await db.SaveChangesAsync();
        }
        await app.DisposeAsync();
        // A second start, over the now filled database, writes the backup while the server already
        // runs; hence the polling, for about 200 × 25 ms = 5 s.
        app = GameServer.Build(options);
        await GameServer.SchemaReadiness(app);
        var backup = DataFiles.BackupPath(options.SqlitePath);
        for (var i = 0; i < 200 && !File.Exists(backup); i++) await Task.Delay(25);
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();

        // A copy of the file and its backup, the log folded in.
        var copy = new ServerOptions { Urls = ["http://127.0.0.1:0"], DataDir = Path.Combine(_dir, "copy") };
        Directory.CreateDirectory(copy.DataDir);
        using (var c = new SqliteConnection("Data Source=" + options.SqlitePath + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            for (var i = 0; i < 200 && Convert.ToInt64(cmd.ExecuteScalar()) != 0; i++) await Task.Delay(25);
        }
        File.Copy(options.SqlitePath, copy.SqlitePath);
        File.Copy(backup, DataFiles.BackupPath(copy.SqlitePath));

        // One byte of the restore code index's entry of account 150: a leaf page of an index (type 10) holds it.
        var bytes = File.ReadAllBytes(copy.SqlitePath);
        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(16, 2));
        var key = Encoding.ASCII.GetBytes(GameRequest.Hash("device-150"));
        var at = -1;
        // The account's row holds the hash as well as the index, so the occurrences are walked in
        // turn. IndexOf counts from the start of the slice, hence from + k; -1 ends the loop.
        for (var from = 0; (from = bytes.AsSpan(from).IndexOf(key) is var k and >= 0 ? from + k : -1) >= 0; from += key.Length)
        {
            // Rounds down to the start of the page: with 4096-byte pages, offset 10,000 gives
            // 8192. A page's type is its first byte, except on the first page, where the 100-byte
            // file header precedes it.
            var page = from / pageSize * pageSize;
            if (bytes[page == 0 ? 100 : page] == 10)
            {
                at = from;
                break;
            }
        }
        Assert.True(at >= 0, "no index entry holds the key");
        // Changes the key's last character but not its length, so the page stays well formed and
        // only its match with the table row is lost.
        bytes[at + key.Length - 1] ^= 0x01;
        File.WriteAllBytes(copy.SqlitePath, bytes);

        // SQLite's quick check finds nothing wrong with it; the start does.
        using (var c = new SqliteConnection("Data Source=" + copy.SqlitePath + ";Pooling=False;Mode=ReadOnly"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // quick_check doesn't compare index entries with table rows, so damage of this kind
            // needs a fuller check to be seen.
            cmd.CommandText = "PRAGMA quick_check;";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        SqliteConnection.ClearAllPools();
        var e = Assert.Throws<DamagedDatabaseException>(() => GameServer.Build(copy));
        Assert.Contains(copy.SqlitePath, e.Message);
        Assert.Contains(DataFiles.BackupPath(copy.SqlitePath), e.Message);
        Assert.Contains("missing from index", e.Message);
    }

    [Fact]
    public async Task ADamagedDatabaseIsRefusedWithAMessageNamingItAndItsBackup()
    {
        var options = Options("http://127.0.0.1:0");
        var app = GameServer.Build(options);
        var store = app.Services.GetRequiredService<GameStore>();
        await using (var db = store.NewContext())
        {
            for (var i = 0; i < 600; i++) db.Accounts.Add(new Account { Name = "user" + i, FriendCode = (100000000 + i).ToString(), RestoreHash = "h" + i });
            await db.SaveChangesAsync();
        }
        await app.DisposeAsync();
        // The start after this one was sound writes the backup.
        app = GameServer.Build(options);
        await GameServer.SchemaReadiness(app);
        var backup = DataFiles.BackupPath(options.SqlitePath);
        Assert.True(await Within(TimeSpan.FromSeconds(45), () => File.Exists(backup)), "no backup after the sound start");
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();

        // Fold the log into the file, then scribble over six of its pages.
        // (The backup of a start may still be reading the file, which holds a checkpoint back: it is tried again.)
        using (var c = new SqliteConnection("Data Source=" + options.SqlitePath + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            Assert.True(await Within(TimeSpan.FromSeconds(45), () => Convert.ToInt64(cmd.ExecuteScalar()) == 0), "the log could not be folded into the file");
        }
        using (var f = new FileStream(options.SqlitePath, FileMode.Open, FileAccess.ReadWrite))
        {
            var junk = new byte[4096];
            new Random(7).NextBytes(junk);
            foreach (var page in new[] { 3, 5, 8, 13, 21, 34 })
            {
                // Pages count from zero here: page 34 ends at 35 × 4096 = 143,360 bytes. One
                // beyond the end is skipped so that the file doesn't grow. Page 0, with SQLite's
                // file header, isn't in the list.
                if ((page + 1) * 4096L > f.Length) continue;
                f.Position = page * 4096L;
                f.Write(junk);
            }
        }
        var e = Assert.Throws<DamagedDatabaseException>(() => GameServer.Build(options));
        Assert.Contains(options.SqlitePath, e.Message);
        Assert.Contains(backup, e.Message);

        // Listening while it checks: the server stops, and nothing is answered from the file.
        var listening = GameServer.Build(options, schemaWhileListening: true);
        // In this mode Build returns without an error and the damage arrives through the readiness
        // task, so a caller has to await it to learn of the refusal.
        await Assert.ThrowsAsync<DamagedDatabaseException>(() => GameServer.SchemaReadiness(listening));
        await listening.DisposeAsync();

        // The backup is sound and holds the accounts.
        SqliteConnection.ClearAllPools();
        File.Copy(backup, options.SqlitePath, overwrite: true);
        // These belong to the damaged database; SQLite could replay a journal left in place over
        // the restored backup. File.Delete ignores a missing file.
        foreach (var journal in new[] { "-wal", "-shm" }) File.Delete(options.SqlitePath + journal);
        app = GameServer.Build(options);
        await using (var db = app.Services.GetRequiredService<GameStore>().NewContext()) Assert.Equal(600, await db.Accounts.CountAsync());
        await app.DisposeAsync();
    }
}
