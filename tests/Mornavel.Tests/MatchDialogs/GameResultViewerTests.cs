/*
 * Tests the result viewer from scoring a round's hands to showing the match total and leaving the
 * room. Make builds a viewer on the test panel, and each test sets a round or total result and
 * then steps the host so the animations and state changes can run. The round tests cover the
 * score, the row layout and the rate lines. The later ones cover the callback order, the life
 * count after the final round and the timed leave notice. Some tests set values on the shared
 * _view, GlobalData or UserData before building the viewer, because the result depends on them.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.UiKit;
using Mornavel.Ui.Art;
using static Mornavel.Tests.MatchDialogs.ResultFixtures;
using PT = Mornavel.Rules.PlayerType;
using RS = Mornavel.MatchDialogs.GameResultViewer.State;
using YT = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The round score, the round result's rows and lines, the state sequence with its callbacks, and the life loss display.</summary>
public class GameResultViewerTests : UiKitTestBase
{
    /// <summary>
    /// Parent object for the cards that the Hand fixture creates. xUnit builds a new instance of
    /// the class per test case, so neither this nor _view carries over between cases.
    /// </summary>
    private readonly SceneObject _cards;
    private readonly View _view = new();

    public GameResultViewerTests() => _cards = new SceneObject("Cards");

    /// <summary>
    /// Init has to follow CreateObject before a test uses the viewer, as it hands over the panel
    /// and the view. Tests that need a certain roundMax set it on _view before calling this.
    /// </summary>
    private GameResultViewer Make()
    {
        var v = GameResultViewer.CreateObject(Runner.SceneObject);
        v.Init(Panel, _view);
        return v;
    }

    // (yaku type, card count) pairs; reaches and voided entries are marked with a suffix.
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("GO_KOU:5", false, 10 * 2)]
    [InlineData("SAN_KOU:3", false, 5)]
    [InlineData("SAN_KOU:3", true, 10)]
    [InlineData("SAN_KOU:3,TANE:5", false, 6)]
    [InlineData("SAN_KOU:3,TANE:5", true, 12)]
    [InlineData("TAN:7", false, 3)]
    [InlineData("TAN:7", true, 6)]
    [InlineData("SAN_KOU:3,TANE:6", false, 14)]
    [InlineData("SAN_KOU:3,TANE:6", true, 28)]
    [InlineData("AME_SHI_KOU:4", false, 14)]
    [InlineData("AME_SHI_KOU:4", true, 28)]
    [InlineData("GO_KOU:5,INO_SHIKA_CHOU:3,TAN:6", true, 68)]
    [InlineData("SAN_KOU:3,HANA_MI:2:reach", false, 5)]
    [InlineData("SAN_KOU:3,HANA_MI:2:ng", true, 10)]
    [InlineData("HANA_MI:2:ng,TUKI_MI:2:reach", true, 0)]
    [InlineData("KASU:12", false, 3)]
    public void TheRoundScoreCountsFormedYakuDoublesFromSevenAndForTheOpponentsKoiKoi(string hands, bool koikoi, int score)
    {
        // Turns text such as SAN_KOU:3,TANE:6 into hands. Those are worth 5 and 2, which makes 7
        // and so doubles to 14, and the opponent's koikoi doubles that again to 28. With TANE:5
        // the sum is only 6, so koikoi alone gives 12.
        var list = hands.Length == 0 ? new List<WinningHandData>() : hands.Split(',').Select(h =>
        {
            var parts = h.Split(':');
            return Hand(_cards, Enum.Parse<YT>(parts[0]), int.Parse(parts[1]), parts.Length > 2 && parts[2] == "reach", parts.Length > 2 && parts[2] == "ng");
        }).ToList();
        var v = Make();
        Assert.Equal(score, v.SetRoundResultState(list, koikoi));
        // The score is both returned and kept in totalPoint, and the two must agree.
        Assert.Equal(score, v.totalPoint);
        Assert.Equal(RS.ROUND_RESULT_START, v.state);
        // Hands flagged reach or ng are dropped from the list, not merely counted as zero, so no
        // row is drawn for them.
        Assert.All(v.winningHands, h => Assert.False(h.reachFlg || h.ruleNgFlg));
    }

    /// <summary>
    /// A null hand list is how a drawn round is passed in; it must score 0 and still reach
    /// ROUND_RESULT.
    /// </summary>
    [Fact]
    public void ADrawnRoundScoresNothingAndShowsTheDrawPictureWithoutRowsOrTotal()
    {
        var v = Make();
        Assert.Equal(0, v.SetRoundResultState(null, false));
        Host.RunSeconds(1.0);
        Assert.True(v.resultSp.SceneObject.ActiveSelf);
        Assert.Equal(MatchResultArt.Draw, v.resultSp.GetSpName());
        Assert.Empty(v.roundResultGrids);
        Assert.False(v.sumMonLabel.SceneObject.ActiveSelf);
        Assert.Equal(RS.ROUND_RESULT, v.state);
    }

    /// <summary>
    /// Rows are centred on y = 50: row k of n stands at 50 + ((n - 1) / 2 - k) * 85. For two rows
    /// that gives 50 + 42.5 = 92.5 and 50 - 42.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 50f })]
    [InlineData(2, new[] { 92.5f, 7.5f })]
    [InlineData(3, new[] { 135f, 50f, -35f })]
    public void RowsStand85ApartAroundTheCentreLine(int n, float[] ys)
    {
        for (var k = 0; k < n; k++) Assert.Equal(ys[k], GameRoundResultGrid.RowY(k, n), 3);
    }

    /// <summary>
    /// The step between cards is 360 divided by the card count but never above 53. Five cards would
    /// get 72 and are held at 53, while ten get 36.
    /// </summary>
    [Theory]
    [InlineData(YT.GO_KOU, 5, 53f, "10文")]
    [InlineData(YT.TAN, 7, 360f / 7, "3文")]
    [InlineData(YT.KASU, 10, 36f, "1文")]
    [InlineData(YT.INO_SHIKA_CHOU, 3, 53f, "5文")]
    public void ARowLaysItsCardsIn360UnitsAndReadsItsWorth(YT type, int cards, float step, string worth)
    {
        var row = GameRoundResultGrid.CreateObject(Panel.SceneObject);
        row.Init(Hand(_cards, type, cards), 0, 1);
        Assert.Equal(cards, row.nguiCardObjects.Count);
        // Positions run from the first card at x = -160, whatever the number of cards.
        for (var i = 0; i < cards; i++)
            Assert.Equal(-160 + i * step, row.nguiCardObjects[i].Transform.LocalPosition.X, 3);
        Assert.Equal(worth, row.pointLabel.textLabel.text);
        Assert.Equal(YakuManager.GetYakuDataInfo(type).name, row.winningNameLabel.textLabel.text);
        Assert.Equal(new Vector3(-196.5f, 0, 0), row.winningNameLabel.Transform.LocalPosition);
        Assert.Equal(new Vector3(226.5f, 0, 0), row.pointLabel.Transform.LocalPosition);
        // Init only lays the row out; the cards and the worth stay hidden until the row's
        // animation shows them.
        Assert.All(row.nguiCardObjects, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(row.pointLabel.SceneObject.ActiveSelf);
        // Ten cards end at -160 + 9 * 36 = 164, which leaves the worth label at 226.5 to their
        // right.
        if (cards == 10) Assert.Equal(164f, row.nguiCardObjects[^1].Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The first rate line needs a sum of 7 or more, the second the opponent's koikoi, and the
    /// total is shown in each case here. Three bright cards with koikoi show two lines: 5 * 2 = 10.
    /// </summary>
    [Theory]
    [InlineData("SAN_KOU:3", true, new[] { "相手こいこい　×2", "合計 10文" })]
    [InlineData("AME_SHI_KOU:4", false, new[] { "７文以上　　　×2", "合計 14文" })]
    [InlineData("AME_SHI_KOU:4", true, new[] { "７文以上　　　×2", "相手こいこい　×2", "合計 28文" })]
    [InlineData("SAN_KOU:3,TANE:5", false, new[] { "合計 6文" })]
    public void OnlyTheLinesThatApplyAreShownEach50Below(string hands, bool koikoi, string[] lines)
    {
        var list = hands.Split(',').Select(h => Hand(_cards, Enum.Parse<YT>(h.Split(':')[0]), int.Parse(h.Split(':')[1]))).ToList();
        var v = Make();
        v.SetRoundResultState(list, koikoi);
        RunUntil(() => v.state == RS.ROUND_RESULT, 4);
        // The array follows the order from top to bottom, so the filtered list is also the
        // expected stacking order.
        var shown = new[] { v.monRateLabel, v.koikoiRateLabel, v.sumMonLabel }.Where(l => l.SceneObject.ActiveSelf).ToList();
        Assert.Equal(lines, shown.Select(l => l.textLabel.text));
        // The starting point depends on the number of rows. Visible lines are packed from there,
        // so a hidden line leaves no gap: without the first one, koikoi takes its place and the
        // total sits 50 lower.
        var p = GameResultViewer.RateLinePos(list.Count);
        for (var i = 0; i < shown.Count; i++)
            Assert.Equal(p with { Y = p.Y - 50 * i }, shown[i].Transform.LocalPosition);
        Assert.Equal(list.Count, v.roundResultGrids.Count);
        // ROUND_RESULT may only be reached once every row has finished its animation.
        Assert.All(v.roundResultGrids, r => Assert.True(r.animeEndFlg));
    }

    /// <summary>
    /// One round out of three is played, so the match is still open and the board stays in
    /// TOTAL_RESULT until the test closes it.
    /// </summary>
    [Fact]
    public void TheSequenceRunsThroughItsStatesAndEachCallbackRunsOnce()
    {
        _view.roundMax = 3;
        var v = Make();
        var calls = new List<string>();
        var rounds = new List<GameRoundDataManager.RoundData> { Round(1, PT.MY, 5) };
        // The handler notes the state before it calls SetTotalResultState, because that call moves
        // the viewer on to the total.
        v.onFinishRoundResult += () =>
        {
            calls.Add("round:" + v.state);
            v.SetTotalResultState(rounds);
        };
        v.onFinishTotalResultShow += () => calls.Add("shown:" + v.state);
        v.SetRoundResultState(new List<WinningHandData> { Hand(_cards, YT.SAN_KOU, 3) }, false);
        Assert.True(v.nguiFadeObj.SceneObject.ActiveSelf);

        Host.RunSeconds(12);
        Assert.Equal(RS.TOTAL_RESULT, v.state);
        Assert.Equal(new[] { "round:ROUND_RESULT_END_WAIT", "shown:TOTAL_RESULT" }, calls);
        Assert.Empty(v.roundResultGrids);
        // The viewer clears the round callback after running it, so a handler has to be attached
        // again for the next round.
        Assert.Null(v.onFinishRoundResult);
        Assert.Equal(5, v.totalResultViewer.scoreViewer.myPointNumLabel.GetValue());

        // Leaving works only while the board is up; then the board closes but the dimmer stays.
        v.onFinishTotalResultHide += () => calls.Add("hidden:" + v.state);
        v.TotalResult2LeaveRoom("Title");
        Assert.Equal("Title", v.leaveLoadLevel);
        Host.RunSeconds(1);
        Assert.Equal(RS.TOTAL_RESULT_LEAVE_ROOM_2, v.state);
        // The first call has already taken the viewer out of TOTAL_RESULT, so this one is ignored
        // and the stored scene stays Title.
        v.TotalResult2LeaveRoom("Friend");
        Assert.Equal("Title", v.leaveLoadLevel);
        Assert.True(v.nguiFadeObj.ui2dSprite.alpha > 0.9f);

        // Hiding also works from the leave state, and it is this step that fades the dimmer out
        // and runs the hide callback.
        v.HideTotalResutl();
        Host.RunSeconds(1);
        Assert.Equal(RS.TOTAL_RESULT_END_WAIT, v.state);
        Assert.Equal("hidden:TOTAL_RESULT_END_WAIT", calls[^1]);
        Assert.True(v.nguiFadeObj.ui2dSprite.alpha < 0.05f);
    }

    /// <summary>
    /// The round length chooses the cost: ROUND_3 uses type 1, ROUND_6 type 2 and ROUND_12 type 3.
    /// Holding 3 after a drawn ROUND_12 match, the display starts at 3 + 3 = 6 and darkens down to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(5, 5, Constants.RoundType.ROUND_6, 2, false, "敗北したためライフが減りました")]
    [InlineData(3, 5, Constants.RoundType.ROUND_12, 3, true, "引き分けのためライフが減りました")]
    [InlineData(1, 5, Constants.RoundType.ROUND_12, 3, false, "敗北したためライフが減りました")]
    [InlineData(9, 5, Constants.RoundType.ROUND_3, 1, false, "敗北したためライフが減りました")]
    public void AfterALostOrDrawnLastRoundTheCostGoesDarkDownToTheServersCount(int held, int max, Constants.RoundType length, int cost, bool draw, string message)
    {
        var sc = GlobalData.instance.serverConstantsData;
        sc.ticketRecoveryMax = max;
        sc.ticketUsedNumType1 = 1;
        sc.ticketUsedNumType2 = 2;
        sc.ticketUsedNumType3 = 3;
        GlobalData.instance.gameRoundType = length;
        UserData.instance.userTicketData.hasTicketNum = held;
        // Two rounds are enough to make the second the last one; the cost comes from
        // gameRoundType, not from this number.
        _view.roundMax = 2;
        var v = Make();
        // Round 1 gives the player 4, so an enemy 4 in round 2 ties the match and an enemy 6 loses
        // it.
        v.SetTotalResultState(new List<GameRoundDataManager.RoundData>
        {
            Round(1, PT.MY, 4),
            draw ? Round(2, PT.ENEMY, 4) : Round(2, PT.ENEMY, 6),
        });
        // Remembers how many sounds were already logged so that only those played from here on are
        // counted.
        var counts = Sounds().Count;
        // The display starts from the count before the match (the server took the cost at its start)...
        var most = 0;
        // Steps frame by frame through twelve seconds, since the starting count is visible only
        // for a while and would be missed by checking at the end. Frames where the display is not
        // active are left out.
        for (var i = 0; i < 12 * 60; i++)
        {
            Host.Step();
            if (v.lifeViewer.SceneObject.ActiveInHierarchy) most = Math.Max(most, v.lifeViewer.lifeNum);
        }
        Assert.Equal(held + cost, most);
        Assert.Equal(RS.TOTAL_RESULT, v.state);
        Assert.True(v.totalResultViewer.IsShowLifeViewer());
        Assert.Equal(draw, v.totalResultViewer.IsDraw());
        Assert.Equal(message, v.lifeMsgLabel.textLabel.text);
        // ...and ends on the count the server holds.
        Assert.Equal(held, v.lifeViewer.lifeNum);
        // Alpha is forced to 1 on the actual colour, so the check covers the tint and not how far
        // the message has faded.
        Assert.Equal(DrawColor.White, v.lifeMsgLabel.textLabel.color with { A = 1 });
        // The "+N" bubble of lives beyond the slots covers no part of the message.
        if (v.lifeViewer.isBubbleShown)
        {
            var bubble = Mornavel.Tests.Ui.ScreenRects.Of(v.lifeViewer.addLifeBgSp!.sp);
            var label = v.lifeMsgLabel.textLabel;
            var box = Mornavel.Tests.Ui.ScreenRects.Of(label);
            // The label's box can be larger than its text, so the printed size is laid around the
            // box's centre to get the area the words really cover.
            var (cx, cy, half) = ((box.MinX + box.MaxX) / 2, (box.MinY + box.MaxY) / 2, label.printedSize / 2);
            var text = new Mornavel.Tests.Ui.DesignRect(cx - half.X, cy - half.Y, cx + half.X, cy + half.Y);
            Assert.False(bubble.Intersects(text), $"the bubble ({bubble}) covers the message ({text})");
        }
        // The animation is display only and must not take the cost from the stored ticket count a
        // second time.
        Assert.Equal(held, UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal(GameResultViewer.LIFE_VIEWER_IN_POS.Y, v.lifeViewer.Transform.LocalPosition.Y, 0);
        // One count sound per mon of the last round's count-up, then one per life of the cost.
        Assert.Equal((draw ? 4 : 6) + cost, Sounds().Skip(counts).Count(s => s == CountClip));
    }

    private const string CountClip = "se_count";

    /// <summary>
    /// Steps the host until the condition holds, at 60 steps per second of the limit, and fails if
    /// it never does. The condition is checked before each step, so one that is already true costs
    /// no frame.
    /// </summary>
    private void RunUntil(Func<bool> done, double maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 60 && !done(); i++) Host.Step();
        Assert.True(done(), "did not happen in time");
    }

    /// <summary>
    /// The notice loads its scene once, by timer or by tap. The test sets no scene, so the Lobby it
    /// expects is what the viewer holds by default.
    /// </summary>
    [Fact]
    public void TheLeaveNoticeGoesOnByItselfTwoSecondsLaterToTheStoredScene()
    {
        var v = Make();
        var loaded = new List<string>();
        v.onLeaveLoadLevel = loaded.Add;
        v.ViewTotalResult2LeaveRoomMsgDialog(true);
        Assert.Equal(GameResultViewer.LEAVE_DIALOG_MSG_DRAW, v.leaveDialog.GetMessage());
        // Checking at 1.9 and again at 2.2 seconds brackets the two second delay.
        Host.RunSeconds(1.9);
        Assert.Empty(loaded);
        Host.RunSeconds(0.3);
        Assert.Equal(new[] { "Lobby" }, loaded);

        v.ViewTotalResult2LeaveRoomMsgDialog(false);
        Assert.Equal("敗北したため部屋から\n退室しました。", v.leaveDialog.GetMessage());
        // The short wait lets the notice come up before the tap, yet stays well inside the two
        // seconds, so the second load can only come from the tap.
        Host.RunSeconds(0.4);
        Tap(0, 300);
        Assert.Equal(new[] { "Lobby", "Lobby" }, loaded);
        // Waits past the moment the timer would have fired, to show that the tap cancelled it and
        // no third load follows.
        Host.RunSeconds(3);
        Assert.Equal(2, loaded.Count);
    }
}
