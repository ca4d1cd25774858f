using Microsoft.Extensions.Logging;
using Tamsel.Platform;

namespace Tamsel.Operations;

/// <summary>How a process writes its log: plain (each line as written, as a game on a desk shows it), text (time and level in front) or json.</summary>
public enum LogForm { plain, text, json }

/// <summary>
/// The process's log (the engine's one log, where the links', the fronts' and the edges' lines
/// go) through Microsoft.Extensions.Logging to the console, in the form asked. Every line keeps
/// its text; the form adds the time and the level. Disposing puts the log back as it was and
/// lets the console catch up with the lines still on their way.
/// </summary>
public sealed class ConsoleLog : IDisposable
{
    private readonly ILoggerFactory factory;
    private readonly ILogger logger;
    private readonly Action<string> previous;

    private ConsoleLog(LogForm form, string category)
    {
        factory = LoggerFactory.Create(logging => logging
            .SetMinimumLevel(LogLevel.Trace)
            .AddConsole(o => o.FormatterName = LineFormatter.NAME)
            .AddConsoleFormatter<LineFormatter, LineFormatterOptions>(o => o.json = form == LogForm.json));
        logger = factory.CreateLogger(category);
        previous = Log.setSink(write);
    }

    /// <summary>The log in that form from now on; null for plain, which leaves the log as it is.</summary>
    /// <param name="form">The form.</param>
    /// <param name="category">What the lines are of, as JSON names it ("Tamsel.Edge").</param>
    public static ConsoleLog? install(LogForm form, string category) => form == LogForm.plain ? null : new ConsoleLog(form, category);

    /// <summary>What --log-format said, or why it cannot be read.</summary>
    public static string? read(string? given, LogForm otherwise, out LogForm form)
    {
        form = otherwise;
        if (given == null) return null;
        if (Enum.TryParse(given, ignoreCase: false, out form) && Enum.IsDefined(form)) return null;
        form = otherwise;
        return $"--log-format takes plain, text or json, not '{given}'.";
    }

    /// <summary>On the writer's thread, where what the line is about is known.</summary>
    private void write(string line)
    {
        var entry = new LogLine(line, Log.subjectNow, Log.forConsole(line));
        logger.Log(LogLevels.of(line), default, entry, null, static (l, _) => l.line);
    }

    public void Dispose()
    {
        Log.setSink(previous);
        factory.Dispose();
    }
}
