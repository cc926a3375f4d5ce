/*
 * Answers requests for the ad network configuration and stores uploaded ad results. Map registers
 * one route for the configuration and one per entry of UploadPaths; each handler reads the body
 * with ReadBodyAsync, checks it with IsMap and answers 400 when either refuses it. An upload then
 * passes through MakeRoomAsync, which evicts old results, before its bytes are added under the
 * path's kind. Replies are written pair by pair from the current ad settings, so each map header
 * must equal the number of pairs that follow it.
 */
using System.Buffers;
using System.Globalization;
using MessagePack;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Ads;

/// <summary>
/// The ad server: the network configuration and the three result uploads. Requests and replies are MessagePack
/// maps; every number in a reply is sent as decimal text, every text in the raw string forms.
/// </summary>
public static class AdEndpoints
{
    public const string NetworkPath = "/index.php/get_adnetwork";

    /// <summary>The upload paths and the kind each stores its results under.</summary>
    public static readonly IReadOnlyDictionary<string, string> UploadPaths = new Dictionary<string, string>
    {
        ["/index.php/exec_ad_result"] = "banner",
        ["/index.php/exec_ad_result_movie"] = "movie",
        ["/index.php/exec_ad_result_interstitial"] = "interstitial",
    };

    /// <summary>
    /// Largest request body in bytes; a body of exactly 262,144 is still accepted. It must stay
    /// below MaxStoredBytes, because MakeRoomAsync relies on a single body fitting into an emptied
    /// table.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>The most ad results kept, and the most bytes they hold together: the newest are kept.</summary>
    public const int MaxStoredResults = 5000;

    /// <summary>
    /// Room for 32 bodies of the largest size; smaller ones can reach MaxStoredResults first.
    /// </summary>
    public const long MaxStoredBytes = 8 * 1024 * 1024;
    /// <summary>
    /// The outermost map is depth 0 and its values depth 1, so a value at depth 8 passes and one at
    /// depth 9 is refused, even a plain number.
    /// </summary>
    public const int MaxDepth = 8;

    public static void Map(WebApplication app)
    {
        app.MapPost(NetworkPath, async (HttpContext context) =>
        {
            var body = await ReadBodyAsync(context).ConfigureAwait(false);
            if (body == null || !IsMap(body))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // Looked up on each request, so the reply follows whatever settings are current at
            // that moment. The request's map is only checked for its form; its content does not
            // affect the reply.
            var settings = context.RequestServices.GetRequiredService<SettingsSource>().Current.Ads;
            await WriteAsync(context, NetworkReply(settings)).ConfigureAwait(false);
        });
        foreach (var (path, kind) in UploadPaths)
        {
            app.MapPost(path, (HttpContext context) => UploadAsync(context, kind));
        }
    }

    /// <summary>An upload: the results are kept as received (one transaction), then the common reply.</summary>
    private static async Task UploadAsync(HttpContext context, string kind)
    {
        var body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body == null || !IsMap(body))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var services = context.RequestServices;
        var store = services.GetRequiredService<GameStore>();
        var now = services.GetRequiredService<ServerClock>().Now;
        // A cancelled request is not caught below, so it ends here without a reply; other failures
        // are logged and the reply still goes out.
        try
        {
            await store.InTransactionAsync(async db =>
            {
                // Must run before the entry is added, since it counts the rows already in the
                // table and reserves space for this body. Its delete executes at once, while Add
                // only tracks the entry; saving it is left to InTransactionAsync.
                await MakeRoomAsync(db, body.Length).ConfigureAwait(false);
                db.AdResults.Add(new AdResultEntry { Kind = kind, At = now, Body = body });
                return true;
            }, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Statistics only: a result that cannot be kept (a full disk) is lost, the client is answered all the same.
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Mornavel.Server.Ads").LogWarning("an ad result was not kept: {Reason}", e.GetBaseException().Message);
        }
        var settings = services.GetRequiredService<SettingsSource>().Current.Ads;
        await WriteAsync(context, CommonReply(settings)).ConfigureAwait(false);
    }

    /// <summary>
    /// Removes the oldest results until one of <paramref name="incoming"/> bytes fits within
    /// <see cref="MaxStoredResults"/> and <see cref="MaxStoredBytes"/>, so uploads never fill the disk.
    /// </summary>
    private static async Task MakeRoomAsync(GameDb db, long incoming)
    {
        var count = await db.AdResults.CountAsync().ConfigureAwait(false);
        var bytes = count == 0 ? 0 : await db.AdResults.SumAsync(e => (long)e.Body.Length).ConfigureAwait(false);
        if (count + 1 <= MaxStoredResults && bytes + incoming <= MaxStoredBytes) return;
        // Walks from the oldest id upwards, subtracting each row until the new result fits, and
        // remembers the last id passed. With 8,388,608 bytes stored, 100,000 incoming and oldest
        // rows of 60,000 and 50,000, the first leaves 8,428,608, still too many; the second leaves
        // 8,378,608, so both go. Only ids and lengths are queried, not the bodies.
        long cutoff = 0;
        await foreach (var oldest in db.AdResults.OrderBy(e => e.Id).Select(e => new { e.Id, Size = (long)e.Body.Length }).AsAsyncEnumerable().ConfigureAwait(false))
        {
            cutoff = oldest.Id;
            count--;
            bytes -= oldest.Size;
            if (count + 1 <= MaxStoredResults && bytes + incoming <= MaxStoredBytes) break;
        }
        // One statement removes everything up to the cutoff, which matches the rows subtracted
        // above because they were read in id order.
        await db.AdResults.Where(e => e.Id <= cutoff).ExecuteDeleteAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null only for a body over MaxBodyBytes. An empty body gives an empty array, which
    /// IsMap then refuses.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        // Turns away a declared oversize before reading anything. Without a declared length the
        // comparison with null is false, and the loop below enforces the limit.
        if (context.Request.ContentLength > MaxBodyBytes) return null;
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await context.Request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the memory stream never holds more than the limit.
            if (ms.Length + n > MaxBodyBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Whether the bytes are exactly one MessagePack map with text keys, nested at most <see cref="MaxDepth"/> deep.</summary>
    public static bool IsMap(byte[] body)
    {
        try
        {
            var reader = new MessagePackReader(body);
            if (reader.NextMessagePackType != MessagePackType.Map) return false;
            if (!Skip(ref reader, 0)) return false;
            // Bytes left over after the map make the body invalid.
            return reader.End;
        }
        catch (MessagePackSerializationException)
        {
            return false;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves the reader past one value and returns false on a rule broken; truncated or malformed
    /// data throws instead, which IsMap turns into false. The depth test comes before any reading,
    /// so it also bounds the recursion.
    /// </summary>
    private static bool Skip(ref MessagePackReader reader, int depth)
    {
        if (depth > MaxDepth) return false;
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Map:
                var count = reader.ReadMapHeader();
                for (var i = 0; i < count; i++)
                {
                    if (reader.NextMessagePackType != MessagePackType.String) return false;
                    reader.ReadString();
                    if (!Skip(ref reader, depth + 1)) return false;
                }
                return true;
            case MessagePackType.Array:
                var length = reader.ReadArrayHeader();
                for (var i = 0; i < length; i++)
                {
                    if (!Skip(ref reader, depth + 1)) return false;
                }
                return true;
            default:
                // Maps and arrays are handled above, so only values without nested elements reach
                // this.
                reader.Skip();
                return true;
        }
    }

    private static async Task WriteAsync(HttpContext context, byte[] reply)
    {
        context.Response.ContentType = "application/x-msgpack";
        context.Response.ContentLength = reply.Length;
        await context.Response.Body.WriteAsync(reply, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Invariant culture keeps the digits and sign the same whatever the server's locale.
    /// </summary>
    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The reply of an upload: the result queue's two settings.</summary>
    public static byte[] CommonReply(AdServerConfig config)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The old format has no 8-bit string header: a 40-byte text gets the 16-bit one.
        var w = new MessagePackWriter(buffer) { OldSpec = true };
        w.WriteMapHeader(2);
        WriteCommon(ref w, config);
        // The writer buffers, so WrittenSpan is complete only after the flush.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes two pairs and no header; each caller includes them in its own map count.
    /// </summary>
    private static void WriteCommon(ref MessagePackWriter w, AdServerConfig config)
    {
        w.Write("result_send_mode");
        w.Write(Num(config.ResultSendMode));
        w.Write("enable_unity_analytics");
        w.Write(config.EnableAnalytics ? "1" : "0");
    }

    /// <summary>The reply of get_adnetwork: the common settings, the three network lists and the reload time.</summary>
    public static byte[] NetworkReply(AdServerConfig config)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer) { OldSpec = true };
        // Two common pairs plus adnetwork, reload_time, movie and interstitial.
        w.WriteMapHeader(6);
        WriteCommon(ref w, config);
        w.Write("adnetwork");
        WriteEntries(ref w, config.Banners, "ad_code");
        w.Write("reload_time");
        w.Write(Num(config.ReloadTime));
        w.Write("movie");
        WriteEntries(ref w, config.Movies, "movie_code");
        w.Write("interstitial");
        WriteEntries(ref w, config.Interstitials, "ad_code");
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteEntries(ref MessagePackWriter w, List<AdNetworkEntry> entries, string codeKey)
    {
        w.WriteArrayHeader(entries.Count);
        foreach (var e in entries)
        {
            var extra = e.TalvenuAds.Count > 0 ? 1 : 0;
            // Code and priority, the free parameters, and talvenu_ads only when there are any:
            // three parameters with ads make 2 + 3 + 1 = 6 pairs. A pair added below must be
            // counted here, or readers lose their place in the rest of the reply.
            w.WriteMapHeader(2 + e.Params.Count + extra);
            w.Write(codeKey);
            w.Write(e.Code);
            w.Write("priority");
            // A negative priority is sent as 0.
            w.Write(Num(Math.Max(0, e.Priority)));
            foreach (var (key, value) in e.Params)
            {
                w.Write(key);
                w.Write(value);
            }
            if (extra == 0) continue;
            w.Write("talvenu_ads");
            w.WriteArrayHeader(e.TalvenuAds.Count);
            foreach (var ad in e.TalvenuAds)
            {
                w.WriteMapHeader(4);
                w.Write("image_url");
                w.Write(ad.ImageUrl);
                w.Write("click_url");
                w.Write(ad.ClickUrl);
                w.Write("url_scheme");
                w.Write(ad.UrlScheme);
                w.Write("priority");
                w.Write(Num(Math.Max(0, ad.Priority)));
            }
        }
    }
}
