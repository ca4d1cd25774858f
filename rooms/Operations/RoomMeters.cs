using System.Diagnostics.Metrics;

namespace Tamsel.Rooms;

/// <summary>
/// A room's figures at its game, as instruments of a meter of its own: the pads the room knows,
/// the texts from and to them, what was refused and why, how often NATS came back, and the time
/// from a text's arrival at its edge to the game (a histogram, in milliseconds).
/// </summary>
public sealed class RoomMeters : IDisposable
{
    public const string NAME = "Tamsel.Room";
    public readonly Meter meter = new(NAME);
    private readonly Counter<long> refusals;
    private long reconnects;
    private readonly Histogram<double> carried;

    /// <param name="room">The room's code, once it has one.</param>
    /// <param name="pads">The pads the room knows now.</param>
    /// <param name="textsIn">Texts from pads so far.</param>
    /// <param name="textsOut">Texts to pads so far.</param>
    public RoomMeters(Func<string?> room, Func<int> pads, Func<long> textsIn, Func<long> textsOut)
    {
        KeyValuePair<string, object?> roomTag() => new("room", room() ?? "");
        meter.CreateObservableGauge("pads", () => new Measurement<int>(pads(), roomTag()), "{pad}", "pads the room knows");
        meter.CreateObservableCounter("texts.in", () => new Measurement<long>(textsIn(), roomTag()), "{text}", "texts from the room's pads");
        meter.CreateObservableCounter("texts.out", () => new Measurement<long>(textsOut(), roomTag()), "{text}", "texts to the room's pads");
        refusals = meter.CreateCounter<long>("refusals", "{refusal}", "what the game refused, by reason");
        meter.CreateObservableCounter("nats.reconnects", () => Interlocked.Read(ref reconnects), "{reconnect}", "times the game found NATS again after losing it");
        carried = meter.CreateHistogram<double>("edge_to_game", "ms", "from a text's arrival at its edge to the game");
    }

    public void refused(string reason) => refusals.Add(1, new KeyValuePair<string, object?>("reason", reasonLabel(reason)));
    public void reconnected() => Interlocked.Increment(ref reconnects);
    public void carriedFor(double milliseconds) => carried.Record(milliseconds);

    /// <summary>A refusal's kind as a label: "web client" reads "web_client".</summary>
    internal static string reasonLabel(string kind) => kind.Replace(' ', '_');

    public void Dispose() => meter.Dispose();
}
