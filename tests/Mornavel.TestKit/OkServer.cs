using Mornavel.Engine.Net;

namespace Mornavel.TestKit;

/// <summary>A game server that answers every request with code 200 and no sections, counting them.</summary>
public sealed class OkServer : IHttpTransport
{
    /// <summary>The requests answered so far.</summary>
    public int Count { get; private set; }

    public HttpTransfer Send(HttpFormRequest request)
    {
        Count++;
        var t = new HttpTransfer(request);
        t.Complete(200, new byte[] { 200, 0 });
        return t;
    }
}
