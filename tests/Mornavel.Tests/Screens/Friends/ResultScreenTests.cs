/*
 * Checks the screen that lists the opponents of past matches, fed by queued answers instead of a
 * server. Requests use up the answers in order: first the friend list, then one profile for each
 * remembered opponent, then whatever the player confirms, so each test queues them in that order.
 * The ids come from resultViewUserIdList, and the helpers fill the profile and friend caches from
 * which the rows are built. The last tests cover the interstitial counter and the scene that back
 * leads to.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Server;
using Mornavel.Tests.Screens.Ranking;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using BS = Mornavel.Core.AppConstants.BlockState;
using FS = Mornavel.Core.AppConstants.FriendState;
using State = Mornavel.Screens.Friends.ResultController.State;

namespace Mornavel.Tests.Screens.Friends;

public class ResultScreenTests : RankingScreenTestBase
{
    /// <summary>
    /// Puts a profile straight into the cache. The plain 200 answers queued here bring none, so an
    /// id without this call gets no row.
    /// </summary>
    private static void Profile(string id, string name) => GlobalData.instance.SetUserInfo(new UserInfoData { userId = id, userName = name });

    /// <summary>
    /// Writes by key, so a second call for the same id replaces the first entry.
    /// </summary>
    private static void Friend(string id, FS state, BS block = BS.NONE) =>
        FriendDataManager.instance.dicFriendData[id] = new FriendData { userId = id, friendState = state, blockState = block };

    /// <summary>
    /// Remembers the opponents before the scene opens, because the screen fetches them on its way
    /// in. The wait ends in success or in either failure state, and one more second passes before
    /// the caller looks at the screen.
    /// </summary>
    private ResultController OpenResult(params string[] opponents)
    {
        GameBattleSaveData.instance.resultViewUserIdList.AddRange(opponents);
        var c = Open<ResultController>(ResultController.SCENE_NAME);
        RunUntil(() => c.state is State.WAIT or State.MESSAGE_DIALOG or State.ERROR_CONNECT_MAINTENANCE);
        Host.RunSeconds(1);
        return c;
    }

    [Fact]
    public void AnOpponentWhoseProfileFetchFailsStaysRememberedAndOneTheServerNoLongerKnowsDoesNot()
    {
        Profile("77", "太郎");
        // In order: the friend list, then 77 (200), 88 (500) and 99 (510). 77 is done, 88 failed
        // and stays for the next visit, and 99 is dropped because of its 510.
        Transport.Enqueue(Code(200), Code(200), Code(500), Code(510));
        var c = OpenResult("77", "88", "99");
        Assert.Equal(State.MESSAGE_DIALOG, c.state);
        Assert.Equal(new[] { "88" }, GameBattleSaveData.instance.resultViewUserIdList);
        Assert.Equal(new[] { "77" }, c.scrollViewer.containers.Keys);
    }

    /// <summary>
    /// Each row gives the friend state (null for no entry), the block state, the state sprite and
    /// the apply button's caption; exactly one of the last two is set. A block by the player wins
    /// over the friend state, so OK with EACH_OTHER shows the block sprite. A block by the other
    /// side alone is not shown: the row still offers SINSEI.
    /// </summary>
    public static TheoryData<FS?, BS, string?, CommonNGUIButton.ImageIndex?> RowStates => new()
    {
        { null, BS.NONE, null, CommonNGUIButton.ImageIndex.SINSEI },
        { FS.REQUESTED, BS.OWN, "buttun_txt_block", null },
        { FS.REQUESTED, BS.NONE, null, CommonNGUIButton.ImageIndex.SYOUNIN },
        { FS.REQUEST, BS.NONE, "buttun_txt_sinseityuu", null },
        { FS.OK, BS.EACH_OTHER, "buttun_txt_block", null },
        { FS.OK, BS.NONE, "buttun_txt_tomodati", null },
        { FS.NONE, BS.OTHER, null, CommonNGUIButton.ImageIndex.SINSEI },
    };

    [Theory]
    [MemberData(nameof(RowStates))]
    public void ARowShowsThePairsStateOrItsButtons(FS? friend, BS block, string? stateSp, CommonNGUIButton.ImageIndex? caption)
    {
        // The list is built here by itself, without opening the scene, so the cameras are created
        // first.
        SceneCameras.Create();
        Profile("77", "太郎");
        // A null leaves the dictionary without an entry, which is a different case from an entry
        // holding FS.NONE.
        if (friend is { } f) Friend("77", f, block);
        var list = ResultScrollViewer.CreateObject(new SceneObject("P"));
        list.Init(null);
        // Four ids go in and only 77 comes out as a row: 88 has no cached profile, and neither
        // "-2" nor the player's own id gets one.
        list.SetData(new[] { "-2", OwnId, "77", "88" }, null, null);
        var row = Assert.Single(list.containers.Values);
        Assert.Equal(stateSp, row.stateSpName);
        Assert.Equal(caption != null, row.applyButton.SceneObject.ActiveSelf && row.blockButton.SceneObject.ActiveSelf);
        if (caption != null)
        {
            var expected = CommonNGUIButton.IMAGE_RES_NAME_MAP[caption.Value];
            Assert.Equal(expected, row.applyButton.textSp.spriteName);
        }
    }

    [Fact]
    public void OpponentsAreFetchedShownOnceAndAnAcceptanceRaisesTheAcceptedCount()
    {
        Profile("77", "太郎");
        Profile("88", "次郎");
        Friend("77", FS.REQUESTED);
        Friend("55", FS.OK);
        Friend("56", FS.OK, BS.OWN);
        // Five answers: one for the friend list and one for each of the four ids opened below.
        Transport.Enqueue(Code(200), Code(200), Code(200), Code(200), Code(200));
        var c = OpenResult("-2", "77", "99", "88");

        Assert.Equal(State.WAIT, c.state);
        Assert.Equal(new[] { "friend", "info", "info", "info", "info" }, Transport.Requests.Select(r => r.Url.EndsWith("friend/get", StringComparison.Ordinal) ? "friend" : "info"));
        // Request 0 is the friend list, so the profile requests are 1 to 4, sent in the order in
        // which the ids were remembered.
        Assert.Equal(new[] { "-2", "77", "99", "88" }, Enumerable.Range(1, 4).Select(i => Fields(i)["targetid"]));
        // 99 and "-2" were asked for as well, but their answers brought no profile, so they have
        // no row.
        Assert.Equal(new[] { "77", "88" }, c.scrollViewer.containers.Keys);
        // An answered fetch is enough to forget an id, even when it led to no row.
        Assert.Empty(GameBattleSaveData.instance.resultViewUserIdList);
        Assert.Equal(2, c.friendNumSp.number); // 55 and the request of 77; the blocked 56 is left out

        c.OnApply("77");
        RunUntil(() => c.state == State.CONFIRM);
        Host.RunSeconds(1);
        Assert.Equal(ResultConfirmDialog.Type.ACCEPT, c.confirmDialog.type);
        Assert.Equal("申請を承認します。\nよろしいでしょうか？", c.confirmDialog.msgLabel.textLabel.text);
        // Queued only now, after the five opening requests, so that it answers the acceptance,
        // which is request 5.
        Transport.Enqueue(Code(200));
        c.confirmDialog.OnButtonAction();
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Host.RunSeconds(1);
        Assert.Equal("友達申請を承認しました。", c.msgDialog.GetMessage());
        Assert.Equal(("77", 1), (Fields(5)["friendid"], (int)GameCommonDataManager.instance.GetMyGameCommonData().GetTmpData(GameCommonData.Type.FRIEND_OK_NUM)!));
        // 77 had already asked, so OnApply accepts: FRIEND_OK_NUM goes to 1 and the count of sent
        // requests is not even created.
        Assert.Null(GameCommonDataManager.instance.GetMyGameCommonData().GetTmpData(GameCommonData.Type.FRIEND_REQUEST_NUM));
        c.msgDialog.OnDialogClick(c.msgDialog.SceneObject);
        RunUntil(() => c.state == State.WAIT);
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void ABlockIsConfirmedSentAndCountedAndBackLeadsToTheLobbyOfTheMatch()
    {
        Profile("77", "太郎");
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        // Starts the counter at its upper limit. One more block must leave it at int.MaxValue,
        // where a plain addition would wrap to a negative number.
        GameCommonDataManager.instance.GetMyGameCommonData().SetData(GameCommonData.Type.FRIEND_BLOCK_NUM, int.MaxValue, false);
        Transport.Enqueue(Code(200), Code(200));
        var c = OpenResult("77");
        c.OnBlock("77");
        RunUntil(() => c.state == State.CONFIRM);
        Host.RunSeconds(1);
        Assert.Equal("ブロックします。\nよろしいでしょうか？", c.confirmDialog.msgLabel.textLabel.text);
        Transport.Enqueue(Code(200));
        c.confirmDialog.OnButtonAction();
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Assert.EndsWith("friend/block", Transport.Requests[^1].Url);
        Assert.Equal("ブロックしました。\n解除は「友達」画面の\nブロックリストから\n行えます。", c.message);
        Assert.Equal(int.MaxValue, (int)GameCommonDataManager.instance.GetMyGameCommonData().GetTmpData(GameCommonData.Type.FRIEND_BLOCK_NUM)!);
        Host.RunSeconds(1);
        c.msgDialog.OnDialogClick(c.msgDialog.SceneObject);
        RunUntil(() => c.state == State.WAIT);
        c.backButtom.OnButtonClick(c.backButtom.SceneObject);
        // This wait is itself the check: it ends only when the ONLINE mode set above has led to
        // "Lobby".
        RunUntil(() => TransitonController.nextScene == "Lobby");
    }

    /// <summary>
    /// 212, 213 and 222 have texts of their own, while 500 and 420 share the general one.
    /// </summary>
    [Theory]
    [InlineData(212, "友達の数が限界数を\n超えています。")]
    [InlineData(213, "対象プレイヤーの\n友達の数が限界数を\n超えています。")]
    [InlineData(222, "ブロックしているユーザ数が\n限界値を超えています。")]
    [InlineData(500, "エラーが発生しました。")]
    [InlineData(420, "エラーが発生しました。")]
    public void AFailedRequestShowsItsMessageAndChangesNothing(int code, string text)
    {
        Profile("77", "太郎");
        Transport.Enqueue(Code(200), Code(200));
        var c = OpenResult("77");
        c.OnApply("77");
        RunUntil(() => c.state == State.CONFIRM);
        Host.RunSeconds(1);
        // For 500 the code travels in the body of an answer that succeeds as HTTP, so the failure
        // has to be read from the body.
        Transport.Enqueue(code == 500 ? FakeHttpAnswer.Ok(Answer.Code(500).ToArray()) : Code(code));
        c.confirmDialog.OnButtonAction();
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Assert.Equal(text, c.message);
        // Null means that the counter was never written, which is stricter than finding it at 0.
        Assert.Null(GameCommonDataManager.instance.GetMyGameCommonData().GetTmpData(GameCommonData.Type.FRIEND_REQUEST_NUM));
    }

    [Fact]
    public void AFailedFriendListKeepsTheOpponentsForTheNextVisit()
    {
        Profile("77", "太郎");
        // One answer is queued, for the friend list alone: its code 900 stops the screen before
        // any profile is asked for.
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Code(900).Head(Bytes.New().SizedU8(Bytes.New().U8(1))).ToArray()));
        var c = OpenResult("77");
        Assert.Equal(State.ERROR_CONNECT_MAINTENANCE, c.state);
        Assert.Equal(new[] { "77" }, GameBattleSaveData.instance.resultViewUserIdList);
        // 77 has a cached profile, yet no row is built, because the failed friend list ends the
        // opening first.
        Assert.Empty(c.scrollViewer.containers);
    }

    /// <summary>
    /// With a limit of 3, a count of 2 is too low, while 3 and 7 arm the ad. A limit of 0 switches
    /// it off, even at a count of 9.
    /// </summary>
    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 7, true)]
    [InlineData(0, 9, false)]
    public void AfterEnoughMatchesTheNextSceneChangeShowsAnInterstitial(int limit, int count, bool armed)
    {
        GlobalData.instance.serverConstantsData.playEndInterAdCount = limit;
        UserData.instance.SetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT, count, false);
        ResultController.ArmInterstitial();
        Assert.Equal(armed, TransitonController.showInterstitialFlg);
        // Plays the end of the ad by hand. Afterwards an armed run has its counter back at 0, and
        // an unarmed one keeps its count.
        TransitonController.onInterstitialFinish?.Invoke();
        Assert.Equal(armed ? 0 : count, UserData.instance.GetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT, -1));
    }

    /// <summary>
    /// PASSWORD and FRIEND matches share one lobby, and OFFLINE has none and goes to the title. The
    /// mapping is called directly, without opening the screen.
    /// </summary>
    [Theory]
    [InlineData(AppConstants.GameMode.ONLINE, "Lobby")]
    [InlineData(AppConstants.GameMode.PASSWORD, "FriendLobby")]
    [InlineData(AppConstants.GameMode.FRIEND, "FriendLobby")]
    [InlineData(AppConstants.GameMode.OFFLINE, "Title")]
    public void BackLeadsByTheMatchesGameMode(AppConstants.GameMode mode, string scene) => Assert.Equal(scene, ResultController.NextSceneOf(mode));
}
