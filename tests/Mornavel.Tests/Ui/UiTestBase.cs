using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>
/// A fresh headless engine per test with the game's layers and resources installed, an empty in-memory
/// store (default options), a silent recording sound backend, a debug build and the log captured.
/// </summary>
public abstract class UiTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly RecordingAudioBackend Audio = new();
    protected readonly List<(string Message, LogType Type)> Logs = new();

    protected UiTestBase(int framesPerSecond = 60)
    {
        Host = new HeadlessHost(framesPerSecond);
        GameServices.Wire();
        EngineAudio.Backend = Audio;
        EngineBuild.IsDebugBuild = true;
        UiSetup.Install();
        EngineLog.MessageReceived += (message, _, type) => Logs.Add((message, type));
    }

    protected ScriptedInput Input => Host.Input;

    /// <summary>
    /// A link the desktop could not open is told in the short notice, whose text holds <paramref name="shown"/> and
    /// no unfilled placeholder, and nothing else went wrong: no error logged, nothing kept for a bug report.
    /// </summary>
    protected void AssertLinkToldQuietly(string shown)
    {
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.False(MyBugReporterManager.instance.ExistErrorLog(), "nothing is kept for a bug report");
        var notice = UrlOpenNotice.instance;
        Assert.NotNull(notice);
        Assert.True(notice.isShowing);
        Assert.Contains(shown, notice.label.textLabel.text, StringComparison.Ordinal);
        Assert.DoesNotContain("%", notice.label.textLabel.text, StringComparison.Ordinal);
    }

    /// <summary>A window point (y down) of a design point (y up, origin at the centre) on the 640 × 960 screen.</summary>
    protected static Vector2 Screen(float x, float y) => new(320 + x, 480 - y);

    protected void Press(float x, float y)
    {
        Input.PointerPosition = Screen(x, y);
        Input.PointerDown = true;
        Host.Step();
    }

    protected void MoveTo(float x, float y)
    {
        Input.PointerPosition = Screen(x, y);
        Host.Step();
    }

    protected void Release()
    {
        Input.PointerDown = false;
        Host.Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
