/*
 * Checks the score board of a game, from its totals before the count-up to the final result, and
 * then the dialog and banner that announce what was gained. The board tests fill the shared _view
 * first, build a board around it with Board(), feed it rounds and read the labels and sprites of
 * its score and scroll viewers. Tests of animation start a coroutine with Run and move time on
 * with Host.RunSeconds, so their assertions hold for the moment reached, not for the instant of
 * the call. The gains tests build their displays directly and count calls of the finish callback.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Tests.UiKit;
using Mornavel.Ui;
using static Mornavel.Tests.MatchDialogs.ResultFixtures;
using PT = Mornavel.Rules.PlayerType;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The total board: totals before the count-up, the life and draw flags, names by seat, the standing and the result; the gains dialog's lines.</summary>
public class TotalResultBoardTests : UiKitTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so flags set here do not leak into
    /// the next one. The UserData and GlobalData singletons used further down are outside that
    /// protection.
    /// </summary>
    private readonly View _view = new();

    /// <summary>
    /// The callers set the seat flags and roundMax on _view before they call this, because Init
    /// receives the view here. Keep that order when adding a case.
    /// </summary>
    private TotalResultNGUIViewer Board()
    {
        var b = TotalResultNGUIViewer.CreateObject(Panel.SceneObject);
        b.Init(_view);
        return b;
    }

    /// <summary>Rounds as "M5" (MY won 5), "E3" (ENEMY won 3), "D" (drawn).</summary>
    private static List<RoundData> Rounds(string rounds) => rounds.Split(' ').Select((r, i) => r == "D"
        ? Round(i + 1, PT.MY, 0, true)
        : Round(i + 1, r[0] == 'M' ? PT.MY : PT.ENEMY, int.Parse(r[1..]))).ToList();

    /// <summary>
    /// The expected totals leave out the newest round, which the count-up adds later. "M5 E3 E2"
    /// with roundMax 3 starts at 5 to 3, so the standing is text_yusei, while the full sum of 5 to
    /// 5 sets both the life and the draw flag. With E3 last the sum is 5 to 6, a loss, so only life
    /// is set; with M1 last it is 6 to 3 and neither is. A single round has no earlier standing,
    /// hence the empty name, and an unseated viewer gets neither flags nor standing.
    /// </summary>
    [Theory]
    [InlineData("M5", 3, true, 0, 0, false, false, "")]
    [InlineData("M5 E3", 3, true, 5, 0, false, false, "text_yusei")]
    [InlineData("M5 E3 E2", 3, true, 5, 3, true, true, "text_yusei")]
    [InlineData("M5 E3 E3", 3, true, 5, 3, true, false, "text_yusei")]
    [InlineData("M5 E3 M1", 3, true, 5, 3, false, false, "text_yusei")]
    [InlineData("E4 M4 D", 3, true, 4, 4, true, true, "text_even")]
    [InlineData("E4 M2 D", 3, true, 2, 4, true, false, "text_ressei")]
    [InlineData("M6", 1, true, 0, 0, false, false, "")]
    [InlineData("M5 E3 E2", 3, false, 5, 3, false, false, "")]
    public void TheBoardSumsAllButTheLastRoundAndAfterTheLastSaysWhetherLivesAreLost(string rounds, int roundMax, bool seated,
        int left, int right, bool life, bool draw, string standing)
    {
        _view.roundMax = roundMax;
        _view.isLocalPlayer = seated;
        _view.isLocalSpectator = !seated;
        var b = Board();
        // The rounds go in newest first, so the last assertion proves that the board sorts them by
        // round number itself. Without the sort, "the last round" would be the wrong one to leave
        // out of the totals.
        b.SetData(Rounds(rounds).AsEnumerable().Reverse());
        Assert.Equal(left, b.scoreViewer.myPointNumLabel.GetValue());
        Assert.Equal(right, b.scoreViewer.enemyPointNumLabel.GetValue());
        Assert.Equal(life, b.IsShowLifeViewer());
        Assert.Equal(draw, b.IsDraw());
        Assert.Equal(standing, b.scoreViewer.nowResultSp.GetSpName());
        Assert.Equal(Enumerable.Range(1, rounds.Split(' ').Length), b.scrollViewer.roundDataList.Select(r => r.round));
    }

    /// <summary>
    /// The first two cases swap the seats and still expect the own name on the left. A spectator
    /// gets seat two on the left, and with both flags false the left name is seat one, which is
    /// "enemy" in the last case.
    /// </summary>
    [Theory]
    [InlineData(true, false, "me", "enemy", "わたし", "あいて")]
    [InlineData(true, false, "enemy", "me", "わたし", "あいて")]
    [InlineData(false, true, "enemy", "me", "わたし", "あいて")]
    [InlineData(false, false, "enemy", "me", "あいて", "わたし")]
    public void TheLeftNameIsTheOwnSeatOrForASpectatorSeatTwo(bool seated, bool spectator, string seat1, string seat2, string leftName, string rightName)
    {
        UserData.instance.userInfo.userId = "me";
        UserData.instance.userInfo.userName = "わたし";
        UserData.instance.userInfo.nameState = AppConstants.USER_NAME_STATE_OK;
        GlobalData.instance.SetUserInfo(new UserInfoData("enemy", "あいて") { nameState = AppConstants.USER_NAME_STATE_OK });
        _view.isLocalPlayer = seated;
        _view.isLocalSpectator = spectator;
        _view.player1UserId = seat1;
        _view.player2UserId = seat2;
        var b = Board();
        var (l, r) = b.NameIds();
        Assert.Equal((leftName, rightName), (TotalResultNGUIViewer.GetUserName(l), TotalResultNGUIViewer.GetUserName(r)));
        // An id with no stored user falls back to the default name instead of failing.
        Assert.Equal(AppConstants.DEFAULT_USER_NAME, TotalResultNGUIViewer.GetUserName("nobody"));
    }

    /// <summary>
    /// The start offset depends on the new standing alone and is added to RESULT_SP_POS: (0, -20)
    /// for 1, (20, 0) for 0 and (0, 20) for -1. The exit is a bare offset that depends on both:
    /// from 1 to 0 the old picture leaves by (0, 20), from -1 to 0 by (0, -20), and from 0 to
    /// either side by (-20, 0).
    /// </summary>
    [Theory]
    [InlineData(1, 1, "text_yusei", 0, -20, -20, 0)]
    [InlineData(1, 0, "text_even", 20, 0, 0, 20)]
    [InlineData(1, -1, "text_ressei", 0, 20, 0, 20)]
    [InlineData(-1, -1, "text_ressei", 0, 20, -20, 0)]
    [InlineData(-1, 0, "text_even", 20, 0, 0, -20)]
    [InlineData(-1, 1, "text_yusei", 0, -20, 0, -20)]
    [InlineData(0, 1, "text_yusei", 0, -20, -20, 0)]
    [InlineData(0, -1, "text_ressei", 0, 20, -20, 0)]
    public void TheNewStandingSlidesInAndTheOldOneLeavesByTheTable(int prev, int now, string picture, float sx, float sy, float ex, float ey)
    {
        Assert.Equal(picture, TotalResultNGUIScoreViewer.StandingName(now));
        Assert.Equal(TotalResultNGUIScoreViewer.RESULT_SP_POS + new Vector3(sx, sy, 0), TotalResultNGUIScoreViewer.StandingStart(now));
        Assert.Equal(new Vector3(ex, ey, 0), TotalResultNGUIScoreViewer.StandingExit(prev, now));
    }

    /// <summary>
    /// Null means no exit at all, which differs from the repeated standings 1 to 1 and -1 to -1
    /// above: those still leave by (-20, 0).
    /// </summary>
    [Fact]
    public void LevelAfterLevelChangesNothing() => Assert.Null(TotalResultNGUIScoreViewer.StandingExit(0, 0));

    /// <summary>
    /// The enemy has nothing before the last round, so its label must climb from 0 to mon with one
    /// se_count per step. The limit is 6: 3 mon take 0.25 s, while 6 and 12 both take a full
    /// second.
    /// </summary>
    [Theory]
    [InlineData(3, 0.25)]
    [InlineData(6, 1.0)]
    [InlineData(12, 1.0)]
    public void TheLastRoundCountsUpInAQuarterSecondBelowSixMonElseInOneSecond(int mon, double seconds)
    {
        _view.roundMax = 12;
        var b = Board();
        b.SetData(new[] { Round(1, PT.MY, 2), Round(2, PT.ENEMY, mon) });
        Run(b.scoreViewer.ShowCoroutine());
        // Opening: 0.1 + 0.1 + 0.2 s before the count-up starts.
        Host.RunSeconds(0.4);
        // The first tick may already have sounded by now, so the half-way figure is measured from
        // this count. The range of one either way absorbs frame timing and the integer division of
        // mon by 2.
        var start = Sounds().Count(s => s == "se_count");
        Host.RunSeconds(seconds * 0.5);
        var half = Sounds().Count(s => s == "se_count") - start;
        Assert.InRange(half, mon / 2 - 1, mon / 2 + 1);
        // Half plus 0.8 makes 1.3 times the duration, comfortably past the end, so the final label
        // and the number of ticks are settled.
        Host.RunSeconds(seconds * 0.8);
        Assert.Equal(mon, b.scoreViewer.enemyPointNumLabel.GetValue());
        Assert.Equal(mon, Sounds().Count(s => s == "se_count"));
    }

    /// <summary>
    /// The three games end 7 to 3, 5 to 7 and 5 to 5. A draw has its own picture but shares the
    /// fan_lose jingle with a loss, and neither shakes the camera.
    /// </summary>
    [Theory]
    [InlineData("M5 E3 M2", "win", "fan_win", true)]
    [InlineData("M5 E3 E4", "lose", "fan_lose", false)]
    [InlineData("M5 E3 E2", "draw", "fan_lose", false)]
    public void AfterTheLastRoundTheResultShowsWithItsJingleAndAWinShakesTheCamera(string rounds, string picture, string jingle, bool shake)
    {
        _view.roundMax = 3;
        var camera = new SceneObject("UiCamera");
        _view.shakeTarget = camera;
        var b = Board();
        b.SetData(Rounds(rounds));
        Run(b.Show());
        Host.RunSeconds(6);
        Assert.Equal(picture, b.scoreViewer.nowResultSp.GetSpName());
        Assert.Equal("result_txt_taisen", b.scoreViewer.proglessSp.GetSpName());
        Assert.Contains(Audio.Events, e => e.Clip == jingle);
        // The shake is detected by the ShakeTween component on the target, so this relies on the
        // component still being there after the six seconds.
        Assert.Equal(shake, camera.GetComponent<ShakeTween>() != null);
        Assert.Equal(3, b.scrollViewer.containers.Count);
        Assert.All(b.scrollViewer.containers, c => Assert.True(c.resultSp.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// M rounds count for the left column, which a spectator sees as seat two. "M5 E3 M2" is
    /// therefore 7 to 3 for p2, and "M5 E3 E4" is 5 to 7, a win for p1 on the right. The picture
    /// reads "win" in both cases, as a spectator has no side that could lose.
    /// </summary>
    [Theory]
    // rounds (left column seat 2, right column seat 1 for a spectator), picture, its column, winner's name
    [InlineData("M5 E3 M2", "win", true, "にばん")]
    [InlineData("M5 E3 E4", "win", false, "いちばん")]
    [InlineData("M5 E3 E2", "draw", null, null)]
    public void ASpectatorsLastBoardNamesTheWinningSeatAndClaimsNoWinOrLossForItself(string rounds, string picture, bool? left, string? winner)
    {
        UserData.instance.userInfo.userId = "watcher";
        foreach (var (id, name) in new[] { ("p1", "いちばん"), ("p2", "にばん") })
            GlobalData.instance.SetUserInfo(new UserInfoData(id, name) { nameState = AppConstants.USER_NAME_STATE_OK });
        _view.isLocalPlayer = false;
        _view.isLocalSpectator = true;
        _view.localUserId = "watcher";
        _view.player1UserId = "p1";
        _view.player2UserId = "p2";
        _view.roundMax = 3;
        var camera = new SceneObject("UiCamera");
        _view.shakeTarget = camera;
        var b = Board();
        b.SetData(Rounds(rounds));
        Run(b.Show());
        Host.RunSeconds(6);

        // Both columns are named: seat 2 left, seat 1 right, as the table is seen.
        Assert.Equal(("にばん", "いちばん"), (b.player1NameLabel.textLabel.text, b.player2NameLabel.textLabel.text));
        var score = b.scoreViewer;
        Assert.Equal(picture, score.nowResultSp.GetSpName());
        Assert.Null(camera.GetComponent<ShakeTween>());
        // Null marks the draw case: no winner's name is shown and the picture stays at the common
        // position, so the column checks below do not apply.
        if (left is not { } l)
        {
            Assert.False(score.winnerNameLabel.SceneObject.ActiveSelf);
            Assert.Equal(TotalResultNGUIScoreViewer.RESULT_SP_POS, score.nowResultSpObj.Transform.LocalPosition);
            return;
        }
        // The win stands under the winner's column with the winner's name, not in the middle as the viewer's own.
        Assert.Equal(TotalResultNGUIScoreViewer.SeatWinnerPos(l), score.nowResultSpObj.Transform.LocalPosition);
        Assert.True(score.winnerNameLabel.SceneObject.ActiveSelf);
        Assert.Equal(winner, score.winnerNameLabel.textLabel.text);
        Assert.Equal(TotalResultNGUIScoreViewer.SeatWinnerNamePos(l), score.winnerNameLabel.Transform.LocalPosition);
        Assert.InRange(score.winnerNameLabel.textLabel.alpha, 0.99f, 1f);
        // Ties the column under which the win stands to the larger total, so a swap of sides in
        // either the layout or the sums would show up.
        var total = l ? score.myPointNumLabel : score.enemyPointNumLabel;
        var other = l ? score.enemyPointNumLabel : score.myPointNumLabel;
        Assert.True(total.GetValue() > other.GetValue());
    }

    /// <summary>
    /// The row pictures are hidden by switching their objects off, while their sprite names are
    /// still assigned. That is why the names can read "win" and "lose" although nothing is visible.
    /// Each row holds the figures of its own round, with 0 for the side that did not win, not a
    /// running total.
    /// </summary>
    [Fact]
    public void ASpectatorSeesNoWinLoseOrDrawPicturesInTheRows()
    {
        _view.isLocalPlayer = false;
        _view.isLocalSpectator = true;
        var b = Board();
        b.SetData(Rounds("M5 E3"));
        Run(b.Show());
        Host.RunSeconds(4);
        Assert.Equal(2, b.scrollViewer.containers.Count);
        Assert.All(b.scrollViewer.containers, c => Assert.False(c.resultSp.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "win", "lose" }, b.scrollViewer.containers.Select(c => c.resultSp.GetSpName()));
        Assert.Equal(new[] { 5, 0 }, b.scrollViewer.containers.Select(c => c.myPointNumLabel.GetValue()));
        Assert.Equal(new[] { 0, 3 }, b.scrollViewer.containers.Select(c => c.enemyPointNumLabel.GetValue()));
        Assert.Equal(new[] { "month_1", "month_2" }, b.scrollViewer.containers.Select(c => c.monthSp.GetSpName()));
    }

    /// <summary>
    /// Zero and negative gains share the same "none" line, so -2 is never printed as a number. The
    /// two lines are decided independently of each other.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "3文 獲得しました", "得点は獲得出来ませんでした")]
    [InlineData(-2, -5, "文は獲得出来ませんでした", "得点は獲得出来ませんでした")]
    [InlineData(0, 120, "文は獲得出来ませんでした", "120点 獲得しました")]
    public void TheGainsDialogShowsTheTwoGainsOrSaysThereWereNone(int mon, int point, string monLine, string pointLine)
    {
        var gains = ResultScoreViewer.CreateObject(Panel.SceneObject);
        var finished = 0;
        gains.Init(() => finished++);
        gains.SetDepth(700);
        gains.SetRecord(mon, point);
        Assert.Equal("成果", gains.titleLabel.textLabel.text);
        Assert.Equal(monLine, gains.getMonLabel.textLabel.text);
        Assert.Equal(pointLine, gains.getPointLabel.textLabel.text);
        Assert.False(gains.SceneObject.ActiveSelf);
        Run(gains.Show(0.3f));
        // The tap is armed from the start: one during the opening already finishes, and only once.
        Host.RunSeconds(0.1);
        Tap(0, 0);
        Tap(0, 0);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The mode is checked as well as the gain: 3 mon and 4 points in a friend or password game are
    /// not enough. Online, 2 points beside a loss of 3 mon are not enough either.
    /// </summary>
    [Theory]
    [InlineData(AppConstants.GameMode.ONLINE, 3, 0, true)]
    [InlineData(AppConstants.GameMode.ONLINE, 0, 0, false)]
    [InlineData(AppConstants.GameMode.ONLINE, -3, 2, false)]
    [InlineData(AppConstants.GameMode.FRIEND, 3, 4, false)]
    [InlineData(AppConstants.GameMode.PASSWORD, 3, 4, false)]
    public void TheGainsDialogIsDueOnlyInOnlineGamesWithSomethingGained(AppConstants.GameMode mode, int mon, int point, bool due) =>
        Assert.Equal(due, ResultScoreViewer.IsShowTarget(mode, mon, point));

    /// <summary>
    /// Unlike the gains dialog, the banner ignores a tap made right after Show. Once it has opened,
    /// the first tap finishes and the second adds nothing, so the count goes 0, then 1, and stays
    /// there.
    /// </summary>
    [Fact]
    public void TheOpeningBannerShowsTheGainsAndTheFirstTapFinishes()
    {
        var banner = ResultGradeUpViewer.CreateObject(Panel.SceneObject);
        var finished = 0;
        banner.Init(() => finished++);
        banner.SetRecord(4, 0);
        Assert.Equal("4文 獲得しました", banner.monLabel.textLabel.text);
        Assert.Equal("得点は獲得出来ませんでした", banner.pointLabel.textLabel.text);
        Assert.False(banner.SceneObject.ActiveSelf);
        Run(banner.Show());
        Tap(0, 0);
        Assert.Equal(0, finished);
        Host.RunSeconds(0.8);
        // Precision 0 compares whole units, which leaves room for a small remainder of the slide.
        Assert.Equal(ResultGradeUpViewer.TOP_BAR_OPEN_POS.Y, banner.topBarSp.Transform.LocalPosition.Y, 0);
        Tap(0, 0);
        Tap(0, 0);
        Assert.Equal(1, finished);
        Run(banner.Hide());
        Host.RunSeconds(0.6);
        Assert.False(banner.SceneObject.ActiveSelf);
    }
}
