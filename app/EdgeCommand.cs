/*
 * Builds the `edge` command and runs one edge for as long as it is wanted. `create` declares the
 * options and attaches an action, which does the work once the command line is parsed. The action
 * checks the option values, configures a `RoomEdge` through its `front`, starts it, says what it
 * serves, then blocks on one event until SIGINT, SIGTERM or the end of `--seconds`. Only SIGTERM
 * drains the pads first. A refused option value returns 2, a failure to serve returns 1, and a run
 * that ends normally returns 0.
 */
using System.CommandLine;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Tamsel.Rooms;

namespace Tamsel.App;

/// <summary>
/// `tamsel edge`: the front that phones anywhere reach for rooms on NATS. It serves the pads'
/// pages and sockets and carries their texts to the rooms' games; it holds no game state, so any
/// number of edges serve one room behind one public name.
/// </summary>
internal static class EdgeCommand
{
    public static Command create(TextWriter output, TextWriter errors)
    {
        // Required, so the parser itself refuses a command line without it and the action needs no
        // check of its own.
        var nats = new Option<string[]>("--nats") { Description = "the NATS server's URL (again for each node of a cluster)", HelpName = "URL", Required = true };
        var creds = new Option<string?>("--nats-creds") { Description = "a NATS credentials file", HelpName = "FILE" };
        var authority = new Option<string?>("--nats-ca") { Description = "with --nats tls://...: the certificate authority (PEM) that signed the NATS servers' certificates", HelpName = "FILE" };
        var port = new Option<int>("--web-port") { Description = "the port pads are served at", DefaultValueFactory = _ => Launcher.DEFAULT_WEB_PORT, HelpName = "P" };
        var address = new Option<string?>("--address") { Description = "the address to serve at (every address by default)", HelpName = "A" };
        var publicUrl = new Option<string?>("--public-url") { Description = "the public address every edge is reached by (a load balancer or one DNS name); its host name is let in, and its pages may open sockets here", HelpName = "URL" };
        var certificate = new Option<string?>("--certificate") { Description = "with --key: serve HTTPS with this certificate (PEM) for the public name", HelpName = "FILE" };
        var key = new Option<string?>("--key") { Description = "the certificate's private key (PEM)", HelpName = "FILE" };
        // Each edge is given the whole list, its own socket included: `demo room` passes the same
        // two URLs to both of its edges.
        var edges = new Option<string[]>("--edges") { Description = "every edge's socket URL, such as wss://edge-1.example.org/link (again for each): a page whose edge goes tries the others; their host names are let in, and their pages may open sockets here", HelpName = "URL" };
        var proxy = new Option<string[]>("--trusted-proxy") { Description = "the address of a proxy in front of the edge (a TLS proxy): from it alone the forwarded header gives the client's address", HelpName = "A" };
        var seconds = new Option<double?>("--seconds") { Description = "end after S seconds" };
        var webHost = new Option<string[]>("--web-host") { Description = "a host name of yours the pages may also be opened by (again for each; the hosts of --public-url and --edges always may)", HelpName = "NAME", AllowMultipleArgumentsPerToken = false };
        var language = new Option<string?>("--language") { Description = $"the pads' language before they reach a game, which says its own: {string.Join(", ", Tamsel.Quiz.QuizTexts.codes)} (default en)", HelpName = "CODE" };
        // The machine's capacity is worked out while this text is built, so it is computed
        // whenever `create` runs, not only when help is shown.
        var maxSockets = new Option<int?>("--max-sockets") { Description = $"the sockets the edge holds at most; past them each is told so (default: what this machine's file limit and memory allow, {Tamsel.Web.SocketCapacity.ofMachine()} here)", HelpName = "N" };
        var perAddress = new Option<int?>("--max-sockets-per-address") { Description = $"the sockets one address holds at most (default a quarter of --max-sockets, at least {Tamsel.Web.SocketCapacity.LEAST_PER_ADDRESS})", HelpName = "N" };
        var drainSeconds = new Option<double>("--drain-seconds") { Description = "on SIGTERM, how long the edge waits for its pads to move to another edge before it ends", DefaultValueFactory = _ => 10, HelpName = "S" };
        var edge = new Command("edge", "the front that phones anywhere reach for rooms on NATS: the pads' pages and sockets, carried to the rooms' games");
        // An option declared above is accepted on the command line only if it is listed here too.
        foreach (Option o in new Option[] { nats, creds, authority, port, address, publicUrl, certificate, key, edges, proxy, seconds, language, webHost, maxSockets, perAddress, drainSeconds }) edge.Options.Add(o);
        // The action reads the parsed values back through this same instance, so its options must
        // be added to the command here.
        var operations = new OperationsOptions();
        foreach (Option o in operations.all) edge.Options.Add(o);
        edge.SetAction(parsed =>
        {
            string[] urls = parsed.GetValue(nats) ?? Array.Empty<string>();
            // `shown` is only the address to print and pass along: without `--address` the edge
            // listens on every IPv4 address, yet names itself as 127.0.0.1.
            string? certFile = parsed.GetValue(certificate), keyFile = parsed.GetValue(key), own = parsed.GetValue(address), shown = own ?? "127.0.0.1";
            // The two null tests differ only when exactly one file is given; both (HTTPS) or
            // neither (HTTP) passes.
            if ((certFile == null) != (keyFile == null)) { errors.WriteLine("--certificate and --key go together."); return 2; }
            // `read` returns a message for a bad code and null for a good one; past this line
            // `texts` is taken to be set, hence the `!` where it is used.
            if (Scenes.LanguageOption.read(parsed.GetValue(language), out Tamsel.Quiz.QuizTexts? texts) is { } badLanguage) { errors.WriteLine(badLanguage); return 2; }
            if (own != null && !IPAddress.TryParse(own, out _)) { errors.WriteLine($"--address takes an IPv4 address, not '{own}'."); return 2; }
            string? credsFile = parsed.GetValue(creds);
            if (credsFile != null && !File.Exists(credsFile)) { errors.WriteLine($"--nats-creds: there is no file {credsFile}."); return 2; }
            string? caFile = parsed.GetValue(authority);
            if (caFile != null && !File.Exists(caFile)) { errors.WriteLine($"--nats-ca: there is no file {caFile}."); return 2; }
            if (parsed.GetValue(publicUrl) is { } pub && !Uri.TryCreate(pub, UriKind.Absolute, out _)) { errors.WriteLine($"--public-url takes an address such as https://play.example.org, not '{pub}'."); return 2; }
            // the public URL's and the edges' hosts are the edge's own names already; these are more
            string[] hostNames = parsed.GetValue(webHost) ?? Array.Empty<string>();
            if (hostNames.FirstOrDefault(n => Uri.CheckHostName(n.Trim().TrimEnd('.')) == UriHostNameType.Unknown) is { } badName) { errors.WriteLine($"--web-host takes a host name such as play.example.org (no scheme, port or path), not '{badName}'."); return 2; }
            var proxies = new List<IPAddress>();
            foreach (string p in parsed.GetValue(proxy) ?? Array.Empty<string>())
            {
                if (!IPAddress.TryParse(p, out IPAddress? proxyAddress)) { errors.WriteLine($"--trusted-proxy takes an address, not '{p}'."); return 2; }
                proxies.Add(proxyAddress);
            }
            // The pair check above ensures that a certificate comes with its key; null here means
            // plain HTTP.
            X509Certificate2? served = certFile != null ? X509Certificate2.CreateFromPemFile(certFile, keyFile) : null;
            string[] sockets = parsed.GetValue(edges) ?? Array.Empty<string>();
            if (sockets.FirstOrDefault(u => !Uri.TryCreate(u, UriKind.Absolute, out Uri? su) || su.Scheme is not ("ws" or "wss")) is { } badSocket) { errors.WriteLine($"--edges takes socket URLs such as wss://edge-1.example.org/link, not '{badSocket}'."); return 2; }
            // An option not given is null, and null is not `< 1`, so only a stated 0 or negative
            // number is refused.
            if (parsed.GetValue(maxSockets) is < 1 || parsed.GetValue(perAddress) is < 1) { errors.WriteLine("--max-sockets and --max-sockets-per-address take a number of sockets, 1 or more."); return 2; }
            // NaN has to be named: it compares false with everything, so `< 0` alone would let it
            // through.
            if (parsed.GetValue(drainSeconds) is < 0 or double.NaN) { errors.WriteLine("--drain-seconds takes seconds, 0 or more."); return 2; }
            // an edge runs as a service: its log has time and level unless told otherwise (a test that runs it in its own process keeps the lines plain)
            if (operations.read(parsed, Launcher.ownsProcess ? Tamsel.Operations.LogForm.text : Tamsel.Operations.LogForm.plain, out OperationsOptions.Asked asked) is { } operationsProblem) { errors.WriteLine(operationsProblem); return 2; }
            // Everything set on `front` below comes before `start`, so the first pad already meets
            // these settings. The `using` locals are disposed in reverse order, so this edge goes
            // last, after the signal handlers and the operations endpoint.
            using var running = new RoomEdge(new NatsPlace(urls, credsFile, caFile), "quiz.html", hostNames: hostNames, publicUrl: parsed.GetValue(publicUrl), edgeSockets: sockets);
            running.front.trustedProxies.UnionWith(proxies);
            Scenes.LanguageOption.serve(running.front, texts!);
            running.front.language = texts!.code;
            // Without the option the front keeps the limit it already has; the third line printed
            // below reads the limits back from it.
            if (parsed.GetValue(maxSockets) is { } most) running.front.maxSockets = most;
            if (parsed.GetValue(perAddress) is { } share) running.front.maxSocketsPerAddress = share;
            using IDisposable? operated = OperationsOptions.serveEdge(asked, running, out string? servedProblem);
            if (servedProblem != null) { errors.WriteLine($"tamsel edge: {servedProblem}"); return 1; }
            try
            {
                // `GetResult` rethrows the task's own exception rather than an
                // `AggregateException`, which the catch filter below relies on.
                running.start(own != null ? IPAddress.Parse(own) : IPAddress.Any, parsed.GetValue(port), own, shown, served).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                errors.WriteLine($"tamsel edge: port {parsed.GetValue(port)} is taken ({e.Message}); --web-port P picks another.");
                return 1;
            }
            IReadOnlyList<string> names = EdgeNames.hosts(hostNames, parsed.GetValue(publicUrl), sockets);
            // `demo room` watches its edges' output for a line that starts with "Edge " and
            // contains " reached" but not "not reached". Rewording the first line can leave that
            // demo waiting until it gives up.
            foreach (string said in new[]
            {
                $"Edge {running.id} serves pads at {(served != null ? "https" : "http")}://{shown}:{parsed.GetValue(port)}/; NATS at {string.Join(", ", urls)} {(running.natsReached ? "reached" : "not reached yet (trying again)")}; public URL {parsed.GetValue(publicUrl) ?? "(none given)"}",
                $"Edge {running.id} answers for {(names.Count > 0 ? string.Join(", ", names) + " and " : "")}its own address{(own == null ? "es" : "")}",
                $"Edge {running.id} holds at most {running.front.maxSockets} sockets, {running.front.socketsPerAddress} from one address (file limit {Tamsel.Web.SocketCapacity.fileLimit()?.ToString() ?? "unknown"}); --max-sockets and --max-sockets-per-address set them",
            })
                if (asked.form == Tamsel.Operations.LogForm.plain) output.WriteLine(said);
                else Tamsel.Platform.Log.write(said); // with time and level, as every other line
            using var done = new ManualResetEventSlim();
            // Cancelling the default action keeps the process alive, so the wait below returns and
            // the `using` locals are disposed.
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
            bool terminated = false;
            // `terminated` is set before the event, so the waiting thread sees it as soon as it
            // wakes.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; terminated = true; done.Set(); });
            // Running out of time and being signalled both just end the wait; `--seconds 0` ends
            // it at once, and a timeout drains nothing.
            if (parsed.GetValue(seconds) is { } s) done.Wait(TimeSpan.FromSeconds(s));
            else done.Wait();
            // asked to stop (a deploy, systemctl stop): the pads move to another edge before it goes
            if (terminated) running.drain(TimeSpan.FromSeconds(parsed.GetValue(drainSeconds))).GetAwaiter().GetResult();
            return 0;
        });
        return edge;
    }
}
