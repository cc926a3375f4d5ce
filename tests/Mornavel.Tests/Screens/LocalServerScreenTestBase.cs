using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Storage;
using Mornavel.Server;
using Mornavel.Server.Hosting;
using Mornavel.TestKit;
using Mornavel.Tests.Screens.Ranking;

namespace Mornavel.Tests.Screens;

/// <summary>
/// Screens against the local game server on 127.0.0.1 (its own port and data folder), with accounts signed up
/// on one machine. Frames are paced in real time so the answers arrive between them.
/// </summary>
public abstract class LocalServerScreenTestBase : RankingScreenTestBase, IAsyncLifetime
{

    private GameServer _server = null!;
    private readonly HttpClientTransport _http = new();

    protected sealed record Account(string UserId, string RestoreCode, string FriendCode, string Name);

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

    protected void RunLive(Func<bool> done, string what, double seconds = 30) => LiveRun.Until(Host, done, what, seconds);

    protected ConnectObject Send(ConnectType type, params (string Key, object Value)[] fields) => LiveRun.Send(Host, type, 0, fields);

    protected ConnectObject Ok(ConnectType type, params (string Key, object Value)[] fields)
    {
        var c = Send(type, fields);
        Assert.True(!c.errorFlg, type + " answered " + (int)c.responseCode);
        return c;
    }

    /// <summary>A new device signs up with a name; the device's records are then the new account's.</summary>
    protected Account SignUp(string name)
    {
        SwitchTo(new Account("-1", "device-" + name + "-" + Guid.NewGuid().ToString("N"), "", name));
        var rc = GameHooks.RestoreCode.Value();
        Assert.Equal(ResponseCode.ERROR_NONE_MY_USER, Send(ConnectType.RESTORE).responseCode);
        _ = (Ok(ConnectType.CREATE_USER, ("appid", rc), ("appver", AppConstants.APP_VERSION), ("os", 1), ("osver", "Linux"),
            ("device", "Desktop"), ("name", name), ("rc", rc)));
        var id = UserData.instance.userInfo.userId;
        Assert.True(id != "-1", "no user id after the sign-up");
        _ = (Ok(ConnectType.BOOT, ("userid", int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)), ("rc", rc),
            ("appid", rc), ("appver", AppConstants.APP_VERSION), ("cver", 0), ("iconver", 0), ("os", 1), ("osver", "Linux"), ("device", "Desktop")));
        var code = UserData.instance.userInfo.friendCode;
        Assert.False(string.IsNullOrEmpty(code), "the boot answer carries the own friend code");
        return new Account(id, rc, code, name);
    }

    /// <summary>The same machine, now used by another account: its own records, nothing of the other's.</summary>
    protected static void SwitchTo(Account a)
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
        GameHooks.RestoreCode.Set(() => a.RestoreCode);
    }
}
