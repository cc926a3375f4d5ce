using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Realtime;

/// <summary>
/// A logger over <see cref="EngineLog"/>, for the room rules run inside the client: an entry reads as one the
/// engine logged itself, its text formatted, its kind the nearest of the engine's (information and below as a
/// log line, a warning as a warning, an error or worse as an error), its stack trace starting at the code that
/// logged (this logger's frames and the logging extensions' left out).
/// </summary>
public sealed class EngineLogger : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (!IsEnabled(logLevel)) return;
        var type = logLevel switch
        {
            LogLevel.Warning => LogType.Warning,
            LogLevel.Error or LogLevel.Critical => LogType.Error,
            _ => LogType.Log,
        };
        EngineLog.Emit(formatter(state, exception), CallerStack(), type);
    }

    private static string CallerStack()
    {
        var frames = new StackTrace(1, false).GetFrames();
        var skip = 0;
        while (skip < frames.Length && IsLoggingFrame(frames[skip])) skip++;
        return new StackTrace(1 + skip, false).ToString();
    }

    private static bool IsLoggingFrame(StackFrame frame)
    {
        var type = frame.GetMethod()?.DeclaringType;
        return type == typeof(EngineLogger) || (type?.Namespace?.StartsWith("Microsoft.Extensions.Logging", StringComparison.Ordinal) ?? false);
    }
}
