using System.Diagnostics;
using Mornavel.Engine;
using Mornavel.Server.Hosting;
using Mornavel.Tests.Screens.Ranking;
using State = Mornavel.FriendController.State;

namespace Mornavel.Tests.Screens.Friends;

/// <summary>
/// The friend, recent-opponents and records screens against the local game server on 127.0.0.1 (its own port
/// and data folder) with two accounts on one machine: a search by code, a request sent, accepted from the other
/// account, the records of the other player. Frames are paced in real time so the answers arrive between them.
/// </summary>
public sealed class LocalServerFriendTests : RankingScreenTestBase, IAsyncLifetime
{
    private GameServer _server = null!;
    private readonly HttpClientTransport _http = new();

    private sealed record Account(string UserId, string RestoreCode, string FriendCode, string Name);

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartForTestsAsync();
        EngineHttp.Transport = _http;
        ServerAddressSettings.DevelopmentUrlOverride = _server.BaseUrl;
        Host.FrameTime = 0.004;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
    }

    private void RunLive(Func<bool> done, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what} was not reached in {seconds} s; scene {Scenes.CurrentName}");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    private ConnectObject Send(ConnectObject.ConnectType type, params (string Key, object Value)[] fields)
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        foreach (var (k, v) in fields) connect.SetTypeFormData(k, v);
        connect.Connect(0);
        RunLive(() => connect.isDone, type.ToString());
        return connect;
    }

    private ConnectObject Ok(ConnectObject.ConnectType type, params (string Key, object Value)[] fields)
    {
        var c = Send(type, fields);
        Assert.True(!c.errorFlg, type + " answered " + (int)c.responseCode);
        return c;
    }

    /// <summary>A new device signs up with a name; the device's records are then the new account's.</summary>
    private Account SignUp(string name)
    {
        SwitchTo(new Account("-1", "device-" + name + "-" + Guid.NewGuid().ToString("N"), "", name));
        var rc = ConnectObject.RestoreCodeSource!();
        Assert.Equal(ConnectObject.ResponseCode.ERROR_NONE_MY_USER, Send(ConnectObject.ConnectType.RESTORE).responseCode);
        _ = (Ok(ConnectObject.ConnectType.CREATE_USER, ("appid", rc), ("appver", Constants.APP_VERSION), ("os", 1), ("osver", "Linux"),
            ("device", "Desktop"), ("name", name), ("rc", rc)));
        var id = UserData.instance.userInfo.userId;
        Assert.True(id != "-1", "no user id after the sign-up");
        _ = (Ok(ConnectObject.ConnectType.BOOT, ("userid", int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)), ("rc", rc),
            ("appid", rc), ("appver", Constants.APP_VERSION), ("cver", 0), ("iconver", 0), ("os", 1), ("osver", "Linux"), ("device", "Desktop")));
        var code = UserData.instance.userInfo.friendCode;
        Assert.False(string.IsNullOrEmpty(code), "the boot answer carries the own friend code");
        return new Account(id, rc, code, name);
    }

    /// <summary>The same machine, now used by another account: its own records, nothing of the other's.</summary>
    private static void SwitchTo(Account a)
    {
        UserData.ResetInstance();
        GlobalData.ResetInstance();
        FriendDataManager.ResetInstance();
        FriendSaveData.ResetInstance();
        GameBattleSaveData.ResetInstance();
        GameCommonDataManager.ResetInstance();
        Prefs.Store = new MemoryKeyValueStore();
        UserData.instance.userInfo.userId = a.UserId;
        UserData.instance.userInfo.userName = a.Name;
        UserData.instance.userInfo.friendCode = a.FriendCode;
        ConnectObject.RestoreCodeSource = () => a.RestoreCode;
    }

    private FriendController OpenFriend(params State[] until)
    {
        Scenes.Load(FriendController.SCENE_NAME);
        Host.Step();
        var c = SceneObject.FindComponent<FriendController>()!;
        RunLive(() => until.Contains(c.state), "the friend screen's " + string.Join(" or ", until));
        RunLive(() => c.msgDialog.onClickAction != null || c.state != State.MESSAGE_DIALOG, "a message that takes taps", 5);
        return c;
    }

    private void Tap(CommonNGUIDialog dialog) => dialog.OnDialogClick(dialog.SceneObject);

    [Fact]
    public void APlayerFoundByCodeIsAskedAcceptsFromTheOtherAccountAndBothSeeAFriend()
    {
        var taro = SignUp("太郎");
        var hana = SignUp("花子");

        // 花子 finds 太郎 by his code (typed as the panel shows it, with dots, it finds nobody) and asks.
        SwitchTo(hana);
        var c = OpenFriend(State.WAIT);
        c.OnSearchInput(FriendData.ConvertViewCode(taro.FriendCode));
        RunLive(() => c.state is State.MESSAGE_DIALOG or State.REQUEST_DIALOG, "the dotted search");
        if (c.state == State.MESSAGE_DIALOG)
        {
            RunLive(() => c.msgDialog.onClickAction != null, "the message", 5);
            Tap(c.msgDialog);
            RunLive(() => c.state == State.WAIT, "back to the list");
        }
        else
        {
            c.requestDialog.dialog.dicButton["back"].OnButtonClick(c.requestDialog.dialog.dicButton["back"].SceneObject);
            RunLive(() => c.state == State.WAIT, "back to the list");
        }
        c.OnSearchInput(taro.FriendCode);
        RunLive(() => c.state == State.REQUEST_DIALOG, "the found player");
        Assert.Equal(taro.UserId, c.viewTargetUserId);
        Assert.Equal("太郎", c.requestDialog.nameLabel.textLabel.text);
        RunLive(() => c.requestDialog.dialog.dicButton["request"].GetClickActionEnable(), "the request button", 5);
        c.requestDialog.dialog.dicButton["request"].OnButtonClick(c.requestDialog.dialog.dicButton["request"].SceneObject);
        RunLive(() => c.state == State.MESSAGE_DIALOG, "the request's answer");
        Assert.Equal("友達申請をしました。", c.message);
        RunLive(() => c.tabViewer.friendNumSp.number == 1, "the pending request in the list", 5);

        // 太郎 opens his friend screen: the request waits for him.
        SwitchTo(taro);
        c = OpenFriend(State.RESERVE_DIALOG, State.WAIT);
        if (c.state == State.WAIT)
        {
            Assert.True(FriendDataManager.instance.GetFrinedData(hana.UserId)?.friendState == Constants.FriendState.REQUESTED, "太郎 holds no request of 花子");
            c.OnUserIconClick(hana.UserId);
            RunLive(() => c.state is State.RESERVE_DIALOG or State.FRIEND_INFO_DIALOG, "the request's dialog");
        }
        Host.RunSeconds(0.5);
        if (c.state == State.RESERVE_DIALOG) c.reserveDialog.onOk!();
        else c.profileDialog.actionButton.OnButtonClick(c.profileDialog.actionButton.SceneObject);
        RunLive(() => c.state == State.MESSAGE_DIALOG, "the acceptance's answer");
        Assert.Equal("友達申請を承認しました。", c.message);
        Assert.Equal(Constants.FriendState.OK, FriendDataManager.instance.GetFrinedData(hana.UserId)!.friendState);

        // 花子 sees a friend now.
        SwitchTo(hana);
        c = OpenFriend(State.WAIT, State.MESSAGE_DIALOG);
        Assert.Equal(Constants.FriendState.OK, FriendDataManager.instance.GetFrinedData(taro.UserId)!.friendState);
        RunLive(() => c.tabViewer.friendNumSp.number == 1, "the friend in the list", 5);
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void TheRecordsOfAnotherPlayerAreFetchedFromTheServer()
    {
        var taro = SignUp("太郎");
        var hana = SignUp("花子");
        SwitchTo(hana);
        // The profile of 太郎 reaches the cache with the answer that lists him.
        Ok(ConnectObject.ConnectType.GET_USER_INFO, ("appver", Constants.APP_VERSION), ("userid", hana.UserId), ("iconver", 0), ("targetid", taro.UserId));
        GlobalData.instance.targetRecordUserid = taro.UserId;
        Scenes.Load(RecordController.SCENE_NAME);
        Host.Step();
        var r = SceneObject.FindComponent<RecordController>()!;
        RunLive(() => r.state is RecordController.State.WAIT or RecordController.State.MESSAGE_DIALOG or RecordController.State.ERROR_COMMON, "the records");
        Assert.Equal(RecordController.State.WAIT, r.state);
        Assert.Equal("太郎", r.userInfoViewer.shownName);
        Assert.Equal(0, r.scrollViewer!.containers[RecordScrollViewer.TOTAL_SECTION + "対戦 回数"].shownValue);
    }
}
