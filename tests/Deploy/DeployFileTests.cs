using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Tamsel.App.Load;
using Tamsel.Rooms;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Deploy;

/// <summary>
/// Every file of deploy/ run as shipped: nats-server from each configuration (one node, and three
/// nodes of the cluster form) started by the NATS unit's own command line, an edge started by each
/// edge unit's own command line, both over TLS with the keys `tamsel nats-key` makes, a game in a
/// room, and a pad that joins through the edge. Only ports, routes, the store, certificate files
/// and the credentials folder are the test's own; systemd itself is not run.
/// </summary>
public class DeployFileTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const string ROOM = "KQRPX", PUBLIC_NAME = "play.example.org";
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-deploy-test").FullName;
    private readonly List<(Process process, StringBuilder said)> nodes = new();
    private readonly List<TamselProcess> processes = new();
    private DeployCertificates? madeCertificates;
    private DeployCertificates certificates => madeCertificates ??= new DeployCertificates(temp, PUBLIC_NAME, "nats.example.org", "nats-1.example.org", "nats-2.example.org", "nats-3.example.org");
    private Dictionary<string, string> environment => new() { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp };

    [SkippableTheory]
    [InlineData("nats-single.conf", "tamsel-edge-proxy.service")]
    [InlineData("nats-single.conf", "tamsel-edge-tls.service")]
    [InlineData("nats-cluster.conf", "tamsel-edge-proxy.service")]
    [InlineData("nats-cluster.conf", "tamsel-edge-tls.service")]
    public async Task a_pad_joins_a_room_through_an_edge_its_unit_starts_on_nats_started_as_shipped(string configuration, string unit)
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var watch = Stopwatch.StartNew();
        bool cluster = configuration == "nats-cluster.conf";
        string edgeKey = Path.Combine(temp, "edge.nk"), roomKey = Path.Combine(temp, $"room-{ROOM}.nk"), hostKey = Path.Combine(temp, "rooms.nk");
        // what `tamsel nats-key FILE --edge --users FILE`, `--rooms` and `--room CODE` make
        string users = NatsPermissions.withUser(null, NatsPermissions.edge(NatsKeyFile.make(edgeKey)));
        users = NatsPermissions.withUser(users, NatsPermissions.game(NatsKeyFile.make(hostKey), null));
        users = NatsPermissions.withUser(users, NatsPermissions.game(NatsKeyFile.make(roomKey), ROOM));
        int[] clientPorts = startNodes(configuration, cluster ? 3 : 1, users);
        output.WriteLine($"{configuration}: {clientPorts.Length} node(s) healthy after {watch.Elapsed.TotalSeconds:0.0} s");

        TamselProcess gameIn(string room, string key, int local)
        {
            var started = new TamselProcess("game " + room, new[]
            {
                "quiz-game", "--headless", "--local", local.ToString(), "--no-web", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
                "--room", room, "--public-url", $"https://{PUBLIC_NAME}", "--nats-ca", certificates.authority, "--nats-creds", key,
            }.Concat(clientPorts.SelectMany(p => new[] { "--nats", $"tls://127.0.0.1:{p}" })).Concat(cluster ? new[] { "--nats-replicas", "3" } : Array.Empty<string>()), environment);
            processes.Add(started);
            return started;
        }
        // the operator opens each room with the host's key, as deploy/README.md's steps say; a room's key makes nothing
        void open(string room)
        {
            // a cluster just started may not have chosen its JetStream leader yet: the operator runs it again, as here
            string tried = "";
            for (var patience = Stopwatch.StartNew(); patience.Elapsed < TimeSpan.FromSeconds(90); Thread.Sleep(1000))
            {
                using var opening = new TamselProcess("room-open " + room, new[] { "room-open", room, "--nats-ca", certificates.authority, "--nats-creds", hostKey }
                    .Concat(clientPorts.SelectMany(p => new[] { "--nats", $"tls://127.0.0.1:{p}" })).Concat(cluster ? new[] { "--nats-replicas", "3" } : Array.Empty<string>()), environment);
                Assert.True(opening.waitForExit(TimeSpan.FromSeconds(60)), opening.text + said());
                if (opening.exitCode == 0) return;
                tried = opening.text;
            }
            Assert.Fail($"room-open {room} did not open it:\n{tried}{said()}");
        }
        open(ROOM);
        TamselProcess game = gameIn(ROOM, roomKey, 1);
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(90)), game.text + said());

        var (edge, port, tls) = startEdge(unit, clientPorts[0], edgeKey);
        Assert.True(edge.waitForLine(l => l.Contains(" reached"), TimeSpan.FromSeconds(30)), edge.text + said());
        string answer = await broadcastThrough(port, tls);
        Assert.StartsWith("Broadcast_ServerResponse:", answer);
        output.WriteLine($"{configuration} with {unit}: a pad's broadcast answered through the edge {watch.Elapsed.TotalSeconds:0.0} s after the first node started");

        // a key made later is let in once the users file is on every node and each node reloaded, by the unit's own ExecReload
        const string LATER = "ACDEF";
        string laterKey = Path.Combine(temp, $"room-{LATER}.nk");
        users = NatsPermissions.withUser(users, NatsPermissions.game(NatsKeyFile.make(laterKey), LATER));
        TamselProcess later = gameIn(LATER, laterKey, 2);
        Assert.True(later.waitForLine(l => l.StartsWith($"Room {LATER}: NATS"), TimeSpan.FromSeconds(30)), later.text); // not let in yet
        Assert.DoesNotContain($"Room {LATER} is open", later.text);
        List<string> reload = UnitFile.shipped("tamsel-nats.service").words("ExecReload");
        for (int i = 0; i < nodes.Count; i++)
        {
            File.WriteAllText(Path.Combine(temp, $"node-{i + 1}", "tamsel-users.conf"), users);
            var signal = Process.Start(reload[0], reload.Skip(1).Select(a => a == "$MAINPID" ? nodes[i].process.Id.ToString() : a))!;
            signal.WaitForExit();
            Assert.Equal(0, signal.ExitCode);
        }
        open(LATER);
        Assert.True(later.waitForLine(l => l.StartsWith($"Room {LATER} is open"), TimeSpan.FromSeconds(30)), later.text + said());

        if (tls)
        {
            // HTTPS alone: a plain request on its port gets no page
            using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            HttpResponseMessage? page = null;
            try { page = await plain.GetAsync($"http://127.0.0.1:{port}/?room={ROOM}"); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
            Assert.False(page?.IsSuccessStatusCode ?? false, "the TLS edge served a page over plain HTTP");
        }
        else
        {
            // behind its proxy the edge answers on loopback's own address alone
            Assert.Contains($"serves pads at http://127.0.0.1:{port}/", edge.text);
            using var elsewhere = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => elsewhere.Connect(IPAddress.Parse("127.0.0.2"), port));
        }
    }

    /// <summary>
    /// Starts one node for each of <paramref name="count"/> from the shipped configuration, each by
    /// the NATS unit's command line, with the users file beside it as the include names it; waits
    /// until each says it is healthy on its monitoring port. Returns their client ports.
    /// </summary>
    private int[] startNodes(string configuration, int count, string users)
    {
        int[] clients = Enumerable.Range(0, count).Select(_ => WebPadClient.freePort()).ToArray();
        int[] monitors = Enumerable.Range(0, count).Select(_ => WebPadClient.freePort()).ToArray();
        int[] routes = Enumerable.Range(0, count).Select(_ => WebPadClient.freePort()).ToArray();
        var unit = UnitFile.shipped("tamsel-nats.service");
        List<string> command = unit.execStart;
        Assert.Equal("/usr/sbin/nats-server", command[0]);
        for (int i = 0; i < count; i++)
        {
            string folder = Directory.CreateDirectory(Path.Combine(temp, $"node-{i + 1}")).FullName;
            var changes = new List<(string, string)>
            {
                ("listen: 0.0.0.0:4222", $"listen: 127.0.0.1:{clients[i]}"),
                ("http: 127.0.0.1:8222", $"http: 127.0.0.1:{monitors[i]}"),
                ("store_dir: /var/lib/tamsel-nats", $"store_dir: {Path.Combine(folder, "store")}"),
                ("/etc/nats/tls/server.pem", certificates.certificate),
                ("/etc/nats/tls/server-key.pem", certificates.key),
            };
            if (count > 1)
            {
                changes.Add(("listen: 0.0.0.0:6222", $"listen: 127.0.0.1:{routes[i]}"));
                changes.Add(("/etc/nats/tls/cluster-ca.pem", certificates.authority));
                for (int n = 0; n < count; n++) changes.Add(($"nats://nats-{n + 1}.example.org:6222", $"nats://127.0.0.1:{routes[n]}"));
            }
            string file = Path.Combine(folder, "tamsel.conf");
            File.WriteAllText(file, DeployFiles.rewrite(DeployFiles.text(configuration), changes.ToArray()));
            File.WriteAllText(Path.Combine(folder, "tamsel-users.conf"), users); // the same users file on every node
            var start = new ProcessStartInfo(NatsServers.binary!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // each node on a machine of its own: %H, its host name
            string host = $"nats-{i + 1}";
            foreach (string a in command.Skip(1)) start.ArgumentList.Add(a == "/etc/nats/tamsel.conf" ? file : a.Replace("%H", host));
            foreach (string set in unit.all("Service", "Environment")) start.Environment[set.Split('=', 2)[0]] = set.Split('=', 2)[1].Replace("%H", host);
            Assert.Contains(file, start.ArgumentList);
            var said = new StringBuilder();
            var node = Process.Start(start)!;
            node.OutputDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            node.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            node.BeginOutputReadLine();
            node.BeginErrorReadLine();
            nodes.Add((node, said));
        }
        using var monitor = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (int port in monitors)
        {
            var waited = Stopwatch.StartNew();
            string health = "";
            while (waited.Elapsed < TimeSpan.FromSeconds(60) && !health.Contains("\"ok\""))
            {
                try { health = monitor.GetStringAsync($"http://127.0.0.1:{port}/healthz").GetAwaiter().GetResult(); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Thread.Sleep(200); }
            }
            Assert.True(health.Contains("\"ok\""), $"a node did not say it is healthy at its monitoring port: {health}\n{said()}");
        }
        return clients;
    }

    /// <summary>
    /// The edge as its unit starts it: its ExecStart with the credentials the unit loads copied into
    /// a credentials folder of the test's (as systemd does), NATS at the test's first node and the
    /// web port free. Returns it, its port and whether it serves HTTPS.
    /// </summary>
    private (TamselProcess edge, int port, bool tls) startEdge(string unit, int natsPort, string edgeKey)
    {
        var shipped = UnitFile.shipped(unit);
        List<string> command = shipped.execStart;
        Assert.Equal(new[] { "/usr/bin/dotnet", "/opt/tamsel/tamsel.dll", "edge" }, command.Take(3));
        string credentials = Directory.CreateDirectory(Path.Combine(temp, "credentials-" + unit)).FullName;
        foreach (var (id, from) in shipped.credentials)
        {
            string source = from switch
            {
                "/etc/tamsel/edge.nk" => edgeKey,
                "/etc/tamsel/nats-ca.pem" => certificates.authority,
                "/etc/tamsel/edge.pem" => certificates.certificate,
                "/etc/tamsel/edge-key.pem" => certificates.key,
                _ => throw new Xunit.Sdk.XunitException($"{unit} loads a credential the test does not know: {from}"),
            };
            File.Copy(source, Path.Combine(credentials, id));
        }
        int port = WebPadClient.freePort();
        var args = command.Skip(2).Select(a => a.Replace("${CREDENTIALS_DIRECTORY}", credentials, StringComparison.Ordinal)).ToList();
        int webPort = args.IndexOf("--web-port") + 1;
        Assert.True(webPort > 0, $"{unit} gives no --web-port");
        bool tls = args.Contains("--certificate");
        Assert.Equal(tls ? "443" : "8080", args[webPort]);
        args[webPort] = port.ToString();
        int nats = args.IndexOf("tls://nats.example.org:4222");
        Assert.True(nats > 0, $"{unit} does not reach NATS at tls://nats.example.org:4222");
        args[nats] = $"tls://127.0.0.1:{natsPort}";
        Assert.DoesNotContain(args, a => a.Contains("${")); // every credential it names, it loads
        foreach (string file in args.Where(a => a.StartsWith(credentials))) Assert.True(File.Exists(file), $"{unit} names {file}, which it does not load");
        var edge = new TamselProcess("edge", args, environment);
        processes.Add(edge);
        Assert.True(edge.waitForLine(l => l.Contains(" serves pads at "), TimeSpan.FromSeconds(30)), edge.text);
        return (edge, port, tls);
    }

    /// <summary>
    /// A pad's socket to the edge by the public name, as a browser opens it from the public page
    /// (through the proxy, which names the client in X-Forwarded-For): its broadcast's answer.
    /// </summary>
    private async Task<string> broadcastThrough(int port, bool tls)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, served, _, errors) => certificates.trusts(served, errors);
        using var invoker = new HttpMessageInvoker(handler);
        for (int tries = 0; ; tries++)
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var pad = new ClientWebSocket();
            pad.Options.SetRequestHeader("Origin", $"https://{PUBLIC_NAME}");
            if (!tls) pad.Options.SetRequestHeader("X-Forwarded-For", "203.0.113.7");
            try
            {
                await pad.ConnectAsync(new Uri($"{(tls ? "wss" : "ws")}://{PUBLIC_NAME}:{port}/link?room={ROOM}"), invoker, patience.Token);
                string first = await WebSocketText.next(pad, patience.Token);
                Assert.StartsWith("Web_Session:", first);
                string key = first["Web_Session:".Length..];
                await pad.SendAsync(Encoding.UTF8.GetBytes($"Client_Broadcast:{key}"), WebSocketMessageType.Text, true, patience.Token);
                while (true)
                {
                    string text = await WebSocketText.next(pad, patience.Token);
                    if (text.StartsWith("Broadcast_ServerResponse", StringComparison.Ordinal)) return text;
                }
            }
            catch (Exception e) when (tries < 10 && e is WebSocketException or OperationCanceledException)
            {
                output.WriteLine($"try {tries + 1}: {e.Message}"); // the edge's first look at the room may come before the game's
                await Task.Delay(500);
            }
        }
    }

    private string said() => string.Concat(nodes.Select((n, i) => { lock (n.said) return $"\nnode {i + 1}:\n{string.Join("\n", n.said.ToString().Split('\n').TakeLast(15))}"; }));

    [Fact]
    public void every_unit_reads_as_systemd_reads_it_and_runs_its_service_as_its_form_needs()
    {
        var units = Directory.GetFiles(Repository.file("deploy"), "*.service").Select(Path.GetFileName).ToList();
        Assert.Equal(new[] { "tamsel-edge-proxy.service", "tamsel-edge-tls.service", "tamsel-nats.service" }, units.Order());
        string? analyze = VirtualDisplay.findOnPath("systemd-analyze");
        foreach (string name in units!)
        {
            var unit = UnitFile.shipped(name!);
            Assert.True(unit.problems.Count == 0, $"{name}: {string.Join("; ", unit.problems)}");
            Assert.Subset(new HashSet<string> { "Unit", "Service", "Install" }, unit.entries.Select(e => e.section).ToHashSet());
            foreach (var (section, key) in new[] { ("Unit", "Description"), ("Service", "ExecStart"), ("Install", "WantedBy") })
                Assert.True(unit.one(section, key) != null, $"{name} has no {key} in [{section}]");
            if (analyze != null)
            {
                // systemd's own reading: an unknown key or section, a missing program, a bad value is said
                var check = Process.Start(new ProcessStartInfo(analyze, new[] { "verify", Repository.file(Path.Combine("deploy", name!)) }) { RedirectStandardError = true, RedirectStandardOutput = true })!;
                string complaints = check.StandardError.ReadToEnd() + check.StandardOutput.ReadToEnd();
                check.WaitForExit();
                Assert.True(check.ExitCode == 0 && complaints.Trim().Length == 0, $"systemd-analyze verify {name}: {complaints}");
            }
            else output.WriteLine($"no systemd-analyze here: {name} read by the test's own reading only");
        }

        var proxy = UnitFile.shipped("tamsel-edge-proxy.service").execStart;
        var tls = UnitFile.shipped("tamsel-edge-tls.service");
        foreach (var command in new[] { proxy, tls.execStart })
        {
            Assert.Equal("tls://nats.example.org:4222", after(command, "--nats"));
            Assert.NotNull(after(command, "--nats-ca"));
            Assert.NotNull(after(command, "--nats-creds"));
        }
        Assert.Equal("127.0.0.1", after(proxy, "--address"));
        Assert.Equal("127.0.0.1", after(proxy, "--trusted-proxy"));
        Assert.Equal("443", after(tls.execStart, "--web-port"));
        Assert.NotNull(after(tls.execStart, "--certificate"));
        Assert.NotNull(after(tls.execStart, "--key"));
        Assert.Equal("CAP_NET_BIND_SERVICE", tls.one("Service", "AmbientCapabilities"));
        Assert.Null(after(tls.execStart, "--trusted-proxy")); // facing the internet, nobody's forwarded header is believed
    }

    [Fact]
    public void the_proxy_configuration_hands_every_request_on_to_the_edge_its_unit_starts()
    {
        string proxy = DeployFiles.text("nginx-tamsel-edge.conf");
        var edge = UnitFile.shipped("tamsel-edge-proxy.service").execStart;
        string publicHost = new Uri(after(edge, "--public-url")!).Host;
        Assert.Equal(new[] { $"http://{after(edge, "--address")}:{after(edge, "--web-port")}" }, Regex.Matches(proxy, @"^\s*proxy_pass\s+(\S+);", RegexOptions.Multiline).Select(m => m.Groups[1].Value));
        Assert.All(Regex.Matches(proxy, @"^\s*server_name\s+(\S+);", RegexOptions.Multiline), m => Assert.Equal(publicHost, m.Groups[1].Value));
        Assert.Matches(@"listen 443 ssl;", proxy);
        // the pads' sockets go through, with the name the edge lets in and the client's address its guards count
        foreach (string header in new[] { "Upgrade $http_upgrade", "Connection $connection_upgrade", "Host $host", "X-Forwarded-For $remote_addr" })
            Assert.Contains($"proxy_set_header {header};", proxy);
        // the proxy reaches the edge from loopback, the one address the edge believes
        Assert.Equal("127.0.0.1", after(edge, "--trusted-proxy"));
    }

    private static string? after(List<string> command, string option) => command.IndexOf(option) is var i and >= 0 && i + 1 < command.Count ? command[i + 1] : null;

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
        foreach (var (node, _) in nodes)
        {
            if (!node.HasExited) node.Kill();
            node.WaitForExit(5000);
            node.Dispose();
        }
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }
}
