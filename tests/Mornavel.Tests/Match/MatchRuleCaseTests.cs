/*
 * Checks, without playing a match, the static decision functions of GameController and the parsing
 * of text payloads that come from other players. Most tests are tables: each InlineData row gives
 * the arguments and the expected answer, so a changed rule shows up as one failing row. The
 * capture and payload tests build real objects instead, and start a HeadlessHost first because
 * they use scene objects or the RPCManager singleton. Card and Yaku are small builders that fill
 * in only what the function under test tells apart.
 */
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Table;
using Code = Mornavel.Protocol.ResponseCode;
using State = Mornavel.Match.Controller.GameController.State;

namespace Mornavel.Tests.Match;

/// <summary>The match's decisions that are plain functions: answer mapping, who starts, offers, scores, captures, leave scenes.</summary>
public class MatchRuleCaseTests
{
    /// <summary>
    /// The last argument of MapResponse is the state to go on to, and it comes back only in the
    /// SUCCESS row with a real id. An own id of "-1" turns even SUCCESS into the common error, yet
    /// ERROR_FORCE_UPDATE with "-1" still gives VERSION_UP, so the specific code must be tested
    /// before the id.
    /// </summary>
    [Theory]
    [InlineData(Code.SUCCESS, false, "100", State.CHECK_STATE)]
    [InlineData(Code.ERROR_NONE_MY_USER, false, "100", State.CONNECT_ERROR_COMMON)]
    [InlineData(Code.ERROR_BAN_ACCOUNT_COMMON, true, "100", State.CONNECT_ERROR_BAN)]
    [InlineData(Code.ERROR_BAN_ACCOUNT_ICON, true, "100", State.CONNECT_ERROR_BAN)]
    [InlineData(Code.ERROR_BAN_ACCOUNT_NAME, true, "100", State.CONNECT_ERROR_BAN)]
    [InlineData(Code.ERROR_MAINTENANCE, true, "100", State.CONNECT_ERROR_MAINTENANCE)]
    [InlineData(Code.ERROR_FORCE_UPDATE, true, "100", State.CONNECT_ERROR_VERSION_UP)]
    [InlineData(Code.ERROR_FORCE_UPDATE, true, "-1", State.CONNECT_ERROR_VERSION_UP)]
    [InlineData(Code.SUCCESS, false, "-1", State.CONNECT_ERROR_COMMON)]
    [InlineData(Code.ERROR_NAME_EMPTY, false, "100", State.CONNECT_ERROR_COMMON)]
    [InlineData(Code.ERROR_NAME_NG, false, "100", State.CONNECT_ERROR_COMMON)]
    [InlineData(Code.ERROR_COMMON, true, "100", State.CONNECT_ERROR_COMMON)]
    [InlineData(Code.ERROR_DB, true, "100", State.CONNECT_ERROR_COMMON)]
    public void EveryAnswerMapsToItsState(Code code, bool errorFlg, string ownId, State expected) =>
        Assert.Equal(expected, GameController.MapResponse(code, errorFlg, ownId, State.CHECK_STATE));

    /// <summary>
    /// Seat 2 starts in just one of the four combinations: switch 1 together with rule 32 at 0.
    /// With the switch at 0 the rule value has no effect.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "S1")]
    [InlineData(0, 1, "S1")]
    [InlineData(1, 1, "S1")]
    [InlineData(1, 0, "S2")]
    public void RoundOneStartsWithSeat1UnlessTheServerLetsRule32PickSeat2(int serverSwitch, int rule32, string expected) =>
        Assert.Equal(expected, GameController.FirstStarter(serverSwitch, rule32, "S1", "S2"));

    /// <summary>
    /// A null winner stands for a draw. The row (1, S2, S1) tells alternating from loser-starts:
    /// the start passes from S2 to S1, while the loser would be S2. The 7 row pins that an unlisted
    /// state falls back to alternating.
    /// </summary>
    [Theory]
    // rule 30 state 0: the winner starts; after a draw the seat that did not start
    [InlineData(0, "S1", "S2", "S2")]
    [InlineData(0, "S2", "S1", "S1")]
    [InlineData(0, "S1", null, "S2")]
    // state 2: the loser starts; after a draw the same starter again
    [InlineData(2, "S1", "S1", "S2")]
    [InlineData(2, "S2", "S2", "S1")]
    [InlineData(2, "S1", null, "S1")]
    // state 1 (and any other): alternate, whoever won
    [InlineData(1, "S1", "S1", "S2")]
    [InlineData(1, "S2", "S1", "S1")]
    [InlineData(1, "S1", null, "S2")]
    [InlineData(7, "S2", null, "S1")]
    public void LaterRoundsStartByRule30(int rule30, string prevStart, string? winner, string expected) =>
        Assert.Equal(expected, GameController.NextStarter(rule30, prevStart, winner, "S1", "S2"));

    /// <summary>
    /// Six is the last total left as it is; 7 becomes 14, and 28 once the opponent has called. The
    /// second argument is a count but doubles only once: 3 with two calls gives 6, not 12.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(6, 0, 6)]
    [InlineData(7, 0, 14)]
    [InlineData(7, 1, 28)]
    [InlineData(3, 2, 6)]
    public void TheOfferDoublesAboveSixAndAgainAfterTheOpponentsKoikoi(int total, int otherKoiKoi, int expected) =>
        Assert.Equal(expected, GameController.OfferValue(total, otherKoiKoi));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void TheMinimumScoreIsTheRuleStatePlusOne(int state, int threshold)
    {
        var rules = new RuleSetData();
        rules.Init("t");
        rules.SetRuleState(Constants.Rule.MON_SHIABRI, state);
        Assert.Equal(threshold, GameController.Threshold(rules));
    }

    /// <summary>
    /// The opponents flag outranks the mode: with it set, ONLINE and FRIEND both go to Result. Only
    /// without it does the mode pick the scene.
    /// </summary>
    [Theory]
    [InlineData(AppConstants.GameMode.ONLINE, false, "Lobby")]
    [InlineData(AppConstants.GameMode.PASSWORD, false, "FriendLobby")]
    [InlineData(AppConstants.GameMode.FRIEND, false, "FriendLobby")]
    [InlineData(AppConstants.GameMode.OFFLINE, false, "Title")]
    [InlineData(AppConstants.GameMode.ONLINE, true, "Result")]
    [InlineData(AppConstants.GameMode.FRIEND, true, "Result")]
    public void TheLeaveGoesToTheRecentOpponentsElseByMode(AppConstants.GameMode mode, bool opponents, string scene) =>
        Assert.Equal(scene, GameController.LeaveScene(mode, opponents));

    [Fact]
    public void AHandCardWithSeveralMatchesTakesTheLowestKindThenTheFirst()
    {
        using var host = new Mornavel.Engine.Host.HeadlessHost();
        var table = new Mornavel.Engine.Scene.SceneObject("t");
        // Month and index are cast from zero-based numbers, so month 2 is March. The cards differ
        // only in these two values, which leaves kind and list order to decide the capture.
        CardObject Card(int month, int index)
        {
            var c = CardObject.CreateObject(table);
            c.Init((Month)month, (MonthIndex)index, CardObject.CardState.CARD_STATE_FIELD, "FieldCards", 0, false,
                System.Numerics.Vector3.Zero, null, null, false);
            return c;
        }
        // March: 0 light, 1 ribbon, 2 and 3 chaff.
        var chaff2 = Card(2, 2);
        var ribbon = Card(2, 1);
        var chaff3 = Card(2, 3);
        // The ribbon sits in the middle of the list, so taking the first or the last card would
        // fail here.
        Assert.Same(ribbon, GameController.ChooseHandCapture(new List<CardObject> { chaff2, ribbon, chaff3 }));
        // Both cards are chaff, so list order breaks the tie; choosing by the lower index would
        // return chaff2.
        Assert.Same(chaff3, GameController.ChooseHandCapture(new List<CardObject> { chaff3, chaff2 }));
        var light = Card(2, 0);
        Assert.Same(light, GameController.ChooseHandCapture(new List<CardObject> { ribbon, chaff2, light }));
    }

    /// <summary>
    /// The doubling looks at the sum, not at single hands: 5 + 2 = 7 gives 14, and 6 + 1 with a
    /// koi-koi gives 7 x 2 x 2 = 28. Below seven the koi-koi still doubles, so 5 gives 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, false, 5)]
    [InlineData(new[] { 5, 1 }, false, 6)]
    [InlineData(new[] { 5, 2 }, false, 14)]
    [InlineData(new[] { 5 }, true, 10)]
    [InlineData(new[] { 6, 1 }, true, 28)]
    public void TheRoundScoreDoublesAtSevenAndAgainAfterTheLosersKoikoi(int[] points, bool koikoi, int expected)
    {
        var list = points.Select(p => Yaku(p)).ToList();
        Assert.Equal(expected, GameController.RoundScore(list, koikoi));
        // A null list, meaning no winning hands, scores 0 whether or not the koi-koi flag is set.
        Assert.Equal(0, GameController.RoundScore(null, koikoi));
    }

    /// <summary>
    /// Makes a winning hand worth exactly the given points. It takes the SAN_KOU entry and swaps in
    /// a new info object with its own point value, so the real yaku's worth never enters the sums.
    /// </summary>
    private static WinningHandData Yaku(int point)
    {
        var info = YakuManager.GetYakuDataInfo(YakuManager.YakuType.SAN_KOU);
        var w = new WinningHandData(YakuManager.YakuType.SAN_KOU, new List<CardObject>(), false)
        {
            info = new YakuManager.YakuDataInfo(info.yakuType, info.name, 0, point, false, info.labelPosIndex, info.cards, info.indisCards, info.description),
        };
        return w;
    }

    [Fact]
    public void StampsAndStartDataFromPeersAreReadWholeOrRefused()
    {
        // The payload is positional: user id first, then the stamp type as an int. Reader and
        // writer must keep the same order and types.
        Assert.True(GameController.TryReadStamp(Util.Serialize(w => { w.Write("100"); w.Write((int)StampData.StampType.HI); }), out var id, out var type));
        Assert.Equal(("100", StampData.StampType.HI), (id, type));
        // The layout is right but 99 is no known stamp type, so the value itself is checked, not
        // just the decoding.
        Assert.False(GameController.TryReadStamp(Util.Serialize(w => { w.Write("100"); w.Write(99); }), out _, out _));
        Assert.False(GameController.TryReadStamp("@@not base64", out _, out _));
        // The type is missing after the id; running out of data must yield false rather than an
        // exception.
        Assert.False(GameController.TryReadStamp(Util.Serialize(w => w.Write("100")), out _, out _));

        using var host = new Mornavel.Engine.Host.HeadlessHost();
        var rpc = RPCManager.instance;
        var progress = new GameProgressDataManager();
        Assert.False(progress.ReadReceiveStartGameData("%%", rpc.pgm));
        // The fields are transaction id, round, user id and deck. All four are present here, but
        // round 0 is refused, as rounds count from 1.
        Assert.False(progress.ReadReceiveStartGameData(Util.Serialize(w => { w.Write("T"); w.Write(0); w.Write("1"); w.Write("D"); }), rpc.pgm));
        Assert.False(progress.ReadReceiveStartGameData(Util.Serialize(w => { w.Write("T"); w.Write(1); }), rpc.pgm));
        // None of the three refused payloads may leave a round entry behind, not even the one cut
        // off after a valid round number.
        Assert.Empty(progress.dicRoundData);
        Assert.True(progress.ReadReceiveStartGameData(Util.Serialize(w => { w.Write("T1"); w.Write(2); w.Write("100"); w.Write("DECK"); }), rpc.pgm));
        Assert.Equal("T1", rpc.pgm.gameTransactionId);
        Assert.True(progress.GetData(2)!.setDataFlg);
        // A round stored with the "no user" id exists but does not count as set, so the send text
        // below stays empty for round 3, while round 2, filled from the accepted payload, can be
        // sent on.
        progress.SetInitData(3, AppConstants.NONE_SET_USER_ID, "DECK");
        Assert.False(progress.GetData(3)!.setDataFlg);
        Assert.Equal(string.Empty, progress.CreateSendStartGameDeta(3, "T1"));
        Assert.NotEqual(string.Empty, progress.CreateSendStartGameDeta(2, "T1"));
    }
}
