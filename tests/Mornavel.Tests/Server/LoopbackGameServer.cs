/*
 * Runs a real web server on the loopback address, so that client code can be tested over HTTP with
 * replies set in advance. A test calls Start, queues replies with Enqueue, points the client at
 * BaseUrl and later looks at Attempts and Received. HandleAsync handles each request: it counts
 * it, records it and then plays the next reply. The script, the record and the counter are shared
 * between the test and the server's threads, hence the concurrent queues and atomic access.
 * Dispose stops the server.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mornavel.Tests.Server;

/// <summary>What the test server does with one attempt.</summary>
public sealed record ScriptedReply(int Status, byte[] Body, TimeSpan Delay, bool Drop)
{
    public static ScriptedReply Answer(byte[] body, int status = 200) => new(status, body, TimeSpan.Zero, false);

    /// <summary>
    /// With no body given, the reply has an empty one, so the client sees the status alone.
    /// </summary>
    public static ScriptedReply WithStatus(int status, byte[]? body = null) => new(status, body ?? Array.Empty<byte>(), TimeSpan.Zero, false);

    /// <summary>Closes the connection without an answer.</summary>
    public static ScriptedReply DropConnection() => new(0, Array.Empty<byte>(), TimeSpan.Zero, true);

    /// <summary>Answers only after the delay (or never, when the client gives up first).</summary>
    public static ScriptedReply Stall(TimeSpan delay) => new(200, new byte[] { 0xC8, 0 }, delay, false);
}

/// <summary>One request as the test server received it.</summary>
public sealed record ReceivedRequest(string Path, string ContentType, string? UserAgent, string RawBody,
    IReadOnlyList<KeyValuePair<string, string>> Fields, IReadOnlyList<(string Name, string FileName, string ContentType, byte[] Data)> Files);

/// <summary>
/// A web server on 127.0.0.1 (a free port) that answers each attempt with the next scripted reply and records
/// what it received. A test fixture standing in for the game server.
/// </summary>
public sealed class LoopbackGameServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ScriptedReply> _script = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    /// <summary>
    /// Changed by several requests at once, so it is only touched through Interlocked and Volatile.
    /// </summary>
    private int _attempts;

    /// <summary>
    /// Private because a usable object needs a running server: Start sets BaseUrl once the port is
    /// known.
    /// </summary>
    private LoopbackGameServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>The base address, ending in "/".</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Attempts that reached the server.</summary>
    public int Attempts => Volatile.Read(ref _attempts);

    /// <summary>
    /// A copy made at the moment of the call; requests that arrive later aren't in it.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public static LoopbackGameServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free one, so servers in parallel tests don't clash.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackGameServer(app);
        // Registers the handler for every path. This overload takes a delegate and returns at
        // once, unlike the Run that blocks until shutdown.
        app.Run(server.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        // Read only after the start, when the port 0 has been replaced by the one really bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    public LoopbackGameServer Enqueue(params ScriptedReply[] replies)
    {
        foreach (var r in replies) _script.Enqueue(r);
        return this;
    }

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _attempts);
        var request = context.Request;
        // The body is read twice, as raw text and as a form. Without buffering and the rewind
        // below, the form reader would find the stream at its end.
        request.EnableBuffering();
        string raw;
        using (var reader = new StreamReader(request.Body, leaveOpen: true)) raw = await reader.ReadToEndAsync();
        request.Body.Position = 0;
        var fields = new List<KeyValuePair<string, string>>();
        var files = new List<(string, string, string, byte[])>();
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            // A field sent several times gives one pair per value, so repeats stay visible to the
            // test.
            foreach (var pair in form) foreach (var value in pair.Value) fields.Add(new(pair.Key, value ?? string.Empty));
            foreach (var file in form.Files)
            {
                using var copy = new MemoryStream();
                await file.CopyToAsync(copy);
                files.Add((file.Name, file.FileName, file.ContentType, copy.ToArray()));
            }
        }
        // Recorded before the reply is chosen, so dropped and stalled attempts show up in Received
        // too.
        _received.Enqueue(new ReceivedRequest(request.Path.Value ?? string.Empty, request.ContentType ?? string.Empty,
            request.Headers.UserAgent.Count > 0 ? request.Headers.UserAgent.ToString() : null, raw, fields, files));

        // With the script used up, the answer is 500, so an unplanned retry gets an error and not
        // a hang.
        var reply = _script.TryDequeue(out var next) ? next : ScriptedReply.WithStatus(500);
        if (reply.Drop)
        {
            // Breaks the connection with no response; the reply's status of 0 is never sent.
            context.Abort();
            return;
        }
        if (reply.Delay > TimeSpan.Zero)
        {
            try
            {
                // The wait ends early when the client disconnects, and then nothing is written, as
                // nobody is left to read it.
                await Task.Delay(reply.Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(reply.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Blocks until the server has stopped, for tests that use a plain using statement.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
