/*
 * Posts hand-written form bodies straight to the server's paths, past the client's request object,
 * and reads the answer code from the first two bytes of the reply. The table in Cases feeds one
 * test, which compares a text snapshot of the database before and after each refused request.
 * Other tests cover unknown paths and body types, the development-only grant, simultaneous
 * end-of-game requests and seeded random forms. SignUp and Boot from the base class still go
 * through the client; they set up an account first and, in the table and random tests, show at the
 * end that it still works. A derived class repeats all of it on PostgreSQL.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;

namespace Mornavel.Server.Tests;

/// <summary>
/// Requests no game client sends: each gets a clear answer code (HTTP 200), the server never fails, and a refused
/// request leaves the database exactly as it was.
/// </summary>
public class HostileRequestTests : ClientTestBase
{
    /// <summary>
    /// Shared by the tests of this class and separate from the transport the base class disposes
    /// after each test. A request without an answer fails after 30 seconds instead of hanging the
    /// run.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public HostileRequestTests()
    {
    }

    protected HostileRequestTests(string postgresConnectionString) : base(postgresConnectionString)
    {
    }

    /// <summary>
    /// Sends the body's bytes exactly as given, so malformed escapes such as "%ZZ%" reach the
    /// server unrepaired; callers that want escaping use Form.
    /// </summary>
    private async Task<(HttpStatusCode status, byte[] body)> PostAsync(string path, string body, string contentType = "application/x-www-form-urlencoded")
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var reply = await Http.PostAsync(Server.BaseUrl + path, content);
        return (reply.StatusCode, await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>A case whose text decodes to something odd: any clear code is right, as long as nothing breaks.</summary>
    private const ResponseCode Odd = (ResponseCode)(-1);

    /// <summary>
    /// The answer opens with its code as a signed 16-bit little-endian number: bytes C8 00 are 200,
    /// and 90 01 are 400. A body under two bytes gives -1, which fails the checks instead of
    /// throwing.
    /// </summary>
    private static int Code(byte[] body) => body.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(body) : -1;

    /// <summary>
    /// Escapes names and values, so "a b" goes out as "a%20b". The order of the fields and any
    /// repeats are kept.
    /// </summary>
    private static string Form(params (string key, string value)[] fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.key) + "=" + Uri.EscapeDataString(f.value)));

    private static (string, string)[] Common(Device d) =>
        new[] { ("userid", d.UserId), ("appver", "100"), ("cver", "1"), ("os", "1"), ("rc", d.RestoreCode) };

    /// <summary>Everything the database holds, as text, to show that a refused request changed nothing.</summary>
    private async Task<string> SnapshotAsync()
    {
        // A new context reads the rows from the database, not from objects an earlier context had
        // tracked. Accounts are compared field by field, the other tables by row count, and gifts
        // only by how many were received.
        await using var db = Server.Store.NewContext();
        var text = new StringBuilder();
        foreach (var a in await db.Accounts.OrderBy(x => x.Id).ToListAsync())
            text.Append(System.Text.Json.JsonSerializer.Serialize(a)).Append('\n');
        text.Append(await db.PlayRecords.CountAsync()).Append(' ').Append(await db.Matches.CountAsync()).Append(' ')
            .Append(await db.Relations.CountAsync()).Append(' ').Append(await db.Gifts.CountAsync(g => g.Received)).Append(' ')
            .Append(await db.MonthScores.CountAsync()).Append(' ').Append(await db.UsedReceipts.CountAsync());
        return text.ToString();
    }

    /// <summary>
    /// The rows are built without a server or an account, so "{id}" stands in the text until the
    /// test replaces it with the signed-up user's id. With common true, the device's valid identity
    /// fields go ahead of the extra text, so the extra text is what gets refused.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // path, fields (null: the device's common fields first), expected code
        object[] Row(string name, string path, string extra, ResponseCode code, bool common = true) => new object[] { name, path, extra, (int)code, common };
        // The test puts the user id in front, so the server gets a real id with a foreign restore
        // code. The next row leaves the code out altogether and is answered as a malformed query
        // instead.
        yield return Row("wrong rc", "index.php/user/cname", "rc=stolen&username=x", ResponseCode.ERROR_NONE_MY_USER, false);
        yield return Row("no rc", "index.php/user/cname", "userid={id}&username=x", ResponseCode.ERROR_URL_QUERY, false);
        yield return Row("not a number", "index.php/gms/top", "gt=eleven&oppid=-2&rule=r", ResponseCode.ERROR_URL_QUERY);
        // 99999999999 is above int.MaxValue (2147483647), so it must be refused as a bad field,
        // not wrapped round or answered with a server failure.
        yield return Row("number too big", "index.php/gms/top", "gt=99999999999&oppid=-2&rule=r", ResponseCode.ERROR_URL_QUERY);
        yield return Row("missing field", "index.php/gme/top", "gt=11&oppid=-2&result=1&kk=0&rule=r", ResponseCode.ERROR_URL_QUERY);
        yield return Row("huge field", "index.php/user/cname", "username=" + new string('a', 100_000), ResponseCode.ERROR_URL_QUERY);
        yield return Row("field twice", "index.php/user/cname", "username=a&username=b", ResponseCode.ERROR_URL_QUERY);
        yield return Row("bad percent", "index.php/user/cname", "username=%ZZ%", Odd);
        yield return Row("negative mon", "index.php/gme/top", "gt=11&oppid=-2&result=1&mon=-5&kk=0&rule=r", ResponseCode.ERROR_URL_QUERY);
        yield return Row("bad base64", "index.php/system/savedata", "gamedata=%%%%", ResponseCode.ERROR_URL_QUERY);
        // The field is valid base64, so it gets past the decoding on which the row above fails and
        // is refused as an image, with a different code.
        yield return Row("bad png", "index.php/user/cicon", "icon=" + Uri.EscapeDataString(Convert.ToBase64String(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })), ResponseCode.ERROR_ICON);
        yield return Row("unsent type", "index.php/user/init", "", ResponseCode.ERROR_URL_QUERY);
        yield return Row("debug grant without a debug build's form", "index.php/debug/at", "", ResponseCode.ERROR_URL_QUERY, false);
        yield return Row("self friend", "index.php/friend/apply", "friendid={id}", ResponseCode.ERROR_URL_QUERY);
        yield return Row("unknown friend", "index.php/friend/apply", "friendid=424242", ResponseCode.ERROR_NONE_TARGET_USER);
        yield return Row("too many ids", "index.php/friend/blocklist", "targetids=" + string.Join(",", Enumerable.Range(1, 40)), ResponseCode.ERROR_URL_QUERY);
        yield return Row("unknown gift", "index.php/gift/receive", "giftid=424242", ResponseCode.ERROR_URL_QUERY);
        yield return Row("nul character", "index.php/user/cname", "username=a%00b", ResponseCode.ERROR_URL_QUERY);
        yield return Row("lone surrogate", "index.php/user/cname", "username=%ED%A0%80", Odd);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AHostileRequestGetsAClearCodeAndChangesNothing(string name, string path, string extra, int code, bool common)
    {
        var victim = SignUp("victim");
        var before = await SnapshotAsync();
        var body = (common ? Form(Common(victim)) + "&" : string.Empty) + extra.Replace("{id}", victim.UserId, StringComparison.Ordinal);
        // Rows without the common fields still need a user id, unless their text already starts
        // with one. The debug path is left out so that its row really sends an empty body.
        if (!common && !body.StartsWith("userid", StringComparison.Ordinal) && path != "index.php/debug/at") body = "userid=" + victim.UserId + "&" + body;
        var (status, answer) = await PostAsync(path, body);
        Assert.Equal(HttpStatusCode.OK, status);
        var got = Code(answer);
        // An odd text may decode to an acceptable name and be stored, so these rows skip the
        // snapshot and accept any code from 200 to 204, or 400.
        if (code == (int)Odd)
        {
            Assert.True(got is (>= 200 and <= 204) or 400, name + ": got " + got);
        }
        else
        {
            Assert.True(code == got, name + ": expected " + code + ", got " + got);
            Assert.Equal(before, await SnapshotAsync());
        }
        // The account must still boot after the request, whether it was refused or accepted.
        Assert.Equal(ResponseCode.SUCCESS, Boot(victim).responseCode);
    }

    [Fact]
    public async Task AnUnknownPathAndANonFormBodyAreRefused()
    {
        // An unknown path is refused by HTTP status, while a body of the wrong type on a known
        // path gets HTTP 200 with code 400 inside the answer.
        var (status, _) = await PostAsync("index.php/no/such", "a=1");
        Assert.Equal(HttpStatusCode.NotFound, status);
        var (ok, answer) = await PostAsync("index.php/boot/top", "{\"json\":1}", "application/json");
        Assert.Equal((HttpStatusCode.OK, 400), (ok, Code(answer)));
    }

    [Fact]
    public async Task TheLifeGrantNeedsTheCallersCodeAndAnswersOnlyOnADevelopmentServer()
    {
        var a = SignUp("alice");
        var grant = Form(Common(a));
        // The user id without the restore code is refused; the full set of common fields on the
        // next line is granted.
        Assert.Equal(400, Code((await PostAsync("index.php/debug/at", "userid=" + a.UserId)).body));
        Assert.Equal(200, Code((await PostAsync("index.php/debug/at", grant)).body));
        Apply(s => s.Development = false);
        // Taken after the granted request, so that what the grant changed belongs to the baseline
        // and only the two refused requests are measured.
        var before = await SnapshotAsync();
        Assert.Equal(400, Code((await PostAsync("index.php/debug/at", grant)).body));
        Assert.Equal(400, Code((await PostAsync("index.php/debug/dt", Form(Common(a)))).body));
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task ConcurrentEndGamesCloseTheMatchOnce()
    {
        var a = SignUp("alice");
        AssertCode(ResponseCode.SUCCESS, Send(a, ConnectType.START_GAME, ("appver", 100), ("gt", 11), ("oppid", "-2"), ("rule", "r")));
        // Built once, so all sixteen requests are identical and race to close the one match opened
        // above.
        var end = Form(Common(a)) + "&" + Form(("gt", "11"), ("oppid", "-2"), ("result", "1"), ("mon", "20"), ("kk", "1"), ("rule", "r"));
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => PostAsync("index.php/gme/top", end)));
        // The late requests are answered with success too; only the stored totals show that a
        // single one counted.
        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, 200), (r.status, Code(r.body))));
        await using var db = Server.Store.NewContext();
        var record = await db.PlayRecords.SingleAsync();
        // Counting the match twice would give 2 wins and 40 here, and 40 in the month's score
        // below.
        Assert.Equal((1, 20, 1), (record.Win, record.MonNum, record.ChainWin));
        Assert.Equal(20, (await db.MonthScores.SingleAsync()).Mon);
    }

    [Fact]
    public async Task SeededRandomFormsNeverBreakTheServer()
    {
        var victim = SignUp("victim");
        // The fixed seed repeats the same sequence of picks in each run, though the device's
        // restore code, which holds a new Guid, differs.
        var random = new Random(20260401);
        var paths = ConnectPaths.ByType.Values.ToArray();
        var keys = new[] { "userid", "rc", "appver", "cver", "os", "gt", "oppid", "result", "mon", "kk", "rule", "username", "name", "friendid", "fcode",
            "targetid", "targetids", "giftid", "newsid", "articleid", "recipt", "trid", "code", "stype", "rtype", "vtype", "rnum", "sort", "term", "evid",
            "conid", "gamedata", "error", "icon", "iconver", "trgid", "continue", "mon_info", "x" };
        // Values are not escaped, so they can contain "&", "=" or broken escapes: 5 becomes "%5",
        // and 200 becomes "%C8". The int.MaxValue case appends a digit, giving 21474836479, which
        // no longer fits an int.
        string Value()
        {
            return random.Next(10) switch
            {
                0 => victim.UserId,
                1 => victim.RestoreCode,
                2 => random.Next(-5, 30).ToString(System.Globalization.CultureInfo.InvariantCulture),
                3 => int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "9",
                4 => new string((char)random.Next(32, 0x3000), random.Next(0, 40)),
                5 => string.Empty,
                6 => "%" + random.Next(0, 256).ToString("X", System.Globalization.CultureInfo.InvariantCulture),
                7 => string.Join(",", Enumerable.Range(0, random.Next(0, 5)).Select(_ => random.Next(-3, 5))),
                8 => Convert.ToBase64String(Enumerable.Range(0, random.Next(0, 30)).Select(_ => (byte)random.Next(256)).ToArray()),
                _ => "-1",
            };
        }
        var defined = Enum.GetValues<ResponseCode>().Select(c => (int)c).ToHashSet();
        for (var i = 0; i < 400; i++)
        {
            // The query is lazy and draws its random numbers when string.Join runs through it.
            // Enumerating it a second time would yield other fields and shift all later picks.
            var fields = Enumerable.Range(0, random.Next(0, 12)).Select(_ => keys[random.Next(keys.Length)] + "=" + Value());
            var body = string.Join("&", fields);
            // About one body in four starts with a valid identity, so that some forms get past the
            // account check and reach the code behind it.
            if (random.Next(4) == 0) body = Form(Common(victim)) + "&" + body;
            var path = paths[random.Next(paths.Length)];
            var (status, answer) = await PostAsync(path, body);
            Assert.True(status == HttpStatusCode.OK, i + " " + path + " " + body);
            Assert.Contains(Code(answer), defined);
            // Being a defined code is not enough: 410 fails the test as well.
            Assert.NotEqual(410, Code(answer));
        }
        Assert.Equal(ResponseCode.SUCCESS, Boot(victim).responseCode);
    }
}

/// <summary>The hostile requests on PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresHostileRequestTests : HostileRequestTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one asks the cluster for its own
    /// database.
    /// </summary>
    public PostgresHostileRequestTests(PostgresCluster pg) : base(pg.NewDatabase())
    {
    }
}
