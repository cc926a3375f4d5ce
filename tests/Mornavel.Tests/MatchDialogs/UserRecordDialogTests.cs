/*
 * Checks the player record popup, from its pure rules (rates, caps, row table) to the rows,
 * buttons, badges and stamps of an opened one. Most tests register a user with Member, add
 * statistics under the same id, then build the dialog with Popup and show it with Open. The popup
 * reads shared singletons such as GlobalData and GameCommonDataManager, so data is put there
 * before Open. Rows are fetched by a key made of the section caption followed by the row label,
 * and button presses are checked through the entries in _calls.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Tests.UiKit;
using RU = Mornavel.MatchDialogs.GameUserRecordContainer.RecordUnitType;
using ST = Mornavel.Core.GameCommonData.Type;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The player record popup: the rows and their values, rates and caps, own and other members, NG toggling, stamps and the event team.</summary>
public class UserRecordDialogTests : UiKitTestBase
{
    /// <summary>
    /// Records the callbacks in order as "back:" or "ng:" plus the user id, so a test can check
    /// both which button fired and for whom.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// The fill action runs before the user is registered, so the stored user already has its
    /// records. getRecordDataFlg is set to mark them as present, and a test that needs the filled
    /// rows depends on it.
    /// </summary>
    private UserInfoData Member(string id, Action<UserInfoData>? fill = null)
    {
        var u = new UserInfoData(id, "あいて") { nameState = AppConstants.USER_NAME_STATE_OK, getRecordDataFlg = true };
        fill?.Invoke(u);
        GlobalData.instance.SetUserInfo(u);
        return u;
    }

    /// <summary>
    /// The local user becomes "me", which makes "enemy" another member and leaves "me" for the own
    /// panel. The second callback really changes the NG list, since the popup only reports the
    /// press and then shows the state it finds in GlobalData.
    /// </summary>
    private GameUserRecordDialog Popup()
    {
        UserData.instance.userInfo.userId = "me";
        var p = GameUserRecordDialog.CreateObject(Panel.SceneObject, false);
        p.Init(id => _calls.Add("back:" + id), id =>
        {
            _calls.Add("ng:" + id);
            if (GlobalData.instance.isNgUser(id)) GlobalData.instance.RemoveNgUser(id);
            else GlobalData.instance.AddNgUser(id);
        });
        p.SetDepth(700);
        return p;
    }

    /// <summary>
    /// SetUser comes before Show so that the opening already has its user. The 1.2 s let the
    /// opening animation end before rows and alphas are read.
    /// </summary>
    private void Open(GameUserRecordDialog p, UserInfoData u)
    {
        p.SetUser(u);
        Run(p.Show());
        Host.RunSeconds(1.2);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 2 of 3 is 66.67 and shows 66. Zero matches give 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(29, 100, 29)]
    [InlineData(1, 3, 33)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 66)]
    public void ARateIsTheFloorOfWinsOverMatches(int wins, int total, int rate) => Assert.Equal(rate, GameUserRecordDialog.Rate(wins, total));

    /// <summary>
    /// The counts are for 3, 6 and 12 rounds. With 5, 5, 5 the shortest wins and the row shows 3;
    /// with 2, 7, 7 it shows 6; with 1, 2, 3 the single highest count gives 12. With no match
    /// played there is a dash and no unit sprite.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, "3", "num_kagetu")]
    [InlineData(2, 7, 7, "6", "num_kagetu")]
    [InlineData(1, 2, 3, "12", "num_kagetu")]
    [InlineData(4, 3, 9, "12", "num_kagetu")]
    [InlineData(0, 0, 1, "12", "num_kagetu")]
    [InlineData(0, 0, 0, "－", "")] // no online match yet: no length is the most played one
    public void TheMostPlayedLengthPrefersTheShorterOnTiesAndIsADashBeforeAnyMatchAsOnTheRecordsScreen(int c3, int c6, int c12, string text, string unit)
    {
        var u = Member("enemy");
        var stats = GameCommonDataManager.instance.GetGameCommonData("enemy");
        stats.SetData(ST.ONLINE_PLAY_ROUND_MODE_3, c3, false);
        stats.SetData(ST.ONLINE_PLAY_ROUND_MODE_6, c6, false);
        stats.SetData(ST.ONLINE_PLAY_ROUND_MODE_12, c12, false);
        var p = Popup();
        Open(p, u);
        var row = p.GetContainer("全国 総合最多 月戦")!;
        Assert.Equal((text, unit), (row.numLabel!.numberLabel.text, row.unitSp!.GetSpName()));
        Assert.True(row.numLabel.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, row.numLabel.numberLabel.alpha);

        // The records screen reads the same figures by the same rule.
        var screen = RecordFigures.Of("enemy").TotalRows().Single(r => r.Title == "最多 月戦").Value;
        // Only the statistics are passed and the other two sources are null, so this rule must
        // work without them.
        Assert.Equal(screen, new GameUserRecordDialog.RecordSource(null, null, stats).MostPlayedShown());
    }

    /// <summary>
    /// The caps keep a number within its digits: seven nines for CHAIN and nine nines for NUM.
    /// PERCENT stops at 100, and a value below its cap, such as 42, passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(RU.CHAIN, 12345678, 9999999)]
    [InlineData(RU.NUM, 1234567890, 999999999)]
    [InlineData(RU.MON, 42, 42)]
    [InlineData(RU.PERCENT, 140, 100)]
    public void ValuesAreCappedByTheirUnit(RU unit, int value, int shown) => Assert.Equal(shown, GameUserRecordContainer.ShownValue(unit, value));

    /// <summary>
    /// A caption's key is its own text and the rows below it carry that text as a prefix. Labels
    /// such as the match rate recur in several sections, so the prefix is what keeps keys distinct
    /// and a lookup by key unambiguous.
    /// </summary>
    [Fact]
    public void TheRowsFollowTheirSectionsInOrderWithTheEventRowOnlyWhileAnEventIsOpen()
    {
        var keys = GameUserRecordDialog.RowTable(false).Select(r => r.Key).ToList();
        Assert.Equal("全国 総合", keys[0]);
        Assert.Equal("全国 総合総合獲得文", keys[1]);
        Assert.Contains("全国 総合総合段位", keys);
        Assert.Contains("全国 12ヶ月戦12ヶ月戦段位", keys);
        Assert.Equal(new[] { "全国 総合No.1 スタンプ", "全国 総合No.2 スタンプ", "全国 総合No.3 スタンプ" }, keys.Where(k => k.StartsWith("全国 総合No.", StringComparison.Ordinal)));
        Assert.Equal("合言葉＆友達と対戦友達承認数", keys[^1]);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(new[] { "全国 総合", "全国 3ヶ月戦", "全国 6ヶ月戦", "全国 12ヶ月戦", "合言葉＆友達と対戦" },
            GameUserRecordDialog.RowTable(false).Where(r => r.Kind == GameUserRecordContainer.Type.CAPTION).Select(r => r.Key));
        Assert.DoesNotContain("全国 総合現在のイベント", keys);
        Assert.Contains("全国 総合現在のイベント", GameUserRecordDialog.RowTable(true).Select(r => r.Key));
        // An open event adds exactly one row and removes none.
        Assert.Equal(keys.Count + 1, GameUserRecordDialog.RowTable(true).Count);
    }

    /// <summary>
    /// The 全国 総合 rows combine entries 11 and 13: 400 + 50 = 450 mon, 5 + 2 = 7 koikoi, 29 + 1 = 30
    /// wins and 100 + 3 = 103 matches. Entry 21 stays out of those sums and feeds the last section,
    /// where 3 wins of 4 give 75. The current streak is 4, not the sum of 2 and 4, and the longest
    /// is cut from 12345678 to 9999999.
    /// </summary>
    [Fact]
    public void AnotherMembersRecordsAreFilledInOnceTheyAreAtHand()
    {
        var u = Member("enemy", m =>
        {
            m.dicUserRecordData[11] = new UserRecordBaseData { winNum = 29, loseNum = 60, drawNum = 11, getMonNum = 400, koikoiNum = 5 };
            m.dicUserRecordData[13] = new UserRecordBaseData { winNum = 1, loseNum = 2, getMonNum = 50, koikoiNum = 2 };
            m.dicUserRecordData[21] = new UserRecordBaseData { winNum = 3, loseNum = 1 };
            m.dicUserRecordChainWinData[11] = new UserRecordChainWinData { chainWinNum = 2, chainWinMax = 12345678 };
            m.dicUserRecordChainWinData[13] = new UserRecordChainWinData { chainWinNum = 4, chainWinMax = 9 };
        });
        var stats = GameCommonDataManager.instance.GetGameCommonData("enemy");
        stats.SetData(ST.ONLINE_ROUND_WIN_NUM, 1, false);
        stats.SetData(ST.ONLINE_ROUND_LOSE_NUM, 2, false);
        var p = Popup();
        Open(p, u);
        Assert.True(p.getRecordFlg);
        int Val(string key) => p.GetContainer(key)!.numLabel!.GetValue();
        Assert.Equal(450, Val("全国 総合総合獲得文"));
        Assert.Equal(4, Val("全国 総合現在連勝数"));
        Assert.Equal(9999999, Val("全国 総合最大連勝数"));
        Assert.Equal(7, Val("全国 総合総合こいこい数"));
        Assert.Equal(103, Val("全国 総合対戦 回数"));
        Assert.Equal(29, Val("全国 3ヶ月戦対戦 勝率"));
        Assert.Equal(30, Val("全国 総合対戦 勝利回数"));
        // This rate comes from the round statistics, not the match records: 1 win and 2 losses
        // give 33.
        Assert.Equal(33, Val("全国 総合月 勝率"));
        Assert.Equal(0, Val("全国 6ヶ月戦対戦 回数"));
        Assert.Equal(75, Val("合言葉＆友達と対戦対戦 勝率"));
        // Ranks are drawn as a picture in the unit's place, so the sprite name is checked here
        // instead of a number.
        Assert.Equal("num_sennin", p.GetContainer("全国 総合総合段位")!.unitSp!.GetSpName());
        Assert.Equal("num_yondan", p.GetContainer("全国 12ヶ月戦12ヶ月戦段位")!.unitSp!.GetSpName());
        Assert.Equal("num_mudan", p.GetContainer("全国 6ヶ月戦6ヶ月戦段位")!.unitSp!.GetSpName());
    }

    /// <summary>
    /// Viewing oneself hides the friend and NG parts altogether and moves the back button to the
    /// centre. The timer scale is 1.0 here against 0.6 for another member.
    /// </summary>
    [Fact]
    public void TheOwnPanelHasOneCentredBackButtonNoNgPartsAndAFullSizeCountdown()
    {
        var own = UserData.instance.userInfo;
        own.userId = "me";
        own.getRecordDataFlg = true;
        var p = Popup();
        Open(p, own);
        Assert.Equal(GameUserRecordDialog.BUTTON_CENTOR_POS, p.backButton.Transform.LocalPosition);
        Assert.False(p.ngButton.SceneObject.ActiveSelf);
        Assert.False(p.ngLabel.SceneObject.ActiveSelf);
        Assert.False(p.friendSp.SceneObject.ActiveSelf);
        Assert.False(p.ngSp.SceneObject.ActiveSelf);
        Assert.Equal(1.0f, p.timerScale);
        p.backButton.OnButtonClick(p.backButton.SceneObject);
        Assert.Equal(new[] { "back:me" }, _calls);
    }

    /// <summary>
    /// The friend entry and the NG mark are in place before the popup opens, so both badges must
    /// show from the first display. They share x = -22 and stand 33 units apart, at -40 and -7, so
    /// neither covers the other.
    /// </summary>
    [Fact]
    public void AFriendWhoIsNgWearsBothBadgesAndTheToggleFollowsEachPress()
    {
        FriendDataManager.instance.dicFriendData["enemy"] = new FriendData { userId = "enemy", friendState = AppConstants.FriendState.OK };
        GlobalData.instance.AddNgUser("enemy");
        var p = Popup();
        Open(p, Member("enemy"));
        Assert.True(p.friendSp.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-22, -40, 0), p.friendSp.Transform.LocalPosition);
        Assert.True(p.ngSp.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-22, -7, 0), p.ngSp.Transform.LocalPosition);
        Assert.Equal("NGプレイヤーを解除するとスタンプが表示されます", p.ngLabel.textLabel.text);
        Assert.Equal("buttun_txt_NGkaijyo", p.ngButton.textSp.spriteName);
        Assert.Equal(0.6f, p.timerScale);
        Assert.Equal(GameUserRecordDialog.BUTTON_BACK_POS, p.backButton.Transform.LocalPosition);

        // The callback takes the user off the NG list during the press, and the label, button text
        // and badge must then show the new state without reopening.
        p.ngButton.OnButtonClick(p.ngButton.SceneObject);
        Assert.Equal("NGプレイヤーにするとスタンプが表示されません", p.ngLabel.textLabel.text);
        Assert.Equal("buttun_txt_NGsettei", p.ngButton.textSp.spriteName);
        Assert.False(p.ngSp.SceneObject.ActiveSelf);
        // Input is switched on again by hand before the second press; both presses have to reach
        // the callback, as the two "ng:enemy" entries confirm.
        p.SetHitEnable(true);
        p.ngButton.OnButtonClick(p.ngButton.SceneObject);
        Assert.True(p.ngSp.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ng:enemy", "ng:enemy" }, _calls);
    }

    /// <summary>
    /// Three GOOD and one COW give the order GOOD, COW with their counts. The third row has no
    /// stamp and is hidden, and the friends section stays empty because these stamps were counted
    /// as sent online.
    /// </summary>
    [Fact]
    public void OnlyTheStampsSentAppearMostSentFirstAndATapPlaysOneOnceInTwoSeconds()
    {
        var u = Member("enemy");
        var stats = GameCommonDataManager.instance.GetGameCommonData("enemy");
        for (var i = 0; i < 3; i++) stats.AddOnlineSendStamp(StampData.StampType.GOOD, false);
        stats.AddOnlineSendStamp(StampData.StampType.COW, false);
        var p = Popup();
        Open(p, u);
        var first = p.GetContainer("全国 総合No.1 スタンプ")!;
        var second = p.GetContainer("全国 総合No.2 スタンプ")!;
        Assert.Equal((StampData.StampType.GOOD, 3), (first.stampType, first.numLabel!.GetValue()));
        Assert.Equal((StampData.StampType.COW, 1), (second.stampType, second.numLabel!.GetValue()));
        Assert.False(p.GetContainer("全国 総合No.3 スタンプ")!.SceneObject.ActiveSelf);
        Assert.False(p.GetContainer("合言葉＆友達と対戦No.1 スタンプ")!.SceneObject.ActiveSelf);

        // Opening the popup may already have made sounds, so only those after this point are
        // counted for the tap.
        var before = Sounds().Count;
        first.OnStampClick();
        Assert.False(first.stampHitEnabled);
        Assert.Single(Sounds().Skip(before));
        Host.RunSeconds(2.1);
        Assert.True(first.stampHitEnabled);
    }

    /// <summary>
    /// Opening alone does not show the countdown; it follows OnTimerStart and OnTimerHide. The last
    /// lines check that Hide leaves the popup inactive once its animation has run.
    /// </summary>
    [Fact]
    public void TheCountdownCopyShowsOnlyWhileThePopupIsOpenAndATurnRuns()
    {
        var p = Popup();
        Open(p, Member("enemy"));
        Assert.False(p.timeLimitViewer.shown);
        p.OnTimerStart(9f);
        Assert.True(p.timeLimitViewer.shown);
        p.OnTimerHide();
        Assert.False(p.timeLimitViewer.shown);
        Run(p.Hide());
        Host.RunSeconds(0.5);
        Assert.False(p.SceneObject.ActiveSelf);
    }
}
