using System.Diagnostics;
using System.Globalization;
using Mornavel.Engine;

namespace Mornavel.App;

/// <summary>
/// Milestones of the program's start, in milliseconds since the process started: the runtime reaching Main,
/// the store, the window, the first frame, each state of the boot, and the first frame of the title. Printed
/// at once when MORNAVEL_STARTUP_TRACE is set; <c>--until-title</c> prints the closing figure and quits there.
/// </summary>
public sealed class StartupTrace
{
    public const string Variable = "MORNAVEL_STARTUP_TRACE";

    /// <summary>The line <c>--until-title</c> prints; the start-time benchmark reads it.</summary>
    public const string TitleLinePrefix = "startup: first frame of the title ";

    private readonly DateTime _processStart;
    private readonly bool _print;
    private readonly List<(double Ms, string What)> _marks = new();
    private string? _scene;
    private BootController.State? _bootState;

    public StartupTrace(bool print)
    {
        _print = print;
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

    public void Mark(string what)
    {
        var ms = Now();
        _marks.Add((ms, what));
        if (_print) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {ms,7:F0} ms  {what}"));
    }

    /// <summary>Called between frames: notes scene changes, the boot's states and the title's first frame.</summary>
    public void AfterFrame()
    {
        var scene = Scenes.CurrentName;
        if (scene != _scene)
        {
            _scene = scene;
            Mark("first frame of scene " + scene);
            if (scene == TitleController.SCENE_NAME && TitleAt == null) TitleAt = Now();
        }
        if (_print && scene == BootController.SCENE_NAME)
        {
            var boot = SceneObject.FindComponent<BootController>();
            if (boot != null && boot.state != _bootState)
            {
                _bootState = boot.state;
                Mark("boot " + boot.state);
            }
        }
    }

    /// <summary>The closing line: the title's first frame after the process start and after Main.</summary>
    public string TitleLine() => TitleAt is { } t
        ? string.Create(CultureInfo.InvariantCulture, $"{TitleLinePrefix}{t:F0} ms after the process started ({t - MainAt:F0} ms after Main)")
        : "startup: the title was not reached";
}
