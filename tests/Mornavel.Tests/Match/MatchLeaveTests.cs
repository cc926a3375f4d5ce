/*
 * Drives players out of a match and checks what they are shown, what the server receives and which
 * scene follows. Most paid-continue tests start from LoserLeaving, which installs the local store,
 * prepares the server's purchase answers and plays until the loser is leaving. They then click the
 * dialogs and read the requests that the stub server logged. A leave report that fails is kept in
 * PaidContinueRecord, and several tests reset that instance to prove that the report survives on
 * disk. The store, the record and the user and shop data are static state, so the order of setup
 * matters.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using CT = Mornavel.Protocol.ConnectType;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// The ways out of a match: the paid continue offered to a beaten player with a streak (bought through the shop's
/// purchase flow on the local test store), the gains board, the lives notice, and the scene the leave ends in.
/// </summary>
public sealed class MatchLeaveTests : IDisposable
{
    /// <summary>
    /// The article id 10 is what the purchase test expects back in the prepare request, and the
    /// product code is the key under which the shop lists it.
    /// </summary>
    private static readonly ServerShopData Retry = new() { articleId = 10, productCode = AppConstants.SHOP_PRODUCT_CODE_RETRY, price = 100, num = 0 };
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the lists of charged and
    /// consumed products start empty.
    /// </summary>
    private readonly LocalTestStore _store = new();
    /// <summary>
    /// Numbers the prepared purchases, so that two attempts in one test get different transaction
    /// ids, TR-1 and then TR-2.
    /// </summary>
    private int _transactions;

    /// <summary>
    /// The installed store is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => IABPlugin.Reset();

    /// <summary>
    /// The game type of a three-month online game, looked up as the client does it; its text is
    /// what the "gt" field of a leave report must hold.
    /// </summary>
    private static int GameType => AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][Constants.RoundType.ROUND_3];

    /// <summary>
    /// Two players play a three-month game to its end; the loser has the given streak and no lives for a rematch,
    /// and the shop lists the continue when asked. Returns once the loser is in its leave flow.
    /// </summary>
    private (MatchFixture f, GameController loser) LoserLeaving(int seed, int chain, bool listed = true, Action<MatchFixture>? before = null)
    {
        // This comes first, because creating the fixture resets the run's state and would undo a
        // store or shop entry set earlier.
        var (f, a, b, _, _) = MatchDialogHostingTests.Ready(seed);
        // The store of this test (the engine host has reset the run's state); each payment ends as the test says.
        IABPlugin.Installed = _store;
        // NextPurchase is read when the store asks, not now, so a test can still choose the
        // outcome after this method has returned.
        _store.Prompt = (_, answer) => answer(_store.NextPurchase);
        if (listed) GlobalData.instance.dicServerShopData[Retry.productCode] = Retry;
        f.Server.BodyByPath[MatchServerStub.PathOf(CT.PREPARE_PURCHASE)] = _ => Answer.Success().Section(7, Bytes.New().Str("TR-" + ++_transactions)).ToArray();
        f.Server.BodyByPath[MatchServerStub.PathOf(CT.FINISH_PURCHASE)] = _ => Answer.Success().ToArray();
        GlobalData.instance.serverConstantsData.ticketUsedNumType1 = 1;
        // The streak is in place before the match is played out, since the leave flow decides on
        // the offer from it.
        UserData.instance.userInfo.dicUserRecordChainWinData[GameType] = new UserRecordChainWinData { gameType = GameType, chainWinNum = chain };
        // Runs after the defaults above and before the play, so a caller can replace any of them.
        before?.Invoke(f);
        var loser = MatchDialogHostingTests.PlayToLoserLeaving(f, a, b);
        // Set after the play, which overrides whatever the match left in the count. A game costs
        // one life here, so with none left a rematch cannot be paid for.
        UserData.instance.userTicketData.hasTicketNum = 0;
        return (f, loser);
    }

    /// <summary>
    /// An active dialog may not take clicks yet, so the offer counts as made only when its retry
    /// button is enabled too.
    /// </summary>
    private static bool Offered(GameRetryConfirmDialog d) => d.SceneObject.ActiveSelf && d.retryButton.GetClickActionEnable();

    private static void Click(CommonNGUIButton button) => button.OnButtonClick(button.SceneObject);

    /// <summary>
    /// Both players report to the same server, so the log is filtered by user. The latest report is
    /// taken, because failed ones are sent again; having none at all throws.
    /// </summary>
    private static Dictionary<string, string> LeaveOf(MatchFixture f, GameController c) =>
        f.Server.Of(CT.LEAVE_ROOM).Last(r => r["userid"] == c.OwnUserId);

    /// <summary>
    /// A streak of 1 is too short although the shop lists the item, 2 is just enough, and 5 brings
    /// no offer when the item is not listed.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(5, false, false)]
    public void TheContinueIsOfferedFromAStreakOf2WhenTheShopListsIt(int chain, bool listed, bool offered)
    {
        var (f, loser) = LoserLeaving(61, chain, listed);
        using var _f = f;
        var dialog = loser.retryConfirmDialog!;
        // Waits for either outcome, so the cases without an offer end at the scene change instead
        // of running out of time.
        Assert.True(f.RunUntil(() => Offered(dialog) || f.LoadedScenes.Count > 0, "the lives offer or a scene change", 3000), "the leave never went on");
        Assert.Equal(offered, loser.paidContinueOffered);
        if (!offered)
        {
            // Without an offer no purchase may have been started, and the leave must report that
            // nothing was continued.
            Assert.Empty(f.Server.Of(CT.PREPARE_PURCHASE));
            Assert.Equal("0", LeaveOf(f, loser)["continue"]);
            return;
        }
        // The text names the streak that would be kept, here the 2 wins of the one case that gets
        // this far.
        Assert.Equal("リトライの購入\n\nリトライを購入することで、\n2連勝のまま退室します。", dialog.GetMessage());
        // Nothing is reported before the user has chosen.
        Assert.DoesNotContain(f.Server.Of(CT.LEAVE_ROOM), r => r["userid"] == loser.OwnUserId);
        Click(dialog.cancelButton);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the loser's scene change", 3000), "the loser never left after declining");
        Assert.Equal("0", LeaveOf(f, loser)["continue"]);
        Assert.Empty(_store.Charged);
    }

    [Fact]
    public void ABoughtContinueReachesTheServerWithTheLeaveAndIsThenForgotten()
    {
        var (f, loser) = LoserLeaving(62, 3);
        using var _f = f;
        // The development build's simulated store asks the user.
        _store.Prompt = null;
        var dialog = loser.retryConfirmDialog!;
        Assert.True(f.RunUntil(() => Offered(dialog), "the lives offer", 3000), "no offer");
        Click(dialog.retryButton);
        var store = SimulatedStoreDialog.instance;
        // The question being open is not enough; the click below needs a buy button that accepts
        // it.
        Assert.True(f.RunUntil(() => store.isAsking && store.buyButton.GetClickActionEnable(), "the simulated store's question", 600), "the simulated store never asked");
        Assert.Equal(AppConstants.SHOP_PRODUCT_CODE_RETRY, store.askedProduct);
        Click(store.buyButton);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the loser's scene change", 3000), "the loser never left after buying");
        // One charge and one consumption: the product is used up by this purchase, so it can be
        // bought again after a later loss.
        Assert.Equal([AppConstants.SHOP_PRODUCT_CODE_RETRY], _store.Charged);
        Assert.Equal([AppConstants.SHOP_PRODUCT_CODE_RETRY], _store.Consumed);
        Assert.Equal("10", Assert.Single(f.Server.Of(CT.PREPARE_PURCHASE))["articleid"]);
        Assert.Single(f.Server.Of(CT.FINISH_PURCHASE));
        var leave = Assert.Single(f.Server.Of(CT.LEAVE_ROOM), r => r["userid"] == loser.OwnUserId);
        // A continue of 1 with a result of 2 says that the game was lost and the streak was paid
        // for; both have to travel in the same report.
        Assert.Equal(("1", "2", GameType.ToString()), (leave["continue"], leave["result"], leave["gt"]));
        // Once the server has the report the record must be empty, or the next room entry would
        // send the continue a second time.
        Assert.False(PaidContinueRecord.instance.isPending);
    }

    [Theory]
    [InlineData(LocalTestStore.PurchaseOutcome.Cancel)]
    [InlineData(LocalTestStore.PurchaseOutcome.Fail)]
    public void APurchaseThatDoesNotCompleteBringsTheOfferBack(LocalTestStore.PurchaseOutcome outcome)
    {
        var (f, loser) = LoserLeaving(63, 2);
        using var _f = f;
        // Takes effect although the setup is done, because the store's prompt reads the outcome at
        // the moment of the purchase.
        _store.NextPurchase = outcome;
        var dialog = loser.retryConfirmDialog!;
        Assert.True(f.RunUntil(() => Offered(dialog), "the lives offer", 3000), "no offer");
        Click(dialog.retryButton);
        // The hidden dialog has to be seen first. Otherwise the next wait would be met at once by
        // the first offer, still on screen.
        Assert.True(f.RunUntil(() => !dialog.SceneObject.ActiveSelf, "the offer hidden", 600));
        Assert.True(f.RunUntil(() => Offered(dialog), "the lives offer again", 3000), "the offer did not come back");
        Assert.Empty(_store.Charged);
        Assert.False(PaidContinueRecord.instance.isPending);
        // An abandoned purchase must leave the user at the choice, with no leave reported yet;
        // declining below is what sends it.
        Assert.DoesNotContain(f.Server.Of(CT.LEAVE_ROOM), r => r["userid"] == loser.OwnUserId);

        Click(dialog.cancelButton);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the loser's scene change", 3000));
        Assert.Equal("0", LeaveOf(f, loser)["continue"]);
    }

    /// <summary>
    /// The loser buys the continue while every leave report fails; returns once the connection error message shows,
    /// having checked that it tells the user the continue is still to reach the server.
    /// </summary>
    private (MatchFixture f, GameController loser) BoughtWithTheLeaveReportFailing(int seed, int chain)
    {
        var (f, loser) = LoserLeaving(seed, chain);
        var dialog = loser.retryConfirmDialog!;
        Assert.True(f.RunUntil(() => Offered(dialog), "the lives offer", 3000), "no offer");
        // Added once the offer stands and just for the leave path, so the purchase itself still
        // succeeds and the report is the part that fails.
        f.Server.FailPaths.Add(MatchServerStub.PathOf(CT.LEAVE_ROOM));
        Click(dialog.retryButton);
        Assert.True(f.RunUntil(() => loser.state == State.CONNECT_ERROR_COMMON, "the loser's connection error", 3000), "state " + loser.state);
        f.Host.RunFrames(2);
        Assert.Equal(GameController.CONNECT_ERROR_COMMON_MSG + GameController.LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD, loser.commonDialog.GetMessage());
        return (f, loser);
    }

    [Fact]
    public void AContinueWhoseLeaveReportFailsIsKeptAndSentAgainWithTheNextLeave()
    {
        var leavePath = MatchServerStub.PathOf(CT.LEAVE_ROOM);
        var (f, loser) = BoughtWithTheLeaveReportFailing(64, 4);
        using var _f = f;
        Assert.Equal("1", LeaveOf(f, loser)["continue"]);
        // The record is on disk: a stop of the app here still delivers it later.
        PaidContinueRecord.ResetInstance();
        Assert.Equal(GameType, Assert.Single(PaidContinueRecord.instance.reports).gameType);

        f.Server.FailPaths.Remove(leavePath);
        // The failed attempts are already in the log, so the wait below needs this count to
        // recognise a new request.
        var tries = f.Server.Of(CT.LEAVE_ROOM).Count;
        // The error message needs two actions: its auto-close arms it, a tap leaves.
        f.Host.RunSeconds(2.5);
        loser.commonDialog.OnDialogClick(null);
        // Three things must have happened: a further report was sent, the controller has chosen
        // its next scene, and a scene has loaded.
        Assert.True(f.RunUntil(() => f.Server.Of(CT.LEAVE_ROOM).Count > tries && loser.leaveLoadLevel.Length > 0 && f.LoadedScenes.Count > 0, "the second leave", 3000),
            "the second leave never ran: " + loser.state);
        var again = LeaveOf(f, loser);
        // The retry carries the match's result too, not the "no result" of a member without a seat.
        Assert.Equal(("1", "2", GameType.ToString()), (again["continue"], again["result"], again["gt"]));
        Assert.False(PaidContinueRecord.instance.hasReport);
        // Sending the report again must not buy again: the count stays at the one charge made
        // before the failure.
        Assert.Single(_store.Charged);
        Assert.Equal(GameController.LEAVE_MSG, loser.commonDialog.GetMessage());
    }

    /// <summary>Taps the connection error message through (its auto-close arms it, a tap leaves) and runs the leave it starts to its scene change; true when the error state came back meanwhile.</summary>
    private static bool LeaveAgainFromTheError(MatchFixture f, GameController c)
    {
        f.Host.RunSeconds(2.5);
        c.commonDialog.OnDialogClick(null);
        // Lets the controller get out of the error state it starts in, so that the watch below
        // notices just a return to it.
        f.Host.RunFrames(2);
        var errorAgain = false;
        Assert.True(f.RunUntil(() =>
        {
            // The error state may have passed by the time the scene loads, so seeing it once is
            // remembered.
            errorAgain |= c.state == State.CONNECT_ERROR_COMMON;
            return f.LoadedScenes.Count > 0;
        }, "the leave from the error message", 3000), "the leave from the error message never ended: " + c.state);
        return errorAgain;
    }

    /// <summary>The user enters a room again (a new match scene on the same room client); returns the requests it sent until it is ready.</summary>
    private static List<(string path, Dictionary<string, string> fields)> EnterARoomAgain(MatchFixture f, GameController left)
    {
        // The room client is taken from the old controller before that one is destroyed, because
        // the same user must enter again over it.
        var host = left.rpc!;
        SceneObject.Destroy(left.SceneObject);
        f.Host.RunFrames(1);
        // Marks the end of the log so far, which keeps the reports of the match just left out of
        // the result.
        var from = f.Server.Requests.Count;
        f.Run(fin => host.pcm.ConnectLobby("L", fin));
        f.CreateRoom(host);
        var again = f.Controller(host, "again-" + host.pgm.OwnUserId());
        Assert.True(f.RunUntil(() => again.state == State.READY && again.canUpdateFlg, "READY again", 3000), "state " + again.state);
        // Running on for a while after READY gives a report sent twice the time to appear in the
        // log, which the callers' "once" checks rely on.
        f.Host.RunSeconds(2);
        // The lookup with a default tolerates requests that carry no user id instead of throwing
        // on them.
        return f.Server.Requests.Skip(from).Where(r => r.fields.GetValueOrDefault("userid") == host.pgm.OwnUserId()).ToList();
    }

    [Fact]
    public void AContinueWhoseLeaveReportKeepsFailingIsShownAsWaitingAndReachesTheServerOnceAtTheNextRoomEntry()
    {
        var leavePath = MatchServerStub.PathOf(CT.LEAVE_ROOM);
        var (f, loser) = BoughtWithTheLeaveReportFailing(69, 3);
        using var _f = f;

        // The leave the message starts fails too: no second error message, the user reaches the lobby told the same.
        Assert.False(LeaveAgainFromTheError(f, loser), "the error message came back");
        Assert.Equal(GameController.LEAVE_MSG + GameController.LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD, loser.commonDialog.GetMessage());
        var tries = f.Server.Of(CT.LEAVE_ROOM).Where(r => r["userid"] == loser.OwnUserId).ToList();
        // One leave makes four tries, a request and its retries. The leave that raised the error
        // and the one started from the message give 2 x 4 = 8.
        Assert.Equal(8, tries.Count);
        Assert.All(tries, r => Assert.Equal(("1", "2"), (r["continue"], r["result"])));
        PaidContinueRecord.ResetInstance();
        // Eight failed tries still amount to one kept report: the lost game with its continue,
        // read back from disk.
        Assert.Equal((GameType, 2, true), Kept());

        // The next room entry delivers it, once, before its own report.
        f.Server.FailPaths.Remove(leavePath);
        var sent = EnterARoomAgain(f, loser);
        var paths = sent.Select(r => r.path).ToList();
        var leave = Assert.Single(sent, r => r.path == leavePath).fields;
        // IndexOf gives -1 for a path that is missing, so this also fails when the room entry's
        // own report was never sent.
        Assert.True(paths.IndexOf(leavePath) < paths.IndexOf(MatchServerStub.PathOf(CT.IN_ROOM)), string.Join(",", paths));
        Assert.Equal(("1", "2", GameType.ToString()), (leave["continue"], leave["result"], leave["gt"]));
        Assert.False(PaidContinueRecord.instance.hasReport);
        Assert.Single(_store.Charged);
    }

    /// <summary>
    /// The second case gives the earlier match the same game type as the later one, so the two
    /// reports would become one if they were told apart by type alone.
    /// </summary>
    [Theory]
    [InlineData(Constants.RoundType.ROUND_6)]
    [InlineData(Constants.RoundType.ROUND_3)]
    public void AKeptReportOfAnEarlierMatchAndAContinueKeptLaterBothReachTheServerOnce(Constants.RoundType earlierRound)
    {
        var leavePath = MatchServerStub.PathOf(CT.LEAVE_ROOM);
        var earlierType = AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][earlierRound];
        var (f, loser) = LoserLeaving(71, 3);
        using var _f = f;
        var dialog = loser.retryConfirmDialog!;
        Assert.True(f.RunUntil(() => Offered(dialog), "the lives offer", 3000), "no offer");
        // A loss with a bought continue that an earlier match could not report (its room entry failed to send it too).
        PaidContinueRecord.instance.KeepReport(earlierType, 2, true);
        // The earlier report was put in the record directly, so from here on both matches have one
        // waiting while the leave path fails.
        f.Server.FailPaths.Add(leavePath);
        Click(dialog.retryButton);
        Assert.True(f.RunUntil(() => loser.state == State.CONNECT_ERROR_COMMON, "the loser's connection error", 3000), "state " + loser.state);
        Assert.False(LeaveAgainFromTheError(f, loser), "the error message came back");
        Assert.Equal(GameController.LEAVE_MSG + GameController.LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD, loser.commonDialog.GetMessage());

        f.Server.FailPaths.Remove(leavePath);
        var sent = EnterARoomAgain(f, loser);
        var reports = sent.Where(r => r.path == leavePath).Select(r => (r.fields["gt"], r.fields["result"], r.fields["continue"])).ToList();
        // Each match's report once, the earlier one first, both before the room entry's own report.
        Assert.Equal([(earlierType.ToString(), "2", "1"), (GameType.ToString(), "2", "1")], reports);
        var paths = sent.Select(r => r.path).ToList();
        // The last leave report is compared with the first room report, which puts both kept
        // reports before the entry.
        Assert.True(paths.LastIndexOf(leavePath) < paths.IndexOf(MatchServerStub.PathOf(CT.IN_ROOM)), string.Join(",", paths));
        Assert.False(PaidContinueRecord.instance.hasReport);
    }

    /// <summary>
    /// The cases are a kept report without a continue, one with it, and one with it where the room
    /// entry's own report fails as well.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AKeptReportWhoseSendingFailsAgainAtARoomEntryStaysKeptAndTheUserIsTold(bool paidContinue, bool roomEntryFails)
    {
        var leavePath = MatchServerStub.PathOf(CT.LEAVE_ROOM);
        var f = new MatchFixture(72);
        using var _f = f;
        // Kept before the client enters a room, as if left over from an earlier match.
        PaidContinueRecord.instance.KeepReport(GameType, 2, paidContinue);
        f.Server.FailPaths.Add(leavePath);
        if (roomEntryFails) f.Server.FailPaths.Add(MatchServerStub.PathOf(CT.IN_ROOM));
        var ha = f.Client("100");
        f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        var notice = GameController.LeaveReportPendingNotice(paidContinue);
        // The notice begins with a line break because it is normally appended to another message.
        // Standing alone after a successful entry it is shown without that break.
        var expected = roomEntryFails ? GameController.CONNECT_ERROR_COMMON_MSG + notice : notice.TrimStart('\n');
        // The message can be gone again by the time the controller reaches READY, so having seen
        // it once is remembered.
        var told = false;
        Assert.True(f.RunUntil(() =>
        {
            told |= a.commonDialog is { } d && d.SceneObject.ActiveSelf && d.GetMessage() == expected;
            // A failed entry has to show the text in the error state itself, so the wait includes
            // it. A successful one ends at READY, and the check after the wait asks whether the
            // text was shown on the way.
            return roomEntryFails ? a.state == State.CONNECT_ERROR_COMMON && told : a.state == State.READY && a.canUpdateFlg;
        }, "the room entry's outcome", 3000), "state " + a.state + ", message " + a.commonDialog?.GetMessage());
        Assert.True(told, "the user was not told that the report is still to be sent");
        // One try at this entry (a request and its retries), and the entry went on to its own report.
        Assert.Equal(4, f.Server.Of(CT.LEAVE_ROOM).Count);
        Assert.NotEmpty(f.Server.Of(CT.IN_ROOM));
        PaidContinueRecord.ResetInstance();
        Assert.True(PaidContinueRecord.instance.hasReport);
        // The flag for a waiting continue follows the kept report: a plain loss that is still to
        // be sent does not count as one.
        Assert.Equal(paidContinue, PaidContinueRecord.instance.isPending);
    }

    /// <summary>
    /// The number says how many leaves fail. With 0 the first report gets through, with 1 the leave
    /// from the error message delivers it, and with 2 it waits for the next room entry.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ALeaveDuringATurnWhoseReportFailsSaysItsResultIsSentLaterAndKeepsItUntilItIs(int failingLeaves)
    {
        var leavePath = MatchServerStub.PathOf(CT.LEAVE_ROOM);
        var (f, a, b, _, _) = MatchDialogHostingTests.Ready(70);
        using var _f = f;
        MatchDialogHostingTests.PressReady(a, b);
        // It does not matter whose turn it is, as the game has begun in both cases and leaving now
        // loses it.
        Assert.True(f.RunUntil(() => a.state is State.MY_TURN or State.ENEMY_TURN && a.canUpdateFlg && a.turnState == TurnState.HAND_CARD_SELECT, "A's hand choice", 3000));
        if (failingLeaves > 0) f.Server.FailPaths.Add(leavePath);
        a.ChangeState(State.LEAVE_GAME);
        if (failingLeaves == 0)
        {
            // Remembers an error state that comes and goes before the scene change, which a look
            // at the final state would miss.
            var errorShown = false;
            Assert.True(f.RunUntil(() =>
            {
                errorShown |= a.state == State.CONNECT_ERROR_COMMON;
                return f.LoadedScenes.Count > 0;
            }, "the scene change after the error", 3000), "state " + a.state);
            Assert.False(errorShown);
            Assert.Equal(GameController.LEAVE_MSG, a.commonDialog.GetMessage());
            Assert.Equal("2", LeaveOf(f, a)["result"]);
            Assert.False(PaidContinueRecord.instance.hasReport);
            return;
        }
        Assert.True(f.RunUntil(() => a.state == State.CONNECT_ERROR_COMMON, "the connection error", 3000), "state " + a.state);
        f.Host.RunFrames(2);
        Assert.Equal(GameController.CONNECT_ERROR_COMMON_MSG + GameController.LEAVE_REPORT_PENDING_MSG_ADD, a.commonDialog.GetMessage());
        // The loss is kept as soon as the error shows, with the result 2 and no continue, since
        // nothing was bought.
        Assert.Equal((GameType, 2, false), Kept());
        // In the case of two failures the path stays broken, so the leave started from the message
        // fails as well.
        if (failingLeaves == 1) f.Server.FailPaths.Remove(leavePath);
        Assert.False(LeaveAgainFromTheError(f, a), "the error message came back");
        // The retry reports the loss of the match left, whether or not it goes through.
        Assert.Equal(("2", "0"), (LeaveOf(f, a)["result"], LeaveOf(f, a)["continue"]));
        if (failingLeaves == 1)
        {
            Assert.Equal(GameController.LEAVE_MSG, a.commonDialog.GetMessage());
            Assert.False(PaidContinueRecord.instance.hasReport);
            return;
        }
        Assert.Equal(GameController.LEAVE_MSG + GameController.LEAVE_REPORT_PENDING_MSG_ADD, a.commonDialog.GetMessage());
        Assert.True(PaidContinueRecord.instance.hasReport);
        f.Server.FailPaths.Remove(leavePath);
        // Exactly one report at the next entry shows that the two failed leaves did not each keep
        // one of their own.
        var leave = Assert.Single(EnterARoomAgain(f, a), r => r.path == leavePath).fields;
        Assert.Equal(("2", "0", GameType.ToString()), (leave["result"], leave["continue"], leave["gt"]));
        Assert.False(PaidContinueRecord.instance.hasReport);
    }

    [Theory]
    [InlineData(GameController.CONNECT_ERROR_COMMON_MSG + GameController.LEAVE_REPORT_PENDING_MSG_ADD)]
    [InlineData(GameController.CONNECT_ERROR_COMMON_MSG + GameController.LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD)]
    [InlineData(GameController.LEAVE_MSG + GameController.LEAVE_REPORT_PENDING_MSG_ADD)]
    [InlineData(GameController.LEAVE_MSG + GameController.LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD)]
    public void TheMessagesThatSayALeaveReportIsSentLaterFitTheMatchMessageDialogLineForLine(string message)
    {
        // No match runs in this test, but the dialog and its text layout still need an engine host
        // to exist.
        using var host = new HeadlessHost();
        var dialog = CommonNGUIDialog.CreateObject(new SceneObject("table"), false);
        dialog.Init(true, 0.8f);
        dialog.SetSize(GameController.COMMON_DIALOG_WIDTH, GameController.COMMON_DIALOG_HEIGHT, true);
        dialog.SetMessage(message);
        var label = dialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.textLabel;
        // At the dialog's own letter size, no line wrapped.
        Assert.Equal(32, label.Style.FontSize);
        // A message with two line breaks must be laid out as three lines; a higher count means
        // that a line was too wide for the dialog and wrapped.
        Assert.Equal(message.Split('\n').Length, label.Layout.Lines.Count);
    }

    /// <summary>The one kept report (game type, result, continue).</summary>
    private static (int, int, bool) Kept()
    {
        // Fails on an empty record as well as on two reports, so callers also check that nothing
        // was kept twice.
        var kept = Assert.Single(PaidContinueRecord.instance.reports);
        return (kept.gameType, kept.result, kept.paidContinue);
    }

    /// <summary>
    /// Layout 1 stored just the game type and has to load as a continue with the result 0. Layout 2
    /// stored the result and the continue flag as well.
    /// </summary>
    [Theory]
    [InlineData("1", 0, true)]
    [InlineData("2", 2, false)]
    [InlineData("2", 2, true)]
    [InlineData("2", 0, true)]
    public void ARecordOfAnEarlierLayoutLoadsAsOneReportAndANewReportOfTheSameLengthIsKeptBesideIt(string layout, int result, bool paidContinue)
    {
        using var host = new HeadlessHost();
        // Clears the static instances, so that the record is loaded from the data saved below and
        // not taken from an earlier test.
        MatchFixture.ResetGlobals();
        SavedRecordFrame.Save(PaidContinueRecord.SAVE_DATA_LABEL, layout, w =>
        {
            w.Write(GameType);
            // The frame must end where the older layout ended, so the loader meets a record
            // without the two later fields.
            if (layout == "1") return;
            w.Write(result);
            w.Write(paidContinue);
        });
        var record = PaidContinueRecord.instance;
        Assert.Equal((GameType, result, paidContinue), Kept());
        Assert.Equal(paidContinue, record.isPending);
        // A continue bought in a later match of the same length is a report of its own.
        var later = record.SetPending(GameType);
        PaidContinueRecord.ResetInstance();
        var reloaded = PaidContinueRecord.instance.reports;
        // The older report stays first. For layout 1 both entries hold the same three values, so
        // just their ids tell them apart.
        Assert.Equal([(GameType, result, paidContinue), (GameType, 0, true)], reloaded.Select(r => (r.gameType, r.result, r.paidContinue)));
        Assert.Equal(later, reloaded[1].id);
        Assert.NotEqual(reloaded[0].id, reloaded[1].id);
        // Saving the new report also moves the stored data to the current layout version.
        Assert.Equal(PaidContinueRecord.SAVE_DATA_VERSION, Prefs.Store.GetString(PaidContinueRecord.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_VERSION));
        MatchFixture.ResetGlobals();
    }

    [Fact]
    public void AFullRecordMakesRoomByTheOldestReportThatHoldsNeitherAContinueNorALoss()
    {
        using var host = new HeadlessHost();
        MatchFixture.ResetGlobals();
        var errors = new List<string>();
        // Collects the logged errors, because giving up a report must leave a trace each time.
        EngineLog.MessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        var record = PaidContinueRecord.instance;
        record.KeepReport(GameType, 2, true);
        // The win is placed second, behind a loss with a continue, so dropping it proves that the
        // choice is not made by age alone.
        var win = record.KeepReport(GameType, (int)Constants.GameResultType.WIN, false);
        while (record.reports.Count < PaidContinueRecord.MAX_REPORTS) record.KeepReport(GameType, 2, false);
        var newest = record.KeepReport(GameType, 2, true);
        Assert.Equal(PaidContinueRecord.MAX_REPORTS, record.reports.Count);
        // The record was full, so the newest report took the place of the win, and the older
        // continue in front of it stayed.
        Assert.Null(record.Find(win));
        Assert.NotNull(record.Find(newest));
        Assert.Single(errors);
        // Full of continues and losses: the oldest goes, and that is logged too.
        var oldest = record.reports[0].id;
        // No win is left now, so the first entry goes, although it is the loss with a continue
        // that was spared before.
        record.KeepReport(GameType, 2, false);
        Assert.Null(record.Find(oldest));
        Assert.Equal(2, errors.Count);
        PaidContinueRecord.ResetInstance();
        Assert.Equal(PaidContinueRecord.MAX_REPORTS, PaidContinueRecord.instance.reports.Count);
        MatchFixture.ResetGlobals();
    }

    [Fact]
    public void AContinueStillPendingIsDeliveredBeforeTheNextRoomEntryReport()
    {
        var f = new MatchFixture(65);
        using var _f = f;
        // Leaves a bought continue without a match result in the record, as when the app stops
        // between the purchase and the leave.
        PaidContinueRecord.instance.SetPending(GameType);
        var ha = f.Client("100");
        f.CreateRoom(ha);
        var a = f.Controller(ha, "A");
        Assert.True(f.RunUntil(() => a.state == State.READY && a.canUpdateFlg, "A at READY", 2000));
        var paths = f.Server.Requests.Select(r => r.path).ToList();
        var leave = paths.IndexOf(MatchServerStub.PathOf(CT.LEAVE_ROOM));
        Assert.True(leave >= 0 && leave < paths.IndexOf(MatchServerStub.PathOf(CT.IN_ROOM)), string.Join(",", paths));
        var sent = f.Server.Of(CT.LEAVE_ROOM).Single();
        // The result is 0 because the pending continue was recorded before the outcome of its game
        // was.
        Assert.Equal(("1", "0", GameType.ToString()), (sent["continue"], sent["result"], sent["gt"]));
        Assert.False(PaidContinueRecord.instance.isPending);
    }

    /// <summary>
    /// Gains of 5 and 3 must bring up the board with those numbers in its texts, while gains of
    /// zero must lead straight to the scene change.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true)]
    [InlineData(0, 0, false)]
    public void TheGainsBoardShowsBeforeTheLeaveMessageWhenTheGameBroughtRankingGains(int mon, int point, bool shown)
    {
        var (f, loser) = LoserLeaving(66, 0);
        using var _f = f;
        // Set after the play and before the leave goes on, so the board shows these numbers and
        // not those of the match just played.
        ResultRoomData.instance.getRankingMon = mon;
        ResultRoomData.instance.getRankingPoint = point;
        Assert.True(f.RunUntil(() => loser.resultScoreViewer is { } v && v.SceneObject.ActiveSelf || f.LoadedScenes.Count > 0, "the loser's score board or a scene change", 3000));
        if (!shown)
        {
            // The board is created on demand, so without gains there is no object at all, not
            // merely a hidden one.
            Assert.Null(loser.resultScoreViewer);
            return;
        }
        var board = loser.resultScoreViewer!;
        Assert.Equal(("5文 獲得しました", "3点 獲得しました"), (board.getMonLabel.textLabel.text, board.getPointLabel.textLabel.text));
        f.Host.RunSeconds(1);
        // A second with the board open must not change the scene: the leave waits for the user's
        // tap.
        Assert.Empty(f.LoadedScenes);
        board.dialog.OnDialogClick(null);
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the leave after the board", 3000), "the leave message never followed the board");
        Assert.False(board.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LeavingDuringATurnShowsTheLivesTheLostGameCostsThenTheLeaveMessage()
    {
        var (f, a, b, _, _) = MatchDialogHostingTests.Ready(67);
        using var _f = f;
        GlobalData.instance.serverConstantsData.ticketUsedNumType1 = 1;
        MatchDialogHostingTests.PressReady(a, b);
        Assert.True(f.RunUntil(() => a.state is State.MY_TURN or State.ENEMY_TURN && a.canUpdateFlg && a.turnState == TurnState.HAND_CARD_SELECT, "A's hand choice", 3000));
        // With a cost of one life and 4 in hand, the lost game has something to take, which is
        // what the notice shows.
        UserData.instance.userTicketData.hasTicketNum = 4;
        a.ChangeState(State.LEAVE_GAME);
        var notice = a.gameLifeViewer!;
        Assert.True(f.RunUntil(() => notice.SceneObject.ActiveSelf, "the lives notice", 600), "no lives notice");
        // The loss is reported by the time the notice is up, so the server knows of it before the
        // scene changes.
        Assert.Equal("2", LeaveOf(f, a)["result"]);
        Assert.Equal(GameLifeViewer.SUB_VIEW_TEXT, notice.dialog.GetMessage());
        Assert.Empty(f.LoadedScenes);
        // Nothing is clicked here, so the notice has to close by itself before the leave can go
        // on.
        Assert.True(f.RunUntil(() => !notice.SceneObject.ActiveSelf, "the lives notice closed", 1200), "the notice never closed by itself");
        Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the scene change", 600));
    }

    [Fact]
    public void TheLoserOfAGameAgainstAPersonEndsInTheResultScreen()
    {
        var (f, loser) = LoserLeaving(68, 0);
        using var _f = f;
        // The real scene change: through "Transition" to the scene the leave chose.
        TransitonController.RegisterScene();
        // The leave passes through the transition scene first, so the test looks for the result
        // scene among the loaded ones and not just for a first change.
        Assert.True(f.RunUntil(() => f.LoadedScenes.Contains("Result"), "the result scene", 4000), "scenes: " + string.Join(",", f.LoadedScenes));
        // The two players are 100 and 200, and the result screen must list the loser's opponent:
        // 200 when 100 lost, and the other way round.
        Assert.Contains(loser.pgm.OwnUserId() == "100" ? "200" : "100", GameBattleSaveData.instance.resultViewUserIdList);
    }
}
