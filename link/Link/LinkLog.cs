using System.Text;

namespace Tamsel.Core;

/// <summary>
/// Where a link's lines go: one line per event, exactly as written, handed to the sink with what
/// the line is about (the "[in 127.0.0.2]" of a datagram being read, say) when the writer said so.
/// A host sets <see cref="sink"/> for a link, or <see cref="defaultSink"/> once for the links
/// that were given none; left alone, lines go to standard output with their subject in front.
/// Safe to call from any thread; a sink is called under a lock of its log, one line at a time.
/// </summary>
public sealed class LinkLog
{
    /// <summary>Takes one line and what it is about (null when nothing was said).</summary>
    public delegate void Sink(string line, string? subject);

    private readonly object gate = new();

    /// <summary>Where this log's lines go; null for <see cref="defaultSink"/>.</summary>
    public Sink? sink { get; set; }

    /// <summary>Where the lines of a log with no sink of its own go: set by a host once at start (our engine sends them to its own log).</summary>
    public static Sink defaultSink { get; set; } = toConsole;

    [ThreadStatic] private static string? subject;

    /// <summary>One line, to the sink, with what this thread said it is about.</summary>
    public void write(string line)
    {
        Sink to = sink ?? defaultSink;
        lock (gate) to(line, subject);
    }

    /// <summary>
    /// What the lines written on this thread are about until the scope ends; null leaves the
    /// subject as it is. The lines themselves stay as written: only the console shows the subject.
    /// </summary>
    public static Subject about(string? what)
    {
        var scope = new Subject(subject);
        subject = what ?? subject;
        return scope;
    }

    /// <summary>The scope of <see cref="about"/>: ending it puts the subject back.</summary>
    public readonly struct Subject : IDisposable
    {
        private readonly string? previous;
        private readonly bool set;
        internal Subject(string? previous) { this.previous = previous; set = true; }

        /// <summary>A scope that changes nothing, for a path that has no subject to give (and pays nothing for it).</summary>
        public static Subject unchanged => default;

        /// <summary>Puts the subject back as it was.</summary>
        public void Dispose()
        {
            if (set) subject = previous;
        }
    }

    /// <summary>Standard output, one line per line whatever it holds: control characters from the network are shown, never obeyed.</summary>
    public static void toConsole(string line, string? about)
    {
        var shown = new StringBuilder(line.Length + 24);
        if (about != null) shown.Append(about).Append(' ');
        foreach (char c in line)
        {
            if (c == '\t' || !char.IsControl(c)) shown.Append(c);
            else shown.Append(c == '\n' ? "\\n" : c == '\r' ? "\\r" : $"\\u{(int)c:X4}");
        }
        Console.Out.WriteLine(shown.ToString());
    }
}
