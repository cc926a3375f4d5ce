namespace Mornavel.Server;

/// <summary>One article of the life shop as the game server offers it.</summary>
public class ServerShopData
{
    /// <summary>The server's article id.</summary>
    public int articleId;

    /// <summary>The article's name as the server sends it.</summary>
    public string itemName = string.Empty;

    /// <summary>The phone store's product id; the key of the article in the run-wide shop table.</summary>
    public string productCode = string.Empty;

    /// <summary>Price shown in the shop.</summary>
    public int price;

    /// <summary>Lives the article grants.</summary>
    public int num;

    /// <summary>
    /// Reads one article (the section-reader contract): int16 id, text name, text product code, int16 price,
    /// int16 lives, then the start and end dates, read and not kept.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerShopData ReadResponce ===");
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryShort(out var id)) { articleId = id; log.Field(nameof(articleId), id, 2); }
        if (r.TryString(out var name)) { itemName = name; log.Field(nameof(itemName), name, 0); }
        if (r.TryString(out var code)) { productCode = code; log.Field(nameof(productCode), code, 0); }
        if (r.TryShort(out var p)) { price = p; log.Field(nameof(price), p, 2); }
        if (r.TryShort(out var n)) { num = n; log.Field(nameof(num), n, 2); }
        if (r.TryString(out var start)) log.Field("startDate", start, 0);
        if (r.TryString(out var end)) log.Field("endDate", end, 0);
        log.End();
    }
}
