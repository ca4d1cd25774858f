using System.Net;

namespace Tamsel.Web;

/// <summary>
/// What one client address may hold and open: a share of the front's sockets, a few sockets that
/// have said nothing yet, and new sessions at a bounded pace. A host on the Wi-Fi that opens
/// sockets by the thousand, or keeps them open and silent, is refused at its own address and
/// locks no other phone out.
/// </summary>
internal sealed class ClientGate
{
    /// <summary>Sockets of one address that have not spoken yet.</summary>
    public int mostSilentSockets = 16;
    /// <summary>New sessions one address may start in a minute (a pad makes one, a reload none).</summary>
    public int newSessionsPerMinute = 60;
    /// <summary>
    /// Where a school or a mobile network puts thousands of phones behind one address (an edge),
    /// new sessions are paced by a bucket instead: this many at once, refilled at
    /// <see cref="bucketPerSecond"/>. Zero: the minute's count above.
    /// </summary>
    public int bucketBurst;
    public double bucketPerSecond;

    private readonly Dictionary<IPAddress, Client> clients = new();
    private readonly object gate = new();

    private sealed class Client
    {
        public int silent;
        public long windowStart;
        public int newInWindow;
        public int held;
        public double tokens = double.NaN;
        public long filledAt;
    }

    /// <summary>A socket is held from now on; false when its address already holds <paramref name="most"/>.</summary>
    public bool holds(IPAddress? address, int most)
    {
        lock (gate)
        {
            Client c = of(address);
            if (c.held >= most) return false;
            c.held++;
            return true;
        }
    }

    /// <summary>A socket <see cref="holds"/> took closed.</summary>
    public void released(IPAddress? address)
    {
        lock (gate)
        {
            Client c = of(address);
            if (c.held > 0) c.held--;
            forgetIdle(address, c);
        }
    }

    /// <summary>Sockets the address holds now.</summary>
    public int heldBy(IPAddress? address)
    {
        lock (gate) return clients.TryGetValue(address ?? IPAddress.None, out Client? c) ? c.held : 0;
    }

    /// <summary>A socket opens; false when its address already holds too many silent ones.</summary>
    public bool opens(IPAddress? address)
    {
        lock (gate)
        {
            Client c = of(address);
            if (c.silent >= mostSilentSockets) return false;
            c.silent++;
            return true;
        }
    }

    /// <summary>The socket spoke, or closed before it did: it is silent no more.</summary>
    public void spoke(IPAddress? address)
    {
        lock (gate)
        {
            Client c = of(address);
            if (c.silent > 0) c.silent--;
            forgetIdle(address, c);
        }
    }

    /// <summary>A new session for that address; false when it started too many in the last minute.</summary>
    public bool mayStartSession(IPAddress? address, long nowMs)
    {
        lock (gate)
        {
            Client c = of(address);
            if (bucketBurst > 0) return fromBucket(c, nowMs);
            if (nowMs - c.windowStart >= 60_000) (c.windowStart, c.newInWindow) = (nowMs, 0);
            if (c.newInWindow >= newSessionsPerMinute) return false;
            c.newInWindow++;
            return true;
        }
    }

    private bool fromBucket(Client c, long nowMs)
    {
        if (double.IsNaN(c.tokens)) (c.tokens, c.filledAt) = (bucketBurst, nowMs);
        c.tokens = Math.Min(bucketBurst, c.tokens + (nowMs - c.filledAt) / 1000.0 * bucketPerSecond);
        c.filledAt = nowMs;
        if (c.tokens < 1) return false;
        c.tokens--;
        return true;
    }

    private Client of(IPAddress? address)
    {
        IPAddress key = address ?? IPAddress.None;
        if (!clients.TryGetValue(key, out Client? c)) clients[key] = c = new Client { windowStart = Environment.TickCount64 };
        return c;
    }

    private void forgetIdle(IPAddress? address, Client c)
    {
        // an address with nothing open and no sessions counted lately needs no entry (a bucket
        // forgotten is a full one: after a minute it would have refilled)
        if (c.silent == 0 && c.held == 0 && Environment.TickCount64 - Math.Max(c.windowStart, c.filledAt) >= 60_000) clients.Remove(address ?? IPAddress.None);
    }
}
