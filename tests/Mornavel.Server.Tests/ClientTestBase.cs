using System.Diagnostics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Storage;
using Mornavel.Rules;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using Mornavel.Shop;

namespace Mornavel.Server.Tests;

/// <summary>A device of the game as the tests drive it: its restore code and the user id it holds.</summary>
public sealed class Device
{
    public Device(string name) => RestoreCode = "device-" + name + "-" + Guid.NewGuid().ToString("N");

    private Device(string restoreCode, bool _) => RestoreCode = restoreCode;

    /// <summary>The same device after a reinstall: its restore code, no user id held.</summary>
    public Device Reinstalled() => new(RestoreCode, true);

    public string RestoreCode { get; }
    public string UserId { get; set; } = "-1";

    public int Id => int.Parse(UserId, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Starts each test with the game client in its launch state (headless engine, fresh records with the real
/// section readers, real HTTP) and a fresh local server on 127.0.0.1 with a free port. Requests go through the
/// client's own <see cref="ConnectObject"/> and its answer parser.
/// </summary>
public abstract class ClientTestBase : IAsyncLifetime
{
    protected readonly HeadlessHost Host;
    private readonly HttpClientTransport _http = new();
    private readonly string? _postgres;

    protected ClientTestBase(string? postgresConnectionString = null)
    {
        _postgres = postgresConnectionString;
        ResetClient();
        Host = new HeadlessHost(framesPerSecond: 60, clock: new ManualClock(new DateTime(2026, 4, 1, 12, 0, 0)));
        Host.FrameTime = 0.004;
        EngineHttp.Transport = _http;
        GameServices.Wire();
    }

    protected GameServer Server { get; private set; } = null!;

    protected ManualTime Time { get; } = new(new DateTimeOffset(2026, 4, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>The settings the server starts with; a test may change them before the server starts.</summary>
    protected ServerSettings Settings { get; } = new();

    public virtual async Task InitializeAsync()
    {
        Server = await GameServer.StartForTestsAsync(_postgres, Settings, Time);
        ServerAddressSettings.DevelopmentUrlOverride = Server.BaseUrl;
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Host.Dispose();
        _http.Dispose();
        ResetClient();
    }

    /// <summary>Switches the server's settings while it runs.</summary>
    protected void Apply(Action<ServerSettings> change)
    {
        var s = Server.Settings.Current.Clone();
        change(s);
        Server.Settings.Set(s);
    }

    private static void ResetClient()
    {
        Prefs.Store = new MemoryKeyValueStore();
        EngineTime.Clock = new ManualClock();
        EngineBuild.IsDebugBuild = false;
        EngineLog.ClearHooks();
        EngineHttp.ResetTransport();
        BuildConst.ForgetLoaded();
        ServerAddressSettings.DevelopmentUrlOverride = null;
        AppConstants.DeviceModelProvider = null;
        Constants.ClearRuleText();
        DebugProgressInfo.ResetInstance();
        GlobalData.ResetInstance();
        PurchaseRecordManager.ResetInstance();
        ConnectObject.SectionReaders.Clear();
        ConnectObject.ResetSources();
        MaintenanceData.ResetInstance();
        FlagData.ResetInstance();
        GiftDataManager.ResetInstance();
        ServerInfomationManager.ResetInstance();
        ServerAdMovieData.ResetInstance();
        ServerEventData.ResetInstance();
        ServerEventConstantsData.ResetInstance();
        RankingDataManager.ResetInstance();
        RankingEventUserData.ResetInstance();
        RankingEventDataManager.ResetInstance();
        GameHooks.OwnNowEventId.Clear();
        GameHooks.OwnNowEventConstId.Clear();
        UserData.ResetInstance();
        FriendDataManager.ResetInstance();
        FriendSaveData.ResetInstance();
        GameCommonDataManager.ResetInstance();
        GameHooks.IconCacheStore.Clear();
    }

    /// <summary>
    /// Sends one request from <paramref name="device"/> through the client's request object (the common fields
    /// from the device, then <paramref name="fields"/>) and waits for its end; the answer has been parsed.
    /// </summary>
    protected ConnectObject Send(Device device, ConnectType type, params (string key, object value)[] fields)
    {
        GameHooks.OwnUserId.Set(() => device.UserId);
        GameHooks.RestoreCode.Set(() => device.RestoreCode);
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        foreach (var (key, value) in fields) connect.SetTypeFormData(key, value);
        connect.Connect(0);
        var watch = Stopwatch.StartNew();
        while (!connect.isDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the request did not finish");
            Host.Step();
            Thread.Sleep(1);
        }
        return connect;
    }

    protected static void AssertCode(ResponseCode expected, ConnectObject connect) =>
        Assert.Equal((expected, expected != ResponseCode.SUCCESS), (connect.responseCode, connect.errorFlg));

    /// <summary>The BOOT of a device that holds a user id (its fields as the boot sends them).</summary>
    protected ConnectObject Boot(Device device, int iconVer = 0) => Send(device, ConnectType.BOOT,
        ("userid", device.Id), ("rc", device.RestoreCode), ("appid", device.RestoreCode), ("appver", AppConstants.APP_VERSION),
        ("cver", 0), ("iconver", iconVer), ("os", 1), ("osver", "Linux"), ("device", "Desktop"));

    /// <summary>A new device's first run: RESTORE (no account), CREATE_USER, BOOT; returns the device with its id.</summary>
    protected Device SignUp(string name)
    {
        var device = new Device(name);
        AssertCode(ResponseCode.ERROR_NONE_MY_USER, Send(device, ConnectType.RESTORE));
        var create = Send(device, ConnectType.CREATE_USER, ("appid", device.RestoreCode), ("appver", AppConstants.APP_VERSION), ("os", 1),
            ("osver", "Linux"), ("device", "Desktop"), ("name", name), ("rc", device.RestoreCode));
        AssertCode(ResponseCode.SUCCESS, create);
        device.UserId = UserData.instance.userInfo.userId;
        Assert.NotEqual("-1", device.UserId);
        AssertCode(ResponseCode.SUCCESS, Boot(device));
        return device;
    }
}

/// <summary>A server clock the tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now;

    public ManualTime(DateTimeOffset start) => _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
