using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.Server.Hosting;
using Mornavel.Settings;
using Mornavel.Ui;

namespace Mornavel.Tests.BootTitle;

/// <summary>
/// The start-up after the program's own files were damaged between two runs: the store and the device id are real
/// files in the test's data folder, opened as the program opens them, against the local game server on 127.0.0.1.
/// The account comes back where the files still name it, the player is told what happened, and no account is
/// ever replaced by a new one unasked.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedFilesStartUpTests : BootTitleTestBase, IAsyncLifetime
{
    private GameServer _server = null!;
    private string _folder = null!;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartForTestsAsync();
        _folder = DataFolder.Path;
        UseLocalServer();
        GameServices.UseStore(SqliteKeyValueStore.OpenDefault());
    }

    public async Task DisposeAsync()
    {
        CloseStore();
        await _server.DisposeAsync();
    }

    private string StorePath => Path.Combine(_folder, SqliteKeyValueStore.FileName);
    private string IdPath => Path.Combine(_folder, EngineDevice.UniqueIdFileName);
    private string IdCopyPath => Path.Combine(_folder, EngineDevice.UniqueIdCopyFileName);

    private void UseLocalServer()
    {
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = _server.BaseUrl;
        AdServerSettings.UrlOverride = _server.AdUrl;
    }

    private static void CloseStore()
    {
        Prefs.Save();
        (Prefs.Store as IDisposable)?.Dispose();
        Prefs.Store = new MemoryKeyValueStore();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>The program ends; <paramref name="damage"/> happens to its files; it starts again on the same folder.</summary>
    private void Restart(Action? damage = null)
    {
        CloseStore();
        EngineState.Reset();
        RunState.ResetAll();
        DataFolder.Override(_folder);
        damage?.Invoke();
        EngineTime.Clock = Host.Clock;
        EngineInput.Backend = Host.Input;
        EngineApp.UrlOpener = Host.Urls;
        EngineAudio.Backend = Audio;
        EngineBuild.IsDebugBuild = true;
        EngineLog.MessageReceived += (message, _, type) => Logs.Add((message, type));
        GameServices.UseStore(SqliteKeyValueStore.OpenDefault());
        UiSetup.Install();
        GameServices.Wire();
        GameScenes.RegisterAll();
        UseLocalServer();
    }

    /// <summary>Steps frames about 4 ms apart in real time until done, at most <paramref name="seconds"/> of real time.</summary>
    private void RunLive(Func<bool> done, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} was not reached in {seconds} s; scene {Scenes.CurrentName}; boot {Boot?.state}; title {Title?.state}");
            Host.Step();
            Thread.Sleep(4);
        }
    }

    /// <summary>Closes every message box and news item the boot shows, noting their texts, until <paramref name="until"/>.</summary>
    private List<string> RunThroughMessages(Func<bool> until)
    {
        var seen = new List<string>();
        RunLive(() =>
        {
            if (until()) return true;
            var boot = Boot;
            if (boot?.messageDialog is { showFlg: true, onClickAction: not null } box)
            {
                seen.Add(Text(box));
                TapOn(box.SceneObject);
            }
            else if (boot?.infoDialog is { } info && info.dialog.showFlg && info.hitEnabled)
            {
                TapOn((info.nowPage < info.maxPage ? info.rightButton : info.confirmButton).SceneObject);
            }
            return false;
        }, "the end of the messages", 60);
        return seen;
    }

    private bool AtTitle() => Title?.state == TitleController.State.WAIT;

    /// <summary>A first run to the title with a registered account; returns its id and its transfer code.</summary>
    private (string Id, string Code) FirstRun(string name)
    {
        StartProgram();
        RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        var boot = Boot!;
        RunLive(() => boot.initUserInfoChangeDialog.dialog.showFlg && boot.initUserInfoChangeDialog.buttonOk.GetClickActionEnable(), "the registration");
        TypeName(boot.initUserInfoChangeDialog.userNameInput, name);
        TapOn(boot.initUserInfoChangeDialog.buttonOk.SceneObject);
        RunLive(() => boot.userNameChangeConfirmDialog.dialog.showFlg && boot.userNameChangeConfirmDialog.yesButton.GetClickActionEnable(), "the confirmation");
        TapOn(boot.userNameChangeConfirmDialog.yesButton.SceneObject);
        RunLive(() => boot.inheritCodeDialog is { } d && d.dialog.showFlg && d.backButton.GetClickActionEnable(), "the code dialog");
        var code = UserData.instance.inheritCode;
        TapOn(boot.inheritCodeDialog!.backButton.SceneObject);
        RunLive(AtTitle, "the title");
        return (UserData.instance.userInfo.userId, code);
    }

    [Fact]
    public void ADamagedStoreIsKeptAsideTheAccountComesBackThroughTheDeviceIdAndThePlayerIsToldOnce()
    {
        var (id, _) = FirstRun("はじめ");
        // Only the owner may read the saved files.
        Assert.Equal(PrivateFiles.OwnerFolderMode, File.GetUnixFileMode(_folder));
        foreach (var file in new[] { StorePath, StorePath + "-wal", IdPath, IdCopyPath })
            Assert.True(File.GetUnixFileMode(file) == PrivateFiles.OwnerFileMode, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");

        byte[] damaged = null!;
        Restart(() =>
        {
            using (var db = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
            {
                db.Open();
                using var checkpoint = db.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                checkpoint.ExecuteNonQuery();
            }
            damaged = File.ReadAllBytes(StorePath);
            Array.Fill(damaged, (byte)'#', 0, 100);
            File.WriteAllBytes(StorePath, damaged);
        });
        var kept = Assert.Single(Directory.GetFiles(_folder, SqliteKeyValueStore.FileName + SqliteKeyValueStore.DamagedInfix + "*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        StartProgram();
        var boot = Boot!;
        var seen = RunThroughMessages(AtTitle);
        Assert.Equal(BootController.MSG_STORE_DAMAGED, seen.First());
        Assert.Equal(1, seen.Count(m => m == BootController.MSG_STORE_DAMAGED));
        // The device id still names the account: it comes back with its name, without a sign-up or a registration.
        Assert.Equal(id, UserData.instance.userInfo.userId);
        Assert.Equal("はじめ", UserData.instance.userInfo.userName);
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, boot.stateHistory);
        Assert.DoesNotContain(BootController.State.VIEW_INIT_USER_CHANGE, boot.stateHistory);
        Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(StorePath));

        // The next start is an ordinary one: no notice again.
        Restart();
        StartProgram();
        Assert.DoesNotContain(BootController.MSG_STORE_DAMAGED, RunThroughMessages(AtTitle));
        Assert.Equal(id, UserData.instance.userInfo.userId);
    }

    [Theory]
    [InlineData("the id file left empty")]
    [InlineData("the copy damaged")]
    [InlineData("the id file deleted")]
    public void OneDamagedIdFileIsMendedFromTheOtherAndTheAccountStays(string damage)
    {
        var (id, _) = FirstRun("ひとつ");
        Restart(() =>
        {
            if (damage == "the id file left empty") File.WriteAllText(IdPath, "");
            else if (damage == "the copy damaged") File.WriteAllText(IdCopyPath, "\0\0\0");
            else File.Delete(IdPath);
        });
        StartProgram();
        var boot = Boot!;
        Assert.Empty(RunThroughMessages(AtTitle));
        Assert.Equal(id, UserData.instance.userInfo.userId);
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, boot.stateHistory);
        Assert.Equal(File.ReadAllText(IdPath), File.ReadAllText(IdCopyPath));
    }

    private void DamageBothIdFiles()
    {
        File.WriteAllText(IdPath, "");
        File.WriteAllText(IdCopyPath, "garbage");
    }

    [Fact]
    public void WithBothIdFilesDamagedThePlayerIsToldAndTheTransferCodeBringsTheAccountBack()
    {
        var (id, code) = FirstRun("もどる");
        Restart(DamageBothIdFiles);
        StartProgram();
        var boot = Boot!;
        RunLive(() => boot.messageDialog is { showFlg: true, onClickAction: not null }, "the notice");
        Assert.Equal(BootController.MSG_DEVICE_ID_LOST, Text(boot.messageDialog));
        TapOn(boot.messageDialog.SceneObject);
        RunLive(() => boot.inheritInputDialog is { } d && d.dialog.showFlg && d.execButton.GetClickActionEnable(), "the transfer input");
        Assert.True(File.Exists(IdPath + EngineDevice.DamagedSuffix));

        // Cancelling asks before a new account; "no" brings the input back.
        TapOn(boot.inheritInputDialog!.cancelButton.SceneObject);
        RunLive(() => boot.newAccountConfirmDialog is { } q && q.dialog.showFlg && q.noButton.GetClickActionEnable(), "the question");
        Assert.Equal(BootController.MSG_NEW_ACCOUNT_CONFIRM, boot.newAccountConfirmDialog!.label.textLabel.text);
        TapOn(boot.newAccountConfirmDialog.noButton.SceneObject);
        RunLive(() => boot.inheritInputDialog.dialog.showFlg && boot.inheritInputDialog.execButton.GetClickActionEnable(), "the transfer input again");

        // A wrong code is refused and the input comes back; nothing signs up meanwhile.
        boot.inheritInputDialog.uiInputCode.SetText("NOSUCHCODE99");
        TapOn(boot.inheritInputDialog.execButton.SceneObject);
        RunLive(() => boot.messageDialog is { showFlg: true, onClickAction: not null }, "the refusal");
        Assert.Equal(AccountTransferRequest.ERROR_NONE_INHERIT_DATA_MSG, Text(boot.messageDialog));
        TapOn(boot.messageDialog.SceneObject);
        RunLive(() => boot.inheritInputDialog.dialog.showFlg && boot.inheritInputDialog.execButton.GetClickActionEnable(), "the transfer input after the refusal");
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, boot.stateHistory);

        // The right code with the account's own name.
        boot.inheritInputDialog.uiInputCode.SetText(code);
        boot.inheritInputDialog.uiInputName.SetText("もどる");
        TapOn(boot.inheritInputDialog.execButton.SceneObject);
        RunLive(() => boot.messageDialog is { showFlg: true, onClickAction: not null }, "the transfer's answer");
        Assert.Equal(AccountTransferRequest.SUCCESS_MSG, Text(boot.messageDialog));
        Assert.Equal(id, UserData.instance.userInfo.userId);
        TapOn(boot.messageDialog.SceneObject);
        RunLive(() => EngineApp.IsQuitRequested, "the quit");

        // The next start signs in to the same account with the new id, as an ordinary start.
        Restart();
        StartProgram();
        var next = Boot!;
        Assert.Empty(RunThroughMessages(AtTitle));
        Assert.Equal(id, UserData.instance.userInfo.userId);
        Assert.Equal("もどる", UserData.instance.userInfo.userName);
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, next.stateHistory);
    }

    [Fact]
    public void WithBothIdFilesDamagedANewAccountStartsOnlyWhenThePlayerAsksAndTheNoticeStaysUntilThen()
    {
        var (id, _) = FirstRun("まえ");
        Restart(DamageBothIdFiles);
        StartProgram();
        var boot = Boot!;
        RunLive(() => boot.messageDialog is { showFlg: true, onClickAction: not null }, "the notice");

        // The program ends at the notice: the next start tells it again, and still signs nobody up.
        Restart();
        StartProgram();
        boot = Boot!;
        RunLive(() => boot.messageDialog is { showFlg: true, onClickAction: not null }, "the notice again");
        Assert.Equal(BootController.MSG_DEVICE_ID_LOST, Text(boot.messageDialog));
        TapOn(boot.messageDialog.SceneObject);
        RunLive(() => boot.inheritInputDialog is { } d && d.dialog.showFlg && d.cancelButton.GetClickActionEnable(), "the transfer input");
        Assert.DoesNotContain(BootController.State.CONNECT_CREATE_USER, boot.stateHistory);
        TapOn(boot.inheritInputDialog!.cancelButton.SceneObject);
        RunLive(() => boot.newAccountConfirmDialog is { } q && q.dialog.showFlg && q.yesButton.GetClickActionEnable(), "the question");
        TapOn(boot.newAccountConfirmDialog!.yesButton.SceneObject);

        // Asked for: a new account and its registration, as on a new device.
        RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        Assert.NotEqual(id, UserData.instance.userInfo.userId);
        Assert.NotEqual(AppConstants.NONE_SET_USER_ID, UserData.instance.userInfo.userId);
        Assert.False(EngineDevice.UniqueIdLost);
    }

    [Fact]
    public void ADamagedIdOnADeviceThatNeverHadAnAccountIsNoLoss()
    {
        // A first start cut short: the id file left empty, no account saved.
        DamageBothIdFiles();
        Restart();
        StartProgram();
        var seen = RunThroughMessages(() => Boot?.state == BootController.State.VIEW_INIT_USER_CHANGE);
        Assert.DoesNotContain(BootController.MSG_DEVICE_ID_LOST, seen);
        Assert.NotEqual(AppConstants.NONE_SET_USER_ID, UserData.instance.userInfo.userId);
        Assert.False(EngineDevice.UniqueIdLost);
    }
}
