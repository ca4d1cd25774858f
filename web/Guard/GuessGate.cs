using System.Net;

namespace Tamsel.Web;

/// <summary>
/// Wrong guesses of a name (a room's code) counted per address, so that one address cannot try
/// codes until it finds a live room, while the pads of a school behind the same address still
/// get in. Each address has a bucket of look-ups of names it has not found yet: a look-up takes
/// one, a name found live gives it back and is known to the address from then on, so only wrong
/// guesses spend it. A pad that names a room its address knows, or that comes back with a key
/// held in that room, is let in without a look-up of its own. With the bucket empty no name is
/// looked up at all, so a live and a dead one get the same answer (ask again in a moment); the
/// next look-up goes to the name asked for most often meanwhile, which a crowd of pads retrying
/// their one code wins over a guesser trying a different code each time.
/// </summary>
public sealed class GuessGate
{
    /// <summary>Look-ups an address may make at once, and how many come back a minute.</summary>
    public int burst = 20, perMinute = 20;
    /// <summary>How long an address keeps knowing a name it found live since it last used it.</summary>
    public TimeSpan knownFor = TimeSpan.FromMinutes(30);
    private const int MOST_KNOWN = 32, MOST_WAITING = 64, FAVOURED_MS = 3000;

    public enum Ask { free, counted, wait }

    private sealed class Client
    {
        public double tokens;
        public long filledAt, usedAt, readyAt;
        public readonly Dictionary<string, long> known = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> waiting = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<IPAddress, Client> clients = new();
    private readonly object gate = new();
    private int asks;

    /// <summary>Whether <paramref name="name"/> may be looked up for this address now; <paramref name="keyHeld"/>: the pad's key is held in it.</summary>
    public Ask ask(IPAddress? address, string name, bool keyHeld, long nowMs)
    {
        lock (gate)
        {
            Client c = of(address, nowMs);
            if (keyHeld || knows(c, name, nowMs)) return Ask.free;
            fill(c, nowMs);
            if (c.tokens >= 1 && mayHave(c, name, nowMs))
            {
                c.tokens--;
                c.waiting.Clear(); // a new round of asking for the next one
                c.readyAt = 0;
                return Ask.counted;
            }
            if (c.waiting.TryGetValue(name, out int n)) c.waiting[name] = n + 1;
            else if (c.waiting.Count < MOST_WAITING) c.waiting[name] = 1;
            return Ask.wait;
        }
    }

    /// <summary>What a look-up <see cref="ask"/> counted found: live (the look-up comes back, the name is known), dead, or no answer (it comes back).</summary>
    public void answered(IPAddress? address, string name, bool? live, long nowMs)
    {
        lock (gate)
        {
            Client c = of(address, nowMs);
            if (live == false) return; // a wrong guess: the look-up stays spent
            c.tokens = Math.Min(burst, c.tokens + 1);
            if (live == true) know(c, name, nowMs);
        }
    }

    /// <summary>A pad let in without a look-up of its own (its key is held there) found the name live: the address knows it from now on.</summary>
    public void found(IPAddress? address, string name, long nowMs)
    {
        lock (gate) know(of(address, nowMs), name, nowMs);
    }

    private static void know(Client c, string name, long nowMs)
    {
        if (c.known.Count >= MOST_KNOWN && !c.known.ContainsKey(name)) c.known.Remove(c.known.MinBy(k => k.Value).Key);
        c.known[name] = nowMs;
    }

    /// <summary>Whether the address found that name live lately (it has pads there).</summary>
    public bool knows(IPAddress? address, string name, long nowMs)
    {
        lock (gate) return clients.TryGetValue(address ?? IPAddress.None, out Client? c) && knows(c, name, nowMs);
    }

    /// <summary>A name asked for where no look-up is made (a picture of a room the address does not know): it costs a look-up all the same.</summary>
    public void spend(IPAddress? address, long nowMs)
    {
        lock (gate)
        {
            Client c = of(address, nowMs);
            fill(c, nowMs);
            if (c.tokens >= 1) c.tokens--;
        }
    }

    private bool knows(Client c, string name, long nowMs)
    {
        if (!c.known.TryGetValue(name, out long at)) return false;
        if (nowMs - at > knownFor.TotalMilliseconds) { c.known.Remove(name); return false; }
        c.known[name] = nowMs;
        return true;
    }

    /// <summary>A free look-up goes to the name asked for most while there was none, for a few seconds; then to whoever asks (that name's pads may have gone).</summary>
    private static bool mayHave(Client c, string name, long nowMs)
    {
        if (c.waiting.Count == 0 || c.waiting.MaxBy(w => w.Value).Key == name) return true;
        if (c.readyAt == 0) c.readyAt = nowMs;
        return nowMs - c.readyAt >= FAVOURED_MS;
    }

    private void fill(Client c, long nowMs)
    {
        c.tokens = Math.Min(burst, c.tokens + (nowMs - c.filledAt) * perMinute / 60_000.0);
        c.filledAt = nowMs;
    }

    private Client of(IPAddress? address, long nowMs)
    {
        if (++asks % 4096 == 0) forgetIdle(nowMs);
        IPAddress key = address ?? IPAddress.None;
        if (!clients.TryGetValue(key, out Client? c)) clients[key] = c = new Client { tokens = burst, filledAt = nowMs };
        c.usedAt = nowMs;
        return c;
    }

    /// <summary>Addresses not heard for longer than a name is known, whose bucket has long refilled, need no entry.</summary>
    private void forgetIdle(long nowMs)
    {
        foreach (var (address, c) in clients.ToList())
            if (nowMs - c.usedAt > Math.Max(knownFor.TotalMilliseconds, burst * 60_000.0 / Math.Max(1, perMinute))) clients.Remove(address);
    }
}
