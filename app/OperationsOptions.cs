using System.CommandLine;
using System.Net;
using Tamsel.Operations;
using Tamsel.Rooms;

namespace Tamsel.App;

/// <summary>
/// What an operator asks of an edge or a game on the command line: the log's form, and a port of
/// its own for health, readiness and metrics (loopback unless another address is given).
/// </summary>
internal sealed class OperationsOptions
{
    public readonly Option<string?> logFormat = new("--log-format") { Description = "the log's form: plain (each line as written), text (its time and level first) or json (one object a line: time, level, category, message)", HelpName = "plain|text|json" };
    public readonly Option<int?> metrics = new("--metrics") { Description = "serve /healthz, /ready and /metrics at this port of its own (never the pads')", HelpName = "PORT" };
    public readonly Option<string?> metricsAddress = new("--metrics-address") { Description = "with --metrics: the address to serve them at (default 127.0.0.1, this machine alone)", HelpName = "A" };

    public IEnumerable<Option> all => new Option[] { logFormat, metrics, metricsAddress };

    /// <summary>What the options say: the log's form, and where health and metrics are served apart (null: not apart).</summary>
    public sealed record Asked(LogForm form, IPEndPoint? port);

    /// <summary>What the options ask, or why they cannot be read (null then).</summary>
    public string? read(ParseResult parsed, LogForm otherwise, out Asked asked)
    {
        asked = new Asked(otherwise, null);
        if (ConsoleLog.read(parsed.GetValue(logFormat), otherwise, out LogForm form) is { } badForm) return badForm;
        string? address = parsed.GetValue(metricsAddress);
        if (parsed.GetValue(metrics) is not { } port)
        {
            if (address != null) return "--metrics-address goes with --metrics PORT.";
            asked = new Asked(form, null);
            return null;
        }
        if (port is < 1 or > 65535) return "--metrics takes a port number from 1 to 65535.";
        IPAddress at = IPAddress.Loopback;
        if (address != null && !IPAddress.TryParse(address, out at!)) return $"--metrics-address takes an address, such as 127.0.0.1, not '{address}'.";
        asked = new Asked(form, new IPEndPoint(at, port));
        return null;
    }

    /// <summary>
    /// A game's log in the form asked and, with --metrics, its health and figures on their port,
    /// until disposed; null and <paramref name="problem"/> when the port cannot be had.
    /// </summary>
    public static IDisposable? serveGame(Asked asked, NatsTransport? room, out string? problem)
    {
        problem = null;
        var held = new Held();
        held.add(ConsoleLog.install(asked.form, "Tamsel.Game"));
        if (Launcher.ownsProcess || asked.form != LogForm.plain) held.add(new RefusalTally());
        if (asked.port is { } at)
        {
            _ = room?.meters; // the room's figures exist from the start, before its first pad
            var figures = new MetricsExport(meter => meter.Name == RoomMeters.NAME);
            held.add(figures);
            Func<CancellationToken, Task<string?>> notReady = room != null ? room.notReady : _ => Task.FromResult<string?>(null);
            try { held.add(OperationsPort.start(at.Address, at.Port, notReady, figures)); said(at); }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                held.Dispose();
                problem = $"--metrics: port {at.Port} at {at.Address} cannot be served ({e.Message}).";
                return null;
            }
        }
        return held;
    }

    /// <summary>An edge's: its log's form, its per-minute refusals, its health and figures on the pads' port, and with --metrics on their own port too.</summary>
    public static IDisposable? serveEdge(Asked asked, RoomEdge edge, out string? problem)
    {
        problem = null;
        var held = new Held();
        held.add(ConsoleLog.install(asked.form, "Tamsel.Edge"));
        held.add(new RefusalTally());
        EdgeOperations operations = EdgeOperations.serve(edge);
        held.add(operations);
        if (asked.port is { } at)
        {
            try { held.add(OperationsPort.start(at.Address, at.Port, edge.notReady, operations.metrics)); said(at); }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                held.Dispose();
                problem = $"--metrics: port {at.Port} at {at.Address} cannot be served ({e.Message}).";
                return null;
            }
        }
        return held;
    }

    private static void said(IPEndPoint at) => Tamsel.Platform.Log.write($"Health, readiness and figures at http://{at}/healthz, /ready and /metrics");

    /// <summary>What was started, ended in the reverse order (the log last, so it says everything before).</summary>
    private sealed class Held : IDisposable
    {
        private readonly List<IDisposable> all = new();
        public void add(IDisposable? one) { if (one != null) all.Add(one); }

        public void Dispose()
        {
            for (int i = all.Count - 1; i >= 0; i--) all[i].Dispose();
            all.Clear();
        }
    }
}
