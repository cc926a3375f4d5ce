using System.Diagnostics;
using System.Globalization;
using Mornavel.Engine;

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

    /// <summary>The line <c>--until-title</c> prints for a new player, whom the boot stops with a message or the registration before the title.</summary>
    /// <summary>The milestone of the window's first presented frame.</summary>
    public const string FirstPresentMark = "first frame presented";

    public const string RegistrationLinePrefix = "startup: first screen waiting for a new player ";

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

    /// <summary>Notes a milestone (any thread).</summary>
    public void Mark(string what)
    {
        var ms = Now();
        lock (_marks) _marks.Add((ms, what));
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
