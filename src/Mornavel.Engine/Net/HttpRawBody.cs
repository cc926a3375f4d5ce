using System.Runtime.CompilerServices;

namespace Mornavel.Engine.Net;

/// <summary>
/// POSTs whose body is a block of bytes of its own content type (for instance application/x-msgpack) in
/// place of form fields. The body rides on an <see cref="HttpFormRequest"/> without fields, so the request keeps
/// its address, headers and time-out and goes through the engine's transport like any other: a scripted
/// transport records it (read the bytes back with <see cref="Get"/>), and the HttpClient transport sends it as
/// the request's body.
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

    /// <summary>POSTs <paramref name="data"/> to <paramref name="url"/> through <see cref="EngineHttp.Transport"/> (frame thread).</summary>
    public static HttpTransfer Send(string url, byte[] data, string contentType, TimeSpan? timeout = null)
    {
        var request = Attach(new HttpFormRequest(url), data, contentType);
        if (timeout is { } t) request.Timeout = t;
        return EngineHttp.Transport.Send(request);
    }
}
