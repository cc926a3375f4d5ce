using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

namespace Mornavel.Core;

/// <summary>
/// The desktop's stand-in for the maker's native utility plugin: the version name is the program's own version,
/// no other app counts as installed, and the phone-only facilities (clipboard, sharing, screenshots into the
/// photo folder, vibration, battery) do nothing beyond their answers. No hardware identifier is read here.
/// </summary>
internal sealed class UtilPlugin
{
    static UtilPlugin() => RunState.Track(typeof(UtilPlugin));

    private static UtilPlugin? _instance;

    /// <summary>Replaces the version name (tests); null for the program's own version.</summary>
    internal static Func<string?>? VersionNameSource { get; set; }

    private UtilPlugin() { }

    public static void createInstance(object? activity) => _instance ??= new UtilPlugin();

    public static UtilPlugin getInstance() => _instance ??= new UtilPlugin();

    /// <summary>The program's version, e.g. "1.0.0" (build metadata after "+" left off); null when it has none.</summary>
    public string? getVersionName()
    {
        if (VersionNameSource != null) return VersionNameSource();
        var assembly = typeof(UtilPlugin).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString();
        if (text == null) return null;
        var plus = text.IndexOf('+');
        return plus >= 0 ? text.Substring(0, plus) : text;
    }

    public bool checkInstalled(string appId) => false;

    public void launchApp(string appId) => EngineLog.LogWarning("other apps cannot be launched on this platform: " + appId);

    /// <summary>The generic model name: nothing of the machine's hardware is read.</summary>
    public string getHardwareInfo() => EngineDevice.ModelName;

    public string getInstalledApp() => string.Empty;

    public bool getCurrentBatteryCharged() => false;

    /// <summary>-1: no battery level on this platform.</summary>
    public int getCurrentBattery() => -1;

    public void startActivity(object? activity, string text) => EngineLog.LogWarning("sharing is not available on this platform");

    public void CopyClipBoard(string text) => EngineLog.LogWarning("the clipboard is not available on this platform");

    /// <summary>Screenshots into the photo folder do not exist here: answers at once with the failure code "-1".</summary>
    public void saveScreenShot(string path, string folder) =>
        EngineLoop.PostMessage(PluginUtility.OBJECT_NAME, nameof(PluginUtility.CallBackFinishSaveScreenShot), "-1");

    /// <summary>No date picker here: answers with the date it was opened on.</summary>
    public void openDatePicker(object? activity, int year, int month, int day) =>
        EngineLoop.PostMessage(PluginUtility.OBJECT_NAME, nameof(PluginUtility.CallBackFinishDateSet),
            string.Format(CultureInfo.InvariantCulture, "{0:D4}/{1:D2}/{2:D2}", year, month, day));

    public void PluginVibration(long milliseconds) { }
}

/// <summary>
/// The desktop's stand-in for the native delayed end of the app: a real timer (it runs while the window is in
/// the background), which ends the frame loop on the frame thread unless it was cancelled first.
/// </summary>
internal static class Utility
{
    static Utility() => RunState.Track(typeof(Utility), before: cancelExitDelay);

    private static readonly object Gate = new();
    private static IDisposable? _timer;
    private static object? _pending;

    /// <summary>The desktop's one-shot timer on the thread pool.</summary>
    internal static readonly Func<TimeSpan, Action, IDisposable> DesktopScheduler = StartTimer;

    /// <summary>Starts a one-shot timer (delay, action run once it is over); tests put a hand-driven one here.</summary>
    internal static Func<TimeSpan, Action, IDisposable> Scheduler { get; set; } = DesktopScheduler;

    /// <summary>True while a delayed end is pending.</summary>
    internal static bool IsPending
    {
        get { lock (Gate) return _pending != null; }
    }

    public static void exitDelay(float seconds)
    {
        if (float.IsNaN(seconds) || float.IsInfinity(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the delay must be a finite number of seconds, 0 or more");
        }
        var token = new object();
        ReplacePending(token);
        var timer = Scheduler(TimeSpan.FromSeconds(seconds), () => Elapsed(token));
        lock (Gate)
        {
            if (ReferenceEquals(_pending, token)) _timer = timer;
            else timer.Dispose();
        }
    }

    public static void cancelExitDelay() => ReplacePending(null);

    /// <summary>Makes the token the pending delay (none: no delay) and stops the timer of the one before.</summary>
    private static void ReplacePending(object? token)
    {
        IDisposable? old;
        lock (Gate)
        {
            old = _timer;
            _pending = token;
            _timer = null;
        }
        old?.Dispose();
    }

    private static void Elapsed(object token)
    {
        // The quit itself happens on the frame thread, and only if no cancel came in between.
        EngineLoop.Post(() =>
        {
            lock (Gate)
            {
                if (!ReferenceEquals(_pending, token)) return;
                _pending = null;
                _timer?.Dispose();
                _timer = null;
            }
            EngineLog.Log("the app ends: it stayed in the background past its delay");
            EngineApp.Quit();
        });
    }

    private static IDisposable StartTimer(TimeSpan delay, Action action) =>
        new Timer(_ => action(), null, delay, Timeout.InfiniteTimeSpan);
}

/// <summary>A desktop file chooser to start: the program and its arguments (never through a shell).</summary>
internal sealed record ChooserCommand(string Program, IReadOnlyList<string> Arguments);

/// <summary>
/// The desktop's stand-in for the native picture picker: the desktop's file chooser (zenity or kdialog, whichever
/// is installed), the chosen picture copied to the path the picker was given, and the answer sent as the native
/// side would, a message "Finish" (with that path) or "Cancel" to the object "DialogPlugin". Without a chooser
/// the choice is cancelled, with a warning in the log.
/// </summary>
internal static class AndroidActivity
{
    static AndroidActivity() => RunState.Track(typeof(AndroidActivity));

    /// <summary>Finds the chooser to run, or null when none is installed.</summary>
    internal static Func<ChooserCommand?> ChooserLocator { get; set; } = FindChooser;

    /// <summary>Runs the chooser and gives the chosen file's path, or null when nothing was chosen.</summary>
    internal static Func<ChooserCommand, Task<string?>> ChooserRunner { get; set; } = RunChooser;

    public static void showFileSelectDialog(string savePath)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        var command = ChooserLocator();
        if (command == null)
        {
            EngineLog.LogWarning("no desktop file chooser (zenity or kdialog) is installed; the picture choice is cancelled");
            Answer(cancelled: true, string.Empty);
            return;
        }
        Task<string?> task;
        try
        {
            task = ChooserRunner(command);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            EngineLog.LogWarning("the file chooser could not be started: " + e.Message);
            Answer(cancelled: true, string.Empty);
            return;
        }
        if (task.IsCompleted) Completed(task, savePath);
        else task.ContinueWith(t => Completed(t, savePath), TaskScheduler.Default);
    }

    private static void Completed(Task<string?> task, string savePath)
    {
        var chosen = task.IsCompletedSuccessfully ? task.Result : null;
        if (!task.IsCompletedSuccessfully)
        {
            var reason = task.Exception?.GetBaseException().Message ?? "stopped";
            EngineLoop.Post(() => EngineLog.LogWarning("the file chooser failed: " + reason));
        }
        if (string.IsNullOrEmpty(chosen) || !File.Exists(chosen))
        {
            Answer(cancelled: true, string.Empty);
            return;
        }
        try
        {
            var folder = Path.GetDirectoryName(savePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Copy(chosen, savePath, overwrite: true);
            PrivateFiles.Restrict(savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var reason = e.Message;
            EngineLoop.Post(() => EngineLog.LogWarning("the chosen picture could not be copied: " + reason));
            Answer(cancelled: true, string.Empty);
            return;
        }
        Answer(cancelled: false, savePath);
    }

    private static void Answer(bool cancelled, string path) =>
        EngineLoop.PostMessage(DialogPlugin.OBJECT_NAME, cancelled ? nameof(DialogPlugin.Cancel) : nameof(DialogPlugin.Finish), path);

    private static ChooserCommand? FindChooser()
    {
        const string title = "アイコンにする画像を選んでください";
        if (FindOnPath("zenity") is { } zenity)
        {
            return new ChooserCommand(zenity, new[]
            {
                "--file-selection",
                "--title=" + title,
                "--file-filter=画像 | *.png *.PNG *.jpg *.JPG *.jpeg *.JPEG",
            });
        }
        if (FindOnPath("kdialog") is { } kdialog)
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return new ChooserCommand(kdialog, new[]
            {
                "--title", title,
                "--getopenfilename", string.IsNullOrEmpty(home) ? "." : home,
                "*.png *.PNG *.jpg *.JPG *.jpeg *.JPEG|画像",
            });
        }
        return null;
    }

    /// <summary>The full path of a program in one of the absolute folders of PATH, or null.</summary>
    internal static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static async Task<string?> RunChooser(ChooserCommand command)
    {
        var info = new ProcessStartInfo(command.Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in command.Arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the file chooser did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        var text = await output.ConfigureAwait(false);
        await errors.ConfigureAwait(false);
        if (process.ExitCode != 0) return null;
        var line = text.Split('\n', 2)[0].TrimEnd('\r');
        return line.Length == 0 ? null : line;
    }
}
