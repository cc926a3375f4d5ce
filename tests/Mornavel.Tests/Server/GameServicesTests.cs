/*
 * Runs whole answers through Parse with the real start-up wiring in place, to check that sections
 * end up in the records the game reads. The constructor empties the records and then calls
 * GameServices.Wire, which connects the parser to them. Records and hooks are static, so Dispose
 * resets them again to keep one test's data out of the next.
 */
using Mornavel.Core;
using Mornavel.Server;

namespace Mornavel.Tests.Server;

/// <summary>With the start-up wiring, one answer's sections reach the user's own record, the lives and the profile cache.</summary>
public class GameServicesTests : ServerTestBase
{
    /// <summary>
    /// The records are reset before wiring, so that the test starts without data left in them.
    /// </summary>
    public GameServicesTests()
    {
        ResetRecords();
        GameServices.Wire();
    }

    /// <summary>
    /// Clears the listed hooks as well as the records, since a delegate left in one would outlive
    /// the test.
    /// </summary>
    private static void ResetRecords()
    {
        UserData.ResetInstance();
        FriendDataManager.ResetInstance();
        FriendSaveData.ResetInstance();
        GameCommonDataManager.ResetInstance();
        UserIconCache.ResetInstance();
        GameHooks.IconCacheStore.Clear();
        GameHooks.GetBannerReloadFlag.Clear();
        GameHooks.SetBannerReloadFlag.Clear();
        GameHooks.ShowInterstitial.Clear();
    }

    /// <summary>
    /// Resets this class's records first and leaves the rest to the base class.
    /// </summary>
    public override void Dispose()
    {
        ResetRecords();
        base.Dispose();
    }

    [Fact]
    public void AnAnswersSectionsReachTheirRecords()
    {
        // The id is sent as the number 777 but kept as text, hence the string in the check below.
        var ownBase = Bytes.New().I32(777).Str("わたし").Str("F-CODE").I32(12);
        var body = Answer.Success()
            .Section(2, Bytes.New().SizedI32(ownBase))
            .Section(4, Bytes.New().I16(5))
            .Section(6, Bytes.New().I32(888).Str("あいて"))
            .Section(8, Bytes.New().Str("TRANSFER1"))
            .ToArray();

        var connect = Parse(body);

        Assert.False(connect.errorFlg);
        Assert.Equal(("777", "わたし", 12), (UserData.instance.userInfo.userId, UserData.instance.userInfo.userName, UserData.instance.hasMonNum));
        Assert.Equal(5, UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal("あいて", GlobalData.instance.GetUserInfo("888")?.userName);
        Assert.Equal("TRANSFER1", UserData.instance.inheritCode);

        // The next request carries the user id the answer gave.
        Assert.Equal("777", GameHooks.OwnUserId.Value());
    }

    [Fact]
    public void FriendsStatisticsAndIconSectionsReachTheirRecords()
    {
        // REQUESTED must have two effects: a place in the friend list and a reservation in the
        // saved friend data.
        var friend = Bytes.New().I32(42).Str("ともだち").U8((int)AppConstants.FriendState.REQUESTED).U8(0).Str("").U8(0);
        // These statistics travel as one serialised text inside section 18, and the 9 written last
        // is the value GetViewData has to return.
        var stats = Util.Serialize(w => { w.Write(1); w.Write((int)GameCommonData.Type.LAUNCH_APP_NUM); w.Write(4); w.Write(9); });
        byte[] png;
        // Encodes a real 2x2 picture, so the icon section carries valid PNG data.
        using (var bmp = new SkiaSharp.SKBitmap(2, 2))
        using (var image = SkiaSharp.SKImage.FromBitmap(bmp))
        {
            png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        }
        var body = Answer.Success()
            .Section(12, Bytes.New().U8(1).SizedI16(friend))
            .Section(13, Bytes.New().U8(AppConstants.USER_ICON_STATE_OK).U8(2).SizedI32(Bytes.New().Raw(png)))
            .Section(18, Bytes.New().I32(42).Str(stats))
            .ToArray();

        // Section 13 doesn't name its user, so the icon is filed under the target id from the
        // request, 42.
        var connect = Parse(body, (ConnectObject.CSK_TARGET_USER_ID, "42"));

        Assert.False(connect.errorFlg);
        Assert.Equal("ともだち", FriendDataManager.instance.GetFrinedData("42")?.userName);
        Assert.True(FriendSaveData.instance.isReserveUser("42"));
        Assert.Equal(2, UserIconCache.instance!.dicIconData["42"].iconVer);
        Assert.Equal(9, GameCommonDataManager.instance.GetGameCommonData("42").GetViewData(GameCommonData.Type.LAUNCH_APP_NUM));
    }
}
