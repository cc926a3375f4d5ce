/*
 * Holds the table of request rows against what the server does with each row. RequestTableTests
 * sends real requests to check paths, handlers and the debug rows. RequestRoutingTests calls
 * GameEndpoints.RunAsync directly with a probe as the work; the probe asks its own connection what
 * it may do, and the answer is compared with what the row declares. The PostgreSQL subclass
 * replaces the probe and the expectation, because it can tell three places apart where SQLite
 * tells two.
 */
using System.Buffers.Binary;
using System.Data.Common;
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Mornavel.Engine.Core;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Tests;

/// <summary>The request rows as the server reads them: every row's path is served, and the handler table answers exactly the answered rows.</summary>
public class RequestTableTests : ClientTestBase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Gives one test case for each debug row, so a row added to the table is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<ConnectType> DebugRows() => new(ConnectRequests.All.Where(row => row.DebugOnly).Select(row => row.Type));

    [Fact]
    public void TheHandlerTableAnswersExactlyTheAnsweredRows()
    {
        // Both sides are sorted, so only the content counts: a row without its handler, a handler
        // without its row, or a duplicate on one side fails.
        Assert.Equal(ConnectRequests.All.Where(row => row.Answered).Select(row => row.Type).Order(), GameEndpoints.Answered.Order());
    }

    [Fact]
    public async Task EveryRowsPathIsServedAndAnswersABodyThatIsNoFormWith400()
    {
        foreach (var row in ConnectRequests.All)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{}"));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using var reply = await Http.PostAsync(Server.BaseUrl + row.Path, content);
            var body = await reply.Content.ReadAsByteArrayAsync();
            // A refusal still travels as HTTP 200; the code itself is in the first two bytes of
            // the body, little-endian. The row's type is in the message because one test goes
            // through the whole table.
            Assert.True(reply.StatusCode == HttpStatusCode.OK, row.Type + ": HTTP " + (int)reply.StatusCode);
            // The length is checked first, as reading a 16-bit number from a shorter body would
            // throw.
            Assert.True(body.Length >= 2 && BinaryPrimitives.ReadInt16LittleEndian(body) == (int)ResponseCode.ERROR_URL_QUERY, row.Type + ": not a 400 answer");
        }
    }

    [Theory]
    [MemberData(nameof(DebugRows))]
    public void ADebugRowFromADebugBuildIsAnsweredOnlyByADevelopmentServer(ConnectType type)
    {
        var a = SignUp("alice");
        EngineBuild.IsDebugBuild = true;
        // The game's callers of both debug requests name the user; the rest is the row's prefix.
        AssertCode(ResponseCode.SUCCESS, Send(a, type, ("userid", a.UserId)));
        // The client and its request stay the same and only the server's setting changes, so the
        // refusal is the server's decision.
        Apply(s => s.Development = false);
        AssertCode(ResponseCode.ERROR_URL_QUERY, Send(a, type, ("userid", a.UserId)));
    }
}

/// <summary>Where the server runs each row's work: on a reader, in a writer's snapshot or in a writer's serializable transaction.</summary>
public class RequestRoutingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-routing-" + Guid.NewGuid().ToString("N"));
    private readonly GameStore _store;

    public RequestRoutingTests() : this(null)
    {
    }

    /// <summary>
    /// A null connection string means SQLite in a file under _dir.
    /// </summary>
    protected RequestRoutingTests(string? postgres)
    {
        _store = new GameStore(new DatabaseOptions(postgres, Path.Combine(_dir, "server.db")));
        // The PostgreSQL run is given the cluster's shared maintenance database, so no tables are
        // made there. The probes read only settings and need none.
        if (postgres == null) _store.EnsureSchema();
    }

    public static TheoryData<ConnectType> Rows() => new(ConnectRequests.All.Select(row => row.Type));

    /// <summary>Where a run is as its own connection says ("reader" or "writer"; PostgreSQL: "reader", "snapshot" or "serializable").</summary>
    protected virtual async Task<string> WhereAsync(GameDb db) =>
        await ScalarAsync(db, "PRAGMA query_only") is 1L ? "reader" : "writer";

    protected virtual string Expected(ConnectRequest row) => row.ReadOnly ? "reader" : "writer";

    /// <summary>
    /// Runs the SQL on the context's own connection and inside its current transaction, if there is
    /// one; SQLite's provider refuses a command that does not name the open transaction. SQLite
    /// integers come back as long, which is why WhereAsync compares with 1L.
    /// </summary>
    protected static async Task<object?> ScalarAsync(GameDb db, string sql)
    {
        DbConnection connection = db.Database.GetDbConnection();
        await using var command = connection.CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task EachRowsWorkRunsWhereItsWritesSay(ConnectType type)
    {
        var row = ConnectRequests.Of(type);
        // WhereAsync is handed over as the row's work, so it answers from inside the connection
        // and transaction that RunAsync chose.
        Assert.Equal(Expected(row), await GameEndpoints.RunAsync(_store, row, WhereAsync, CancellationToken.None));
    }

    public void Dispose()
    {
        _store.Dispose();
        // Pooled SQLite connections keep the database file open, which can stop the folder from
        // being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>The routing on PostgreSQL, where a snapshot and a serializable transaction differ.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRequestRoutingTests : RequestRoutingTests
{
    public PostgresRequestRoutingTests(PostgresCluster pg) : base(pg.ConnectionString)
    {
    }

    /// <summary>
    /// Joins both settings into one text, so "off repeatable read" means a writer in a snapshot. An
    /// unforeseen pair is returned with its text and shows up in the failed assertion.
    /// </summary>
    protected override async Task<string> WhereAsync(GameDb db) =>
        (string?)await ScalarAsync(db, "SELECT current_setting('transaction_read_only') || ' ' || current_setting('transaction_isolation')") switch
        {
            "on repeatable read" => "reader",
            "off repeatable read" => "snapshot",
            "off serializable" => "serializable",
            var other => "unexpected: " + other,
        };

    /// <summary>
    /// Any kind of write other than none or own rows only falls to the strictest place, so a new
    /// kind is expected to be serializable.
    /// </summary>
    protected override string Expected(ConnectRequest row) => row.Writes switch
    {
        RequestWrites.Nothing => "reader",
        RequestWrites.OwnRowsOnly => "snapshot",
        _ => "serializable",
    };
}
