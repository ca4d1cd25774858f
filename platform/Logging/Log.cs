namespace Tamsel.Platform;

/// <summary>
/// The engine's one log: one line per event, to a single sink. Apps write to standard output;
/// the headless host swaps in a capturing sink. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static Action<string> sink = line => Console.Out.WriteLine(forConsole(line));

    [ThreadStatic] private static string? subject;

    /// <summary>What the lines written on this thread are about now (see <see cref="about"/>), for a sink that keeps it apart from the line.</summary>
    public static string? subjectNow => subject;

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

    /// <summary>
    /// What the lines written on this thread are about until the scope ends, for example
    /// "[in 127.0.0.2]" for a datagram that came from there: the console shows it at their start.
    /// The lines themselves, and what a capturing sink receives, stay as they were written. Null
    /// leaves the subject as it is.
    /// </summary>
    public static Subject about(string? what)
    {
        var scope = new Subject(subject);
        subject = what ?? subject;
        return scope;
    }

    public readonly struct Subject : IDisposable
    {
        private readonly string? previous;
        private readonly bool set;
        internal Subject(string? previous) { this.previous = previous; set = true; }

        /// <summary>A scope that changes nothing, for a path that has no subject to give (and pays nothing for it).</summary>
        public static Subject unchanged => default;

        public void Dispose()
        {
            if (set) subject = previous;
        }
    }

    /// <summary>
    /// A line as the console shows it: after what it is about, and on one line whatever it holds
    /// (its line breaks written as \n, other control characters as \u001B and the like, so that
    /// text from the network cannot move the cursor or recolour the terminal).
    /// </summary>
    public static string forConsole(string line)
    {
        string one = line;
        foreach (char c in line)
            if (char.IsControl(c) && c != '\t') { one = escapeControls(line); break; }
        return subject is { } s ? s + " " + one : one;
    }

    private static string escapeControls(string line)
    {
        var text = new System.Text.StringBuilder(line.Length + 8);
        foreach (char c in line)
        {
            if (c == '\n') text.Append("\\n");
            else if (c == '\r') text.Append("\\r");
            else if (char.IsControl(c) && c != '\t') text.Append("\\u").Append(((int)c).ToString("X4"));
            else text.Append(c);
        }
        return text.ToString();
    }
}
