/*
 * Posts to the test server's ad endpoints the way the ad library does and checks both directions.
 * The first test lets the library's own connector build the request and parse the reply, so the
 * two sides must agree on the format. The second uploads MessagePack bodies and looks in the
 * server's database for what was kept.
 */
using System.Net.Http.Headers;
using Microsoft.EntityFrameworkCore;
using Mornavel.Ads;
using Mornavel.Engine.Scene;

namespace Mornavel.Server.Tests;

/// <summary>The ad server: the network lists read by the ad library's own reply reader, and the stored uploads.</summary>
public class AdServerTests : ClientTestBase
{
    private static readonly HttpClient Http = new();

    private async Task<HttpResponseMessage> PostAsync(string path, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The path's leading slash is dropped before it is appended to AdUrl.
        return await Http.PostAsync(Server.AdUrl + path.TrimStart('/'), content);
    }

    [Fact]
    public async Task TheNetworkListIsReadByTheAdLibrary()
    {
        var connector = new SceneObject("ad").AddComponent<ConnectorGetAdNetwork>();
        var body = connector.BuildBody(post => post["ad_type"] = string.Empty, out _);
        var reply = await PostAsync("/index.php/get_adnetwork", body);
        Assert.True(reply.IsSuccessStatusCode);
        connector.ParseResponse(await reply.Content.ReadAsByteArrayAsync(), connector.ParseResponse);

        Assert.Equal(Settings.Ads.ReloadTime, connector.reloadTime);
        Assert.Equal(new[] { AdNetwork.Id.Nend, AdNetwork.Id.AdMob }, connector.adInfos.Select(a => a.id));
        // Compares values and their types: the key must arrive as a string and 1001 as an int,
        // since a boxed long would not be equal.
        Assert.Equal(new object[] { "sim-banner-key", 1001 }, connector.adInfos[0].parameter);
        Assert.Equal(new[] { AdNetworkMovie.Id.UnityAds, AdNetworkMovie.Id.AppLovin }, connector.movieInfos.Select(m => m.id));
        Assert.Equal(2, connector.interstitialInfos.Count);
    }

    [Fact]
    public async Task UploadsAreStoredAndNonMapsRefused()
    {
        var codec = new AdMsgPack();
        var upload = codec.Encode(new OrderedDictionary<string, object?>
        {
            ["app_code"] = "mornavel",
            ["result"] = new List<object?> { new OrderedDictionary<string, object?> { ["result_type"] = 1, ["ad_code"] = "nend" } },
        });
        Assert.True((await PostAsync("/index.php/exec_ad_result_movie", upload)).IsSuccessStatusCode);
        // In MessagePack 0x93 opens an array, which is not a map. The 0x81 on the next line opens
        // a map of one entry but ends before it, so incomplete data is refused as well.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await PostAsync("/index.php/exec_ad_result", new byte[] { 0x93, 1, 2 })).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await PostAsync("/index.php/exec_ad_result", new byte[] { 0x81 })).StatusCode);
        await using var db = Server.Store.NewContext();
        // SingleAsync throws unless there is exactly one row, so this also proves that the two
        // refused bodies were not stored.
        var stored = await db.AdResults.SingleAsync();
        Assert.Equal("movie", stored.Kind);
        // The body is kept byte for byte as it was sent, not encoded again.
        Assert.Equal(upload, stored.Body);
    }
}
