/*
 * Runs the friend and records scenes against a live server, with two accounts signed up afresh in
 * each test. SwitchTo decides which account the following screens and Ok calls act for, so a scene
 * is loaded again after each switch and the controller found before it is not used further.
 * RunLive drives the host until a condition holds, because the answers arrive over time; the
 * asserts then read the controllers and the cached friend data.
 */
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Dialogs;
using State = Mornavel.Screens.Friends.FriendController.State;

namespace Mornavel.Tests.Screens.Friends;

/// <summary>
/// The friend, recent-opponents and records screens against the local game server with two accounts on one
/// machine: a search by code, a request sent, accepted from the other account, the records of the other player.
/// </summary>
public sealed class LocalServerFriendTests : LocalServerScreenTestBase
{
    /// <summary>
    /// Loads the scene and steps the host once before looking for the controller, then waits until
    /// it reaches one of the given states. Callers list the states they can go on from.
    /// </summary>
    private FriendController OpenFriend(params State[] until)
    {
        Scenes.Load(FriendController.SCENE_NAME);
        Host.Step();
        var c = SceneObject.FindComponent<FriendController>()!;
        RunLive(() => until.Contains(c.state), "the friend screen's " + string.Join(" or ", until));
        // In any state but MESSAGE_DIALOG this holds at once. In that state the dialog also needs
        // its click action, since the state alone does not show that a tap would be answered.
        RunLive(() => c.msgDialog.onClickAction != null || c.state != State.MESSAGE_DIALOG, "a message that takes taps", 5);
        return c;
    }

    private void Tap(CommonNGUIDialog dialog) => dialog.OnDialogClick(dialog.SceneObject);

    [Fact]
    public void APlayerFoundByCodeIsAskedAcceptsFromTheOtherAccountAndBothSeeAFriend()
    {
        var taro = SignUp("太郎");
        var hana = SignUp("花子");

        // 花子 finds 太郎 by his code, typed as the panel shows it (with dots), and asks.
        SwitchTo(hana);
        var c = OpenFriend(State.WAIT);
        c.OnSearchInput(FriendData.ConvertViewCode(taro.FriendCode));
        // Either dialog ends the wait, so a refused search is reported by the state assert that
        // follows and not by a wait that runs out.
        RunLive(() => c.state is State.MESSAGE_DIALOG or State.REQUEST_DIALOG, "the dotted search");
        Assert.Equal(State.REQUEST_DIALOG, c.state);
        Assert.Equal(taro.UserId, c.viewTargetUserId);
        Assert.Equal("太郎", c.requestDialog.nameLabel.textLabel.text);
        // The open dialog does not yet prove that its button takes clicks, so the click waits for
        // the button's action to be enabled.
        RunLive(() => c.requestDialog.dialog.dicButton["request"].GetClickActionEnable(), "the request button", 5);
        c.requestDialog.dialog.dicButton["request"].OnButtonClick(c.requestDialog.dialog.dicButton["request"].SceneObject);
        RunLive(() => c.state == State.MESSAGE_DIALOG, "the request's answer");
        Assert.Equal("友達申請をしました。", c.message);
        // The list already counts 1 while the request is unanswered; after the acceptance the
        // number is 1 again, so only friendState tells the two apart.
        RunLive(() => c.tabViewer.friendNumSp.number == 1, "the pending request in the list", 5);

        // 太郎 opens his friend screen: the request waits for him.
        SwitchTo(taro);
        // The request may come up by itself as RESERVE_DIALOG, or the screen may rest in WAIT;
        // then the test opens the request through the icon of 花子.
        c = OpenFriend(State.RESERVE_DIALOG, State.WAIT);
        if (c.state == State.WAIT)
        {
            // With no entry for 花子 the comparison is null against REQUESTED, hence false, and the
            // assert fails with its own text instead of a null reference.
            Assert.True(FriendDataManager.instance.GetFrinedData(hana.UserId)?.friendState == AppConstants.FriendState.REQUESTED, "太郎 holds no request of 花子");
            c.OnUserIconClick(hana.UserId);
            RunLive(() => c.state is State.RESERVE_DIALOG or State.FRIEND_INFO_DIALOG, "the request's dialog");
        }
        Host.RunSeconds(0.5);
        // Both dialogs can accept, each by its own control, and either path must end in the same
        // message and friend state.
        if (c.state == State.RESERVE_DIALOG) c.reserveDialog.onOk!();
        else c.profileDialog.actionButton.OnButtonClick(c.profileDialog.actionButton.SceneObject);
        RunLive(() => c.state == State.MESSAGE_DIALOG, "the acceptance's answer");
        Assert.Equal("友達申請を承認しました。", c.message);
        Assert.Equal(AppConstants.FriendState.OK, FriendDataManager.instance.GetFrinedData(hana.UserId)!.friendState);

        // 花子 sees a friend now.
        SwitchTo(hana);
        c = OpenFriend(State.WAIT, State.MESSAGE_DIALOG);
        Assert.Equal(AppConstants.FriendState.OK, FriendDataManager.instance.GetFrinedData(taro.UserId)!.friendState);
        RunLive(() => c.tabViewer.friendNumSp.number == 1, "the friend in the list", 5);
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void TheRecordsOfAnotherPlayerAreFetchedFromTheServer()
    {
        var taro = SignUp("太郎");
        var hana = SignUp("花子");
        SwitchTo(hana);
        // The profile of 太郎 reaches the cache with the answer that lists him.
        Ok(ConnectType.GET_USER_INFO, ("appver", AppConstants.APP_VERSION), ("userid", hana.UserId), ("iconver", 0), ("targetid", taro.UserId));
        // The records screen takes the player to show from this global, so it is set before the
        // scene loads.
        GlobalData.instance.targetRecordUserid = taro.UserId;
        Scenes.Load(RecordController.SCENE_NAME);
        Host.Step();
        var r = SceneObject.FindComponent<RecordController>()!;
        // The two failure states also end the wait, so the next assert names the state that was
        // reached.
        RunLive(() => r.state is RecordController.State.WAIT or RecordController.State.MESSAGE_DIALOG or RecordController.State.ERROR_COMMON, "the records");
        Assert.Equal(RecordController.State.WAIT, r.state);
        Assert.Equal("太郎", r.userInfoViewer.shownName);
        // The row's key is the section name joined with its label. No match has been played in
        // this test, so the total is 0.
        Assert.Equal(0, r.scrollViewer!.containers[RecordScrollViewer.TOTAL_SECTION + "対戦 回数"].shownValue);
    }

    [Fact]
    public void TheRecordsOfAPlayerNeverMetComeWithTheNameAndThePlayedGames()
    {
        var taro = SignUp("太郎");
        var hana = SignUp("花子");
        SwitchTo(taro);
        // One match is started and ended as 太郎 against 花子, which gives the single played game that
        // 花子 later sees in his records.
        Ok(ConnectType.START_GAME, ("appver", AppConstants.APP_VERSION), ("gt", 11), ("oppid", hana.UserId), ("rule", "r"));
        Ok(ConnectType.END_GAME, ("appver", AppConstants.APP_VERSION), ("gt", 11), ("oppid", hana.UserId), ("result", 1), ("mon", 30),
            ("kk", 0), ("rule", "r"));
        SwitchTo(hana);
        // A precondition: 太郎 is not in the profile cache, so the name asserted below has to come
        // with the fetching of the records.
        Assert.Null(UserInfoData.GetUserInfo(taro.UserId));
        GlobalData.instance.targetRecordUserid = taro.UserId;
        Scenes.Load(RecordController.SCENE_NAME);
        Host.Step();
        var r = SceneObject.FindComponent<RecordController>()!;
        RunLive(() => r.state is RecordController.State.WAIT or RecordController.State.MESSAGE_DIALOG or RecordController.State.ERROR_COMMON, "the records");
        Assert.Equal(RecordController.State.WAIT, r.state);
        Assert.Equal("太郎", r.userInfoViewer.shownName);
        Assert.Equal(1, r.scrollViewer!.containers[RecordScrollViewer.TOTAL_SECTION + "対戦 回数"].shownValue);
        Assert.False(ErrorLogged());
    }
}
