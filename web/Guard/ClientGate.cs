using System.Net;

namespace Tamsel.Web;

/// <summary>
/// What one client address may hold and open: a few sockets that have said nothing yet, and new
/// sessions at a bounded pace. A host on the Wi-Fi that opens sockets by the thousand, or keeps
/// them open and silent, is refused at its own address and locks no other phone out.
/// </summary>
internal sealed class ClientGate
{
    /// <summary>Sockets of one address that have not spoken yet.</summary>
    public int mostSilentSockets = 16;
    /// <summary>New sessions one address may start in a minute (a pad makes one, a reload none).</summary>
    public int newSessionsPerMinute = 60;
    /// <summary>Refused asks (a room's code guessed wrong) one address may make in a minute.</summary>
    public int failuresPerMinute = 20;

    private readonly Dictionary<IPAddress, Client> clients = new();
    private readonly object gate = new();

    private sealed class Client
    {
        public int silent;
        public long windowStart;
        public int newInWindow;
        public long failWindowStart;
        public int failsInWindow;
    }

    /// <summary>Whether the address has failed too often in the last minute to be heard at all.</summary>
    public bool failedTooOften(IPAddress? address, long nowMs)
    {
        lock (gate)
        {
            Client c = of(address);
            if (nowMs - c.failWindowStart >= 60_000) (c.failWindowStart, c.failsInWindow) = (nowMs, 0);
            return c.failsInWindow >= failuresPerMinute;
        }
    }

    /// <summary>The address asked for something it was refused (a room no game holds).</summary>
    public void failed(IPAddress? address)
    {
        lock (gate) of(address).failsInWindow++;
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
            if (nowMs - c.windowStart >= 60_000) (c.windowStart, c.newInWindow) = (nowMs, 0);
            if (c.newInWindow >= newSessionsPerMinute) return false;
            c.newInWindow++;
            return true;
        }
    }

    private Client of(IPAddress? address)
    {
        IPAddress key = address ?? IPAddress.None;
        if (!clients.TryGetValue(key, out Client? c)) clients[key] = c = new Client { windowStart = Environment.TickCount64 };
        return c;
    }

    private void forgetIdle(IPAddress? address, Client c)
    {
        // an address with nothing open and no sessions counted lately needs no entry
        if (c.silent == 0 && Environment.TickCount64 - c.windowStart >= 60_000) clients.Remove(address ?? IPAddress.None);
    }
}
