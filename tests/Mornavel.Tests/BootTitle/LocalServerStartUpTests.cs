/*
 * Starts the program against a real game server on this machine and checks what the boot and title
 * screens do across successive starts. Each test drives the screens frame by frame: wait for a
 * dialog through RunLive, tap or type, then wait for the next. Restart stands for ending and
 * relaunching the program; it resets the client's state while the server keeps running, so
 * accounts, matches and purchases made before it can be met again afterwards. Whether the local
 * store and data folder are carried over decides if the next start is the same device or a new
 * one.
 */
using System.Diagnostics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Screens.BootTitle;
using Mornavel.Server;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.BootTitle;

/// <summary>
/// The start-up against the local game server on 127.0.0.1 (its own port and data folder): first and second run,
/// a transfer to a fresh device, gifts and news once, maintenance and forced update, an interrupted match.
/// Frames are paced in real time so that the server's answers arrive between them.
/// </summary>
public sealed class LocalServerStartUpTests : BootTitleTestBase, IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. xUnit builds a new instance
    /// of the class for each test case, so server settings or accounts changed by one case do not
    /// reach the next.
    /// </summary>
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        var settings = new ServerSettings();
        // One news item is enough to check that news is shown on the first run and not on the
        // second; its title is what RunThroughMessages notes with the prefix "news:".
        settings.News.Add(new NewsItem { Id = 41, Date = "2026-12-27", Title = "ようこそ", Message = "一頁$改ページ$二頁" });
        _server = await GameServer.StartForTestsAsync(settings: settings);
        UseLocalServer();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Points the client at this test's server. It has to run after the server has started, since
    /// both addresses come from it, and Restart calls it again once the state has been reset.
    /// </summary>
    private void UseLocalServer()
    {
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = _server.BaseUrl;
        AdServerSettings.UrlOverride = _server.AdUrl;
    }

    /// <summary>Steps frames about 4 ms apart in real time until done, at most <paramref name="seconds"/> of real time.</summary>
    private void RunLive(Func<bool> done, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before a frame is stepped, so one that already holds costs no
        // frame. It runs once per frame and may itself act on the screen, as the one in
        // RunThroughMessages does by tapping.
        while (!done())
        {
            // The limit is real time, not frames, because the server answers in real time. The
            // scene and both states go into the failure text to show where the start got stuck.
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} was not reached in {seconds} s; scene {Scenes.CurrentName}; boot {Boot?.state}; title {Title?.state}");
            Host.Step();
            Thread.Sleep(4);
        }
    }

    /// <summary>A new start of the program on the same saved records (the data folder), or on a fresh one.</summary>
    private void Restart(bool freshDevice)
    {
        Prefs.Save();
        // The store and the folder path are picked up before the resets below and put back after
        // them. A fresh device gets an empty store and a new folder together; keeping either one
        // would carry something of the old device over.
        var store = freshDevice ? new MemoryKeyValueStore() : Prefs.Store;
        var folder = DataFolder.Path;
        EngineState.Reset();
        RunState.ResetAll();
        Prefs.Store = store;
        if (freshDevice) UseFreshDataFolder();
        else DataFolder.Override(folder);
        // The test's own clock, input, URL opener, audio and log capture are attached again after
        // the reset, before the program's services and scenes are set up, so that the next start
        // runs under the test's control.
        EngineTime.Clock = Host.Clock;
        EngineInput.Backend = Host.Input;
        EngineApp.UrlOpener = Host.Urls;
        EngineAudio.Backend = Audio;
        EngineBuild.IsDebugBuild = true;
        EngineLog.MessageReceived += (message, _, type) => Logs.Add((message, type));
        UiSetup.Install();
        GameServices.Wire();
        GameScenes.RegisterAll();
        UseLocalServer();
    }

    /// <summary>Closes every message the boot shows (gifts) and every news item, until the registration or the title.</summary>
    private List<string> RunThroughMessages(Func<bool> until)
    {
        var seen = new List<string>();
        RunLive(() =>
        {
            // The goal is checked before anything is tapped, so a dialog that is open when the
            // goal is reached stays open for the caller.
            if (until()) return true;
            var boot = Boot;
            // A box counts as ready once it is shown and has a click action; until then the frame
            // passes without a tap.
            if (boot?.messageDialog is { showFlg: true, onClickAction: not null } box)
            {
                seen.Add(Text(box));
                TapOn(box.SceneObject);
            }
            else if (boot?.infoDialog is { } info && info.dialog.showFlg && info.hitEnabled)
            {
                // The title is noted on page 1 alone, so an item of several pages counts once.
                // With two pages, page 1 adds the title and taps the right button, and page 2 adds
                // nothing and taps confirm.
                if (info.nowPage == 1) seen.Add("news:" + info.titleLabel.textLabel.text);
                TapOn((info.nowPage < info.maxPage ? info.rightButton : info.confirmButton).SceneObject);
            }
            // Returning false after a tap lets a frame pass before the dialogs are looked at
            // again.
            return false;
        }, "the end of the messages", 60);
        return seen;
    }

    /// <summary>
    /// Expects the boot to be at the registration, and ends with the transfer code dialog open. The
    /// caller chooses how to go on: the back button leads to the title, the inherit button to the
    /// transfer input.
    /// </summary>
    private void Register(string name)
    {
        var boot = Boot!;
        RunLive(() => boot.initUserInfoChangeDialog.dialog.showFlg && boot.initUserInfoChangeDialog.buttonOk.GetClickActionEnable(), "the registration");
        TypeName(boot.initUserInfoChangeDialog.userNameInput, name);
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        RunLive(() => boot.userNameChangeConfirmDialog.dialog.showFlg && boot.userNameChangeConfirmDialog.yesButton.GetClickActionEnable(), "the confirmation");
        TapOn(boot.userNameChangeConfirmDialog.yesButton.SceneObject);
        RunLive(() => boot.inheritCodeDialog is { } d && d.dialog.showFlg && d.backButton.GetClickActionEnable(), "the code dialog");
    }

    [Fact]
    public void FirstRunSecondRunAndATransferToAFreshDevice()
    {
        StartProgram();
        var first = RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        // The welcome gift and the news item, each once.
        Assert.Contains("ようこそ！いのちを3個プレゼントします。", first);
        Assert.Equal(1, first.Count(m => m == "news:ようこそ"));
        Register("はじめ");
        var id = UserData.instance.userInfo.userId;
        Assert.NotEqual(AppConstants.NONE_SET_USER_ID, id);
        // The code is read while the first account is signed in, because UserData holds the second
        // account by the time it is typed in.
        var code = UserData.instance.inheritCode;
        Assert.False(string.IsNullOrEmpty(code));
        TapOn(Boot!.inheritCodeDialog!.backButton.SceneObject);
        RunLive(() => Title?.state == TitleController.State.WAIT, "the title");
        Assert.Equal("はじめ", Title!.userInfoViewer.userNameInput.GetName());
        Assert.Equal(8, UserData.instance.userTicketData.hasTicketNum);

        // Second run: the same account, no registration, no gift or news again.
        Restart(freshDevice: false);
        StartProgram();
        // The boot is held here because its state history is read after the title has taken over.
        var secondBoot = Boot!;
        var second = RunThroughMessages(() => Title?.state == TitleController.State.WAIT);
        // The list takes both message texts and news titles, so an empty one shows that neither
        // the gift nor the news came again.
        Assert.Empty(second);
        Assert.Equal(id, UserData.instance.userInfo.userId);
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, secondBoot.stateHistory);

        // A fresh device: a new account first, then the first account taken over with its code.
        Restart(freshDevice: true);
        StartProgram();
        RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        Register("にばん");
        // The two accounts must differ here, or the same id after the transfer would prove
        // nothing.
        Assert.NotEqual(id, UserData.instance.userInfo.userId);
        var boot = Boot!;
        TapOn(boot.inheritCodeDialog!.inheritButton!.SceneObject);
        RunLive(() => boot.inheritInputDialog is { } d && d.dialog.showFlg && d.execButton.GetClickActionEnable(), "the transfer input");
        boot.inheritInputDialog!.uiInputCode.SetText(code);
        boot.inheritInputDialog.uiInputName.SetText("はじめ");
        TapOn(boot.inheritInputDialog.execButton.SceneObject);
        RunLive(() => boot.messageDialog.showFlg && boot.messageDialog.onClickAction != null, "the transfer's answer");
        Assert.Equal("引き継ぎに成功しました。\n\nアプリを再起動して下さい。", Text(boot.messageDialog));
        Assert.Equal(id, UserData.instance.userInfo.userId);
        TapOn(boot.messageDialog.SceneObject);
        RunLive(() => EngineApp.IsQuitRequested, "the quit");

        // The next start of that device signs in to the transferred account.
        Restart(freshDevice: false);
        StartProgram();
        RunThroughMessages(() => Title?.state == TitleController.State.WAIT);
        Assert.Equal(id, UserData.instance.userInfo.userId);
        Assert.Equal("はじめ", UserData.instance.userInfo.userName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MaintenanceAndForcedUpdateEndTheStartInTheirDialogs(bool maintenance)
    {
        // A copy of the running server's settings is changed and set as a whole before the program
        // starts, so the first contact already meets it.
        var settings = _server.Settings.Current.Clone();
        if (maintenance) settings.Maintenance = new MaintenanceSettings { Type = 1 };
        else settings.MinAppVersion = AppConstants.APP_VERSION + 1;
        _server.Settings.Set(settings);
        StartProgram();
        RunLive(() => Boot?.terminalDialog != null, "the terminal dialog");
        Assert.IsType(maintenance ? typeof(CommonNGUIMaintenanceDialog) : typeof(CommonNGUIUpdateDialog), Boot!.terminalDialog);
        // No user id has been given, so the start stopped before any sign-up.
        Assert.Equal(AppConstants.NONE_SET_USER_ID, UserData.instance.userInfo.userId);
    }

    [Fact]
    public void AnInterruptedMatchIsReportedAsLeftOnTheNextStart()
    {
        StartProgram();
        RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        Register("対戦中");
        TapOn(Boot!.inheritCodeDialog!.backButton.SceneObject);
        RunLive(() => Title?.state == TitleController.State.WAIT, "the title");

        // A match starts on the server and the program ends without its result.
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.START_GAME);
        connect.SetTypeFormData(ConnectObject.CSK_GAME_TYPE, 11);
        connect.SetTypeFormData(ConnectObject.CSK_OPP_ID, AppConstants.NPC_USER_ID);
        connect.SetTypeFormData(ConnectObject.CSK_RULE, string.Empty);
        connect.Connect(3);
        // The request needs frames to progress, so it is waited for like a dialog; the server must
        // have the match before the program is ended.
        RunLive(() => connect.isDone, "the match start");
        GameBattleSaveData.instance.SetLastGameGetMon(10, 20);
        // With this flag set, the client's records also say that a match is under way, matching
        // what the server holds.
        GameBattleSaveData.instance.SetGamePlayingFlag(true);

        Restart(freshDevice: false);
        StartProgram();
        var boot = Boot!;
        RunThroughMessages(() => Title?.state == TitleController.State.WAIT);
        Assert.Contains(BootController.State.CONNECT_LEAVE_ROOM, boot.stateHistory);
        Assert.Equal(InRoomData.State.NONE, GlobalData.instance.inRoomData.state);
        Assert.False(GameBattleSaveData.instance.isGamePlaying);
    }

    [Fact]
    public void AnUnfinishedPurchaseIsCompletedAtTheNextStartAndItsLivesArriveOnce()
    {
        StartProgram();
        RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        Register("買う人");
        TapOn(Boot!.inheritCodeDialog!.backButton.SceneObject);
        RunLive(() => Title?.state == TitleController.State.WAIT, "the title");
        // Lives are compared with this count rather than a fixed number, so the checks below
        // measure just what the purchase adds.
        var lives = UserData.instance.userTicketData.hasTicketNum;

        // The purchase is prepared on the server and paid in the store; the program ends before it is finished.
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.PREPARE_PURCHASE);
        connect.SetTypeFormData(ConnectObject.CSK_PURCHASE_ID, 1);
        connect.Connect(3);
        RunLive(() => connect.isDone, "the prepared purchase");
        var record = Assert.Single(PurchaseRecordManager.instance.GetPurchaseRecordList());
        var info = "{\"productId\":\"" + AppConstants.SHOP_PRODUCT_CODE_LIFE_03 + "\",\"purchaseToken\":\"token-1\"}";
        // The purchase info is JSON text placed inside the receipt as a string, not as an object.
        // Serialising it a second time adds the outer quotes and escapes the inner ones, so
        // {"productId":...} becomes "{\"productId\":...}", up to the serialiser's choice of
        // escape.
        record.receipt = "{\"signature\":\"LOCAL-TEST-STORE\",\"purchaseInfo\":" + System.Text.Json.JsonSerializer.Serialize(info) + "}";
        // The receipt is added to the record by hand, so it must be saved before Restart resets
        // the client.
        PurchaseRecordManager.instance.Save();

        Restart(freshDevice: false);
        StartProgram();
        RunThroughMessages(() => Title?.state == TitleController.State.WAIT);
        Assert.Empty(PurchaseRecordManager.instance.GetPurchaseRecordList());
        // Starting from 8 lives, the purchase makes 11; a second crediting at the later start
        // would show as 14.
        Assert.Equal(lives + 3, UserData.instance.userTicketData.hasTicketNum);

        // Once finished, the next start sends nothing again and the lives stay.
        Restart(freshDevice: false);
        StartProgram();
        RunThroughMessages(() => Title?.state == TitleController.State.WAIT);
        Assert.Equal(lives + 3, UserData.instance.userTicketData.hasTicketNum);
    }
}
