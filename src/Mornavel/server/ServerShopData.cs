namespace Mornavel;

/// <summary>One article of the life shop as the game server offers it.</summary>
public partial class ServerShopData
{
    /// <summary>The server's article id.</summary>
    public int articleId;

    /// <summary>The phone store's product id; the key of the article in the run-wide shop table.</summary>
    public string productCode = string.Empty;
}
