using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tamsel.Web;

/// <summary>
/// The web pads a game knows, by session key. A key is what a page is known by where the texts
/// carry a phone's address: 12 characters, "W" and then 11 of lower-case letters and digits (no
/// '0', '1', 'l' or 'o', which read alike), drawn at random. No IPv4 text contains one (keys have
/// letters) and no key contains an address (keys have no dots), and no text of the wire uses these
/// characters as a separator. The link gives each session a sender number in 240.0.0.0/4, a range
/// no IPv4 sender uses, and finds the key from it.
/// A session outlives its socket: a page that reloads, or a phone that slept or changed network,
/// comes back with its key (kept in the page's local storage) to the same seat.
/// </summary>
internal sealed class WebSessions
{
    public const int KEY_LENGTH = 12;
    private const string KEY_CHARACTERS = "abcdefghijkmnpqrstuvwxyz23456789";
    private const uint FIRST_NUMBER = 0xF0000000;

    private readonly ConcurrentDictionary<string, WebSession> byKey = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<uint, WebSession> byNumber = new();
    private int made;

    /// <summary>Whether a text has the form of a key (it need not be one of ours).</summary>
    public static bool isKeyShaped(string? text)
    {
        if (text is not { Length: KEY_LENGTH } || text[0] != 'W') return false;
        for (int i = 1; i < KEY_LENGTH; i++)
            if (!KEY_CHARACTERS.Contains(text[i])) return false;
        return true;
    }

    /// <summary>
    /// The page's kept key when it is one of ours, or else a session made anew. A key the tab itself
    /// kept (a reload) takes its session back even while the old socket lingers; a key the phone
    /// kept for all its tabs does so only while no other tab speaks through it, so that a second tab
    /// is a second player.
    /// </summary>
    public WebSession? take(string? keptKey, bool keptByThisTab, int most, out bool resumed)
    {
        resumed = keptKey != null && byKey.TryGetValue(keptKey, out WebSession? kept) && (keptByThisTab || !kept.attached);
        if (resumed) return byKey[keptKey!];
        // a crowd of pages that each open a socket cannot grow the table without end: a session
        // that no socket speaks through makes room, and with none such the page is refused
        if (byKey.Count >= most)
        {
            WebSession? idle = byKey.Values.FirstOrDefault(s => !s.attached);
            if (idle == null) return null;
            byKey.TryRemove(idle.key, out _);
            byNumber.TryRemove(idle.number, out _);
        }
        string key;
        do key = "W" + RandomNumberGenerator.GetString(KEY_CHARACTERS, KEY_LENGTH - 1);
        while (byKey.ContainsKey(key));
        var session = new WebSession(key, FIRST_NUMBER + (uint)Interlocked.Increment(ref made));
        byKey[key] = session;
        byNumber[session.number] = session;
        return session;
    }

    public WebSession? find(uint number) => byNumber.GetValueOrDefault(number);

    public int count => byKey.Count;

    public void clear()
    {
        byKey.Clear();
        byNumber.Clear();
    }
}
