/*
 * Tests that raw bytes attached to a form request become the body of the HTTP message with their
 * own content type. The message is built but not sent, so no server is needed.
 */
using Mornavel.Engine.Net;

namespace Mornavel.Engine.Tests.Net;

public class HttpRawBodyTests
{
    [Fact]
    public async Task ARawBodyIsSentAsItsOwnContentInPlaceOfAForm()
    {
        var request = HttpRawBody.Attach(new HttpFormRequest("http://127.0.0.1:9/index.php/get_adnetwork"), [0x81, 0xA1, 0x61, 0x01], "application/x-msgpack");

        using var message = HttpClientTransport.BuildMessage(request);

        Assert.Equal(HttpMethod.Post, message.Method);
        Assert.Equal("application/x-msgpack", message.Content!.Headers.ContentType!.MediaType);
        Assert.Equal(new byte[] { 0x81, 0xA1, 0x61, 0x01 }, await message.Content.ReadAsByteArrayAsync());
        // A request that already has a form field cannot take a raw body as well.
        Assert.Throws<ArgumentException>(() => HttpRawBody.Attach(new HttpFormRequest("http://127.0.0.1:9/").AddField("a", "1"), [1], "application/x-msgpack"));
    }
}
