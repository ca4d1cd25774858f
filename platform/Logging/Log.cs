namespace Tamsel.Platform;

/// <summary>
/// The engine's one log: one line per event, to a single sink. Apps write to standard output;
/// the headless host swaps in a capturing sink. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static Action<string> sink = line => Console.Out.WriteLine(line);

    public static void write(string line)
    {
        lock (sinkLock) sink(line);
    }

    /// <summary>Replaces the sink and returns the previous one, so that a caller can put it back.</summary>
    public static Action<string> setSink(Action<string> newSink)
    {
        lock (sinkLock)
        {
            Action<string> previous = sink;
            sink = newSink;
            return previous;
        }
    }
}
