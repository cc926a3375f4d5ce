/*
 * Exercises the player panels and the two labels that slide in beside them, for mon won and for
 * winning streaks. A panel is made by NewPanel without a role and stays parked until SetUserType
 * gives it one; that call picks the entry point, and the frames run afterwards carry the panel to
 * its rest place. Badges come from the friend and NG lists held in two singletons, which are reset
 * before and after each test, so entries have to be added before the panel is created or be picked
 * up by a later SetNg.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Table;
using Type = Mornavel.Table.GameUserInfoObject.Type;

namespace Mornavel.Tests.Table;

/// <summary>The player panels: places, scales and slides by role and slot, badges, names, the dealer mark; the mon and streak labels.</summary>
public class PlayerPanelTests : TableTestBase
{
    public PlayerPanelTests()
    {
        GlobalData.ResetInstance();
        FriendDataManager.ResetInstance();
    }

    public override void Dispose()
    {
        // Reset here too, so that friends and NG users added by a test do not reach tests in other
        // classes.
        GlobalData.ResetInstance();
        FriendDataManager.ResetInstance();
        base.Dispose();
    }

    private GameUserInfoObject NewPanel(string userId, string name = "はなこ")
    {
        var panel = GameUserInfoObject.CreateObject(MainPanel.SceneObject);
        // Type.NONE leaves the panel without a role, so the first SetUserType in a test is an
        // entry and not a change of role.
        panel.Init(new UserInfoData { userId = userId, userName = name }, Type.NONE, 0, 0);
        panel.SetDepth(5);
        return panel;
    }

    /// <summary>
    /// Long enough for one slide of 0.2 s. A change that slides out first needs more, so those
    /// tests run 30 or 40 frames.
    /// </summary>
    private void Settle() => Host.RunFrames(20);

    [Fact]
    public void ANewPanelWaitsParkedBelowTheScreenUntilItsFirstRole()
    {
        var panel = NewPanel("u1");
        Settle();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, -2000, 0), panel.Transform.LocalPosition);
        Assert.Equal("はなこ", panel.nameLabel.textLabel.text);
    }

    /// <summary>
    /// Spectator slots are 136/7 + 84, about 103.43 units, apart: slot 2 rests at x = -53.14 and
    /// slot 5 at 257.14. Both rows use the same spacing and differ in height.
    /// </summary>
    [Theory]
    [InlineData(Type.MY, 0, -266f, -140f, 0.8f)]
    [InlineData(Type.ENEMY, 0, 266f, 268f, 0.8f)]
    [InlineData(Type.PLAYER_SPECTOR, 0, -260f, 438f, 0.6f)]
    [InlineData(Type.PLAYER_SPECTOR, 5, -260f + 5 * (136f / 7f + 84f), 438f, 0.6f)]
    [InlineData(Type.SPECTOR_SPECTOR, 2, -260f + 2 * (136f / 7f + 84f), -408f, 0.6f)]
    public void EachRoleRestsAtItsPlaceAndScale(Type type, int slot, float x, float y, float scale)
    {
        var panel = NewPanel("u1");
        panel.SetUserType(type, slot);
        Settle();
        // The slide's expo-out easing stops 1/1024 of its way short (up to 0.63 units for a spectator's 640-unit entry).
        Near(new Vector3(x, y, 0), panel.Transform.LocalPosition, 0.7f);
        Assert.Equal(scale, panel.Transform.LocalScale.X);
        // Only the two players show a name and wear the bordered frame; spectators get the plain
        // one.
        Assert.Equal(type is Type.MY or Type.ENEMY, panel.nameLabel.SceneObject.ActiveSelf);
        Assert.Equal(type is Type.MY or Type.ENEMY ? "faceicon_bord" : "faceframe", panel.userIcon.frameSp!.spriteName);
    }

    [Fact]
    public void TheLocalPlayerEntersFromTheLeftEdgeAndTheOpponentFromTheRight()
    {
        var my = NewPanel("u1");
        my.SetUserType(Type.MY, 0);
        // The entry point is set inside SetUserType, before any frame, and already has the final
        // height, so the panel moves sideways only.
        Assert.Equal(new Vector3(-432, -140, 0), my.Transform.LocalPosition);
        var enemy = NewPanel("u2");
        enemy.SetUserType(Type.ENEMY, 0);
        Assert.Equal(new Vector3(432, 268, 0), enemy.Transform.LocalPosition);
        Host.RunFrames(6);
        Assert.True(my.Transform.LocalPosition.X > -300f, "the panel slides in within 0.2 s");
    }

    [Fact]
    public void FromABottomRowSpectatorThePanelFirstSlidesDownOffTheScreenThenEnters()
    {
        var panel = NewPanel("u1");
        panel.SetUserType(Type.SPECTOR_SPECTOR, 1);
        Settle();
        var x = panel.Transform.LocalPosition.X;
        panel.SetUserType(Type.MY, 0);
        Host.RunFrames(10);
        // The exit keeps the panel's x and drops it from -408 to -564. Ten frames catch it there,
        // before the entry from the side carries it off.
        Near(new Vector3(x, -564, 0), panel.Transform.LocalPosition, 2f);
        Settle();
        Near(GameUserInfoObject.TYPE_MY_POS, panel.Transform.LocalPosition, 0.5f);
        Assert.Equal(0.8f, panel.Transform.LocalScale.X);
    }

    [Fact]
    public void FromTheOpponentToTheLocalPlayerThePanelJumpsToTheLeftEntryWithoutAnExit()
    {
        var panel = NewPanel("u1");
        panel.SetUserType(Type.ENEMY, 0);
        Settle();
        panel.SetUserType(Type.MY, 0);
        // Read without running a frame: an exit slide would still have the panel near the
        // opponent's place.
        Assert.Equal(new Vector3(-432, -140, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void ABottomRowSlotChangeSlidesSidewaysAndAQuickSecondChangeEndsAtTheLastPlace()
    {
        var panel = NewPanel("u1");
        panel.SetUserType(Type.SPECTOR_SPECTOR, 0);
        Settle();
        panel.SetUserType(Type.SPECTOR_SPECTOR, 3);
        Host.Step();
        // After one step the height is still that of the row, which rules out the downward exit
        // used when leaving it.
        Near(-408f, panel.Transform.LocalPosition.Y, 0.5f);
        Settle();
        Near(GameUserInfoObject.RestPos(Type.SPECTOR_SPECTOR, 3), panel.Transform.LocalPosition, 0.7f);

        panel.SetUserType(Type.ENEMY, 0);
        Host.Step();
        // Comes one step into the previous change, so it must replace that movement; otherwise the
        // panel could end at the opponent's place.
        panel.SetUserType(Type.PLAYER_SPECTOR, 2);
        Host.RunFrames(40);
        Near(GameUserInfoObject.RestPos(Type.PLAYER_SPECTOR, 2), panel.Transform.LocalPosition, 0.7f);
    }

    [Fact]
    public void AFriendWearsTheFriendBadgeWithTheNgBadgeAboveItAndOthersOnlyTheNgBadgeLow()
    {
        FriendDataManager.instance.dicFriendData["f1"] = new FriendData { userId = "f1", friendState = AppConstants.FriendState.OK };
        // A request that is still open does not count as friendship, so this user gets no friend
        // badge.
        FriendDataManager.instance.dicFriendData["p1"] = new FriendData { userId = "p1", friendState = AppConstants.FriendState.REQUEST };
        GlobalData.instance.ngUserList.Add("f1");
        var friend = NewPanel("f1");
        Assert.NotNull(friend.friendSp);
        Assert.Equal(new Vector3(-22, -40, 0), friend.friendSp!.Transform.LocalPosition);
        // Without a friend badge the NG badge takes the low place at -40; with one it moves up 33
        // units to -7.
        Assert.Equal(new Vector3(-22, -7, 0), friend.ngSp!.Transform.LocalPosition);
        Assert.True(friend.ngSp.SceneObject.ActiveSelf);

        var pending = NewPanel("p1");
        Assert.Null(pending.friendSp);
        Assert.Equal(new Vector3(-22, -40, 0), pending.ngSp!.Transform.LocalPosition);
        // The NG badge exists even for a user not on the list and is only switched off, which is
        // why SetNg can show it later without rebuilding the panel.
        Assert.False(pending.ngSp.SceneObject.ActiveSelf);
        GlobalData.instance.ngUserList.Add("p1");
        pending.SetNg();
        Assert.True(pending.ngSp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DepthsRunIconFrameBadgesNameThenTheDealerMark()
    {
        var panel = NewPanel("u1");
        // Returns the next free depth. Starting at 5 the panel uses 5 to 9, with the name at 8 and
        // the dealer mark on top at 9, so whatever is stacked above can start at 10.
        Assert.Equal(10, panel.SetDepth(5));
        Assert.Equal(5, panel.userIcon.iconTex.depth);
        Assert.Equal(8, panel.nameLabel.textLabel.depth);
        Assert.Equal(9, panel.parentIconSp.GetDepth());
        Assert.False(panel.parentIconSp.SceneObject.ActiveSelf);
        panel.SetParent(true);
        Assert.True(panel.parentIconSp.SceneObject.ActiveSelf);
        Assert.Equal("icon_oya", panel.parentIconSp.GetSpName());
        Assert.Equal(new Vector3(40, -40, 0), panel.parentIconSp.Transform.LocalPosition);
    }

    [Fact]
    public void AShownPanelSlidesOutBeforeItIsRemovedAndAParkedOneGoesAtOnce()
    {
        var shown = NewPanel("u1");
        shown.SetUserType(Type.ENEMY, 0);
        Settle();
        shown.Destroy();
        Host.Step();
        // One step after the call the panel still exists because it is sliding out. The parked
        // panel below has nothing to slide and is gone after the same single step.
        Assert.False(shown.SceneObject.IsDestroyed);
        Settle();
        Assert.True(shown.SceneObject.IsDestroyed);

        var parked = NewPanel("u2");
        parked.Destroy();
        Host.Step();
        Assert.True(parked.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Hidden is 160 units past the shown place, the full width of the label's background, so the
    /// label clears the screen edge completely.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.MY, -320f, -212f, -480f)]
    [InlineData(PlayerType.ENEMY, 320f, 196f, 480f)]
    public void TheMonLabelSlidesInToTheScreenEdgeAndOutPastIt(PlayerType side, float shownX, float y, float hiddenX)
    {
        var mon = GameGetMonViewer.CreateObject(MainPanel.SceneObject, false);
        mon.Init(side);
        Assert.Equal(new Vector3(hiddenX, y, 0), mon.Transform.LocalPosition);
        mon.SetMonValue(12);
        Assert.Equal("獲得文:12文", mon.viewLabel!.textLabel.text);
        Run(mon.Show(0.3f));
        Assert.True(mon.SceneObject.ActiveSelf);
        Host.RunSeconds(0.4);
        Near(new Vector3(shownX, y, 0), mon.Transform.LocalPosition, 0.5f);
        Run(mon.Hide(0.3f));
        Host.RunSeconds(0.4);
        Near(new Vector3(hiddenX, y, 0), mon.Transform.LocalPosition, 0.5f);
        // Hiding only moves the label; it stays active beyond the edge.
        Assert.True(mon.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(160, 32), new Vector2(mon.bgSp.width, mon.bgSp.height));
    }

    [Fact]
    public void TheStreakLabelSitsARowLowerAndShowsNothingWithoutAStreak()
    {
        var chain = GameWinningChainViewer.CreateObject(MainPanel.SceneObject, false);
        chain.Init(PlayerType.MY);
        // That is 36 units below the mon label's -212 on the same side.
        Assert.Equal(-248f, chain.Transform.LocalPosition.Y);
        chain.SetNumValue(3);
        Assert.Equal("3連勝中", chain.viewLabel!.textLabel.text);
        Assert.True(chain.chainFlg);
        // Zero clears both the flag and the text, so no trace of the earlier streak of 3 remains.
        chain.SetNumValue(0);
        Assert.False(chain.chainFlg);
        Assert.Equal("", chain.viewLabel.textLabel.text);
        Run(chain.Show(0.3f));
        Host.RunSeconds(0.4);
        // Show is asked for but has no effect without a streak: the label is neither switched on
        // nor moved from its parked x.
        Assert.False(chain.SceneObject.ActiveSelf);
        Assert.Equal(-480f, chain.Transform.LocalPosition.X);
    }
}
