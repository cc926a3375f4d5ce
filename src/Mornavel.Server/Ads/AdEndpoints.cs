using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Mornavel.Server.Ads;

/// <summary>The ad server: the network configuration and the result uploads, MessagePack maps in and out.</summary>
public static class AdEndpoints
{
    public static void Map(WebApplication app)
    {
        _ = app;
    }
}
