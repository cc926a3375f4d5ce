/*
 * Pins the ad server protocol byte by byte, in both directions. For requests, a connector's
 * BuildBody or AdMsgPack.Encode makes the bytes, which are compared as hex text. For replies,
 * Parse queues a handmade body, runs Connect to its end and hands back the connector, whose
 * success flag, error text and lists the test then reads. Some settings of a reply land in the
 * shared AdResult.instance and not in the connector. A malformed reply has to end as a failed
 * call, never as an exception.
 */
using Mornavel.Ads;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using static Mornavel.Tests.Ads.Mp;

namespace Mornavel.Tests.Ads;

public sealed class AdProtocolTests : AdTestBase
{
    /// <summary>
    /// Lower case, because the expected strings are written that way and are compared with case.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    [Fact]
    public void NetworkListRequestIsTheExactMap()
    {
        // Values that depend on the machine (engine version, system, screen size) are replaced by
        // fixed ones before the body is built, so the bytes come out the same everywhere.
        AdConfig.Init("mornavel", "1.0.0");
        Connector.EngineVersionSource = () => "6.0";
        Connector.OsDetailSource = () => "Linux";
        Connector.OsCodeSource = () => 0;
        EngineScreen.Width = 1080;
        EngineScreen.Height = 1920;
        var connector = new SceneObject("c").AddComponent<ConnectorGetAdNetwork>();

        // The callback adds this request's own keys to the shared ones. Their order counts, since
        // the whole body is compared.
        var body = connector.BuildBody(post => ConnectorGetAdNetwork.AddRequestKeys(post, ""), out _);

        // Hand-checked: a map of 10, each key and text a fixstr, small integers a fixint, 1080 and 1920 as int 16.
        var expected =
            "8a" +
            "a8" + "6170705f636f6465" + "a8" + "6d6f726e6176656c" +           // app_code = mornavel
            "a7" + "7665725f6c6962" + "a5" + "322e302e32" +                  // ver_lib = 2.0.2
            "a7" + "6f735f636f6465" + "00" +                                 // os_code = 0
            "a7" + "7665725f617070" + "a5" + "312e302e30" +                  // ver_app = 1.0.0
            "a9" + "7665725f756e697479" + "a3" + "362e30" +                  // ver_unity = 6.0
            "a9" + "6f735f64657461696c" + "a5" + "4c696e7578" +              // os_detail = Linux
            "ac" + "6465766963655f6d6f64656c" + "aa" + "4465736b746f70205043" + // device_model = Desktop PC
            "a7" + "61645f74797065" + "a0" +                                 // ad_type = ""
            "ac" + "73637265656e5f7769647468" + "d10438" +                   // screen_width = 1080
            "ad" + "73637265656e5f686569676874" + "d10780";                  // screen_height = 1920
        Assert.Equal(expected, Hex(body));
    }

    /// <summary>
    /// The shortest form that fits is used, without the unsigned ones: 0 to 127 and -32 to -1 take
    /// one byte, and 128 goes straight to a 16-bit d1 because a signed byte ends at 127. For -33
    /// the form is d0 followed by df, which is 256 - 33 = 223.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7f")]
    [InlineData(128, "d10080")]
    [InlineData(-1, "ff")]
    [InlineData(-32, "e0")]
    [InlineData(-33, "d0df")]
    [InlineData(-128, "d080")]
    [InlineData(-129, "d1ff7f")]
    [InlineData(32767, "d17fff")]
    [InlineData(32768, "d200008000")]
    [InlineData(int.MinValue, "d280000000")]
    public void IntegersUseSignedFormsOnly(int value, string hex)
    {
        Assert.Equal(hex, Hex(new AdMsgPack().Encode(value)));
    }

    /// <summary>
    /// Lengths up to 31 sit in the first byte (a0 + 31 = bf), from 32 on da carries two length
    /// bytes, and from 65536 on db carries four. The newer one-byte length form d9 must not appear,
    /// so 32 is da0020.
    /// </summary>
    [Theory]
    [InlineData(0, "a0")]
    [InlineData(31, "bf")]
    [InlineData(32, "da0020")]
    [InlineData(255, "da00ff")]
    [InlineData(65535, "daffff")]
    [InlineData(65536, "db00010000")]
    public void TextsUseRawHeadersWithoutTheEightBitForm(int length, string header)
    {
        var encoded = new AdMsgPack().Encode(new string('x', length));
        Assert.StartsWith(header, Hex(encoded));
        // Two hex digits make a byte and each x is one byte in UTF-8, so the total is the header's
        // bytes plus the text length.
        Assert.Equal(header.Length / 2 + length, encoded.Length);
        Assert.Equal("c0", Hex(new AdMsgPack().Encode(null)));
    }

    [Fact]
    public void UploadRequestsCarryTheResultArray()
    {
        var connector = new SceneObject("c").AddComponent<ConnectorExecAdResultMovie>();
        var results = new List<object?>();
        var body = connector.BuildBody(post => post["result"] = Connector.ResultList(
            new List<AdResult.ResultMovie> { new(AdConfig.ResultTypeMovie.Show, AdNetworkMovie.Id.UnityAds), new(AdConfig.ResultTypeMovie.Failed, AdNetworkMovie.Id.Maio) },
            r => ((int)r.resultType, AdConfig.Id2Code(r.movieId))), out _);
        // Reads as: key result, 92 for an array of two, then 82 for a map of two per record. Show
        // is sent as 3 and Failed as 2, and the network goes out as its code, not as a number.
        var tail = "a6" + "726573756c74" + "92"
            + "82" + Hex(Str("result_type")) + "03" + Hex(Str("ad_code")) + Hex(Str("unity_ads"))
            + "82" + Hex(Str("result_type")) + "02" + Hex(Str("ad_code")) + Hex(Str("Maio"));
        Assert.EndsWith(tail, Hex(body));
        // 0x86 is a map of six: five shared keys and the result array.
        Assert.Equal(0x86, body[0]);

        // Without records the key is still sent, with 90, an array of none.
        var empty = connector.BuildBody(post => post["result"] = Connector.ResultList(new List<AdResult.Result>(), r => (0, "")), out _);
        Assert.EndsWith("a6726573756c7490", Hex(empty));
    }

    /// <summary>
    /// Takes the priority already encoded, so that a test can also pass something other than a
    /// text, such as Raw("0a") for the number 10.
    /// </summary>
    private static byte[] NendBanner(byte[] priority) => Map(
        ("ad_code", S("nend")), ("priority", priority), ("api_key", S("key1")), ("spot_id", S("3172")));

    /// <summary>
    /// Uses a new connector for each reply, so nothing is left over from an earlier one. Connect
    /// does not throw on a bad reply; callers must look at success.
    /// </summary>
    private ConnectorGetAdNetwork Parse(byte[] reply)
    {
        var connector = new SceneObject("c").AddComponent<ConnectorGetAdNetwork>();
        Transport.Enqueue(FakeHttpAnswer.Ok(reply));
        RunToEnd(connector.Connect(""));
        return connector;
    }

    /// <summary>
    /// Mixes entries that are read, skipped and partly ignored. "Admob" is not a known code because
    /// of its capital, so three banner entries give two results.
    /// </summary>
    [Fact]
    public void NetworkListReplyIsRead()
    {
        var reply = Map(
            ("adnetwork", Arr(NendBanner(S("10")), Map(("ad_code", S("Admob")), ("priority", S("5"))),
                Map(("ad_code", S("admob_mediation")), ("priority", S("3")), ("mediation_id", Raw("c0"))))),
            ("reload_time", S("60")),
            ("movie", Arr(Map(("movie_code", S("nend")), ("priority", S("1")), ("api_key", S("k")), ("spot_id", S("77"))),
                Map(("movie_code", S("applovin")), ("priority", S("2")), ("game_id", S("x"))))),
            ("interstitial", Arr(Map(("ad_code", S("applovin")), ("priority", S("4")), ("api_key", S("k"))),
                Map(("ad_code", S("nend_full")), ("priority", S("6")), ("api_key", S("fk")), ("spot_id", S("9"))))),
            ("result_send_mode", S("1")),
            ("enable_unity_analytics", S("yes")));

        var c = Parse(reply);

        Assert.True(c.success);
        Assert.Equal(2, c.adInfos.Count);
        Assert.Equal(AdNetwork.Id.Nend, c.adInfos[0].id);
        Assert.Equal(10, c.adInfos[0].priority);
        // The banner's spot id is turned into a number, while the movie's further down stays the
        // text "77".
        Assert.Equal(new object[] { "key1", 3172 }, c.adInfos[0].parameter);
        // A nil value is accepted and becomes the text "null".
        Assert.Equal(new object[] { "null" }, c.adInfos[1].parameter);
        Assert.Equal(60, c.reloadTime);
        Assert.Equal(new object[] { "k", "77" }, c.movieInfos[0].parameter);
        // Applovin takes no parameters, so the extra game_id is dropped without an error.
        Assert.Empty(c.movieInfos[1].parameter);
        Assert.Empty(c.interstitialInfos[0].parameter);
        Assert.Equal(AdNetworkInterstitial.Id.NendFullBoard, c.interstitialInfos[1].id);
        Assert.Equal(AdConfig.ResultSendMode.InBoot, AdResult.instance.resultSendMode);
        Assert.False(AdResult.instance.enableUnityAnalytics);

        var request = Assert.Single(Transport.Requests);
        Assert.Equal(BaseUrl + "index.php/get_adnetwork", request.Url);
        Assert.Equal("application/x-msgpack", HttpRawBody.Get(request)!.ContentType);
    }

    /// <summary>
    /// A missing reload time, or one that is no number, leaves 0 behind. That is milder than for a
    /// priority or a send mode, where such a text fails the whole call. Analytics is on for exactly
    /// "1"; the test above shows "yes" leaving it off.
    /// </summary>
    [Fact]
    public void ReplyWithoutReloadTimeKeepsZeroAndAnalyticsNeedsExactlyOne()
    {
        var c = Parse(Map(("enable_unity_analytics", S("1"))));
        Assert.True(c.success);
        Assert.Equal(0, c.reloadTime);
        Assert.True(AdResult.instance.enableUnityAnalytics);
        Assert.Equal(0, Parse(Map(("reload_time", S("soon")))).reloadTime);
    }

    /// <summary>
    /// One fault per case, from wrong value types and missing keys to broken bytes. "dd7fffffff"
    /// declares an array of 2147483647 elements and then ends, c1 is a byte MessagePack never uses,
    /// and 0x91 repeated 200 times is an array in an array 200 levels deep.
    /// </summary>
    public static TheoryData<string, byte[]> BadReplies => new()
    {
        { "number priority", Map(("adnetwork", Arr(NendBanner(Raw("0a"))))) },
        { "boolean", Map(("reload_time", Raw("c3"))) },
        { "float", Map(("x", Raw("cb3ff0000000000000"))) },
        { "missing priority", Map(("adnetwork", Arr(Map(("ad_code", S("nend")), ("api_key", S("k")), ("spot_id", S("1")))))) },
        { "priority not a number", Map(("adnetwork", Arr(NendBanner(S("ten"))))) },
        { "missing parameter key", Map(("adnetwork", Arr(Map(("ad_code", S("admob")), ("priority", S("1")))))) },
        { "spot id not a number", Map(("adnetwork", Arr(Map(("ad_code", S("nend")), ("priority", S("1")), ("api_key", S("k")), ("spot_id", S("12a")))))) },
        { "send mode not a number", Map(("result_send_mode", S("often"))) },
        { "list where a text belongs", Map(("adnetwork", Arr(Map(("ad_code", Arr()), ("priority", S("1")))))) },
        { "entry not a map", Map(("adnetwork", Arr(S("nend")))) },
        { "not a map at the top", Arr(S("a")) },
        { "integer key", Raw("81" + "01" + "a161") },
        { "cut short", Map(("reload_time", S("60"))).SkipLast(1).ToArray() },
        { "array longer than the body", Raw("81a178" + "dd7fffffff") },
        { "bytes after the map", Map(("reload_time", S("60"))).Concat(new byte[] { 0xc0 }).ToArray() },
        { "empty body", Array.Empty<byte>() },
        { "reserved byte", Raw("c1") },
        { "nested too deep", Enumerable.Repeat((byte)0x91, 200).Concat(new byte[] { 0xa0 }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void MalformedRepliesFailTheCallWithoutThrowing(string name, byte[] reply)
    {
        var c = Parse(reply);
        // The case name serves as the failure message, since the bytes alone would not tell which
        // reply was accepted.
        Assert.False(c.success, name);
        Assert.NotEqual(string.Empty, c.errorMsg);
    }

    /// <summary>
    /// The error text carries the decoded value: 0a is the number 10. The message is compared
    /// whole, so its spelling is fixed by this test.
    /// </summary>
    [Fact]
    public void NumberInTheReplyIsNamedInTheError()
    {
        var c = Parse(Map(("adnetwork", Arr(NendBanner(Raw("0a"))))));
        Assert.Equal("not support responce object=10", c.errorMsg);
    }

    /// <summary>
    /// An unknown code costs its own entry only, unlike a known code with a missing key, which
    /// fails the whole reply.
    /// </summary>
    [Fact]
    public void UnknownNetworkCodeSkipsOnlyThatEntry()
    {
        var c = Parse(Map(("adnetwork", Arr(Map(("ad_code", S("imobile")), ("priority", S("3"))), NendBanner(S("2"))))));
        Assert.True(c.success);
        Assert.Equal(AdNetwork.Id.Nend, Assert.Single(c.adInfos).id);
    }

    [Fact]
    public void TransportFailureAndErrorStatusLeaveSuccessFalse()
    {
        var connector = new SceneObject("c").AddComponent<ConnectorGetAdNetwork>();
        // Answers are used in the order queued: the first call gets no reply, the second a status
        // 500 with a well-formed body. The reload time staying 0 shows that this body is not
        // applied.
        Transport.Enqueue(FakeHttpAnswer.Fail(), FakeHttpAnswer.Respond(500, Map(("reload_time", S("60")))));
        RunToEnd(connector.Connect(""));
        Assert.False(connector.success);
        RunToEnd(connector.Connect(""));
        Assert.False(connector.success);
        Assert.Equal(0, connector.reloadTime);
    }

    /// <summary>
    /// The dump goes to the log when the debug flag is on. Each level is indented by one more space
    /// and each map or list gives its count in brackets, so the expected text fixes the layout as
    /// well as the content.
    /// </summary>
    [Fact]
    public void RepliesOfDebugBuildsAreDumped()
    {
        EngineBuild.IsDebugBuild = true;
        var logs = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => logs.Add(m);
        Assert.True(Parse(Map(("movie", Arr(Map(("movie_code", S("applovin")), ("priority", S("2"))))))).success);
        Assert.Contains("dic[1]{\n movie=list[1]{\n  dic[2]{\n   movie_code=applovin,\n   priority=2,\n  },\n },\n}", logs);
    }
}
