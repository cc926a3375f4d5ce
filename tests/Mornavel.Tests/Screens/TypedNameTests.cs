/*
 * Opens real screens with a colour-code-like player name in the stored user data or the server's
 * answer, and checks that the labels draw it literally. Each test plants the name first, queues
 * the answers, opens a screen, runs frames until its controller reaches the wanted state, and only
 * then hands labels to one shared check. The records touched are singletons, so they are reset
 * before and after each test.
 */
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Tests.Screens.Ranking;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using FS = Mornavel.Core.AppConstants.FriendState;

namespace Mornavel.Tests.Screens;

/// <summary>
/// A name typed with "[" (what would read as a colour code) is shown exactly as typed, in one colour, by every
/// label that shows another player's or the own name: friend list, profile, ranking, result and records rows.
/// </summary>
public sealed class TypedNameTests : RankingScreenTestBase
{
    /// <summary>
    /// Holds a complete colour tag, a "[-]" tag and a bracket that is never closed, so parsing any
    /// of them would shorten the text or change a colour.
    /// </summary>
    private const string Typed = "[ff0000]赤[-][";

    public TypedNameTests()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
    }

    public override void Dispose()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
        base.Dispose();
    }

    private static void AsTyped(CommonNGUILabel label)
    {
        // Lines are joined before the comparison, so wrapping does not matter. The colour check
        // wants exactly one distinct value, so it fails on two colours and also on a label with no
        // glyphs.
        var layout = label.textLabel.Layout;
        Assert.Equal(Typed, string.Concat(layout.Lines.Select(l => l.Text)));
        Assert.Single(layout.Lines.SelectMany(l => l.Glyphs).Select(g => g.Color).Distinct());
    }

    [Fact]
    public void TheFriendListItsProfileAndTheOwnPanelShowTheNameAsTyped()
    {
        UserData.instance.userInfo.userName = Typed;
        GlobalData.instance.SetUserInfo(new UserInfoData { userId = "61", userName = Typed, friendCode = "123456789" });
        // The friend entry carries no name. The list has to find it through the user info stored
        // above under the same id, "61".
        FriendDataManager.instance.dicFriendData["61"] = new FriendData { userId = "61", friendState = FS.OK, friendCode = "123456789" };
        Transport.Enqueue(Enumerable.Repeat(Code(200), 4).ToArray());
        var c = Open<FriendController>(FriendController.SCENE_NAME);
        RunUntil(() => c.state == FriendController.State.WAIT);
        Host.RunSeconds(1);

        AsTyped(Assert.Single(c.scrollViewer.friendContainer.SelectMany(r => r.userNameList)));
        AsTyped(SceneObject.FindComponent<FriendMyInfoViewer>()!.userNameLabel);
        c.OnUserIconClick("61");
        RunUntil(() => c.state == FriendController.State.FRIEND_INFO_DIALOG);
        AsTyped(c.profileDialog.nameLabel);
    }

    [Fact]
    public void ARecentOpponentsRowShowsTheNameAsTyped()
    {
        GlobalData.instance.SetUserInfo(new UserInfoData { userId = "77", userName = Typed });
        GameBattleSaveData.instance.resultViewUserIdList.Add("77");
        Transport.Enqueue(Code(200), Code(200));
        var c = Open<ResultController>(ResultController.SCENE_NAME);
        RunUntil(() => c.state == ResultController.State.WAIT);
        AsTyped(c.scrollViewer.containers["77"].nameLabel);
    }

    [Fact]
    public void ARankingRowAndTheRecordsShowTheNameAsTyped()
    {
        Transport.Enqueue(Ranking((3, 100), Row(5, Typed, 1, 900)));
        var k = Open<RankingController>(RankingController.SCENE_NAME);
        RunUntil(() => k.state == RankingController.State.SELECT_CATEGORY && k.selectViewer.SceneObject.ActiveSelf);
        Host.RunSeconds(1);
        k.selectViewer.selectIndex = 0;
        k.OnSelectCategory();
        RunUntil(() => k.state == RankingController.State.VIEW_RANKING && k.scrollViewer.dicContainers.ContainsKey("5"));
        AsTyped(k.scrollViewer.dicContainers["5"].nameLabel);

        // The own name is set only after the ranking row was checked, so that row's text can come
        // only from the answer.
        UserData.instance.userInfo.userName = Typed;
        GlobalData.instance.targetRecordUserid = "-1";
        TransitonController.DebugSetPrevScene(RankingController.SCENE_NAME);
        var r = Open<RecordController>(RecordController.SCENE_NAME);
        RunUntil(() => r.state == RecordController.State.WAIT);
        AsTyped(r.userInfoViewer.nameLabel);
    }
}
