using Tamsel.Platform;

namespace Tamsel.Core;

/// <summary>The link's lines in the engine's one log, with what each is about, so a headless host's capture sees them as written.</summary>
public static class EngineLog
{
    public static readonly LinkLog.Sink sink = (line, subject) =>
    {
        using (Log.about(subject)) Log.write(line);
    };

    /// <summary>
    /// The engine's log as this flow has it now (a headless host's capture, say), for a link whose
    /// lines belong there from whichever thread they are written.
    /// </summary>
    public static LinkLog.Sink here()
    {
        Action<string> write = Log.writerHere();
        return (line, subject) =>
        {
            using (Log.about(subject)) write(line);
        };
    }

    /// <summary>Every link of the process that was given no sink of its own writes to the engine's log from now on.</summary>
    public static void takeEveryLink() => LinkLog.defaultSink = sink;
}
