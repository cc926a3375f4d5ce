using Mornavel.Engine.Core;

namespace Mornavel.Engine.Net;

/// <summary>
/// Sends form POSTs. <see cref="Send"/> is called on the frame thread and returns at once; the transfer is
/// completed later on the frame thread and polled by its owner.
/// </summary>
public interface IHttpTransport
{
    HttpTransfer Send(HttpFormRequest request);
}

/// <summary>The engine's HTTP service: the transport in use (tests swap in a scripted one) and the default time-out.</summary>
public static class EngineHttp
{
    static EngineHttp() => RunState.Track(typeof(EngineHttp));

    /// <summary>The time-out of a request that sets none: 30 s.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static IHttpTransport? _transport;

    /// <summary>The transport requests go through; the HttpClient one unless replaced.</summary>
    public static IHttpTransport Transport
    {
        get => _transport ??= HttpClientTransport.Shared;
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts the HttpClient transport back in place.</summary>
    public static void ResetTransport() => _transport = null;

    /// <summary>Sends through <see cref="Transport"/>.</summary>
    public static HttpTransfer Send(HttpFormRequest request) => Transport.Send(request);
}
