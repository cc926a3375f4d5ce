/*
 * Exercises the user icon cache against a fake transport, a host stepped by hand and a clock the
 * tests move. A test queues its answers, asks the cache for icons, runs the host so that queued
 * fetches go out, then reads the cache's lists and the requests sent. The cache is one static
 * instance, so it is dropped before and after each test and made anew on the next access. Other
 * tests put icons in directly or through a parsed answer, and check what is purged, stored across
 * a restart, or refused as a picture.
 */
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Storage;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Tests.Server;
using BS = Mornavel.Core.AppConstants.BlockState;
using FS = Mornavel.Core.AppConstants.FriendState;

namespace Mornavel.Tests.Records;

public class UserIconCacheTests : RecordsTestBase
{
    /// <summary>
    /// User 100 becomes the own user here; the storage and block-icon tests rely on that id being
    /// the own one.
    /// </summary>
    public UserIconCacheTests()
    {
        UserIconCache.ResetInstance();
        SetOwnUserId("100");
        GameServices.Wire();
    }

    public override void Dispose()
    {
        // The instance is static and would otherwise carry this test's icons and queue into the
        // next test.
        UserIconCache.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Reads the static property on each use, so after ResetInstance the same expression gives a
    /// new cache.
    /// </summary>
    private static UserIconCache C => UserIconCache.instance!;

    /// <summary>
    /// A 4x4 image of one grey; the width of 4 is checked again after the simulated restart.
    /// </summary>
    private static byte[] Png(byte shade)
    {
        using var bmp = new SKBitmap(4, 4);
        bmp.Erase(new SKColor(shade, shade, shade));
        using var image = SKImage.FromBitmap(bmp);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>An icon answer: state OK, version, the image.</summary>
    private static FakeHttpAnswer IconAnswer(byte shade, int ver = 3) =>
        FakeHttpAnswer.Ok(Answer.Success().Section(13, Bytes.New().U8(10).U8(ver).SizedI32(Bytes.New().Raw(Png(shade)))).ToArray());

    /// <summary>
    /// The body holds a 16-bit 200 and no section, so the request itself succeeds but brings no
    /// icon. The cache counts that as a failed fetch.
    /// </summary>
    private static readonly FakeHttpAnswer NoIcon = FakeHttpAnswer.Ok(Bytes.New().I16(200).ToArray());

    /// <summary>
    /// Lists the target of each request in sending order, retries included; First throws if a
    /// request has no targetid field.
    /// </summary>
    private List<string?> Targets() => Transport.Requests.Select(r => r.Fields.First(f => f.Name == "targetid").Text).ToList();

    private static void Profile(string id, int iconState) =>
        GlobalData.instance.SetUserInfo(new UserInfoData(id, iconState, 0));

    /// <summary>
    /// The stored body as base64 text, read straight from the preferences so that a test can tell
    /// whether a save happened.
    /// </summary>
    private static string RecordBody() => Prefs.Store.GetString(UserIconCache.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY);

    [Fact]
    public void FetchesOneAtATimeWithAFullQueueDroppingTheSixth()
    {
        // Six ids are asked for with no host step between, so nothing leaves the queue: ids 1 to 5
        // fill it and 6 is dropped without an error. Each call gives null because no icon is held
        // yet.
        Transport.Enqueue(IconAnswer(1), IconAnswer(2), IconAnswer(3), IconAnswer(4), IconAnswer(5), IconAnswer(6));
        foreach (var id in new[] { "1", "2", "3", "4", "5", "6" }) Assert.Null(C.GetUserIcon(id));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, C.reqIconList);
        C.GetUserIcon("1"); // already queued: once only

        // Long enough in simulated time for the first request and its answer, too short for the
        // second.
        Host.RunSeconds(0.3);
        Assert.Equal(new[] { "1" }, Targets());
        var form = Transport.Requests[0].Fields.ToDictionary(f => f.Name, f => f.Text);
        // Version 0 is sent as no icon is held for this user yet.
        Assert.Equal("0", form["iconver"]);
        Assert.NotNull(C.GetUserIcon("1"));
        // Fetching icon 1 freed a place, so 6 now goes in behind 2 to 5.
        C.GetUserIcon("6"); // room again after the first fetch
        Host.RunSeconds(5);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, Targets());
        // Pairs each sending time with the next one: six requests give five gaps.
        var gaps = Transport.SentAt.Zip(Transport.SentAt.Skip(1), (a, b) => b - a);
        Assert.All(gaps, g => Assert.True(g > UserIconCache.REQUEST_ICON_INTERVAL));
        Assert.Equal(3, C.dicIconData["6"].iconVer);
    }

    [Fact]
    public void AFailedFetchIsNotRepeatedUntilThePurge()
    {
        // User 7 takes the empty answer and user 8 the four failures, one first attempt and three
        // retries, which makes five attempts. The two icons at the end are left for the requests
        // after the purge.
        Transport.Enqueue(NoIcon, FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), IconAnswer(9), IconAnswer(8));
        C.GetUserIcon("7");
        C.GetUserIcon("8");
        Host.RunSeconds(10);
        Assert.Equal(new[] { "7", "8" }, C.ngReqIconList);
        // Both ids are in ngReqIconList, so asking again queues nothing and the attempt count
        // stays at five.
        C.GetUserIcon("7");
        C.GetUserIcon("8");
        Host.RunSeconds(2);
        Assert.Equal(5, Transport.Attempts);

        // The purge runs in a host step, not when the clock moves, so both lines are needed before
        // the list is empty.
        Clock.Advance(UserIconCache.REFLASH_RATE);
        Host.Step();
        Assert.Empty(C.ngReqIconList);
        C.GetUserIcon("7");
        C.GetUserIcon("8");
        Host.RunSeconds(2);
        Assert.NotNull(C.GetUserIcon("7"));
        Assert.NotNull(C.GetUserIcon("8"));
    }

    [Fact]
    public void ThePurgeKeepsIconsShownWithinTheHour()
    {
        // Both icons start at the same time. Reading icon 2 renews its time, so at the purge it is
        // 600 old while icon 1 has reached the full REFLASH_RATE.
        C.SetCache("1", 1, Png(1));
        C.SetCache("2", 1, Png(2));
        Clock.Advance(UserIconCache.REFLASH_RATE - 600);
        Assert.NotNull(C.GetUserIcon("2"));
        Clock.Advance(600);
        Host.Step();
        Assert.Equal(new[] { "2" }, C.dicIconData.Keys);
        // A purged icon is treated like one never held: null now, and a new fetch in the queue.
        Assert.Null(C.GetUserIcon("1"));
        Assert.Contains("1", C.reqIconList);
    }

    [Theory]
    [InlineData(GameCpuBase.GenderType.MAN)]
    [InlineData(GameCpuBase.GenderType.WOMAN)]
    public void TheComputerPlayerGetsItsGendersIconAndIsNeverFetched(GameCpuBase.GenderType gender)
    {
        // The manager's current player decides the icon, so it must be made before the cache is
        // asked.
        GameCpuManager.instance.NextCpu(gender, GameCpuBase.CpuType.EASY);
        var icon = C.GetUserIcon(AppConstants.NPC_USER_ID);
        Assert.Same(gender == GameCpuBase.GenderType.WOMAN ? C.ICON_NPC_FEMALE : C.ICON_NPC_MALE, icon);
        Assert.True(C.isNpcIcon(icon));
        C.GetIcon(AppConstants.NPC_USER_ID);
        Assert.Empty(C.reqIconList);
    }

    [Theory]
    [InlineData(AppConstants.USER_ICON_STATE_NONE_CHECK, null, false)]
    [InlineData(AppConstants.USER_ICON_STATE_SOME_NG, null, false)]
    [InlineData(AppConstants.USER_ICON_STATE_OK, null, true)]
    [InlineData(AppConstants.USER_ICON_STATE_NONE_CHECK, FS.OK, true)]
    [InlineData(AppConstants.USER_ICON_STATE_SOME_NG, FS.REQUESTED, true)]
    [InlineData(AppConstants.USER_ICON_STATE_NG, FS.OK, false)]
    [InlineData(AppConstants.USER_ICON_STATE_SOME_NG, FS.CANCELLED, false)]
    public void OthersIconsAreFetchedByReviewStateAndRelation(int iconState, FS? friendState, bool fetched)
    {
        // A null friendState means no friend entry at all. With one, the states OK and REQUESTED
        // open the two undecided icon states, but OK does not open a rejected icon.
        if (friendState != null) ReadFriends(FriendSection(FriendEntry(50, friendState.Value, BS.EACH_OTHER)));
        Profile("50", iconState);
        C.GetUserIcon("50");
        // No host step has run, so an id that was accepted is still in the queue.
        Assert.Equal(fetched, C.reqIconList.Contains("50"));
    }

    [Fact]
    public void BlockIconsForTheOwnRejectedIconAndForBlockedUsers()
    {
        Profile("60", AppConstants.USER_ICON_STATE_NG);
        // User 60 has block state OWN and shows the block icon; user 61 has OTHER and gives null.
        ReadFriends(FriendSection(FriendEntry(60, FS.NONE, BS.OWN), FriendEntry(61, FS.NONE, BS.OTHER)));
        Assert.Same(C.ICON_BLOCK, C.GetUserIcon("60"));
        Assert.Null(C.GetUserIcon("61"));
        UserData.instance.userInfo.iconState = AppConstants.USER_ICON_STATE_NG;
        Assert.Same(C.GetBlockIcon(), C.GetUserIcon("100"));
        Assert.Null(C.GetUserIcon(""));
    }

    [Fact]
    public void OnlyTheOwnIconIsStoredAndComesBackAfterARestart()
    {
        // Creates the cache first, so that anything written on creation is already part of the
        // baseline read next.
        _ = C;
        var empty = RecordBody();
        C.SetCache("200", 1, Png(5));
        Assert.Equal(empty, RecordBody());
        C.SetCache("100", 7, Png(6));
        Assert.NotEqual(empty, RecordBody());
        C.SetCache("100", 7, (byte[])[1, 2, 3]); // does not decode: nothing stored
        Assert.Equal(7, C.dicIconData["100"].iconVer);

        // Stands for a restart: the next access builds the cache from the stored record, which
        // brings back 100 but not 200.
        UserIconCache.ResetInstance();
        Assert.Equal(new[] { "100" }, C.dicIconData.Keys);
        Assert.Equal((7, 4), (C.dicIconData["100"].iconVer, C.dicIconData["100"].icon!.Width));
        var raw = Convert.FromBase64String(RecordBody());
        Assert.Equal(1, BitConverter.ToInt32(raw, 0));
    }

    [Fact]
    public void AProfileAnswerIconReachesTheCache()
    {
        // The third byte, 4, is the icon version expected below; the picture follows with its
        // length in front. No request is sent, as parsing the answer alone fills the cache.
        var icon = Bytes.New().U8(1).U8(10).U8(4).SizedI32(Bytes.New().Raw(Png(3)));
        var profile = Bytes.New().I32(300).Str("あいて").U8(0).U8(0).Str("").Raw(icon.ToArray());
        var connect = Parse(Answer.Success().Section(6, profile).ToArray());
        Assert.False(connect.errorFlg);
        Assert.Equal(4, C.dicIconData["300"].iconVer);
    }

    private static byte[] Picture(int w, int h, SKEncodedImageFormat format = SKEncodedImageFormat.Png, bool noise = false)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Teal);
        if (noise)
        {
            // Random pixels hardly compress, which pushes a 512x512 PNG over the byte limit while
            // its sides stay within bounds. The fixed seed keeps the size the same on each run.
            var random = new Random(7);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++) bmp.SetPixel(x, y, new SKColor((uint)random.Next()));
        }
        using var image = SKImage.FromBitmap(bmp);
        return image.Encode(format, 90).ToArray();
    }

    /// <summary>A PNG whose header claims the size; what follows is a token data chunk, as a hostile server might send.</summary>
    private static byte[] ClaimedPng(int w, int h)
    {
        var real = Picture(2, 2);
        var bytes = (byte[])real.Clone();
        // In a PNG, the 8-byte signature, the 4-byte chunk length and the 4-byte chunk type come
        // first, so the width lies at offset 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }

    /// <summary>
    /// The number is the width expected after decoding, with 0 for a refused picture. A side of
    /// 1024 passes and 1025 does not.
    /// </summary>
    public static TheoryData<string, int> Pictures => new()
    {
        { "png 1024x1024", 1024 },
        { "png 64x16", 64 },
        { "jpeg 300x200", 300 },
        { "png 1025x8", 0 },
        { "png 8x2048", 0 },
        { "jpeg 1500x10", 0 },
        { "png claiming 20000x20000", 0 },
        { "png over the byte limit", 0 },
        { "gif", 0 },
        { "cut png", 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PicturesFromOthersAreRefusedFromTheirHeaderAboveTheServersOwnLimits(string kind, int width)
    {
        var bytes = kind switch
        {
            "png 1024x1024" => Picture(1024, 1024),
            "png 64x16" => Picture(64, 16),
            "jpeg 300x200" => Picture(300, 200, SKEncodedImageFormat.Jpeg),
            "png 1025x8" => Picture(1025, 8),
            "png 8x2048" => Picture(8, 2048),
            "jpeg 1500x10" => Picture(1500, 10, SKEncodedImageFormat.Jpeg),
            "png claiming 20000x20000" => ClaimedPng(20000, 20000),
            "png over the byte limit" => Picture(512, 512, noise: true),
            "gif" => "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(),
            _ => Picture(32, 32)[..20],
        };
        // Makes sure the noise picture really exceeds the limit; otherwise its refusal would prove
        // nothing about bytes.
        if (kind == "png over the byte limit") Assert.True(bytes.Length > UserIconCache.MAX_ICON_BYTES);
        using var texture = UserIconCache.CreateTexture(bytes);
        Assert.Equal(width, texture?.Width ?? 0);
        // SetCache must agree with CreateTexture: a refused picture leaves no entry behind.
        C.SetCache("500", 2, bytes);
        Assert.Equal(width > 0, C.dicIconData.ContainsKey("500"));
    }

    [Fact]
    public void TheIconLimitsAreTheGameServersOwn()
    {
        // Ties the client's limits to the server's, so changing one side alone fails here. The
        // side limit is probed from both sides, at the maximum and one pixel above.
        Assert.Equal(Mornavel.Server.Game.GameRequest.MaxIconBytes, UserIconCache.MAX_ICON_BYTES);
        Assert.True(Mornavel.Server.Game.AccountHandlers.IsPng(Picture(UserIconCache.MAX_ICON_SIDE, 4)));
        Assert.False(Mornavel.Server.Game.AccountHandlers.IsPng(Picture(UserIconCache.MAX_ICON_SIDE + 1, 4)));
    }
}
