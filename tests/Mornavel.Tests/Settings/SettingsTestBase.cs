using Mornavel.Engine;
using Mornavel.Tests.UiKit;

namespace Mornavel.Tests.Settings;

/// <summary>A headless dialog screen with fresh user, friend, icon and profile records and a scripted game server.</summary>
public abstract class SettingsTestBase : UiKitTestBase
{
    protected const string OwnId = "1001";
    protected readonly FakeHttpTransport Transport = new();

    protected SettingsTestBase()
    {
        EngineHttp.Transport = Transport;
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        UserData.instance.userInfo.userId = OwnId;
        UserData.instance.userInfo.userName = "花子";
    }

    /// <summary>Runs frames until the routine or condition is over.</summary>
    protected void RunUntil(Func<bool> done, int maxFrames = 2000) => Assert.True(Host.RunUntil(done, maxFrames), "did not finish");

    /// <summary>An answer holding only the response code.</summary>
    protected static byte[] CodeOnly(int code)
    {
        var data = new List<byte>();
        Util.WriteByteFromShort(data, checked((short)code));
        return data.ToArray();
    }

    /// <summary>Every log line and the debug trace, joined.</summary>
    protected string AllLogged() => string.Join("\n", Logs.Select(l => l.Message)) + "\n" + DebugProgressInfo.instance.GetString();
}
