using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.BootTitle;

/// <summary>
/// A game server on 127.0.0.1 (a free port, over real HTTP) that answers each path as the real one would, but one
/// path with the answer given (a bare success: no section at all, say). Every request is counted by its path.
/// </summary>
public sealed class BrokenAnswerServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _broken;
    private readonly byte[] _answer;
    private readonly Task _loop;

    public BrokenAnswerServer(string brokenPath, byte[] answer)
    {
        _broken = brokenPath;
        _answer = answer;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public ConcurrentDictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

    public int Count(string path) => Counts.GetValueOrDefault(path);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            using (var reader = new StreamReader(context.Request.InputStream)) await reader.ReadToEndAsync().ConfigureAwait(false);
            Counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            var body = path == _broken ? _answer : path switch
            {
                // A new device has no account; the sign-in is for a known one; the sign-up makes account 1001.
                BootTitleTestBase.P_RESTORE => Answer.Code(201).ToArray(),
                BootTitleTestBase.P_BOOT => Answer.Code(201).ToArray(),
                BootTitleTestBase.P_CREATE => OwnUser(1001, "Player"),
                _ => Answer.Success().ToArray(),
            };
            context.Response.StatusCode = 200;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    private static byte[] OwnUser(int id, string name)
    {
        var basePart = Bytes.New().I32(id).Str(name).Str("123456789").I32(0);
        return Answer.Success().Section(2, Bytes.New().I32(basePart.Count).Raw(basePart.ToArray())).ToArray();
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>The start-up against a server whose success answer lacks the one section the request exists for.</summary>
public sealed class BootBrokenAnswerTests : BootTitleTestBase
{
    private static readonly byte[] Bare = Answer.Success().ToArray();
    private static readonly byte[] NoSuchUser = Answer.Code(201).ToArray();

    /// <summary>The path answered wrongly, its answer, whether the device has an account, how often the path and the sign-up are sent.</summary>
    public static TheoryData<string, byte[], bool, int, int> BrokenAnswers => new()
    {
        // A success without the section the request exists for.
        { P_CREATE, Bare, false, 1, 1 },
        { P_RESTORE, Bare, false, BootController.RESTORE_ROUNDS, 0 },
        { P_BOOT, Bare, true, 1, 0 },
        // A server that keeps saying "no such user": to the sign-up itself, or to every sign-in after it.
        { P_CREATE, NoSuchUser, false, 1, 1 },
        { P_BOOT, NoSuchUser, true, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void AnAnswerThatIsNoAnswerToItsRequestEndsTheBootInTheConnectionErrorAndIsNotSentAgainAndAgain(string broken, byte[] answer, bool knownAccount, int sends, int signUps)
    {
        using var server = new BrokenAnswerServer(broken, answer);
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = server.BaseUrl;
        if (knownAccount) KnownAccount();
        StartProgram();
        // Real answers over HTTP: the frames go on at most a little faster than real time.
        var watch = Stopwatch.StartNew();
        while (!(Boot is { state: BootController.State.CONNECT_ERROR_COMMON } b && b.messageDialog.showFlg) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Host.Step();
            Thread.Sleep(2);
        }
        var boot = Boot!;
        Assert.True(boot.state == BootController.State.CONNECT_ERROR_COMMON && boot.messageDialog.showFlg,
            $"no connection error: boot {boot.state}, scene {Scenes.CurrentName}, requests {string.Join(", ", server.Counts.Select(c => c.Key + " " + c.Value))}");
        Assert.StartsWith(BootController.MSG_CONNECT_ERROR, boot.messageDialog.GetMessage(), StringComparison.Ordinal);
        Assert.Equal(sends, server.Count(broken));

        // The error dialog waits for the player; nothing is sent meanwhile.
        var before = server.Counts.Values.Sum();
        for (var i = 0; i < 600; i++)
        {
            Host.Step();
            if (i % 10 == 0) Thread.Sleep(5);
        }
        Assert.Equal(before, server.Counts.Values.Sum());
        Assert.Equal(sends, server.Count(broken));
        Assert.Equal(signUps, server.Count(P_CREATE));
    }
}
