using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Tamsel.Operations;

/// <summary>One line of the log as written, with what it is about and how the console shows it (on one line, control characters shown).</summary>
public readonly record struct LogLine(string line, string? subject, string shown)
{
    public override string ToString() => line;
}

public sealed class LineFormatterOptions : ConsoleFormatterOptions
{
    /// <summary>One JSON object a line rather than text.</summary>
    public bool json;
}

/// <summary>
/// The console's form of a line: the time (UTC, to the millisecond) and the level in front of the
/// line as the console shows it, or one JSON object a line with time, level, category, the
/// message as written and, when there is one, what it is about. The line itself is never changed.
/// </summary>
public sealed class LineFormatter : ConsoleFormatter
{
    public const string NAME = "tamsel";
    private readonly IOptionsMonitor<LineFormatterOptions> options;
    /// <summary>Names and words in any script stay as they are (a log is not a page: nothing here is HTML); control characters are still escaped.</summary>
    private static readonly JsonWriterOptions READABLE = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public LineFormatter(IOptionsMonitor<LineFormatterOptions> options) : base(NAME) => this.options = options;

    public static string levelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "fatal",
    };

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string time = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string level = levelName(entry.LogLevel);
        LogLine line = entry.State is LogLine given ? given : new LogLine(entry.Formatter(entry.State, entry.Exception), null, entry.Formatter(entry.State, entry.Exception));
        if (!options.CurrentValue.json)
        {
            textWriter.Write(time);
            textWriter.Write(' ');
            textWriter.Write(level.PadRight(5));
            textWriter.Write(' ');
            textWriter.WriteLine(line.shown);
            return;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, READABLE))
        {
            json.WriteStartObject();
            json.WriteString("time", time);
            json.WriteString("level", level);
            json.WriteString("category", entry.Category);
            json.WriteString("message", line.line);
            if (line.subject != null) json.WriteString("subject", line.subject);
            json.WriteEndObject();
        }
        textWriter.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}
