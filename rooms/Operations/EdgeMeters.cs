using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Tamsel.Rooms;

/// <summary>
/// An edge's figures for an operator, as instruments of a meter of its own: the sockets it holds,
/// its pads per room, the texts it carries each way, what it refused and why, and how often NATS
/// came back. The busy counts are plain counters read when the figures are asked for, so a text
/// costs one increment; no label holds a pad's key.
/// </summary>
public sealed class EdgeMeters : IDisposable
{
    public const string NAME = "Tamsel.Edge";
    public readonly Meter meter = new(NAME);
    private readonly Counter<long> refusals;
    private long reconnects;
    private readonly ConcurrentDictionary<string, int> padsByRoom = new(StringComparer.Ordinal);
    private long sockets, textsIn, textsOut;

    public EdgeMeters()
    {
        meter.CreateObservableUpDownCounter("sockets", () => Interlocked.Read(ref sockets), "{socket}", "pads' sockets the edge holds");
        meter.CreateObservableGauge("pads", padsPerRoom, "{pad}", "pads with a socket at this edge, per room");
        meter.CreateObservableCounter("texts.in", () => Interlocked.Read(ref textsIn), "{text}", "texts from pads, carried to their rooms");
        meter.CreateObservableCounter("texts.out", () => Interlocked.Read(ref textsOut), "{text}", "texts from games, carried to their pads");
        refusals = meter.CreateCounter<long>("refusals", "{refusal}", "what the edge refused, by reason");
        meter.CreateObservableCounter("nats.reconnects", () => Interlocked.Read(ref reconnects), "{reconnect}", "times the edge found NATS again after losing it");
    }

    private IEnumerable<Measurement<int>> padsPerRoom()
    {
        foreach ((string room, int pads) in padsByRoom)
            yield return new Measurement<int>(pads, new KeyValuePair<string, object?>("room", room));
    }

    public void socketOpened(string? room)
    {
        Interlocked.Increment(ref sockets);
        if (room != null) padsByRoom.AddOrUpdate(room, 1, (_, n) => n + 1);
    }

    public void socketClosed(string? room)
    {
        Interlocked.Decrement(ref sockets);
        if (room != null) padsByRoom.AddOrUpdate(room, 0, (_, n) => Math.Max(0, n - 1)); // a room left with none shows 0, not its last count
    }

    public void textIn() => Interlocked.Increment(ref textsIn);
    public void textOut() => Interlocked.Increment(ref textsOut);
    public void refused(string reason) => refusals.Add(1, new KeyValuePair<string, object?>("reason", RoomMeters.reasonLabel(reason)));
    public void reconnected() => Interlocked.Increment(ref reconnects);

    public long socketsHeld => Interlocked.Read(ref sockets);

    public void Dispose() => meter.Dispose();
}
