using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.TestKit;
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

    private ScenarioSteps? _steps;

    /// <summary>The named steps of the scenario; a wait that does not come names the steps open then.</summary>
    protected ScenarioSteps Steps => _steps ??= new ScenarioSteps(Host);

    /// <summary>Runs frames until the routine or condition is over; <paramref name="what"/> says what it waits for.</summary>
    protected void RunUntil(Func<bool> done, string what, int maxFrames = 2000) =>
        Assert.True(Steps.TryRunUntil(done, what, maxFrames), Steps.Missed(what, maxFrames));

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
