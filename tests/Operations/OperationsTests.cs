/*
 * Reads edges and room games as an operator would: over HTTP at /healthz, /ready and /metrics, and
 * in their log lines. game() opens the room in this process, edge() serves pads in front of it,
 * and join() takes a pad through broadcast and inventory. A game must hold the room before a pad
 * can join, as the edge refuses a room that no game holds. Two tests run the game or the edge as a
 * process instead. Effects that cross threads or processes are polled for with eventually. The
 * last tests need no edge and check log lines, levels and refusal counts directly.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Core;
using Tamsel.Operations;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Operations;

/// <summary>
/// What an operator reads off an edge and a room's game: /healthz, /ready and /metrics on a NATS
/// server of the test's own, and the log with time and level, or as JSON, with a pad's coming
/// and going in it and never its whole key.
/// </summary>
public class OperationsTests : IDisposable
{
    private const string GAME = "127.0.0.1", ROOM = "KQRPX";
    private readonly NatsServers nats = new();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-operations").FullName;
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly List<TamselLink> games = new();
    /// <summary>
    /// What a test starts goes in here at once, before the first assert that could fail, so that
    /// Dispose ends it either way.
    /// </summary>
    private readonly List<IDisposable> ended = new();

    public OperationsTests() => File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");

    private NatsPlace place => new(new[] { nats.url });

    /// <summary>A game holding the room, in this process.</summary>
    private TamselLink game()
    {
        var link = new TamselLink(new UdpTransport(), new NatsTransport(place, ROOM, null, temp));
        games.Add(link);
        using (link.enter()) link.initialize("operations test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        // Index 1 is the NATS transport, the second one given above. Checked here, a room that did
        // not open fails the test at once and not later as a pad that gets no answer.
        Assert.Null(link.transports[1].problem);
        return link;
    }

    private (RoomEdge edge, int port, EdgeOperations operations) edge(NatsPlace at, List<string>? lines = null)
    {
        var e = new RoomEdge(at, "pad.html", pages);
        // Set before the edge starts, so its first lines are caught too. The list is locked
        // because the edge logs from threads of its own while the test reads.
        if (lines != null) e.log.sink = (line, _) => { lock (lines) lines.Add(line); };
        EdgeOperations operations = EdgeOperations.serve(e);
        ended.Add(e);
        // Added after the edge, so that Dispose, which goes backwards, ends the operations before
        // the edge they report on.
        ended.Add(operations);
        int port = WebPadClient.freePort();
        // On a time-out Wait returns false and does not throw, so the edge may still be starting
        // when this returns. Tests that join a pad therefore poll /ready first.
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        return (e, port, operations);
    }

    private static WebPadClient join(int port)
    {
        WebPadClient pad = WebPadClient.open(port, room: ROOM);
        // Each answer is awaited before the next step, so on return the game has the button
        // registered, and two texts have gone in and two answers out. The figures the tests expect
        // build on these counts.
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        return pad;
    }

    /// <summary>
    /// The connection goes to address whatever host says: host only replaces the Host header, and
    /// forwardedFor makes the request look passed on by a proxy.
    /// </summary>
    private static (int status, string body) get(int port, string path, string? host = null, string? forwardedFor = null, string address = "127.0.0.1")
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var request = new HttpRequestMessage(HttpMethod.Get, $"http://{address}:{port}{path}");
        if (host != null) request.Headers.Host = host;
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = http.Send(request);
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().Result);
    }

    /// <summary>The value of one series in the Prometheus text ("name{labels} value"), or null when it is not there.</summary>
    private static double? figure(string metrics, string series) =>
        metrics.Split('\n').Where(l => l.StartsWith(series + " ", StringComparison.Ordinal)).Select(l => (double?)double.Parse(l[(series.Length + 1)..], CultureInfo.InvariantCulture)).FirstOrDefault();

    private static bool eventually(Func<bool> done, int ms = 10000)
    {
        // Polls every 20 ms, 500 times for the default 10 s, with the time done itself takes on
        // top. After the loop done is asked once more, and that answer counts, so a condition must
        // stay true once it is met; one that holds for a moment only can be missed.
        for (int i = 0; i < ms / 20 && !done(); i++) Thread.Sleep(20);
        return done();
    }

    [SkippableFact]
    public void an_edge_says_it_is_alive_and_ready_counts_its_pads_and_refusals_and_logs_a_pad_coming_and_going_without_its_key()
    {
        // Comes before game(), whose assert on the NATS transport would fail the test where it
        // should be skipped.
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink link = game();
        var lines = new List<string>();
        var (e, port, _) = edge(place, lines);
        Assert.Equal((200, "alive\n"), get(port, "/healthz"));
        Assert.True(eventually(() => get(port, "/ready").status == 200), get(port, "/ready").body);
        Assert.Equal("ready\n", get(port, "/ready").body);

        // Declared outside the using because the log is searched for the key after the pad has
        // gone.
        string key;
        using (WebPadClient pad = join(port))
        {
            key = pad.key;
            pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
            // Once the game has counted the press, all three of the pad's texts have passed the
            // edge, so the figures can be read once, without polling.
            Assert.True(eventually(() => ((ButtonControllerType?)link.findRecord(pad.key, "Button1"))?.pressCount == 1));
            string metrics = get(port, "/metrics").body;
            Assert.Equal(1, figure(metrics, "tamsel_edge_sockets"));
            Assert.Equal(1, figure(metrics, $"tamsel_edge_pads{{room=\"{ROOM}\"}}"));
            Assert.True(figure(metrics, "tamsel_edge_texts_in") >= 3, metrics); // broadcast, inventory, press
            Assert.True(figure(metrics, "tamsel_edge_texts_out") >= 2, metrics); // the two answers
            Assert.Equal(0, figure(metrics, "tamsel_edge_nats_reconnects"));
            Assert.DoesNotContain(pad.key, metrics);
        }
        Assert.True(eventually(() => figure(get(port, "/metrics").body, "tamsel_edge_sockets") == 0), "the pad's socket is still counted");
        // The room's series must still be there with the value 0: a missing one reads as null and
        // would fail.
        Assert.Equal(0, figure(get(port, "/metrics").body, $"tamsel_edge_pads{{room=\"{ROOM}\"}}"));

        // a socket for a room no game holds is refused, and counted by its reason
        string noGame = RoomCode.draw();
        Assert.ThrowsAny<Exception>(() => WebPadClient.open(port, room: noGame).Dispose());
        Assert.True(eventually(() => figure(get(port, "/metrics").body, "tamsel_edge_refusals{reason=\"edge_room\"}") == 1), get(port, "/metrics").body);

        // the figures name live rooms: only this machine reads them, not a client a proxy passed on; another host name gets nothing at all
        Assert.Equal(403, get(port, "/metrics", forwardedFor: "203.0.113.9").status);
        Assert.Equal(421, get(port, "/healthz", host: "attacker.example").status);

        string shown = WireAddress.shown(key);
        Assert.NotEqual(key, shown);
        lock (lines)
        {
            Assert.Contains($"Edge {e.id}: pad {shown} connected to room {ROOM} from 127.0.0.1", lines);
            Assert.True(eventually(() => { lock (lines) return lines.Contains($"Edge {e.id}: pad {shown} left room {ROOM}"); }), string.Join("\n", lines));
            Assert.DoesNotContain(lines, l => l.Contains(key));
        }
    }

    [SkippableFact]
    public void an_edge_whose_nats_is_away_is_alive_but_not_ready_and_says_why()
    {
        // The address is a free port with no NATS behind it, so this test runs without
        // nats-server.
        var (_, port, _) = edge(new NatsPlace(new[] { $"nats://127.0.0.1:{WebPadClient.freePort()}" }));
        Assert.Equal(200, get(port, "/healthz").status);
        var (status, body) = get(port, "/ready");
        Assert.Equal(503, status);
        Assert.StartsWith("not ready: NATS at nats://127.0.0.1:", body);
        // A Host header without the port is accepted: the answer is 503 for the missing NATS, not
        // the 421 of a foreign host name.
        Assert.Equal(503, get(port, "/ready", host: "127.0.0.1").status);
    }

    [SkippableFact]
    public void an_edge_that_loses_nats_is_not_ready_says_so_and_counts_the_reconnect_when_it_finds_it_again()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        // Only the edge goes through the relay. The game is connected to NATS directly, so a cut
        // takes NATS from the edge and leaves the room open.
        using var relay = new CuttableRelay(nats.port);
        var lines = new List<string>();
        var (e, port, _) = edge(new NatsPlace(new[] { $"nats://127.0.0.1:{relay.port}" }), lines);
        Assert.True(eventually(() => get(port, "/ready").status == 200), get(port, "/ready").body);
        bool said(string text) { lock (lines) return lines.Any(l => l.StartsWith($"Edge {e.id}: {text}")); }

        relay.cut();
        // Waits for the edge to notice the cut; until then /ready could still answer 200 to the
        // single read below.
        Assert.True(eventually(() => said("NATS lost (")), string.Join("\n", lines));
        var (status, body) = get(port, "/ready");
        Assert.Equal(503, status);
        Assert.StartsWith("not ready: NATS at", body);
        Assert.Equal(200, get(port, "/healthz").status); // alive all the while: nothing to restart

        relay.mend();
        Assert.True(eventually(() => said("NATS found again at 127.0.0.1:"), 15000), string.Join("\n", lines));
        Assert.True(eventually(() => get(port, "/ready").status == 200));
        // One cut and mend count as one. The first connection is not a reconnect: an edge that
        // never lost NATS shows 0.
        Assert.Equal(1, figure(get(port, "/metrics").body, "tamsel_edge_nats_reconnects"));
    }

    [SkippableFact]
    public void a_game_in_a_room_serves_its_health_and_figures_on_a_loopback_port_of_its_own_and_not_on_the_pads_port()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        int webPort = WebPadClient.freePort(), metricsPort = WebPadClient.freePort();
        // Both directories in the environment point into the test's own temp directory, so what
        // the game writes there is deleted by Dispose.
        var process = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(), "--web-port", webPort.ToString(),
            "--nats", nats.url, "--room", ROOM, "--metrics", metricsPort.ToString(), "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp });
        ended.Add(process);
        Assert.True(process.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), process.text);
        // Until the game listens on the metrics port the connection is refused; that counts as not
        // yet ready, not as a failure.
        Assert.True(eventually(() => { try { return get(metricsPort, "/ready").status == 200; } catch (HttpRequestException) { return false; } }), process.text);
        Assert.Equal((200, "alive\n"), get(metricsPort, "/healthz"));

        var (_, edgePort, _) = edge(place);
        Assert.True(eventually(() => get(edgePort, "/ready").status == 200));
        using WebPadClient pad = join(edgePort);
        string metrics = "";
        // The assignment inside the condition keeps the page last read, so the checks below and
        // the failure message speak of the same page that met it.
        Assert.True(eventually(() => figure(metrics = get(metricsPort, "/metrics").body, $"tamsel_room_pads{{room=\"{ROOM}\"}}") == 1), metrics);
        // The broadcast and the inventory that join sent; no press is sent here.
        Assert.True(figure(metrics, $"tamsel_room_texts_in{{room=\"{ROOM}\"}}") >= 2, metrics);
        // the histogram of the edge-to-game time: a text the link takes counts (a key's first broadcast is answered by the room, before the key holds a place)
        Assert.True(figure(metrics, "tamsel_room_edge_to_game_count") >= 1, metrics);
        Assert.DoesNotContain(pad.key, metrics);

        // never on the pads' port, and only on the loopback address it was given
        var (padsStatus, padsBody) = get(webPort, "/metrics");
        Assert.NotEqual(200, padsStatus);
        Assert.DoesNotContain("tamsel_room", padsBody);
        Assert.ThrowsAny<HttpRequestException>(() => get(metricsPort, "/healthz", address: "127.0.0.2"));
    }

    public static TheoryData<string> forms => new() { "text", "json" };

    [SkippableTheory]
    [MemberData(nameof(forms))]
    public void an_edges_log_has_time_and_level_on_every_line_in_either_form_and_a_pads_coming_and_going(string form)
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        int port = WebPadClient.freePort();
        var process = new TamselProcess("edge", new[] { "edge", "--nats", nats.url, "--web-port", port.ToString(), "--address", "127.0.0.1", "--log-format", form });
        ended.Add(process);
        Assert.True(process.waitForLine(l => l.Contains("serves pads at"), TimeSpan.FromSeconds(30)), process.text);
        Assert.True(eventually(() => get(port, "/ready").status == 200), process.text);
        string key;
        using (WebPadClient pad = join(port)) key = pad.key;
        string shown = Regex.Escape(WireAddress.shown(key));
        // The edge runs in another process and its id is not known here, so a pattern stands where
        // the tests in this process use e.id.
        Assert.True(process.waitForLine(l => Regex.IsMatch(l, $"Edge E[0-9A-F]{{8}}: pad {shown} left room {ROOM}"), TimeSpan.FromSeconds(10)), process.text);
        // Stopped before its output is read, so that lines it writes while ending are held to the
        // form too.
        process.stop();

        // Lines marked as stderr are left out: the form is checked on standard output alone.
        string[] said = process.text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("stderr: ")).ToArray();
        var messages = new List<string>();
        foreach (string line in said)
        {
            if (form == "text")
            {
                // Levels are padded to five characters, so "info " and "warn " end in a space of
                // their own before the separating one and the messages line up.
                Match m = Regex.Match(line, @"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (info |warn |error) (.*)$");
                Assert.True(m.Success, $"no time and level: {line}");
                // Parse throws on a time that has the right shape but cannot be, such as month 13,
                // which the pattern lets through.
                DateTimeOffset.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                messages.Add(m.Groups[3].Value);
            }
            else
            {
                using JsonDocument json = JsonDocument.Parse(line);
                JsonElement o = json.RootElement;
                DateTimeOffset.Parse(o.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
                Assert.Contains(o.GetProperty("level").GetString(), new[] { "info", "warn", "error" });
                Assert.Equal("Tamsel.Edge", o.GetProperty("category").GetString());
                messages.Add(o.GetProperty("message").GetString()!);
            }
        }
        Assert.Contains(messages, m => Regex.IsMatch(m, $"^Edge E[0-9A-F]{{8}}: pad {shown} connected to room {ROOM} from 127\\.0\\.0\\.1$"));
        Assert.Contains(messages, m => Regex.IsMatch(m, $"^Edge E[0-9A-F]{{8}}: pad {shown} left room {ROOM}$"));
        Assert.Contains(messages, m => m.StartsWith("Edge E") && m.Contains("serves pads at http://127.0.0.1:"));
        // Looks through the whole lines, not just the messages, so a key in another JSON field
        // would be found as well.
        Assert.DoesNotContain(said, l => l.Contains(key));
    }

    [Fact]
    public void a_line_keeps_its_text_in_either_form_and_shows_no_control_character_in_the_text_form()
    {
        // Holds an escape character and a line break inside the room's name: printed raw, they
        // would colour a terminal and split the line in two.
        const string line = "Refused a pad's socket for room '\u001b[31mX\nY': no game with that code is running";
        string written(bool json)
        {
            var formatter = new LineFormatter(new FixedOptions(new LineFormatterOptions { json = json }));
            var entry = new Microsoft.Extensions.Logging.Abstractions.LogEntry<LogLine>(LogLevels.of(line), "Tamsel.Edge", default,
                new LogLine(line, "[in 127.0.0.2]", Tamsel.Platform.Log.forConsole(line)), null, (l, _) => l.line);
            using var to = new StringWriter();
            formatter.Write(entry, null, to);
            return to.ToString();
        }
        string text = written(json: false);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]{12}Z warn  .*'\\u001B\[31mX\\nY': no game with that code is running\r?\n$", text);
        Assert.Single(text.TrimEnd().Split('\n'));
        using JsonDocument json = JsonDocument.Parse(written(json: true));
        // JSON escapes on its own, so parsing gives the line back with its real control
        // characters, where the text form keeps them spelled out.
        Assert.Equal(line, json.RootElement.GetProperty("message").GetString());
        Assert.Equal("[in 127.0.0.2]", json.RootElement.GetProperty("subject").GetString());
        Assert.Equal("warn", json.RootElement.GetProperty("level").GetString());
    }

    /// <summary>
    /// The level comes from the wording alone, so rewording a message can change it: of two lines
    /// that start with the same edge id, the pad connecting is Information and NATS lost is a
    /// Warning.
    /// </summary>
    [Theory]
    [InlineData("Recieved Client Broadcast... Client_Broadcast:10.0.0.2", "Information")]
    [InlineData("Edge E1A2B3C4D: pad Wabc… connected to room KQRPX from 127.0.0.1", "Information")]
    [InlineData("Error: a controller type that isn't defined was registered", "Error")]
    [InlineData("Refused a pad's socket: 10.0.0.9 was refused 20 times within a minute", "Warning")]
    [InlineData("Edge E1A2B3C4D: NATS lost (nats://127.0.0.1:4222); trying again", "Warning")]
    [InlineData("Room KQRPX: NATS at nats://127.0.0.1:4222 is out of reach; the game plays on and tries again", "Warning")]
    public void a_lines_level_is_read_off_what_it_says(string line, string level) =>
        Assert.Equal(level, LogLevels.of(line).ToString());

    [Fact]
    public void refusals_are_said_once_a_period_a_line_per_kind_with_its_count()
    {
        var said = new List<string>();
        using var tally = new RefusalTally(TimeSpan.FromMilliseconds(300), l => { lock (said) said.Add(l); });
        // The log is not handed to the tally, so the two meet in state the whole process shares.
        // Refusals of other tests may therefore be counted too, and the ": test " filter below
        // picks out this test's kinds.
        var log = new RefusalLog(new LinkLog { sink = (_, _) => { } }, new LinkClock());
        for (int i = 0; i < 1234; i++) log.write("test flood", "a line held back");
        log.write("test other", "once");
        Assert.True(eventually(() => { lock (said) return said.Count(l => l.Contains(": test ")) >= 2; }, 3000));
        lock (said)
        {
            // All 1,234 writes have to fall in one period of 300 ms to come out as one figure. The
            // period is said in seconds and the count with a thousands separator.
            Assert.Contains("Refused 1,234 in the last 0.3 s: test flood", said);
            Assert.Contains("Refused 1 in the last 0.3 s: test other", said);
        }
    }

    /// <summary>
    /// Gives the formatter the same options under any name. They do not change, so OnChange keeps
    /// no listener and has nothing to hand back for unsubscribing.
    /// </summary>
    private sealed class FixedOptions(LineFormatterOptions value) : Microsoft.Extensions.Options.IOptionsMonitor<LineFormatterOptions>
    {
        public LineFormatterOptions CurrentValue => value;
        public LineFormatterOptions Get(string? name) => value;
        public IDisposable? OnChange(Action<LineFormatterOptions, string?> listener) => null;
    }

    public void Dispose()
    {
        // Last started, first ended. Edges and processes go before the games whose room they use,
        // and the NATS server goes last, since the others are connected to it.
        foreach (IDisposable d in Enumerable.Reverse(ended)) d.Dispose();
        foreach (TamselLink g in games)
            using (g.enter()) g.endUDPClientAndThread();
        nats.Dispose();
        // A directory that cannot be deleted is left behind, so that cleaning up does not fail a
        // test that passed.
        foreach (string d in new[] { temp, pages }) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }
}
