/*
 * Covers what the boot does around and after the sign-in of an account that already exists. The
 * constructor seeds that account, a test then scripts the sections of the sign-in answer or the
 * records held on the device, and StartProgram sets the boot going. Most steps end in one of three
 * ways: the title is reached, the communication error is shown, or a terminal dialog holds the
 * boot where it is. Server.Fail stands for a request that gets no answer, while CodeOnly is an
 * answer that arrives with a result code, and the boot may treat the two differently.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Tests.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.BootTitle;

/// <summary>The boot's steps after the sign-in: purchases, gifts, news, the terminal answers, the interrupted match, the launch count.</summary>
public class BootStepsTests : BootTitleTestBase
{
    /// <summary>
    /// Runs after the base constructor has prepared the fresh run and before the test body, so the
    /// account is there when StartProgram signs in. Without it the sign-in would be answered with
    /// 201 and the boot would turn to signing up.
    /// </summary>
    public BootStepsTests() => KnownAccount();

    [Fact]
    public void GiftsAreShownOneByOneEachOnlyAfterItsRequestSucceeded()
    {
        var held = new List<(int, string)> { (1, "ライフ1個"), (2, "ライフ2個"), (3, "ライフ3個") };
        // The sign-in answer is built here once, with all three gifts; later changes to the list
        // reach the boot only through the gift handler below.
        Server.On(P_BOOT, SignIn((9, Gifts(held.ToArray()))));
        // The server hands each gift over and answers with the gifts still waiting.
        Server.On(P_GIFT, f =>
        {
            held.RemoveAll(g => g.Item1.ToString() == f["giftid"]);
            // Built anew on each request: after gift 1 the answer lists 2 and 3, and after gift 3
            // it lists none, which ends the series.
            return FakeHttpAnswer.Ok(Answer.Success().Section(9, Gifts(held.ToArray())).ToArray());
        });
        StartProgram();
        var shown = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            RunUntil(() => Boot is { messageDialog: { } m } && m.showFlg && m.onClickAction != null, 30, "gift " + i);
            shown.Add(Text(Boot!.messageDialog));
            // At the first gift one request has been sent, at the second two. So a gift's request
            // goes out before its dialog, and the next one waits for the tap.
            Assert.Equal(i + 1, Server.Count(P_GIFT));
            TapOn(Boot!.messageDialog.SceneObject);
            // Without this wait the next round could find the same dialog still open and record
            // its message twice.
            RunUntil(() => !Boot!.messageDialog.showFlg || Boot.messageDialog.onClickAction == null, 5, "the gift closing");
        }
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(new[] { "ライフ1個", "ライフ2個", "ライフ3個" }, shown);
        Assert.Equal(new[] { "1", "2", "3" }, Server.Requests.Where(r => r.Path == P_GIFT).Select(r => r.Fields["giftid"]).ToArray());
        Assert.Equal(1, Server.Count(P_INHERIT_CODE));
    }

    /// <summary>
    /// The refusal arrives as a normal answer with code 500, not as a lost connection. The gift
    /// must not be shown, since the server has not handed it over.
    /// </summary>
    [Fact]
    public void AGiftWhoseRequestFailsIsNotShownAndTheBootEndsInTheCommunicationError()
    {
        Server.On(P_BOOT, SignIn((9, Gifts((7, "プレゼント")))));
        Server.On(P_GIFT, CodeOnly(500));
        StartProgram();
        RunUntilBootState(BootController.State.CONNECT_ERROR_COMMON);
        var boot = Boot!;
        RunUntil(() => boot.messageDialog.showFlg, 5);
        Assert.Equal(BootController.MSG_CONNECT_ERROR + "\n\nERROR [ERROR_COMMON]", Text(boot.messageDialog));
        // Only states from the gift request onwards are checked; a message shown earlier would not
        // count against the boot.
        Assert.DoesNotContain(boot.stateHistory.SkipWhile(s => s != BootController.State.CONNECT_VIEW_GIFT), s => s == BootController.State.VIEW_MESSAGE);
        Assert.True(boot.supportButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Three items are expected: two public ones, then the private one. The first body holds one
    /// page tag and so has two pages, the others have one.
    /// </summary>
    [Fact]
    public void NewsAndNoticesAreShownOnceInOrderAndMarkedRead()
    {
        Server.On(P_BOOT, SignIn((10, News(
            new[] { (11, "お知らせA", "一頁目$改ページ$二頁目"), (12, "お知らせB", "本文B") },
            new[] { (21, "あなたへ", "個別の知らせ") }))));
        StartProgram();
        var titles = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            RunUntil(() => Boot is { infoDialog: { } d } && d.dialog.showFlg && d.hitEnabled, 30, "news item " + i);
            var info = Boot!.infoDialog;
            titles.Add(info.titleLabel.textLabel.text);
            // The confirm button appears on the last page only, so the pages are turned first: one
            // tap for the first item, none for the other two.
            while (info.nowPage < info.maxPage)
            {
                TapOn(info.rightButton.SceneObject);
            }
            Assert.True(info.confirmButton.SceneObject.ActiveSelf);
            TapOn(info.confirmButton.SceneObject);
            RunUntil(() => !info.dialog.showFlg, 5, "the item closing");
        }
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(new[] { "お知らせA", "お知らせB", "あなたへ" }, titles);
        // The public ids go out joined in a single field, while the private notice is marked
        // through its own request.
        Assert.Equal("11,12", Server.Last(P_READ_NEWS)["newsid"]);
        Assert.Equal("21", Server.Last(P_READ_NOTICE)["noticeid"]);
        Assert.Empty(ServerInfomationManager.instance.publicReadInfoList);
    }

    /// <summary>
    /// The default sign-in answer has no section 10, so there is nothing to show and no id to mark
    /// as read.
    /// </summary>
    [Fact]
    public void NoNewsSendsNoReadMarks()
    {
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(0, Server.Count(P_READ_NEWS) + Server.Count(P_READ_NOTICE));
    }

    [Fact]
    public void AFailedReadMarkDoesNotStopTheBoot()
    {
        Server.On(P_BOOT, SignIn((10, News(new[] { (5, "T", "B") }, Array.Empty<(int, string, string)>()))));
        Server.Fail(P_READ_NEWS);
        StartProgram();
        RunUntil(() => Boot is { infoDialog: { } d } && d.dialog.showFlg && d.hitEnabled, 30);
        TapOn(Boot!.infoDialog.confirmButton.SceneObject);
        RunUntilScene(TitleController.SCENE_NAME, 30);
        // The request makes four attempts before it gives up, and the boot still goes on to the
        // title.
        Assert.Equal(4, Server.Count(P_READ_NEWS));
    }

    /// <summary>
    /// Checks the dialog alone, without a boot. A body with n tags gives n + 1 pages, so a tag at
    /// the very end leaves an empty last page: the third case has two pages.
    /// </summary>
    [Theory]
    [InlineData("本文", 1)]
    [InlineData("一$改ページ$二$改ページ$三", 3)]
    [InlineData("一$改ページ$", 2)]
    public void ANewsBodyIsSplitIntoPagesOnItsTag(string body, int pages)
    {
        var owner = new SceneObject("Owner");
        var dialog = BootInfomationDialog.CreateObject(owner);
        dialog.Init(null);
        dialog.SetData(new ServerInfomationData(ServerInfomationData.InfoType.PUBLIC) { title = "t", msg = body });
        Assert.Equal(pages, dialog.maxPage);
        Assert.False(dialog.leftButton.SceneObject.ActiveSelf);
        Assert.Equal(pages == 1, dialog.confirmButton.SceneObject.ActiveSelf);
        // Starts at 2 because the dialog opens on page 1; three pages take two steps to the right.
        for (var p = 2; p <= pages; p++) dialog.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.True(dialog.confirmButton.SceneObject.ActiveSelf);
        Assert.Equal(pages > 1, dialog.leftButton.SceneObject.ActiveSelf);
        Assert.Equal(body.Split("$改ページ$")[^1], dialog.msgLabel.textLabel.text);
        // One step past the end must leave the page number where it is.
        dialog.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal(pages, dialog.nowPage);
    }

    /// <summary>
    /// Codes 900 and 901 carry a size-prefixed block in the answer's head, a byte and two strings
    /// for the first and one string for the second. Codes 501 and 503 carry none and share one
    /// dialog.
    /// </summary>
    public static TheoryData<byte[], Type> TerminalAnswers => new()
    {
        { Answer.Code(900).Head(Bytes.New().SizedU8(Bytes.New().U8(1).Str("s").Str("e"))).ToArray(), typeof(CommonNGUIMaintenanceDialog) },
        { Answer.Code(901).Head(Bytes.New().SizedU8(Bytes.New().Str("2.0"))).ToArray(), typeof(CommonNGUIUpdateDialog) },
        { Answer.Code(501).ToArray(), typeof(NGUIBanDialog) },
        { Answer.Code(503).ToArray(), typeof(NGUIBanDialog) },
    };

    [Theory]
    [MemberData(nameof(TerminalAnswers))]
    public void MaintenanceUpdateAndSuspensionEndTheBootInTheirDialogAfterTheUploads(byte[] answer, Type dialog)
    {
        Server.On(P_BOOT, answer);
        // Queued before the start so that the boot has a log to upload; its request must have been
        // sent by the time the dialog exists.
        GlobalData.instance.sendLogList.Add("stuck state");
        StartProgram();
        RunUntil(() => Boot?.terminalDialog != null, 30, "the terminal dialog");
        var boot = Boot!;
        Assert.IsType(dialog, boot.terminalDialog);
        Assert.Equal("stuck state", Server.Last(P_ERROR_LOG)["error"]);
        Assert.Equal(0, Server.Count(P_SAVE_DATA));
        // Five more seconds give the boot time to move on if it wrongly could. It must stay in its
        // scene and never ask for the inherit code.
        Host.RunSeconds(5);
        Assert.Equal(BootController.SCENE_NAME, Scenes.CurrentName);
        Assert.Equal(0, Server.Count(P_INHERIT_CODE));
    }

    [Fact]
    public void AnUnfinishedPurchaseIsConfirmedAtStartUpAndAFailedOneIsKept()
    {
        var records = PurchaseRecordManager.instance;
        // The order matters: the refused record comes before the accepted one, because the outcome
        // of the last confirmation decides whether the boot goes on. A lone failing record ends in
        // the communication error instead.
        records.Add(new PurchaseRecordManager.PurchaseRecord(4, "tr-bad", "receipt-bad", string.Empty));
        records.Add(new PurchaseRecordManager.PurchaseRecord(3, "tr-ok", "receipt-ok", string.Empty));
        records.Add(new PurchaseRecordManager.PurchaseRecord(5, "tr-new", string.Empty, string.Empty));
        Server.On(P_FINISH_PURCHASE, f => FakeHttpAnswer.Ok(f["trid"] == "tr-bad" ? CodeOnly(500) : Answer.Success().ToArray()));
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        var sent = Server.Requests.Where(r => r.Path == P_FINISH_PURCHASE).Select(r => r.Fields).ToList();
        // The record without a receipt is passed over; the failure on the first is passed over since the last succeeded.
        Assert.Equal(new[] { "tr-bad", "tr-ok" }, sent.Select(f => f["trid"]).ToArray());
        Assert.Equal("receipt-ok", sent[1]["recipt"]);
        Assert.Equal("3", sent[1]["articleid"]);
        // Only the confirmed record is removed. The refused one stays, and so does the one still
        // without a receipt.
        Assert.Equal(new[] { "tr-bad", "tr-new" }, records.GetPurchaseRecordList().Select(r => r.transactionId).ToArray());
    }

    /// <summary>
    /// Code 206 counts as settled: the record is removed and the boot goes on, whereas a 500 leaves
    /// the record in place.
    /// </summary>
    [Fact]
    public void AReceiptTheServerAlreadyUsedIsDroppedNotSentForEver()
    {
        PurchaseRecordManager.instance.Add(new PurchaseRecordManager.PurchaseRecord(3, "tr-used", "receipt", string.Empty));
        Server.On(P_FINISH_PURCHASE, CodeOnly(206));
        StartProgram();
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Empty(PurchaseRecordManager.instance.GetPurchaseRecordList());
    }

    [Fact]
    public void AColdStartShowsTheSplashAndCountsOneLaunch()
    {
        StartProgram();
        RunUntilBootState(BootController.State.SPLASH, 10);
        // Measured on the engine's stepped clock, not in real time, so the narrow range below does
        // not depend on the machine's speed.
        var start = EngineTime.RealtimeSinceStartupDouble;
        RunUntilBootState(BootController.State.CONNECT_BOOT, 10);
        Assert.InRange(EngineTime.RealtimeSinceStartupDouble - start, 3.1, 3.4);
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.Equal(1, GameCommonDataManager.instance.GetMyGameCommonData().GetViewData(GameCommonData.Type.LAUNCH_APP_NUM));
    }

    [Fact]
    public void ABootEnteredFromAnotherSceneSkipsTheSplashAndCountsNoLaunch()
    {
        // Must come before StartProgram, since the previous scene is what tells the boot that this
        // is not a cold start.
        TransitonController.DebugSetPrevScene("Game");
        StartProgram();
        // Taken while the boot scene is up, because Boot looks the controller up anew on each use.
        var bootStates = Boot!.stateHistory;
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.DoesNotContain(BootController.State.SPLASH, bootStates);
        Assert.Equal(0, GameCommonDataManager.instance.GetMyGameCommonData().GetViewData(GameCommonData.Type.LAUNCH_APP_NUM));
    }

    [Fact]
    public void AnErrorLogIsClearedOnlyOnceItsUploadSucceeded()
    {
        // Touching the instance creates the manager before the error is logged.
        _ = MyBugReporterManager.instance;
        EngineLog.LogError("something broke");
        Assert.True(MyBugReporterManager.instance.ExistErrorLog());
        Server.Fail(P_ERROR_LOG);
        StartProgram();
        // A lost log upload does not hold up the boot, and the log stays stored although its text
        // was already sent.
        RunUntilScene(TitleController.SCENE_NAME);
        Assert.True(MyBugReporterManager.instance.ExistErrorLog());
        Assert.Contains("something broke", Server.Last(P_ERROR_LOG)["error"]);
    }

    /// <summary>
    /// With a single record its failure is also the last outcome, so nothing makes up for it and
    /// the boot stops. The record must survive, as it holds the receipt needed to confirm the
    /// purchase at a later start.
    /// </summary>
    [Fact]
    public void ALastFailedPurchaseConfirmationEndsInTheCommunicationErrorAndKeepsTheRecord()
    {
        PurchaseRecordManager.instance.Add(new PurchaseRecordManager.PurchaseRecord(4, "tr-bad", "receipt-bad", string.Empty));
        Server.Fail(P_FINISH_PURCHASE);
        StartProgram();
        RunUntilBootState(BootController.State.CONNECT_ERROR_COMMON, 30);
        Assert.Single(PurchaseRecordManager.instance.GetPurchaseRecordList());
    }
}
