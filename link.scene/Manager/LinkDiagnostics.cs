using System.Text;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The game's link diagnostics: per phone its address, player number, datagrams a second in and
/// out, loss from gaps in its packet numbers and the age of its last datagram, then the datagrams
/// dropped and why. F3 shows it over the scene; with --stats it is also logged once a second.
/// </summary>
public sealed class LinkDiagnostics : Component
{
    public bool logEverySecond;
    /// <summary>The link it reports on, which its manager gives it.</summary>
    public required TamselLink link;
    private Text? panel;
    private SceneObject? overlay;
    private readonly Dictionary<string, (long received, long sent)> lastCounts = new();
    private double lastSample = -1;
    private string report = "";

    protected override void onCreated()
    {
        overlay = engine.createObject("Link diagnostics", sceneObject);
        overlay.add(new Canvas { referenceWidth = 1280, sortOrder = 1000 });
        Image back = UiBuilder.panel(overlay, "Diagnostics panel", new Vec2f(0, 1), new Vec2f(16, -16), new Vec2f(760, 420), new ColorRgba(0, 0, 0, 0.78f), Sprites.rounded, new Vec2f(0, 1));
        panel = UiBuilder.label(back.sceneObject, "Diagnostics text", "", new Vec2f(0, 1), new Vec2f(18, -14), new Vec2f(724, 392), 15, new ColorRgba(0.85f, 0.95f, 0.85f, 1), TextAnchor.UpperLeft, pivot: new Vec2f(0, 1));
        overlay.setActive(false);
    }

    protected override void onEachFrame()
    {
        if (engine.input.getKeyDown(KeyCode.F3) && overlay != null) overlay.setActive(!overlay.activeSelf);
        // nobody reads the figures while the panel is hidden and nothing is logged: a crowd's lines are not made
        // for nobody, and the first report once shown gives the rates over the whole time since the last
        if (!logEverySecond && overlay is { activeSelf: false }) return;
        double now = engine.time.realTimeSinceStart;
        if (lastSample >= 0 && now - lastSample < 1) return;
        double span = lastSample < 0 ? 1 : now - lastSample;
        lastSample = now;
        report = sample(span);
        if (panel != null) panel.text = report;
        if (logEverySecond) Log.write(report.Replace("\n", " | "));
    }

    private string sample(double seconds)
    {
        var text = new StringBuilder("link diagnostics (F3)\n");
        var numbers = new Dictionary<string, int>();
        link.forEachPhone(numbers, static (phone, into) =>
        {
            foreach (BaseControllerType r in phone.records)
                if (!r.isBackchannel) { into[phone.address] = r.logicalPlayerNumber; break; }
        });
        LinkStats stats = link.stats;
        foreach (LinkStats.Phone p in stats.all)
        {
            long received = Interlocked.Read(ref p.received), sent = Interlocked.Read(ref p.sent);
            var (r0, s0) = lastCounts.GetValueOrDefault(p.address);
            lastCounts[p.address] = (received, sent);
            string number = numbers.TryGetValue(p.address, out int n) ? (n == PLAYERNUMBER_DISCONNECTED ? "away" : $"player {n}") : "no records";
            double age = p.lastAt == 0 ? double.NaN : link.clock.secondsSince(Interlocked.Read(ref p.lastAt));
            long total = Interlocked.Read(ref p.lost) + received;
            text.Append(FormattableString.Invariant($"{WireAddress.shown(p.address),-16} {number,-10} in {(received - r0) / seconds,5:0}/s  out {(sent - s0) / seconds,4:0}/s  lost {(total > 0 ? 100.0 * p.lost / total : 0),4:0.0}%  last {age,5:0.00} s\n"));
        }
        text.Append($"dropped: {stats.droppedMalformed} malformed, {stats.droppedOld} old, {stats.droppedForeign} from a foreign sender, {stats.droppedOverLimit} over a limit");
        return text.ToString();
    }
}
