namespace Tamsel.Platform;

/// <summary>
/// The engine's one log: one line per event, to a single sink. Apps write to standard output;
/// a headless host or a test hears its own lines through <see cref="capture"/>, which holds for
/// its flow alone, so that several run side by side. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static Action<string> sink = line => Console.Out.WriteLine(forConsole(line));

    [ThreadStatic] private static string? subject;

    // the sink of this flow (a thread, the tasks it awaits, the threads and tasks it starts), over the process's one
    private static readonly AsyncLocal<Action<string>?> flowSink = new();

    /// <summary>What the lines written on this thread are about now (see <see cref="about"/>), for a sink that keeps it apart from the line.</summary>
    public static string? subjectNow => subject;

    public static void write(string line)
    {
        lock (sinkLock) (flowSink.Value ?? sink)(line);
    }

    /// <summary>
    /// Until the scope ends, the lines written on this flow (this thread and what it awaits, and
    /// the threads, tasks and timers it starts meanwhile) go to <paramref name="flowSink"/> and not
    /// to the process's sink; other flows are not affected. Scopes nest: ending one puts back the
    /// sink before it.
    /// </summary>
    public static Capture capture(Action<string> flowSink)
    {
        var scope = new Capture(Log.flowSink.Value);
        Log.flowSink.Value = flowSink;
        return scope;
    }

    /// <summary>
    /// Writes to where this flow's lines go now: the capture in force at the call, or else the
    /// process's sink (as it is at each line). For what writes on threads of its own that do not
    /// come from this flow, such as a link's web requests, whose lines belong to the host that made it.
    /// </summary>
    public static Action<string> writerHere()
    {
        Action<string>? captured = flowSink.Value;
        return line => { lock (sinkLock) (captured ?? sink)(line); };
    }

    /// <summary>The scope of <see cref="capture"/>: ending it puts this flow's sink back as it was.</summary>
    public readonly struct Capture : IDisposable
    {
        private readonly Action<string>? previous;
        private readonly bool set;
        internal Capture(Action<string>? previous) { this.previous = previous; set = true; }

        public void Dispose()
        {
            if (set) flowSink.Value = previous;
        }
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
