using Microsoft.Extensions.Logging;

namespace Tamsel.Operations;

/// <summary>
/// The level of a line of the log. The lines carry none (their texts are fixed, and the link's
/// log takes only text), so it is read off what they say: an error line, or a refusal, a loss or
/// an outage, which an operator wants to find; every other line is information.
/// </summary>
public static class LogLevels
{
    private static readonly string[] WARNINGS =
    {
        "Refused", "refused", "Closed a", "out of reach", "unreachable", "NATS lost", "NATS says", "Phones can't", "could not", "failed",
    };

    public static LogLevel of(string line)
    {
        if (line.StartsWith("Error", StringComparison.Ordinal)) return LogLevel.Error;
        foreach (string w in WARNINGS)
            if (line.Contains(w, StringComparison.Ordinal)) return LogLevel.Warning;
        return LogLevel.Information;
    }
}
