/*
 * Checks what ConnectObject sends for each request type and how it ends, using a scripted
 * transport in place of a network. A test queues answers on Transport, then calls CreateObject,
 * Init, SetTypeFormData and Connect in that order, often through Send, and steps frames until the
 * request is done. It then compares the recorded requests, attempts and send times, and the pair
 * of errorFlg and responseCode. RequestTable feeds both the wire test and the test that no type
 * was left out. Build flags and resources are static settings, so a test changes them before it
 * connects.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using static Mornavel.Server.ConnectObject;

namespace Mornavel.Tests.Server;

/// <summary>The request object against the scripted transport: paths, form fields, bodies, retries and its state.</summary>
public class ConnectObjectRequestTests : ServerTestBase
{
    /// <summary>
    /// Reported as SUCCESS for a type that needs no section in its answer; a type listed in
    /// REQUIRED_SECTIONS ends with ERROR_NONE_DEFINED on the same bytes.
    /// </summary>
    private static readonly byte[] SuccessBody = { 0xC8, 0x00 };
    /// <summary>
    /// Eleven bytes that are sent as icon.png with type image/png; the length shows up in the
    /// expected text of the icon row.
    /// </summary>
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };

    /// <summary>The common fields as sent for own id 12345, app version 100, constants version 7 and restore code RC9.</summary>
    private const string P = "userid=12345&appver=100&cver=7&os=1&rc=RC9&";

    /// <summary>
    /// These values are the ones spelled out in P, for example constVer 7 as cver=7, so a change
    /// here needs the same change there.
    /// </summary>
    public ConnectObjectRequestTests()
    {
        GameHooks.OwnUserId.Set(() => "12345");
        GameHooks.RestoreCode.Set(() => "RC9");
        GlobalData.instance.serverConstantsData.constVer = 7;
    }

    /// <summary>
    /// Builds one theory case. The fields are a flat list of key, value, key, value. P ends with
    /// &amp; so that a row can append its own fields; a row that adds none would keep that &amp;,
    /// so it is trimmed and the text ends with rc=RC9.
    /// </summary>
    private static object[] Row(ConnectType type, string path, string expected, params object[] fields) =>
        new object[] { type, path, fields, expected.TrimEnd('&') };

    /// <summary>Every request type: its path, the fields its callers add in their order, and what goes out.</summary>
    public static IEnumerable<object[]> RequestTable() => new[]
    {
        Row(ConnectType.BOOT, "index.php/boot/top",
            "userid=12345&rc=RC9&appid=dev-1&appver=100&cver=0&iconver=3&os=1&osver=Linux 6&device=Desktop PC",
            "userid", 12345, "rc", "RC9", "appid", "dev-1", "appver", 100, "cver", 0, "iconver", 3, "os", 1, "osver", "Linux 6", "device", "Desktop PC"),
        Row(ConnectType.RESTORE, "index.php/restore/top", P),
        Row(ConnectType.CREATE_USER, "index.php/create/top",
            "appid=dev-1&appver=100&os=1&osver=Linux 6&device=Desktop PC&name=はなこ&rc=RC9",
            "appid", "dev-1", "appver", 100, "os", 1, "osver", "Linux 6", "device", "Desktop PC", "name", "はなこ", "rc", "RC9"),
        Row(ConnectType.RESUME, "index.php/resume/top", P),
        Row(ConnectType.CHNAGE_ICON, "index.php/user/cicon", P + "icon=<icon.png image/png 11>",
            "userid", "12345", "appver", 100, "icon", Png),
        Row(ConnectType.CHANGE_NAME, "index.php/user/cname", P + "username=Taro", "username", "Taro"),
        Row(ConnectType.GET_USER_INFO, "index.php/user/get", "rc=RC9&appver=100&userid=12345&iconver=0&targetid=777&gamedata_flag=1",
            "appver", 100, "userid", "12345", "iconver", 0, "targetid", "777", "gamedata_flag", 1),
        Row(ConnectType.GET_USER_RECORD, "index.php/user/record", P + "targetid=777", "appver", 100, "targetid", "777"),
        Row(ConnectType.GET_ICON, "index.php/user/gicon", P + "targetid=777&iconver=0", "targetid", "777", "iconver", 0),
        Row(ConnectType.IN_ROOM, "index.php/er/top", P + "gt=11&ini_sc=40&ini_pt=3", "appver", 100, "gt", 11, "ini_sc", 40, "ini_pt", 3),
        Row(ConnectType.START_GAME, "index.php/gms/top", P + "gt=12&oppid=88&rule=R1",
            "appver", 100, "gt", 12, "oppid", "88", "rule", "R1"),
        Row(ConnectType.END_GAME, "index.php/gme/top", P + "gt=12&oppid=88&result=1&mon=15&kk=2&rule=R1",
            "appver", 100, "gt", 12, "oppid", "88", "result", 1, "mon", 15, "kk", 2, "rule", "R1"),
        Row(ConnectType.LEAVE_ROOM, "index.php/lr/top", P + "gt=13&result=2&continue=1&mon_info=5-9&oppid=88",
            "gt", 13, "result", 2, "continue", 1, "mon_info", "5-9", "oppid", "88"),
        Row(ConnectType.PREPARE_PURCHASE, "index.php/pp/top", P + "articleid=4", "articleid", 4),
        Row(ConnectType.FINISH_PURCHASE, "index.php/pc/top", P + "recipt=RCPT&articleid=4&trid=T1",
            "recipt", "RCPT", "articleid", 4, "trid", "T1", "os", 1),
        Row(ConnectType.CREATE_INHERIT_CODE, "index.php/trcode/top", P),
        Row(ConnectType.EXEC_INHERIT, "index.php/trans/top", P + "appid=dev-1&code=XFER&username=Taro&osver=Linux 6&device=Desktop PC",
            "appid", "dev-1", "appver", 100, "code", "XFER", "username", "Taro", "os", 1, "osver", "Linux 6", "device", "Desktop PC"),
        Row(ConnectType.GET_GIFT, "index.php/gift/receive", P + "giftid=31", "giftid", 31),
        Row(ConnectType.REQUEST_FRIEND, "index.php/friend/apply", P + "friendid=55", "friendid", "55"),
        Row(ConnectType.CANCEL_FRIEND, "index.php/friend/cancel", P + "friendid=55", "friendid", "55"),
        Row(ConnectType.REMOVE_FRIEND, "index.php/friend/remove", P + "friendid=55", "friendid", "55"),
        Row(ConnectType.BLOCK_USER, "index.php/friend/block", P + "friendid=55", "friendid", "55"),
        Row(ConnectType.UNBLOCK_USER, "index.php/friend/unblock", P + "friendid=55", "friendid", "55"),
        Row(ConnectType.GET_FLIEND_LIST, "index.php/friend/get", P),
        Row(ConnectType.SEARCH_USER, "index.php/friend/search", P + "fcode=123456789", "fcode", "123456789"),
        Row(ConnectType.GET_TARGET_BLOCK_LIST, "index.php/friend/blocklist", P + "targetids=55,66", "targetids", "55,66"),
        Row(ConnectType.GET_RANKING, "index.php/ranking/get", P),
        Row(ConnectType.GET_RANKING_WITH_INFO, "index.php/rankinginfo/get", P + "stype=1&rtype=11&vtype=2&rnum=100",
            "stype", 1, "rtype", 11, "vtype", 2, "rnum", 100),
        Row(ConnectType.GET_EVENT_RANKING, "index.php/rankinginfo/event", P + "sort=3&term=11", "sort", 3, "term", 11),
        Row(ConnectType.SELECT_EVENT_RANKING, "index.php/user/eventselect", P + "evid=12&conid=3", "evid", 12, "conid", 3),
        Row(ConnectType.READ_NEWS, "index.php/trigger/rnews", P + "newsid=1,2", "newsid", "1,2"),
        Row(ConnectType.READ_NOTICE, "index.php/trigger/rnotice", P + "noticeid=9", "noticeid", "9"),
        Row(ConnectType.WRITE_REVIEW, "index.php/trigger/extr", P + "trgid=1&result=99&rwdoff=1", "trgid", 1, "result", 99, "rwdoff", 1),
        Row(ConnectType.GIFT_REVIEW, "index.php/trigger/gift_review", P),
        Row(ConnectType.INIT_USER, "index.php/user/init", P),
        Row(ConnectType.IN_ROOM_TIME_CHECK, "index.php/system/room", P),
        Row(ConnectType.SAVE_GAME_DATA, "index.php/system/savedata", P + "gamedata=QUJD", "appver", 100, "gamedata", "QUJD"),
        Row(ConnectType.LOAD_GAME_DATA, "index.php/system/loaddata", P + "targetid=12345", "appver", 100, "targetid", "12345"),
        Row(ConnectType.START_VIEW_AD_MOVIE, "index.php/ad/start", P),
        Row(ConnectType.END_VIEW_AD_MOVIE, "index.php/ad/end", P),
        Row(ConnectType.SEND_ERROR_LOG, "index.php/log/error", P + "appid=dev-1&osver=Linux 6&device=Desktop PC&error=boom",
            "appid", "dev-1", "appver", 100, "os", 1, "osver", "Linux 6", "device", "Desktop PC", "error", "boom"),
        Row(ConnectType.DEBUG_ADD_TICKET, "index.php/debug/at", "rc=RC9&userid=12345", "userid", "12345"),
        Row(ConnectType.DEBUG_DELETE_TICKET, "index.php/debug/dt", P, "userid", "12345"),
    };

    /// <summary>
    /// Writes the form as readable text without escaping, so a space stays a space. A file is shown
    /// by name, type and length, as in icon=&lt;icon.png image/png 11&gt;; its bytes are not
    /// compared here.
    /// </summary>
    private static string Wire(HttpFormRequest request) => string.Join("&", request.Fields.Select(f =>
        f.IsFile ? $"{f.Name}=<{f.FileName} {f.ContentType} {f.Data!.Length}>" : $"{f.Name}={f.Text}"));

    /// <summary>
    /// Takes the fields as key and value pairs, so the array needs an even length and strings at
    /// the even places. Init runs first because it resets the form. The request is still under way
    /// on return, and the caller steps the frames.
    /// </summary>
    private ConnectObject Send(ConnectType type, object[] fields, int retries = 3)
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        for (var i = 0; i < fields.Length; i += 2) connect.SetTypeFormData((string)fields[i], fields[i + 1]);
        connect.Connect(retries);
        return connect;
    }

    /// <summary>
    /// Rows that start with P get the five common fields from Init, and a field the caller sets
    /// again keeps its place: FINISH_PURCHASE sets os last, but it goes out fourth. BOOT and
    /// CREATE_USER start with an empty form, so the caller's order is the whole order.
    /// GET_USER_INFO and DEBUG_ADD_TICKET start with rc alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestTable))]
    public void EveryRequestTypeGoesToItsPathWithItsFieldsInOrder(ConnectType type, string path, object[] fields, string expected)
    {
        EngineBuild.IsDebugBuild = true; // the two debug requests are sent only by development builds
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody));

        var connect = Send(type, fields);
        RunUntilDone(connect);

        // Single also proves that the answer was not retried, including for types that end with an
        // error because a section is absent.
        var request = Assert.Single(Transport.Requests);
        Assert.Equal(BaseUrl + path, request.Url);
        Assert.Equal(expected, Wire(request));
        // A bare success is the answer of every request but those that exist for a section (none here: no answer to them).
        Assert.Equal(REQUIRED_SECTIONS.ContainsKey(type) ? (true, ResponseCode.ERROR_NONE_DEFINED) : (false, ResponseCode.SUCCESS), (connect.errorFlg, connect.responseCode));
    }

    /// <summary>
    /// A new ConnectType member fails here until the count, CONNECT_TYPE_DATA and RequestTable have
    /// all been brought up to date.
    /// </summary>
    [Fact]
    public void TheTableHasARowForEveryTypeButNone()
    {
        var types = Enum.GetValues<ConnectType>().Where(t => t != ConnectType.NONE).ToList();
        Assert.Equal(43, types.Count);
        Assert.Equal(types.ToHashSet(), CONNECT_TYPE_DATA.Keys.ToHashSet());
        Assert.Equal(types.ToHashSet(), RequestTable().Select(r => (ConnectType)r[0]).ToHashSet());
        // The type is stored both as the key and inside the entry; this catches an entry filed
        // under another type's key.
        Assert.All(CONNECT_TYPE_DATA, pair => Assert.Equal(pair.Key, pair.Value.type));
    }

    [Fact]
    public void AKeySetTwiceIsSentOnceInItsFirstPlaceWithTheLastValue()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody));
        // appver is already in the form with 100 from Init, so 555 replaces it in second place. gt
        // is new, goes to the end as 1 and is then overwritten with 2.
        var connect = Send(ConnectType.IN_ROOM, new object[] { "appver", 555, "gt", 1, "gt", 2 });
        RunUntilDone(connect);
        Assert.Equal("userid=12345&appver=555&cver=7&os=1&rc=RC9&gt=2", Wire(Transport.Requests[0]));
    }

    /// <summary>
    /// The other tests show strings, ints and byte arrays being sent. These rows try a bool, null,
    /// a long and a double, which are left out without an error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(null)]
    [InlineData(5L)]
    [InlineData(1.5)]
    public void AValueOfAnotherKindOrNoValueIsNotSent(object? value)
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody));
        // The odd value is set before giftid, so the test also shows that leaving it out does not
        // hold up the fields after it.
        var connect = Send(ConnectType.GET_GIFT, new object[] { "flag", value!, "giftid", 3 });
        RunUntilDone(connect);
        Assert.Equal(P + "giftid=3", Wire(Transport.Requests[0]));
    }

    [Fact]
    public void OnlyARequestWithBytesIsMultipartAndOnlyTheOthersCarryTheUserAgent()
    {
        ConnectObject.OsDescriptionSource = () => "Linux 6.1";
        ConnectObject.DeviceModelSource = () => "Desktop PC";
        ConnectObject.AppVersionTextSource = () => "1.0.0";
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody), FakeHttpAnswer.Ok(SuccessBody), FakeHttpAnswer.Ok(SuccessBody));

        // Each request is run to its end before the next starts, so the indexes 0, 1 and 2 into
        // Transport.Requests match the order of these calls.
        RunUntilDone(Send(ConnectType.CHANGE_NAME, new object[] { "username", "Taro" }));
        RunUntilDone(Send(ConnectType.CHNAGE_ICON, new object[] { "icon", Png }));
        // Same type and key as the request before, so the different file name and content type
        // checked below depend on the bytes alone.
        RunUntilDone(Send(ConnectType.CHNAGE_ICON, new object[] { "icon", new byte[] { 1, 2, 3 } }));

        var plain = Transport.Requests[0];
        Assert.False(plain.IsMultipart);
        Assert.Equal("Linux 6.1; Desktop PC; 1.0.0", plain.Headers["User-Agent"]);

        var png = Transport.Requests[1];
        Assert.True(png.IsMultipart);
        // No header is set by the request object on a multipart request, so the User-Agent is
        // missing here as well.
        Assert.Empty(png.Headers);
        var part = png.Fields.Single(f => f.IsFile);
        Assert.Equal(("icon", "icon.png", "image/png"), (part.Name, part.FileName, part.ContentType));
        Assert.Equal(Png, part.Data);

        var other = Transport.Requests[2].Fields.Single(f => f.IsFile);
        Assert.Equal(("icon.dat", "application/octet-stream"), (other.FileName, other.ContentType));
    }

    [Fact]
    public void AFreshObjectAndInitGiveTheStartingState()
    {
        // Before Init the object already counts as done, with response code 0, which differs from
        // the ERROR_NONE_DEFINED that Init sets.
        var connect = ConnectObject.CreateObject();
        Assert.Equal("ConnectObject", connect.Name);
        Assert.Equal((true, false, (ResponseCode)0, 3, 0), (connect.isDone, connect.errorFlg, connect.responseCode, connect.retryCnt, connect.dicTypeFormData.Count));

        // Leaves a field, a used-up retry count and an error flag behind, so that the next check
        // proves Init resets them and does not merely find them untouched.
        connect.SetTypeFormData("x", 1);
        connect.retryCnt = 0;
        connect.errorFlg = true;
        // BOOT gets no common fields, so a count of 0 means that x is really gone.
        connect.Init(ConnectType.BOOT);
        Assert.Equal((ConnectType.BOOT, ResponseCode.ERROR_NONE_DEFINED, true, false, 3, 0),
            (connect.connectType, connect.responseCode, connect.isDone, connect.errorFlg, connect.retryCnt, connect.dicTypeFormData.Count));

        connect.Init(ConnectType.CHANGE_NAME);
        Assert.Equal(new[] { "userid", "appver", "cver", "os", "rc" }, connect.dicTypeFormData.Keys);
        // Clearing removes the common fields too, so a request connected after this would go out
        // without userid and rc unless they are set again.
        connect.ClearTypeFormData();
        Assert.Empty(connect.dicTypeFormData);
    }

    [Fact]
    public void TheOwnIdIsMinusOneBeforeTheUserExists()
    {
        // After the reset and Wire, the hook values from the constructor no longer apply: the id
        // comes out as -1 instead of 12345, and rc as the code held by UserInfoData.
        UserData.ResetInstance();
        GameServices.Wire();
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.RESTORE);
        Assert.Equal("-1", connect.dicTypeFormData["userid"]);
        Assert.Equal(UserInfoData.m_restoreCode, connect.dicTypeFormData["rc"]);
    }

    /// <summary>
    /// Four ways for an attempt to fail: an error from the transport, two statuses from 400 up, one
    /// of them with a body that would parse as a success, and an answer that does not come.
    /// </summary>
    public static IEnumerable<object[]> TransportFailures() => new[]
    {
        new object[] { "refused", FakeHttpAnswer.Fail("connection refused") },
        new object[] { "status 404 with a body", FakeHttpAnswer.Respond(404, SuccessBody) },
        new object[] { "status 503", FakeHttpAnswer.Respond(503, Array.Empty<byte>()) },
        new object[] { "time-out", FakeHttpAnswer.Hang() },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void TransportFailuresAreRetriedOneSecondApartThenEndWith500(string name, FakeHttpAnswer failure)
    {
        Assert.NotNull(name);
        // The fifth answer must stay unused. A fifth attempt would take it and end the request
        // with SUCCESS.
        Transport.Enqueue(failure, failure, failure, failure, FakeHttpAnswer.Ok(SuccessBody));
        var connect = ConnectObject.CreateObject();
        connect.timeoutSeconds = 2;
        connect.Init(ConnectType.GET_FLIEND_LIST);
        connect.Connect(3);
        // isDone has to turn false within Connect itself, or a caller that waits on it would take
        // the request for finished straight away.
        Assert.False(connect.isDone);
        RunUntilDone(connect);

        Assert.Equal(4, Transport.Attempts);
        Assert.Equal((true, ResponseCode.ERROR_COMMON), (connect.errorFlg, connect.responseCode));
        var gaps = Transport.SentAt.Zip(Transport.SentAt.Skip(1), (a, b) => b - a).ToList();
        // A refused attempt fails almost at once, so its gap is just the wait of 1 s. A hanging
        // one first uses up its time-out, which gives 2 + 1 = 3 s. The range allows three frames
        // on top, and 1e-9 below for rounding.
        var expectedGap = RETRY_WAIT_SECONDS + (failure.Hangs ? connect.timeoutSeconds : 0);
        // Each retry waits one second after the failure it follows; the failure itself arrives a frame or two after the send.
        Assert.All(gaps, gap => Assert.InRange(gap, expectedGap - 1e-9, expectedGap + 3 * Host.FrameTime));
        // The form is kept, so the caller may simply connect again.
        Assert.Equal(5, connect.dicTypeFormData.Count);
    }

    [Fact]
    public void ConnectWithZeroMakesOneAttemptAndARetryThatSucceedsEndsWithTheAnswer()
    {
        // The first answer goes to Connect(0), the other two to the second Connect, which fails
        // once and then succeeds. That makes 1 + 2 = 3 attempts in total.
        Transport.Enqueue(FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Ok(SuccessBody));
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.GET_FLIEND_LIST);
        // The argument counts retries, not attempts, and takes the place of the 3 that Init has
        // set.
        connect.Connect(0);
        RunUntilDone(connect);
        Assert.Equal((1, true, ResponseCode.ERROR_COMMON), (Transport.Attempts, connect.errorFlg, connect.responseCode));

        // Connect again without Init: the error flag is cleared first, so the success is reported as one.
        connect.Connect(3);
        // The response code is reset along with the flag, so the ERROR_COMMON of the first run
        // cannot be mistaken for the state of the second.
        Assert.Equal((false, ResponseCode.ERROR_NONE_DEFINED), (connect.errorFlg, connect.responseCode));
        RunUntilDone(connect);
        Assert.Equal((3, false, ResponseCode.SUCCESS), (Transport.Attempts, connect.errorFlg, connect.responseCode));
    }

    [Theory]
    [InlineData(302)]
    [InlineData(399)]
    [InlineData(204)]
    public void AnyStatusBelow400GoesToTheParserAndIsNotRetried(int status)
    {
        // The code 201 in the body comes out as ERROR_NONE_MY_USER, so the body was read. A
        // transport failure would have ended with ERROR_COMMON after four attempts. 399 is the
        // last status before the limit.
        Transport.Enqueue(FakeHttpAnswer.Respond(status, Bytes.New().I16(201).ToArray()));
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>());
        RunUntilDone(connect);
        Assert.Equal((1, true, ResponseCode.ERROR_NONE_MY_USER), (Transport.Attempts, connect.errorFlg, connect.responseCode));
    }

    [Fact]
    public void ServerAnswerCodesAreNeverRetried()
    {
        // The body code 500 gives the same ERROR_COMMON as a failed transfer, so the attempt count
        // is what tells the two apart: 1 here, although three retries were allowed.
        Transport.Enqueue(FakeHttpAnswer.Ok(Bytes.New().I16(500).ToArray()));
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>());
        RunUntilDone(connect);
        Assert.Equal((1, true, ResponseCode.ERROR_COMMON), (Transport.Attempts, connect.errorFlg, connect.responseCode));
    }

    [Fact]
    public void AConnectWhileARequestIsInFlightIsRefusedAndTheFirstGoesOn()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        // The delay of 0.5 s keeps the first request in flight while the second Connect is made.
        // The second answer is there to be taken if that call were to send after all.
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody, delaySeconds: 0.5), FakeHttpAnswer.Ok(SuccessBody));
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>());
        Host.RunFrames(3);

        connect.Connect(3);

        Assert.Contains(errors, e => e.Contains("refused", StringComparison.Ordinal));
        RunUntilDone(connect);
        Assert.Equal((1, false, ResponseCode.SUCCESS), (Transport.Attempts, connect.errorFlg, connect.responseCode));
        // A few more frames give a send that was merely put off until the first request ended the
        // chance to show up in the count.
        Host.RunFrames(5);
        Assert.Equal(1, Transport.Attempts);
    }

    [Fact]
    public void InitDuringARequestGivesItUpAndItsAnswerChangesNothing()
    {
        // If this answer still reached the object, it would set the error flag and ERROR_COMMON,
        // which the final check would see.
        Transport.Enqueue(FakeHttpAnswer.Ok(Bytes.New().I16(500).ToArray(), delaySeconds: 0.2));
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>());
        Host.RunFrames(2);
        connect.Init(ConnectType.CHANGE_NAME);
        // One second goes well past the 0.2 s delay, so the check comes after the time at which
        // the old answer was due.
        Host.RunSeconds(1);
        Assert.Equal((true, false, ResponseCode.ERROR_NONE_DEFINED), (connect.isDone, connect.errorFlg, connect.responseCode));
        Assert.False(connect.InFlight);
    }

    [Fact]
    public void ARequestDroppedWithItsSceneObjectEndsAsATransportFailure()
    {
        Transport.Enqueue(FakeHttpAnswer.Hang());
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>());
        Host.RunFrames(2);
        // The queued answer hangs and two frames are far too short for a time-out, so it is the
        // loss of the scene object that ends the request. isDone must still become true, or code
        // waiting on it would wait forever.
        SceneObject.Destroy(connect.SceneObject);
        Host.RunFrames(2);
        Assert.Equal((true, true, ResponseCode.ERROR_COMMON), (connect.isDone, connect.errorFlg, connect.responseCode));
    }

    [Fact]
    public void AConnectOnAnObjectThatIsTurnedOffFailsAtOnce()
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.GET_FLIEND_LIST);
        // Turned off after Init and before Connect. No frames are run afterwards, so the final
        // state must already be set when Connect returns.
        connect.SceneObject.SetActive(false);
        connect.Connect(3);
        Assert.Equal((true, true, ResponseCode.ERROR_COMMON), (connect.isDone, connect.errorFlg, connect.responseCode));
        Assert.Equal(0, Transport.Attempts);
    }

    [Fact]
    public void WithoutAServerAddressForTheBuildTheRequestFailsWithoutSending()
    {
        // Replaces the build resource with an env value that has no server address. The request
        // ends with ERROR_COMMON like a failed transfer, but Attempts stays at 0 because nothing
        // reaches the transport.
        EngineResources.Register(BuildConst.RESOURCE_NAME, () => new BuildConstData { version = 100, env = (BuildConst.ENV)9 });
        var connect = Send(ConnectType.GET_FLIEND_LIST, Array.Empty<object>(), retries: 1);
        RunUntilDone(connect);
        Assert.Equal((true, ResponseCode.ERROR_COMMON, 0), (connect.errorFlg, connect.responseCode, Transport.Attempts));
    }

    /// <summary>
    /// A debug request needs both a debug build and the DEVELOPMENT environment; these rows take
    /// away one or the other. NONE is refused even when both conditions hold.
    /// </summary>
    [Theory]
    [InlineData(ConnectType.DEBUG_ADD_TICKET, false, BuildConst.ENV.DEVELOPMENT)]
    [InlineData(ConnectType.DEBUG_ADD_TICKET, true, BuildConst.ENV.STAGING)]
    [InlineData(ConnectType.DEBUG_DELETE_TICKET, false, BuildConst.ENV.DEVELOPMENT)]
    [InlineData(ConnectType.NONE, true, BuildConst.ENV.DEVELOPMENT)]
    public void RequestsThatThisBuildMayNotSendEndAtOnceWithTheErrorFlag(ConnectType type, bool debugBuild, BuildConst.ENV env)
    {
        EngineBuild.IsDebugBuild = debugBuild;
        EngineResources.Register(BuildConst.RESOURCE_NAME, () => new BuildConstData { version = 100, env = env });
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        connect.Connect(3);
        // The response code is still the one Init set. That separates a request that was refused
        // from one that failed, which ends with ERROR_COMMON.
        Assert.Equal((true, true, ResponseCode.ERROR_NONE_DEFINED), (connect.isDone, connect.errorFlg, connect.responseCode));
        Assert.Equal(0, Transport.Attempts);
    }

    [Fact]
    public void TheTraceOfAFailedAttemptMasksTheSecretFields()
    {
        EngineBuild.IsDebugBuild = true;
        Transport.Enqueue(FakeHttpAnswer.Fail("refused"));
        // code and password do not belong to a purchase; they are added so that one trace covers
        // more of the masked keys. With no retries, the single failure is reported with
        // retryCnt:0.
        var connect = Send(ConnectType.FINISH_PURCHASE, new object[] { "recipt", "RECEIPT-TEXT", "articleid", 4, "trid", "TRANS-ID", "code", "XFER", "password", "pw", "appid", "DEVICE-ID" }, retries: 0);
        RunUntilDone(connect);

        var trace = DebugProgressInfo.instance.GetString();
        Assert.Contains("ConnectError error connectType:FINISH_PURCHASE retryCnt:0 msg:refused", trace);
        // An ordinary field stays readable, and a masked one keeps its key, so the trace still
        // shows which fields were sent.
        Assert.Contains("key:articleid value:4", trace);
        Assert.Contains("key:rc value:***", trace);
        Assert.Contains("key:appid value:***", trace);
        // RC9 is not set by this test but comes from the common fields. pw is looked for with the
        // line break after it, so the same two letters inside other text would not fail the test.
        foreach (var secret in new[] { "RC9", "RECEIPT-TEXT", "TRANS-ID", "XFER", "pw\n", "DEVICE-ID" }) Assert.DoesNotContain(secret, trace);
    }
}
