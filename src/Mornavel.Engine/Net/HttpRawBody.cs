using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Mornavel.Engine;

/// <summary>
/// POSTs whose body is a block of bytes of its own content type (for instance application/x-msgpack) in
/// place of form fields. The body rides on an <see cref="HttpFormRequest"/> without fields, so the request keeps
/// its address, headers and time-out and goes through the engine's transport like any other: a scripted
/// transport records it (read the bytes back with <see cref="Get"/>), and in place of the HttpClient form
/// transport, which knows only forms, <see cref="RawBodyHttpClientTransport"/> sends it.
/// </summary>
public static class HttpRawBody
{
    /// <summary>A body and its content type.</summary>
    public sealed record Content(byte[] Data, string ContentType);

    private static readonly ConditionalWeakTable<HttpFormRequest, Content> Bodies = new();

    /// <summary>Attaches the body to the request (replacing one attached before).</summary>
    public static HttpFormRequest Attach(HttpFormRequest request, byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(contentType);
        if (request.Fields.Count > 0) throw new ArgumentException("a request with form fields cannot carry a raw body", nameof(request));
        Bodies.AddOrUpdate(request, new Content(data, contentType));
        return request;
    }

    /// <summary>The body attached to the request, or null.</summary>
    public static Content? Get(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Bodies.TryGetValue(request, out var content) ? content : null;
    }

    /// <summary>
    /// POSTs <paramref name="data"/> to <paramref name="url"/> (frame thread). Goes through
    /// <see cref="EngineHttp.Transport"/>, except that the HttpClient form transport is replaced by the
    /// raw-body one.
    /// </summary>
    public static HttpTransfer Send(string url, byte[] data, string contentType, TimeSpan? timeout = null)
    {
        var request = Attach(new HttpFormRequest(url), data, contentType);
        if (timeout is { } t) request.Timeout = t;
        var transport = EngineHttp.Transport;
        if (transport is HttpClientTransport) transport = RawBodyHttpClientTransport.Shared;
        return transport.Send(request);
    }
}

/// <summary>
/// The HttpClient transport for requests with a raw body (<see cref="HttpRawBody"/>); a request without one is
/// sent as the form transport would send it. Redirects are not followed; answers up to
/// <see cref="HttpClientTransport.MaxAnswerBytes"/>.
/// </summary>
public sealed class RawBodyHttpClientTransport : IHttpTransport
{
    private static readonly Lazy<RawBodyHttpClientTransport> SharedInstance = new(() => new RawBodyHttpClientTransport());

    private readonly HttpClient _client;

    public RawBodyHttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = EngineHttp.DefaultTimeout,
        };
        _client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = HttpClientTransport.MaxAnswerBytes,
        };
        _client.DefaultRequestHeaders.UserAgent.Clear();
    }

    /// <summary>The one raw-body transport of the run.</summary>
    public static RawBodyHttpClientTransport Shared => SharedInstance.Value;

    public HttpTransfer Send(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var transfer = new HttpTransfer(request);
        HttpRequestMessage message;
        try
        {
            message = HttpClientTransport.BuildMessage(request);
            if (HttpRawBody.Get(request) is { } raw)
            {
                message.Content?.Dispose();
                var content = new ByteArrayContent(raw.Data);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(raw.ContentType);
                message.Content = content;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or UriFormatException)
        {
            transfer.Fail("request not sent: " + e.Message);
            return transfer;
        }
        var token = transfer.CancellationToken;
        _ = Task.Run(async () =>
        {
            int status = 0;
            byte[]? body = null;
            string? error = null;
            try
            {
                using (message)
                using (var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false))
                {
                    status = (int)answer.StatusCode;
                    body = await answer.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                error = "cancelled";
            }
            catch (Exception e)
            {
                error = e.GetType().Name + ": " + e.Message;
            }
            EngineLoop.Post(() =>
            {
                if (error != null) transfer.Fail(error);
                else transfer.Complete(status, body ?? Array.Empty<byte>());
            });
        }, CancellationToken.None);
        return transfer;
    }
}
