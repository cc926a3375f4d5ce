using System.Collections.Concurrent;
using System.Diagnostics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Platform;

/// <summary>Opens a URL with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an already checked URL; false when it could not be handed over.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands URLs to the desktop's opener program (xdg-open) as one argument, without a shell. The opener reports
/// a desktop with no application for the link only by its exit code, later: an opener that ends with a failure
/// within <see cref="WatchLimit"/> is reported as a failed open (<see cref="EngineApp.UrlOpenFailed"/>). A desktop
/// without the opener is a fact about the desktop, not a fault of the program: both are logged as warnings.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>How long the opener is watched for a failure (a browser it starts may keep it running).</summary>
    public static readonly TimeSpan WatchLimit = TimeSpan.FromSeconds(30);

    private readonly string _program;

    public DesktopUrlOpener(string program = "xdg-open") => _program = program;

    public bool Open(string url)
    {
        Process? process;
        try
        {
            var info = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardError = true };
            info.ArgumentList.Add(url);
            process = Process.Start(info);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"could not start {_program}: {e.Message}");
            return false;
        }
        if (process == null) return false;
        _ = WatchAsync(process, url);
        return true;
    }

    private async Task WatchAsync(Process process, string url)
    {
        using (process)
        {
            try
            {
                using var limit = new CancellationTokenSource(WatchLimit);
                // Its messages are read so that a chatty opener never blocks on a full pipe.
                var errors = process.StandardError.ReadToEndAsync(limit.Token);
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                if (process.ExitCode == 0) return;
                var text = (await errors.ConfigureAwait(false)).Trim();
                EngineLog.LogWarning($"{_program} could not open the link (exit {process.ExitCode}){(text.Length > 0 ? ": " + text : "")}");
                EngineApp.ReportOpenFailed(url);
            }
            catch (OperationCanceledException)
            {
                // Still running after the limit: it has handed the link on.
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
        }
    }
}

/// <summary>Records URLs instead of opening them (tests and headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>The application: frame rate, quitting, pause and focus notices, and opening URLs.</summary>
public static class EngineApp
{
    static EngineApp() => RunState.Track(typeof(EngineApp));

    /// <summary>The frame rate the window's runner aims at by default.</summary>
    public const int DefaultFrameRate = 60;

    private static int _targetFrameRate = DefaultFrameRate;

    /// <summary>Frames per second the real-time runner aims at (the game switches between 30 and 60); 0 or less means the default.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0 ? value : DefaultFrameRate;
    }

    /// <summary>True after <see cref="Quit"/> was called.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>True while quitting: from the OnApplicationQuit notices on.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>True once the application has quit: the frame loop runs no more frames.</summary>
    public static bool HasQuit { get; private set; }

    /// <summary>True while the application is paused (minimised, in the background).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>The URL handler; tests and headless runs put a <see cref="RecordingUrlOpener"/> here.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>
    /// Run on the frame thread with a URL the desktop could not open: the opener could not be started, or it ended
    /// with a failure (no application for the link). The game tells the player; nothing else would show it.
    /// </summary>
    public static Action<string>? UrlOpenFailed { get; set; }

    private static readonly ConcurrentQueue<string> FailedOpens = new();

    /// <summary>Reports a URL that could not be opened (from any thread); the frame loop tells it on its thread.</summary>
    internal static void ReportOpenFailed(string url) => FailedOpens.Enqueue(url);

    /// <summary>Whether a failed open waits to be told.</summary>
    internal static bool HasFailedOpens => !FailedOpens.IsEmpty;

    /// <summary>Tells the failed opens reported so far to <see cref="UrlOpenFailed"/> (the frame loop, with its posted callbacks).</summary>
    internal static void TellFailedOpens(Action<Exception> onError)
    {
        var n = FailedOpens.Count;
        for (var i = 0; i < n && FailedOpens.TryDequeue(out var url); i++)
        {
            try
            {
                UrlOpenFailed?.Invoke(url);
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }

    /// <summary>
    /// Ends the run cleanly: after the current frame (or before the next one), every running component gets
    /// OnApplicationQuit, then every object is destroyed, and the frame loop stops.
    /// </summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Tells every running component the application was paused or resumed (frame thread; nothing when unchanged).</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in World.Components.ToArray())
        {
            if (c.IsActiveAndEnabled && !c.IsBeingDestroyed) c.InvokePause(paused);
        }
    }

    /// <summary>Records whether the window has the focus (set by the window backend).</summary>
    public static void SetFocused(bool focused) => IsFocused = focused;

    /// <summary>
    /// Opens a URL with the desktop's handler. Only absolute http, https and mailto URLs are opened; anything
    /// else (other schemes, relative or malformed text, control characters) is refused with a logged warning.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenable(url, out var reason))
        {
            EngineLog.LogWarning("URL not opened: " + reason);
            return false;
        }
        if (UrlOpener.Open(url!)) return true;
        ReportOpenFailed(url!);
        return false;
    }

    /// <summary>Whether <see cref="OpenURL"/> would hand the URL over; <paramref name="reason"/> says why not.</summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty";
            return false;
        }
        foreach (var ch in url)
        {
            if (char.IsControl(ch))
            {
                reason = "contains control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute URL";
            return false;
        }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme != "http" && scheme != "https" && scheme != "mailto")
        {
            reason = $"scheme '{scheme}' is not allowed";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    /// <summary>Quit notices, then everything destroyed (called by the frame loop).</summary>
    internal static void Shutdown()
    {
        if (HasQuit) return;
        IsQuitting = true;
        foreach (var c in World.Components.ToArray())
        {
            if (c.IsActiveAndEnabled && !c.IsBeingDestroyed) c.InvokeQuit();
        }
        World.Clear();
        HasQuit = true;
    }

    internal static void ResetState()
    {
        _targetFrameRate = DefaultFrameRate;
        IsQuitRequested = false;
        IsQuitting = false;
        HasQuit = false;
        IsPaused = false;
        IsFocused = true;
        UrlOpenFailed = null;
        FailedOpens.Clear();
    }
}
