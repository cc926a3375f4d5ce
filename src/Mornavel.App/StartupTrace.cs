using System.Diagnostics;
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;

namespace Mornavel.App;

/// <summary>
/// Milestones of the program's start, in milliseconds since the process started: the runtime reaching Main,
/// the store, the window, the first frame, each state of the boot, and the first frame of the title (or, for a new player, the first screen that waits for a tap). Printed
/// at once when MORNAVEL_STARTUP_TRACE is set; <c>--until-title</c> prints the closing figure and quits there.
/// </summary>
public sealed class StartupTrace
{
    public const string Variable = "MORNAVEL_STARTUP_TRACE";

    /// <summary>The line <c>--until-title</c> prints; the start-time benchmark reads it.</summary>
    public const string TitleLinePrefix = "startup: first frame of the title ";

    /// <summary>The milestone of the window's first presented frame (the clear colour shown while the boot waits, or the boot's first frame).</summary>
    public const string FirstPresentMark = "first frame presented";

    /// <summary>The milestone of the first frame presented with <paramref name="scene"/> loaded (see <see cref="FramePresented"/>).</summary>
    public static string PresentedMark(string scene) => "first frame presented of scene " + scene;

    /// <summary>
    /// The line telling how many methods the JIT compiled on the window thread up to the end of the boot's first
    /// frame (the rest was compiled ahead, or on the other threads).
    /// </summary>
    public const string WindowThreadJitPrefix = "startup: methods compiled by the JIT on the window thread by the end of the boot's first frame: ";

    /// <summary>The line <c>--until-title</c> prints for a new player, whom the boot stops with a message or the registration before the title.</summary>
    public const string RegistrationLinePrefix = "startup: first screen waiting for a new player ";

    private readonly DateTime _processStart;
    private readonly bool _print;
    private readonly List<(double Ms, string What)> _marks = new();
    private string? _scene;
    private string? _presentedScene;
    private bool _windowPresented;
    private BootController.State? _bootState;

    /// <summary>Lines waiting for the writer thread, which prints them in order (the start's own threads never wait on the console).</summary>
    private readonly System.Collections.Concurrent.BlockingCollection<string>? _lines;
    private readonly Thread? _writer;

    public StartupTrace(bool print)
    {
        _print = print;
        if (print)
        {
            _lines = new();
            _writer = new Thread(() =>
            {
                foreach (var line in _lines.GetConsumingEnumerable()) Console.WriteLine(line);
            }) { IsBackground = true, Name = "startup trace" };
            _writer.Start();
        }
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
        MainAt = Now();
    }

    /// <summary>When the runtime reached Main.</summary>
    public double MainAt { get; }

    /// <summary>When the title drew its first frame, once it has.</summary>
    public double? TitleAt { get; private set; }

    public IReadOnlyList<(double Ms, string What)> Marks => _marks;

    public static StartupTrace FromEnvironment() =>
        new(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)));

    public double Now() => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Notes a milestone (any thread).</summary>
    public void Mark(string what)
    {
        var ms = Now();
        lock (_marks) _marks.Add((ms, what));
        if (!_print) return;
        Write(string.Create(CultureInfo.InvariantCulture, $"startup: {ms,7:F0} ms  {what}"));
    }

    private void Write(string line)
    {
        lock (_lines!)
        {
            if (!_lines.IsAddingCompleted)
            {
                _lines.Add(line);
                return;
            }
        }
        Console.WriteLine(line);
    }

    /// <summary>Notes how many methods the JIT compiled on the window thread by the end of the boot's first frame (printed when tracing).</summary>
    public void WindowThreadCompiled(long methods)
    {
        if (!_print) return;
        Write(WindowThreadJitPrefix + methods.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Prints what is still waiting and stops the writer (later milestones print at once).</summary>
    public void Flush()
    {
        if (_lines == null) return;
        lock (_lines) _lines.CompleteAdding();
        _writer!.Join();
    }

    /// <summary>Called right after a frame reached the window outside the frame loop (the clear colour): notes the window's first.</summary>
    public void WindowPresented()
    {
        if (_windowPresented) return;
        _windowPresented = true;
        Mark(FirstPresentMark);
    }

    /// <summary>Called right after each frame of the loop reached the window: notes the window's first and the first of each scene.</summary>
    public void FramePresented()
    {
        WindowPresented();
        var scene = Scenes.CurrentName;
        if (scene == _presentedScene) return;
        _presentedScene = scene;
        Mark(PresentedMark(scene));
    }

    /// <summary>Called between frames: notes scene changes, the boot's states and the title's first frame.</summary>
    public void AfterFrame()
    {
        var scene = Scenes.CurrentName;
        if (scene != _scene)
        {
            _scene = scene;
            Mark("first frame of scene " + scene);
            if (scene == TitleController.SCENE_NAME && TitleAt == null)
            {
                TitleAt = Now();
                Mark("title reached as user " + UserData.instance.userInfo.userId);
            }
        }
        if (scene == BootController.SCENE_NAME && TitleAt == null && RegistrationAt == null)
        {
            var boot = SceneObject.FindComponent<BootController>();
            if (boot == null) return;
            if (boot.state != _bootState)
            {
                _bootState = boot.state;
                if (_print) Mark("boot " + boot.state);
            }
            // A new player is stopped first by a message (the welcome gift) or by the registration.
            var waits = boot.state == BootController.State.VIEW_INIT_USER_CHANGE
                || (boot.messageDialog is { showFlg: true, onClickAction: not null } box && box.hitCollider.Enabled);
            if (waits)
            {
                RegistrationAt = Now();
                var shown = boot.messageDialog is { showFlg: true } message ? ": " + message.GetMessage().Replace("\n", " ", StringComparison.Ordinal) : string.Empty;
                Mark("boot waits for the player in " + boot.state + " as user " + UserData.instance.userInfo.userId + shown);
            }
        }
    }

    /// <summary>When the boot first waited for a new player (the welcome message or the registration), once it has.</summary>
    public double? RegistrationAt { get; private set; }

    /// <summary>True once the start has reached the screen that waits for the player: the title, or the first screen that waits for a new player.</summary>
    public bool Reached => TitleAt != null || RegistrationAt != null;

    /// <summary>The closing line: the title's first frame after the process start and after Main.</summary>
    public string TitleLine()
    {
        if (TitleAt is { } t)
            return string.Create(CultureInfo.InvariantCulture, $"{TitleLinePrefix}{t:F0} ms after the process started ({t - MainAt:F0} ms after Main)");
        if (RegistrationAt is { } r)
            return string.Create(CultureInfo.InvariantCulture, $"{RegistrationLinePrefix}{r:F0} ms after the process started ({r - MainAt:F0} ms after Main)");
        return "startup: neither the title nor a screen waiting for the player was reached";
    }
}
