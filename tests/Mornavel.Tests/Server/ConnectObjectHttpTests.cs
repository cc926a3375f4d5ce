/*
 * Sends ConnectObject requests through real sockets to a loopback server, then checks what arrived
 * there and the state the request ended in. A test queues scripted replies on _server, starts a
 * request, and lets RunOverNetwork alternate engine frames with short sleeps until isDone is set.
 * The constructor points static settings (address override, transport, device texts) at this
 * setup, so a request must be created after it has run. Tests about retry timing put
 * RecordingTransport in front of the shared transport to note send times on the engine clock.
 */
using System.Diagnostics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;
using static Mornavel.Server.ConnectObject;

namespace Mornavel.Tests.Server;

/// <summary>
/// The request object over real HTTP against a test server on 127.0.0.1: bodies and headers as they arrive,
/// retries after failed statuses, dropped connections and time-outs.
/// </summary>
public sealed class ConnectObjectHttpTests : ServerTestBase
{
    /// <summary>
    /// Sent as the icon value; the server must hand back the same bytes from the file part of the
    /// body.
    /// </summary>
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 9, 8, 7 };
    private readonly LoopbackGameServer _server;
    /// <summary>
    /// Owned and disposed by this class. RecordingTransport wraps it without taking over its
    /// disposal.
    /// </summary>
    private readonly HttpClientTransport _http = new();

    public ConnectObjectHttpTests()
    {
        // The server has to exist first, because its BaseUrl is read for the address override
        // below.
        _server = LoopbackGameServer.Start();
        // Frames of 4 ms of engine time, about a millisecond of real time apart: a real answer has several
        // seconds of real time before the 30 s time-out on the engine clock, and a retry wait is 250 frames.
        Host.FrameTime = 0.004;
        ServerAddressSettings.DevelopmentUrlOverride = _server.BaseUrl;
        EngineHttp.Transport = _http;
        GameHooks.OwnUserId.Set(() => "12345");
        // The space and the & must be escaped in a urlencoded body; sent as it stands, the & would
        // cut the rc field in two.
        GameHooks.RestoreCode.Set(() => "R C&9");
        ConnectObject.OsDescriptionSource = () => "Linux 6.1";
        ConnectObject.DeviceModelSource = () => "Desktop PC";
        ConnectObject.AppVersionTextSource = () => "1.0.0";
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case has its own server
    /// and transport, and both are released here.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Steps frames until the request is done, giving the real transfer time to arrive between frames. The bound is
    /// only there so that a hang fails the test instead of stalling the run.
    /// </summary>
    private void RunOverNetwork(ConnectObject connect)
    {
        // The limit counts real time, which runs slower here than engine time: a sleep of about 1
        // ms goes with a 4 ms frame.
        var watch = Stopwatch.StartNew();
        while (!connect.isDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the request did not finish");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Init has to come before the fields, since it empties the form and puts in the common ones.
    /// The retries come on top of the first attempt, so 3 allows up to four sends. The request is
    /// still running on return, and the caller must step frames.
    /// </summary>
    private ConnectObject Start(ConnectType type, int retries = 3, params (string key, object value)[] fields)
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        foreach (var (key, value) in fields) connect.SetTypeFormData(key, value);
        connect.Connect(retries);
        return connect;
    }

    [Fact]
    public void AnUrlencodedRequestArrivesWithItsFieldsInOrderAndTheUserAgent()
    {
        _server.Enqueue(ScriptedReply.Answer(new byte[] { 0xC8, 0x00 }));
        var connect = Start(ConnectType.CHANGE_NAME, 3, ("username", "はなこ & co"));
        RunOverNetwork(connect);

        Assert.Equal((false, ResponseCode.SUCCESS), (connect.errorFlg, connect.responseCode));
        var received = Assert.Single(_server.Received);
        Assert.Equal("/index.php/user/cname", received.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType);
        Assert.Equal("Linux 6.1; Desktop PC; 1.0.0", received.UserAgent);
        // The raw body is split before decoding, so six names come out only if the & inside rc and
        // username was escaped.
        Assert.Equal(new[] { "userid", "appver", "cver", "os", "rc", "username" }, received.RawBody.Split('&').Select(p => p.Split('=')[0]));
        // Decoded values are compared as text, which is why numbers such as appver appear as
        // strings.
        Assert.Equal(
            new[] { ("userid", "12345"), ("appver", "100"), ("cver", "0"), ("os", "1"), ("rc", "R C&9"), ("username", "はなこ & co") },
            received.Fields.Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void AnIconRequestArrivesAsMultipartWithThePngPartAndNoUserAgent()
    {
        _server.Enqueue(ScriptedReply.Answer(new byte[] { 0xC8, 0x00 }));
        var connect = Start(ConnectType.CHNAGE_ICON, 3, ("userid", "12345"), ("appver", 100), ("icon", Png));
        RunOverNetwork(connect);

        Assert.False(connect.errorFlg);
        var received = Assert.Single(_server.Received);
        Assert.StartsWith("multipart/form-data", received.ContentType);
        Assert.Null(received.UserAgent);
        // userid and appver were set again after Init, yet they arrive once and keep their first
        // places. The icon is found among Files, not here.
        Assert.Equal(new[] { "userid", "appver", "cver", "os", "rc" }, received.Fields.Select(f => f.Key));
        var file = Assert.Single(received.Files);
        Assert.Equal(("icon", "icon.png", "image/png"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(Png, file.Data);
    }

    /// <summary>
    /// The 404 row carries a body that would count as a success if it were parsed, so it shows that
    /// the status decides first. The stall of 30 s is far longer than the time-out the test sets.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { "status 500", ScriptedReply.WithStatus(500) },
        new object[] { "status 404 with a body", ScriptedReply.WithStatus(404, new byte[] { 0xC8, 0x00 }) },
        new object[] { "dropped connection", ScriptedReply.DropConnection() },
        new object[] { "time-out", ScriptedReply.Stall(TimeSpan.FromSeconds(30)) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedAttemptsAreRetriedThenTheRequestEndsWith500AndTheErrorFlag(string name, ScriptedReply failure)
    {
        Assert.NotNull(name);
        // Connect(3) makes one attempt and three retries, so four failures use up the whole
        // allowance.
        _server.Enqueue(failure, failure, failure, failure);
        var sent = new List<double>();
        EngineHttp.Transport = new RecordingTransport(_http, sent);
        var connect = ConnectObject.CreateObject();
        // Half a second of engine time is 125 frames of 4 ms, which ends a stalled attempt long
        // before the server would let go of it.
        connect.timeoutSeconds = 0.5;
        connect.Init(ConnectType.GET_FLIEND_LIST);
        connect.Connect(3);
        RunOverNetwork(connect);

        Assert.Equal((true, ResponseCode.ERROR_COMMON), (connect.errorFlg, connect.responseCode));
        Assert.Equal(4, _server.Attempts);
        // Four send times give the three gaps checked below; with an empty list that check would
        // pass without testing anything.
        Assert.Equal(4, sent.Count);
        // On the engine's clock every retry is sent at least one second after the attempt before it.
        Assert.All(sent.Zip(sent.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= RETRY_WAIT_SECONDS, "retry after " + gap + " s"));
    }

    [Fact]
    public void AnAnswerAfterTwoFailuresIsParsedAndReported()
    {
        // The three bytes of section 5 come back as gameType 11, state IN_ROOM and resultType LOSE
        // in GlobalData, which shows that the body of the third attempt was parsed.
        var body = Answer.Success().Section(5, Bytes.New().U8(11).U8(1).U8(2)).ToArray();
        _server.Enqueue(ScriptedReply.DropConnection(), ScriptedReply.WithStatus(503), ScriptedReply.Answer(body));
        var connect = Start(ConnectType.IN_ROOM_TIME_CHECK);
        RunOverNetwork(connect);

        Assert.Equal((false, ResponseCode.SUCCESS, 3), (connect.errorFlg, connect.responseCode, _server.Attempts));
        var room = GlobalData.instance.inRoomData;
        Assert.Equal((11, InRoomData.State.IN_ROOM, Constants.GameResultType.LOSE), (room.gameType, room.state, room.resultType));
    }

    [Fact]
    public void ARedirectIsNotFollowedAndGoesToTheParser()
    {
        // The expected ERROR_FORCE_UPDATE can come only from this body, as a failed transfer ends
        // with ERROR_COMMON. One attempt shows that the redirect was neither followed nor retried.
        _server.Enqueue(ScriptedReply.WithStatus(302, new byte[] { 0x85, 0x03, 0x00 }));
        var connect = Start(ConnectType.GET_FLIEND_LIST);
        RunOverNetwork(connect);
        Assert.Equal((true, ResponseCode.ERROR_FORCE_UPDATE, 1), (connect.errorFlg, connect.responseCode, _server.Attempts));
    }

    [Fact]
    public void AnUnreachableServerEndsWith500AfterFourAttempts()
    {
        // Replaces the address set in the constructor. The loopback server sees nothing of this
        // request, so attempts are counted by the recording transport instead.
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:1/";
        var sent = new List<double>();
        EngineHttp.Transport = new RecordingTransport(_http, sent);
        var connect = Start(ConnectType.GET_FLIEND_LIST);
        RunOverNetwork(connect);
        Assert.Equal((true, ResponseCode.ERROR_COMMON, 4), (connect.errorFlg, connect.responseCode, sent.Count));
    }

    /// <summary>Passes requests on and notes the engine time each was sent.</summary>
    private sealed class RecordingTransport : IHttpTransport
    {
        private readonly IHttpTransport _inner;
        private readonly List<double> _sent;

        public RecordingTransport(IHttpTransport inner, List<double> sent)
        {
            _inner = inner;
            _sent = sent;
        }

        public HttpTransfer Send(HttpFormRequest request)
        {
            // The time is noted before the request is passed on, so an attempt counts even when
            // the transfer then fails.
            _sent.Add(EngineTime.RealtimeSinceStartupDouble);
            return _inner.Send(request);
        }
    }
}
