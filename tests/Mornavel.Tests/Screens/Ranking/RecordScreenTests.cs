/*
 * Checks the records screen from its single figures up to the whole scene. The figure tests call
 * the rate and length helpers, or fill the user's static records, build a RecordScrollViewer from
 * them and look its rows up by key. The controller tests name the player to show through
 * GlobalData, load the scene and step frames until a state is reached, with the answers queued on
 * Transport beforehand. Records have to be filled before the viewer is built; the base class
 * clears them around each test.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Screens.Ranking;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Dialogs;
using State = Mornavel.Screens.Ranking.RecordController.State;
using Unit = Mornavel.Screens.Ranking.RecordScrollContainer.RecordUnitType;

namespace Mornavel.Tests.Screens.Ranking;

/// <summary>
/// Rows are found by the section prefix followed by the label, so a changed label makes the lookup
/// throw for a missing key.
/// </summary>
public class RecordFigureTests : RankingScreenTestBase
{
    /// <summary>
    /// The fraction is dropped, not rounded, and zero games give 0 even when wins are passed, so
    /// nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(53, 100, 52)] // single precision: 0.53 × 100 is just under 53
    [InlineData(1, 3, 33)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(7, 7, 100)]
    public void WinRates(int wins, int games, int rate) => Assert.Equal(rate, RecordFigures.WinRate(wins, games));

    /// <summary>
    /// A longer length must be strictly ahead to be chosen, so three zeroes also give ROUND_3. The
    /// list therefore has to treat a player without matches apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, Constants.RoundType.ROUND_3)]
    [InlineData(1, 5, 5, Constants.RoundType.ROUND_6)]  // 6 and 12 tie above 3: the shorter
    [InlineData(5, 5, 1, Constants.RoundType.ROUND_3)]  // 3 and 6 tie: the shorter
    [InlineData(1, 2, 3, Constants.RoundType.ROUND_12)]
    public void MostPlayedLength(int r3, int r6, int r12, Constants.RoundType expected) => Assert.Equal(expected, RecordFigures.MostPlayed(r3, r6, r12));

    /// <summary>
    /// Stores the counts of one game type under its number, replacing an earlier entry. In these
    /// tests 11 and 12 feed the 全国 sections, 21 and 23 the password and friend section.
    /// </summary>
    private static void Record(UserInfoData user, int gt, int win, int lose, int draw, int mon = 0, int koikoi = 0)
    {
        user.dicUserRecordData[gt] = new UserRecordBaseData { gameType = gt, winNum = win, loseNum = lose, drawNum = draw, getMonNum = mon, koikoiNum = koikoi };
    }

    /// <summary>
    /// Streaks live in their own dictionary, so a type can have a streak without any record, as
    /// type 13 does below.
    /// </summary>
    private static void Chain(UserInfoData user, int gt, int now, int max) =>
        user.dicUserRecordChainWinData[gt] = new UserRecordChainWinData { gameType = gt, chainWinNum = now, chainWinMax = max };

    /// <summary>
    /// Callers fill the records first and build a new viewer after a change.
    /// </summary>
    private RecordScrollViewer Build(string userId)
    {
        SceneCameras.Create();
        var viewer = RecordScrollViewer.CreateObject(new SceneObject("List"));
        viewer.Init(null, userId);
        return viewer;
    }

    private static RecordScrollContainer Row(RecordScrollViewer v, string key) => v.containers[key];

    [Fact]
    public void TotalsTakeTheBestStreakOverTheLengthsAndSumTheRest()
    {
        var me = UserData.instance.userInfo;
        Record(me, 11, 3, 1, 0, mon: 40, koikoi: 2);
        Record(me, 12, 50, 50, 0, mon: 60);
        Record(me, 21, 1, 2, 0);
        Record(me, 23, 0, 0, 4);
        Chain(me, 11, 1, 4);
        Chain(me, 12, 9, 9);
        // The largest current streak goes to a type whose best is just 2, so the assertions can
        // tell which of the two figures a row used.
        Chain(me, 13, 10_000_000, 2);
        var common = GameCommonDataManager.instance.GetMyGameCommonData();
        common.SetData(GameCommonData.Type.ONLINE_ROUND_WIN_NUM, 53, false);
        common.SetData(GameCommonData.Type.ONLINE_ROUND_LOSE_NUM, 47, false);
        common.SetData(GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_6, 4, false);
        common.SetData(GameCommonData.Type.FRIEND_OK_NUM, 2, false);

        var v = Build(OwnId);
        const string T = RecordScrollViewer.TOTAL_SECTION;
        Assert.Equal(100, Row(v, T + "総合獲得文").shownValue);
        // The highest current streak, 10,000,000, is capped for display. The best streak is the 9
        // of type 12, and the total grade follows that one.
        Assert.Equal(9999999, Row(v, T + "現在連勝数").shownValue);
        Assert.Equal(9, Row(v, T + "最大連勝数").shownValue);
        Assert.Equal("num_yondan", Row(v, T + "総合段位").greadSpName); // border 8
        // 3 + 1 + 50 + 50 = 104 matches; 53 wins of 104 are 50.96 percent, cut to 50.
        Assert.Equal((104, 50), (Row(v, T + "対戦 回数").shownValue, Row(v, T + "対戦 勝率").shownValue));
        // Months are counted apart from matches: 53 won and 47 lost give 52 through the single
        // precision step.
        Assert.Equal(52, Row(v, T + "月 勝率").shownValue);
        Assert.Equal(6, Row(v, T + "最多 月戦").shownValue);
        Assert.Equal("num_kagetu", Row(v, T + "最多 月戦").unitSp!.GetSpName());
        // The 12-month section has a grade without a single match, because type 13 has a streak.
        // Its best of 2 decides the grade, not the current 10,000,000.
        Assert.Equal(("num_syodan", 0), (Row(v, "全国 12ヶ月戦" + "12ヶ月戦段位").greadSpName, Row(v, "全国 12ヶ月戦対戦 回数").shownValue));
        // Draws count as games: 3 from type 21 and 4 from type 23 make 7, and 1 win of 7 is 14
        // percent.
        Assert.Equal((7, 14), (Row(v, RecordScrollViewer.FRIEND_SECTION + "対戦 回数").shownValue, Row(v, RecordScrollViewer.FRIEND_SECTION + "対戦 勝率").shownValue));
        Assert.Equal(2, Row(v, RecordScrollViewer.FRIEND_SECTION + "友達承認数").shownValue);
        // No stamp was sent and no event is open, so these rows are left out instead of being
        // shown empty.
        Assert.DoesNotContain(v.containers.Keys, k => k.Contains("スタンプ", StringComparison.Ordinal) || k.Contains("現在のイベント", StringComparison.Ordinal));
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void AnEmptyPlayerShowsZeroesNoMostPlayedLengthAndTheFirstGrade()
    {
        var v = Build(OwnId);
        // Grade and length rows do not show a plain zero, so they are filtered out of the first
        // check and tested on their own.
        var records = v.GetRows().Where(r => r.Row.type == RecordScrollContainer.Type.RECORD).ToList();
        Assert.All(records.Where(r => r.Row.unitType is not (Unit.GREAD or Unit.ROUND)), r => Assert.Equal(0, r.Row.shownValue));
        Assert.All(records.Where(r => r.Row.unitType == Unit.GREAD), r => Assert.Equal("num_mudan", r.Row.greadSpName));
        // No match played: no length is the most played one (not "3ヶ月").
        var most = Row(v, RecordScrollViewer.TOTAL_SECTION + "最多 月戦");
        Assert.Equal(RecordScrollContainer.NONE_TEXT, most.noneLabel!.textLabel.text);
        Assert.True(most.noneLabel.SceneObject.ActiveSelf);
        // The patterns accept a label or unit that was not created as well as one that is hidden.
        Assert.False(most.numLabel is { SceneObject.ActiveSelf: true } || most.unitSp is { SceneObject.ActiveSelf: true });
        // Headings, in order, and each section's first rows.
        var captions = v.GetRows().Where(r => r.Row.type == RecordScrollContainer.Type.CAPTION).Select(r => r.Row.captionSp!.GetSpName());
        Assert.Equal(new[] { "senseki_midasi_0", "senseki_midasi_1", "senseki_midasi_2", "senseki_midasi_3", "senseki_midasi_7" }, captions);
        // The sum is 59; stamp and event rows are absent for this player and would come on top.
        Assert.Equal(5 + 17 + 3 * 10 + 7, v.containers.Count); // headings, totals, three lengths, password and friend
    }

    [Fact]
    public void TheThreeMostSentStampsAndTheOpenEventsTeamGetRows()
    {
        var stamps = new GameCommonData.StampRecordData();
        // Each call adds one push. The counts 3, 9, 1 and 5 rank as 9, 5, 3, and type 102 with a
        // single push gets no row.
        foreach (var (type, n) in new[] { (StampData.StampType.HI, 3), ((StampData.StampType)101, 9), ((StampData.StampType)102, 1), ((StampData.StampType)103, 5) })
            for (var i = 0; i < n; i++) stamps.AddPushNum(type);
        GameCommonDataManager.instance.GetMyGameCommonData().SetData(GameCommonData.Type.ONLINE_PUSH_STAMP_NUM, stamps, false);
        var ev = OpenEvent("赤組");
        // The records list takes the team from the user's profile, whereas the ranking lists are
        // given it through RankingEventUserData.
        UserData.instance.userInfo.nowEventId = ev.eventId;
        UserData.instance.userInfo.nowEventConstId = 1;

        var v = Build(OwnId);
        const string T = RecordScrollViewer.TOTAL_SECTION;
        Assert.Equal(new[] { 9, 5, 3 }, new[] { 1, 2, 3 }.Select(i => Row(v, T + "No." + i + " スタンプ").shownValue));
        Assert.Equal((StampData.StampType)101, Row(v, T + "No.1 スタンプ").stampData!.type);
        Assert.Equal("赤組", Row(v, T + "現在のイベント").eventLabel!.textLabel.text);

        // Team 0 keeps the row while the event is open but changes its text to the unset one.
        UserData.instance.userInfo.nowEventConstId = 0;
        Assert.Equal("未設定", Build(OwnId).containers[T + "現在のイベント"].eventLabel!.textLabel.text);
    }
}

/// <summary>
/// Opens the scene as if coming from the ranking. Another player's records take two requests in
/// order, user/record and then system/loaddata; the own ones take none.
/// </summary>
public class RecordControllerTests : RankingScreenTestBase
{
    /// <summary>
    /// Both values are set before the load, as the controller starts from them: the target decides
    /// whether anything is fetched, and the previous scene is where back leads.
    /// </summary>
    private RecordController OpenRecord(string target)
    {
        GlobalData.instance.targetRecordUserid = target;
        TransitonController.DebugSetPrevScene(RankingController.SCENE_NAME);
        return Open<RecordController>(RecordController.SCENE_NAME);
    }

    [Fact]
    public void TheOwnRecordsNeedNoRequestAndTheTargetIsResetOnEveryEntry()
    {
        // "-1" selects the own player, whose name comes from the profile set up by the base class.
        var c = OpenRecord("-1");
        RunUntil(() => c.state == State.WAIT);
        Assert.Empty(Transport.Requests);
        Assert.Equal(("花子", "-1"), (c.userInfoViewer.shownName, GlobalData.instance.targetRecordUserid));
        Assert.NotNull(c.scrollViewer);
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void AnotherPlayersRecordsAreFetchedThenShownAndBackLeadsToThePreviousScene()
    {
        var other = new UserInfoData { userId = "77", userName = "太郎" };
        // Puts the profile in the cache, which is where the shown name comes from; neither answer
        // below carries one.
        GlobalData.instance.SetUserInfo(other);
        // The screen still reaches WAIT although the second request, system/loaddata, is answered
        // with 500 and not 200.
        Transport.Enqueue(Code(200), Code(500));
        var c = OpenRecord("77");
        RunUntil(() => c.state == State.WAIT);
        Assert.Equal(2, Transport.Requests.Count);
        Assert.Equal(("77", "77"), (Fields(0)["targetid"], Fields(1)["targetid"]));
        Assert.EndsWith("user/record", Transport.Requests[0].Url);
        Assert.EndsWith("system/loaddata", Transport.Requests[1].Url);
        Assert.Equal("太郎", c.userInfoViewer.shownName);

        // The back key does what the back button does.
        Host.Input.BackDown = true;
        // The key is down for one frame and released for the next, which makes a single press.
        Host.Step();
        Host.Input.BackDown = false;
        Host.Step();
        RunUntil(() => Scenes.CurrentName == RankingController.SCENE_NAME, 5000);
    }

    [Theory]
    [InlineData(510, "指定プレイヤーは\n存在しません。")]
    [InlineData(512, "指定プレイヤーは\n存在しません。")]
    [InlineData(513, "指定プレイヤーは\nアカウント停止中です。")]
    [InlineData(420, "エラーが発生しました。")]
    public void AFailedFetchShowsItsMessageBuildsNoListAndGoesBack(int code, string message)
    {
        // One answer is enough: when user/record fails, system/loaddata is not requested.
        Transport.Enqueue(Code(code));
        var c = OpenRecord("77");
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Host.RunSeconds(1);
        Assert.Equal(message, c.msgDialog.GetMessage());
        Assert.Null(c.scrollViewer);
        Assert.Single(Transport.Requests);
        // Closing the message leaves the scene, as there is no list to stay for.
        c.msgDialog.OnDialogClick(c.msgDialog.SceneObject);
        RunUntil(() => Scenes.CurrentName == RankingController.SCENE_NAME, 5000);
    }

    [Fact]
    public void APlayerWhoseProfileIsNotCachedIsShownWithAPlaceholderName()
    {
        // Both requests are answered with 200, but no profile for 88 was cached, so the name falls
        // back to the default.
        Transport.Enqueue(Code(200), Code(200));
        var c = OpenRecord("88");
        // Stopping at the error state too lets the assertion report it instead of a timeout.
        RunUntil(() => c.state is State.WAIT or State.ERROR_COMMON);
        Host.RunSeconds(1);
        Assert.Equal(State.WAIT, c.state);
        Assert.Equal(AppConstants.DEFAULT_USER_NAME, c.userInfoViewer.shownName);
        Assert.NotNull(c.scrollViewer);
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void MaintenanceDuringTheLoadLeavesTheMaintenanceDialog()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(Answer.Code(900).Head(Bytes.New().SizedU8(Bytes.New().U8(1))).ToArray()));
        var c = OpenRecord("77");
        RunUntil(() => c.state == State.ERROR_MAINTENANCE);
        // Two more seconds of frames check that the load does not carry on and replace the
        // maintenance state.
        Host.RunSeconds(2);
        Assert.Equal(State.ERROR_MAINTENANCE, c.state);
        Assert.NotNull(SceneObject.FindComponent<CommonNGUIMaintenanceDialog>());
    }
}
