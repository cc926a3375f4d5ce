using SkiaSharp;
using Mornavel.Engine.Core;

namespace Mornavel.Ads;

/// <summary>
/// The cross-promotion banners' pictures: fetched only over http or https, only PNG or JPEG, at most
/// <see cref="MAX_IMAGE_BYTES"/> bytes and <see cref="MAX_SIDE"/> pixels a side, and kept in a cache of at most
/// <see cref="MAX_CACHE_BYTES"/> bytes (the least recently used go first), so an address once fetched is not
/// fetched again.
/// </summary>
public static class BannerImageCache
{
    static BannerImageCache() => RunState.Track(typeof(BannerImageCache), before: static () =>
    {
        lock (Gate)
        {
            Cache.Clear();
            Order.Clear();
        }
    });

    public const int MAX_IMAGE_BYTES = 2 * 1024 * 1024;
    public const long MAX_CACHE_BYTES = 8L * 1024 * 1024;
    public const int MAX_SIDE = 4096;
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(30);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, byte[]> Cache = new(StringComparer.Ordinal);
    private static readonly LinkedList<string> Order = new();

    /// <summary>Fetches the bytes at an address (at most the byte limit + 1 are read); replaced in tests.</summary>
    public static Func<string, CancellationToken, Task<byte[]>> Fetcher { get; set; } = FetchOverHttp;

    /// <summary>How many fetches were started (tests).</summary>
    public static int fetchCount;

    /// <summary>One fetch in progress; polled on the frame loop.</summary>
    public sealed class Request
    {
        internal volatile bool done;
        internal byte[]? bytes;

        public bool IsDone => done;

        /// <summary>Why no picture came, or null.</summary>
        public string? Error { get; internal set; }

        /// <summary>The decoded picture (on the frame loop), or null when the fetch failed or the bytes are not an allowed picture.</summary>
        public SKBitmap? TakeBitmap()
        {
            if (!done || bytes == null) return null;
            var picture = Decode(bytes, out var why);
            if (picture == null) Error = why;
            return picture;
        }
    }

    /// <summary>Whether a banner may be fetched from, or a tap may open, the address: absolute http or https only.</summary>
    public static bool IsAllowedUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static Request Fetch(string url)
    {
        var request = new Request();
        if (!IsAllowedUrl(url))
        {
            request.Error = "not an http or https address: " + url;
            request.done = true;
            return request;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(url, out var cached))
            {
                Order.Remove(url);
                Order.AddFirst(url);
                request.bytes = cached;
                request.done = true;
                return request;
            }
        }
        Interlocked.Increment(ref fetchCount);
        Task<byte[]> task;
        try
        {
            task = Fetcher(url, CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or ArgumentException)
        {
            request.Error = e.Message;
            request.done = true;
            return request;
        }
        task.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) request.Error = t.Exception?.GetBaseException().Message ?? "cancelled";
            else if (t.Result.Length > MAX_IMAGE_BYTES) request.Error = "picture larger than " + MAX_IMAGE_BYTES + " bytes";
            else if (!IsPngOrJpeg(t.Result)) request.Error = "not a PNG or JPEG picture";
            else
            {
                request.bytes = t.Result;
                Store(url, t.Result);
            }
            request.done = true;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    private static void Store(string url, byte[] bytes)
    {
        lock (Gate)
        {
            if (Cache.ContainsKey(url)) return;
            Cache[url] = bytes;
            Order.AddFirst(url);
            var total = Cache.Values.Sum(b => (long)b.Length);
            while (total > MAX_CACHE_BYTES && Order.Last != null)
            {
                var oldest = Order.Last.Value;
                Order.RemoveLast();
                total -= Cache[oldest].Length;
                Cache.Remove(oldest);
            }
        }
    }

    /// <summary>Empties the cache.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Cache.Clear();
            Order.Clear();
        }
    }

    /// <summary>The addresses in the cache, most recently used first (tests).</summary>
    public static IReadOnlyList<string> CachedUrls
    {
        get { lock (Gate) return Order.ToArray(); }
    }

    public static bool IsPngOrJpeg(byte[] bytes) =>
        bytes.Length > 8 && ((bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47) || (bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF));

    /// <summary>The picture of PNG or JPEG bytes within the limits, or null with the reason.</summary>
    public static SKBitmap? Decode(byte[] bytes, out string? why)
    {
        why = null;
        if (bytes.Length > MAX_IMAGE_BYTES || !IsPngOrJpeg(bytes))
        {
            why = "not an allowed picture";
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            why = "not a PNG or JPEG picture";
            return null;
        }
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MAX_SIDE || codec.Info.Height > MAX_SIDE)
        {
            why = "picture size out of bounds";
            return null;
        }
        var bitmap = SKBitmap.Decode(codec);
        if (bitmap == null) why = "the picture does not decode";
        return bitmap;
    }

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
    {
        Timeout = TIMEOUT,
        MaxResponseContentBufferSize = MAX_IMAGE_BYTES + 1,
    };

    private static async Task<byte[]> FetchOverHttp(string url, CancellationToken cancel)
    {
        using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.RequestMessage?.RequestUri is { } final && !IsAllowedUrl(final.ToString())) throw new HttpRequestException("redirected off http(s)");
        if (response.Content.Headers.ContentLength > MAX_IMAGE_BYTES) throw new HttpRequestException("picture larger than the limit");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MAX_IMAGE_BYTES) throw new HttpRequestException("picture larger than the limit");
        }
        return buffer.ToArray();
    }
}
