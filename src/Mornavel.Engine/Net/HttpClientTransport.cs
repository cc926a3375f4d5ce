using System.Net.Http.Headers;
using Mornavel.Engine.Loop;

namespace Mornavel.Engine.Net;

/// <summary>
/// The real transport: System.Net.Http on a thread-pool task, its end posted to the frame thread. Redirects
/// are not followed (an answer of status 3xx is handed over as it is), and an answer body larger than
/// <see cref="MaxAnswerBytes"/> fails the transfer.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>The largest answer body taken: 16 MiB.</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClientTransport> SharedInstance = new(() => new HttpClientTransport());

    private readonly HttpClient _client;
    private readonly Func<Uri, CancellationToken, Task>? _beforeSend;

    /// <param name="beforeSend">
    /// Awaited before each request is sent, with its address (a program waits there for a server it is still
    /// starting); the transfer's time-out and cancel still apply while it waits.
    /// </param>
    public HttpClientTransport(Func<Uri, CancellationToken, Task>? beforeSend = null)
    {
        _beforeSend = beforeSend;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = EngineHttp.DefaultTimeout,
        };
        _client = new HttpClient(handler, disposeHandler: true)
        {
            // The transfer's own time-out (on the engine clock) ends it; the client waits as long as it is asked to.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        _client.DefaultRequestHeaders.UserAgent.Clear();
    }

    /// <summary>The one transport of the run.</summary>
    public static HttpClientTransport Shared => SharedInstance.Value;

    public HttpTransfer Send(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var transfer = new HttpTransfer(request);
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(request);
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
                {
                    if (_beforeSend != null) await _beforeSend(message.RequestUri!, token).ConfigureAwait(false);
                    using var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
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

    /// <summary>
    /// The HTTP message of a request: POST, its raw body or its urlencoded fields or multipart/form-data with the
    /// file parts, and the request's own headers.
    /// </summary>
    public static HttpRequestMessage BuildMessage(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("not an absolute http or https address: " + request.Url, nameof(request));
        }
        var message = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = BuildContent(request),
        };
        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                throw new ArgumentException("header not allowed on a request: " + name, nameof(request));
            }
        }
        return message;
    }

    /// <summary>The body of a request: its raw body (<see cref="HttpRawBody"/>) when it has one, else its form.</summary>
    public static HttpContent BuildContent(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (HttpRawBody.Get(request) is { } raw)
        {
            var content = new ByteArrayContent(raw.Data);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(raw.ContentType);
            return content;
        }
        if (!request.IsMultipart)
        {
            var pairs = new List<KeyValuePair<string, string>>(request.Fields.Count);
            foreach (var field in request.Fields) pairs.Add(new KeyValuePair<string, string>(field.Name, field.Text ?? string.Empty));
            return new FormUrlEncodedContent(pairs);
        }
        var multipart = new MultipartFormDataContent();
        foreach (var field in request.Fields)
        {
            if (field.IsFile)
            {
                var part = new ByteArrayContent(field.Data!);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(field.ContentType!);
                multipart.Add(part, field.Name, field.FileName!);
            }
            else
            {
                multipart.Add(new StringContent(field.Text ?? string.Empty), field.Name);
            }
        }
        return multipart;
    }

    public void Dispose() => _client.Dispose();
}
