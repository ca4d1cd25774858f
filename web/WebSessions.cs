using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tamsel.Core;

namespace Tamsel.Web;

/// <summary>
/// The web pads a game knows, by session key. A key is what a page is known by where the texts
/// carry a phone's address: 12 characters, "W" and then 11 of lower-case letters and digits (no
/// '0', '1', 'l' or 'o', which read alike), drawn at random. No IPv4 text contains one (keys have
/// letters) and no key contains an address (keys have no dots), and no text of the wire uses these
/// characters as a separator. Each session has a sender number of the range the link hands the
/// transport, beyond every IPv4 address, so no datagram from any address can speak for a pad, and
/// the link finds the key from it.
/// A session outlives its socket: a page that reloads, or a phone that slept or changed network,
/// comes back with its key (kept in the page's local storage) to the same seat.
/// </summary>
public sealed class WebSessions
{
    public const int KEY_LENGTH = 12;
    private const string KEY_CHARACTERS = "abcdefghijkmnpqrstuvwxyz23456789";
    /// <summary>The numbers sessions are given: a game's web transport sets the range its link hands it; an edge, which is no link, keeps these.</summary>
    public SenderNumbers numbers { get; set; } = new(1UL << 32, 1UL << 32);

    private readonly ConcurrentDictionary<string, WebSession> byKey = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ulong, WebSession> byNumber = new();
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
    /// The session of the page's kept key, when it is one of ours. A key the tab itself kept (a
    /// reload) takes its session back even while the old socket lingers; a key the phone kept for
    /// all its tabs does so only while no other tab speaks through it, so that a second tab is a
    /// second player.
    /// </summary>
    public WebSession? resume(string? keptKey, bool keptByThisTab) =>
        keptKey != null && byKey.TryGetValue(keptKey, out WebSession? kept) && (keptByThisTab || !kept.attached) ? kept : null;

    /// <summary>
    /// A session made anew, or null when the table is full. A crowd of pages that each open a
    /// socket cannot grow the table without end: when it is full a session the link holds no
    /// phone for (one that never joined, or that the link forgot) makes room, one with no socket
    /// first; a session whose pad the link still holds is never given away.
    /// </summary>
    public WebSession? make(int most, Func<WebSession, bool> linkHolds)
    {
        if (byKey.Count >= most)
        {
            WebSession? room = null;
            foreach (WebSession s in byKey.Values)
            {
                if (linkHolds(s)) continue;
                room = s;
                if (!s.attached) break;
            }
            if (room == null) return null;
            byKey.TryRemove(room.key, out _);
            byNumber.TryRemove(room.number, out _);
            room.drop();
        }
        string key;
        do key = "W" + RandomNumberGenerator.GetString(KEY_CHARACTERS, KEY_LENGTH - 1);
        while (byKey.ContainsKey(key));
        var session = new WebSession(key, numbers.at((ulong)Interlocked.Increment(ref made)));
        byKey[key] = session;
        byNumber[session.number] = session;
        return session;
    }

    public WebSession? find(ulong number) => byNumber.GetValueOrDefault(number);

    public WebSession? find(string key) => byKey.GetValueOrDefault(key);

    /// <summary>
    /// The session of a key another front gave out (an edge that died, behind one public name): at
    /// an edge the key is taken as it comes, and the game it speaks to judges it.
    /// </summary>
    public WebSession adopt(string key) =>
        byKey.GetOrAdd(key, k =>
        {
            var session = new WebSession(k, numbers.at((ulong)Interlocked.Increment(ref made)));
            byNumber[session.number] = session;
            return session;
        });

    public int count => byKey.Count;

    public void clear()
    {
        byKey.Clear();
        byNumber.Clear();
    }
}
