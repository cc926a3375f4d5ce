using System.Diagnostics;

namespace Mornavel.Engine.Core;

/// <summary>Kind of a log entry, in rising order of severity as the engine reports them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Signature of the engine's log callback: message, stack trace, kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's log. Every entry goes to the console (when enabled) and to every registered hook.
/// Hooks run on the thread that logged; the frame loop only logs from its own thread.
/// </summary>
public static class EngineLog
{
    static EngineLog() => RunState.Track(typeof(EngineLog));

    public static event LogCallback? MessageReceived;

    /// <summary>Echo entries to standard error. Off in tests by default.</summary>
    public static bool ConsoleOutput { get; set; }

    public static void Log(string message) => Emit(message, CurrentStack(), LogType.Log);
    public static void LogWarning(string message) => Emit(message, CurrentStack(), LogType.Warning);
    public static void LogError(string message) => Emit(message, CurrentStack(), LogType.Error);
    public static void LogAssert(string message) => Emit(message, CurrentStack(), LogType.Assert);

    public static void LogException(Exception ex)
    {
        var message = ex.GetType().FullName + ": " + ex.Message;
        Emit(message, ex.StackTrace ?? string.Empty, LogType.Exception);
    }

    public static void Emit(string condition, string stackTrace, LogType type)
    {
        if (ConsoleOutput)
        {
            Console.Error.WriteLine($"[{type}] {condition}");
        }
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(condition, stackTrace, type); }
            catch (Exception e) when (type != LogType.Exception)
            {
                // A failing hook must not take the logger down with it.
                if (ConsoleOutput) Console.Error.WriteLine("log hook failed: " + e.Message);
            }
            catch
            {
                // never recurse from an exception entry
            }
        }
    }

    /// <summary>Removes every hook (tests).</summary>
    public static void ClearHooks() => MessageReceived = null;

    private static string CurrentStack() => new StackTrace(2, false).ToString();
}
