using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Mornavel.Server.Hosting;

/// <summary>
/// The console's log lines: one a line, with the time (UTC, to the millisecond), the node that wrote it (a cluster
/// node's address and silo port; nothing for a lone server), the level, the category and the message, then the
/// exception's text when there is one.
/// </summary>
public sealed class NodeLogFormatter : ConsoleFormatter
{
    public const string FormatterName = "mornavel";

    private readonly string _node;

    public NodeLogFormatter(IOptions<NodeLogFormatterOptions> options) : base(FormatterName)
    {
        ArgumentNullException.ThrowIfNull(options);
        _node = string.IsNullOrEmpty(options.Value.Node) ? string.Empty : " " + options.Value.Node;
    }

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        ArgumentNullException.ThrowIfNull(textWriter);
        var message = logEntry.Formatter?.Invoke(logEntry.State, logEntry.Exception);
        if (message == null && logEntry.Exception == null) return;
        var line = new System.Text.StringBuilder(128);
        line.Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        line.Append(_node).Append(' ').Append(Level(logEntry.LogLevel)).Append(' ').Append(logEntry.Category).Append(": ");
        line.Append(message?.ReplaceLineEndings(" "));
        if (logEntry.Exception != null) line.Append(" | ").Append(logEntry.Exception.ToString().ReplaceLineEndings(" | "));
        textWriter.WriteLine(line.ToString());
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}

/// <summary>The node named on each line (empty: none).</summary>
public sealed class NodeLogFormatterOptions : ConsoleFormatterOptions
{
    public string Node { get; set; } = string.Empty;
}
