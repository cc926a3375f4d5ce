/*
 * Checks which picture a user icon widget shows, when it goes on looking for a better one, and how
 * its frame, added badges, tap area and clicks behave. The tests put state into shared singletons
 * through Profile, Friend or the icon cache, mostly before NewIcon, because Init chooses the first
 * picture from what is stored at that moment. Rechecks then tells whether the widget is still
 * polling, and frames run through Host let a poll or a tap take effect.
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Settings;

/// <summary>The user icon widget: the picture per icon state, the once-a-second re-check, frames, badges and taps.</summary>
public class UserIconTests : SettingsTestBase
{
    private static UserIconCache Cache => UserIconCache.instance!;

    private NGUIUserIcon NewIcon(string userId, NGUIUserIcon.FrameType frame = NGUIUserIcon.FrameType.NORMAL)
    {
        var icon = NGUIUserIcon.CreateObject(Panel.SceneObject);
        icon.Init(userId, frame);
        return icon;
    }

    /// <summary>
    /// Stores a profile under the id, replacing what the widget would otherwise treat as an unknown
    /// user. The final 1 is the same number that the tests pass to SetCache.
    /// </summary>
    private static void Profile(string id, int iconState, bool iconFlg = true) =>
        GlobalData.instance.SetUserInfo(new UserInfoData(id, iconState, 1) { iconFlg = iconFlg });

    /// <summary>
    /// Writes straight into the friend dictionary, so a second call for the same id replaces the
    /// first entry. It stores no profile, which is enough for the blocked user.
    /// </summary>
    private static void Friend(string id, AppConstants.FriendState state, AppConstants.BlockState block = AppConstants.BlockState.NONE) =>
        FriendDataManager.instance.dicFriendData[id] = new FriendData { userId = id, friendState = state, blockState = block };

    /// <summary>
    /// Polling needs both the default-icon flag and a timer checker whose checkFlg is false. The
    /// property pattern fails on a null checker, so a widget without one counts as not polling.
    /// </summary>
    private static bool Rechecks(NGUIUserIcon icon) => icon.defIconFlg && icon.updateTimeChecker is { checkFlg: false };

    public enum Who { Own, Computer, Blocked, Unknown }

    [Theory]
    [InlineData(Who.Own)]
    [InlineData(Who.Computer)]
    [InlineData(Who.Blocked)]
    [InlineData(Who.Unknown)]
    public void ShowsThePictureOfEachKindOfUser(Who who)
    {
        var own = new SKBitmap(128, 128);
        Cache.SetCache(OwnId, 1, own);
        Friend("77", AppConstants.FriendState.NONE, AppConstants.BlockState.OWN);
        // The computer player expects null because its picture is recognised through isNpcIcon,
        // not by reference. User 555 has neither a profile nor a friend entry, so it gets the
        // default picture and is the one case here that keeps polling.
        var (id, expected, rechecks) = who switch
        {
            Who.Own => (OwnId, own, false),
            Who.Computer => (AppConstants.NPC_USER_ID, null, false),
            Who.Blocked => ("77", Cache.ICON_BLOCK, false),
            _ => ("555", Cache.ICON_DEFAULT, true),
        };
        var icon = NewIcon(id);
        if (who == Who.Computer) Assert.True(Cache.isNpcIcon(icon.iconPicture));
        else Assert.Same(expected, icon.iconPicture);
        Assert.NotNull(icon.iconTex.mainTexture);
        Assert.Equal(rechecks, Rechecks(icon));
    }

    /// <summary>
    /// The player's own state is OK but no picture is cached, so the default shows without polling.
    /// Another user in the same state does poll, as the first row of the next theory shows.
    /// </summary>
    [Fact]
    public void OwnDefaultIconAndEmptyIdNeverRecheck()
    {
        UserData.instance.userInfo.iconState = AppConstants.USER_ICON_STATE_OK;
        var own = NewIcon(OwnId);
        Assert.Same(Cache.ICON_DEFAULT, own.iconPicture);
        Assert.False(Rechecks(own));
        var empty = NewIcon("");
        Assert.Same(Cache.ICON_DEFAULT, empty.iconPicture);
    }

    /// <summary>
    /// The state decides first and friendship second: OK polls even for a stranger, NONE_CHECK and
    /// SOME_NG poll for a friend but not for a stranger, and NG does not poll even for a friend.
    /// </summary>
    [Theory]
    [InlineData(AppConstants.USER_ICON_STATE_OK, false, true)]
    [InlineData(AppConstants.USER_ICON_STATE_NONE_CHECK, false, false)]
    [InlineData(AppConstants.USER_ICON_STATE_SOME_NG, false, false)]
    [InlineData(AppConstants.USER_ICON_STATE_NONE_CHECK, true, true)]
    [InlineData(AppConstants.USER_ICON_STATE_SOME_NG, true, true)]
    [InlineData(AppConstants.USER_ICON_STATE_NG, true, false)]
    [InlineData(AppConstants.USER_ICON_STATE_NG, false, false)]
    public void DefaultIconRechecksOnlyWhileARealPictureCanStillCome(int iconState, bool friend, bool rechecks)
    {
        Profile("300", iconState);
        if (friend) Friend("300", AppConstants.FriendState.OK);
        var icon = NewIcon("300");
        Assert.Same(Cache.ICON_DEFAULT, icon.iconPicture);
        Assert.Equal(rechecks, Rechecks(icon));
    }

    [Fact]
    public void APictureFetchedLaterReplacesTheDefaultWithinASecondAndPollingStops()
    {
        Profile("300", AppConstants.USER_ICON_STATE_OK);
        var icon = NewIcon("300");
        Assert.Same(Cache.ICON_DEFAULT, icon.iconPicture);
        var real = new SKBitmap(128, 128);
        // Cached after Init, so the widget can pick the bitmap up through its poll alone.
        Cache.SetCache("300", 1, real);
        // Thirty frames fall short of the one-second interval, so the default must still show; the
        // 40 after them bring the total to 70, which is past it.
        Host.RunFrames(30);
        Assert.Same(Cache.ICON_DEFAULT, icon.iconPicture);
        Host.RunFrames(40);
        Assert.Same(real, icon.iconPicture);
        Assert.False(icon.defIconFlg);
    }

    /// <summary>
    /// The state is OK, which would poll by itself; iconFlg false overrides it.
    /// </summary>
    [Fact]
    public void AProfileWithoutIconShowsTheDefaultAndNeverRechecks()
    {
        Profile("300", AppConstants.USER_ICON_STATE_OK, iconFlg: false);
        var icon = NewIcon("300");
        Assert.Same(Cache.ICON_DEFAULT, icon.iconPicture);
        Assert.False(Rechecks(icon));
    }

    [Fact]
    public void BadgesFollowDepthAlphaAndColour()
    {
        var icon = NewIcon("555");
        var friend = CommonNGUISprite.CreateObject(icon.SceneObject, true);
        var ng = CommonNGUISprite.CreateObject(icon.SceneObject, true);
        friend.SetColor(new DrawColor(1f, 0f, 0f, 1f));
        icon.AddSprite("friend", friend);
        icon.AddSprite("ng", ng);
        // A second sprite under a name already taken is ignored: the first one stays in the
        // dictionary and no extra depth is used below.
        icon.AddSprite("friend", CommonNGUISprite.CreateObject(icon.SceneObject, true));
        Assert.Same(friend, icon.dicAddSprite["friend"]);
        // Depths are handed out upwards from the given one: picture 10, frame 11, then the badges
        // in the order they were added, 12 and 13. The return value, 14, is the next free depth.
        Assert.Equal(14, icon.SetDepth(10));
        Assert.Equal((10, 11, 12, 13), (icon.iconTex.depth, icon.frameSp!.depth, friend.GetDepth(), ng.GetDepth()));

        // Alpha changes by itself and leaves the badge red, while SetColor below replaces all four
        // channels and so brings the alpha back to 1.
        icon.SetAlpha(0.5f);
        Assert.Equal(new DrawColor(1f, 0f, 0f, 0.5f), friend.GetColor());
        Assert.Equal(0.5f, icon.iconTex.alpha);
        icon.SetColor(DrawColor.White);
        Assert.Equal(DrawColor.White, friend.GetColor());

        // Without the frame one depth fewer is used, so the next free one drops from 14 to 13.
        icon.DeleteBgFrame();
        Assert.Equal(13, icon.SetDepth(10));
    }

    [Fact]
    public void FrameTypesSetFrameAndTapAreaUntilTheFrameIsDeleted()
    {
        var icon = NewIcon("555", NGUIUserIcon.FrameType.WITH_NAME_TOP);
        var frame = icon.frameSp!;
        Assert.Equal("faceicon_bord", frame.spriteName);
        Assert.Equal(new Vector3(0, 0, -180), frame.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(0, 13, 0), frame.Transform.LocalPosition);
        Assert.Equal((128, 156), (frame.width, frame.height));
        // The tap area is the frame enlarged by 1.2: 128 gives 153.6, 156 gives 187.2, and the
        // upward shift of 13 gives a centre of 15.6.
        Assert.Equal(153.6f, icon.hitCollider.size.X, 3);
        Assert.Equal(187.2f, icon.hitCollider.size.Y, 3);
        Assert.Equal(15.6f, icon.hitCollider.center.Y, 3);

        // Once the frame is deleted, SetFrameType must neither bring it back nor resize the tap
        // area, so the height stays at 187.2 although NORMAL is asked for.
        icon.DeleteBgFrame();
        icon.SetFrameType(NGUIUserIcon.FrameType.NORMAL);
        Assert.Null(icon.frameSp);
        Assert.Equal(187.2f, icon.hitCollider.size.Y, 3);
    }

    [Fact]
    public void ATapReportsTheUserIdWithoutSound()
    {
        var icon = NewIcon("555");
        Host.Step();
        var tapped = new List<string>();
        icon.SetClickAction(tapped.Add);
        Tap(0, 0);
        Assert.Equal(new[] { "555" }, tapped);
        Assert.Empty(Sounds());
        // The second tap lands on the same spot, so a count still at one shows that disabling
        // clicks blocks the action that is still set.
        icon.SetClickEnable(false);
        Tap(0, 0);
        Assert.Single(tapped);
    }
}
