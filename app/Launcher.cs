/*
 * Turns the command line into one run of a scene and gives back a process exit code. Control goes
 * from run, which fixes the culture, to runInvariant, which declares the options, parses them and
 * leaves the work to the root action or a subcommand. The root action looks up the scene and fills
 * a LaunchOptions step by step. Validation stops at the first problem, so a bad option is reported
 * before an engine exists. Only then does runHeadless or runWindow build the engine and block
 * until the run ends. The actions hand their result back through the captured exitCode, as the
 * parser's own return value covers only invocation.
 */
using System.CommandLine;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Platform.Desktop;

namespace Tamsel.App;

/// <summary>The `tamsel` command line: `tamsel list`, and `tamsel SCENE [options]` in a window or headless.</summary>
internal static class Launcher
{
    /// <summary>
    /// Exit code for a command that has to be changed before it can work, including a room or link
    /// already in use. Failures of the machine rather than of the command, such as no display or a
    /// socket error, return 1, so scripts can tell the two apart.
    /// </summary>
    private const int USAGE_ERROR = 2;
    /// <summary>Where a game serves its browser pads unless told otherwise.</summary>
    public const int DEFAULT_WEB_PORT = 8080;

    /// <summary>Every number on the command line reads the same in every language: "0.5" is half a second.</summary>
    /// <summary>
    /// Set by the program's entry point: the launcher runs the whole process, so it may choose how
    /// the process's sockets complete. A host that calls <see cref="run"/> in its own process (the
    /// tests) keeps its own.
    /// </summary>
    internal static bool ownsProcess;

    /// <summary>
    /// Null writers mean the console; a caller that passes its own gets the output and the error
    /// text there instead. The culture is swapped around the whole call, so parsing, the run and
    /// its log lines share it.
    /// </summary>
    public static int run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        EngineLog.takeEveryLink(); // the links' lines, the web front's and the edge's, in the one log the app shows
        // Kept so that the finally block can put it back, even when the run throws: a host that
        // calls this in its own process must not find its number formats changed.
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            return runInvariant(args, output, errors);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    private static int runInvariant(string[] args, TextWriter? output, TextWriter? errors)
    {
        // The console's writers are fetched at call time, so a redirection made with
        // Console.SetOut or Console.SetError before the call is respected.
        output ??= Console.Out;
        errors ??= Console.Error;

        // These objects serve twice: they are added to the root below, and the action later uses
        // the same instances as keys to read the values. Number options are nullable so that "not
        // given" stays distinct from a given value; a new option has to be declared, added to the
        // root's list and read in the action.
        var scene = new Argument<string>("scene") { Description = "the scene to run (see `tamsel list`)" };
        var headless = new Option<bool>("--headless") { Description = "run without a window, frames paced in real time at 60 per second" };
        var frames = new Option<long?>("--frames") { Description = "end after N frames" };
        var seconds = new Option<double?>("--seconds") { Description = "end after S seconds" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame as a PNG file (needs a window)" };
        var local = new Option<int?>("--local") { Description = "local mode: own address 127.0.0.N, broadcasts to 127.255.255.255" };
        var serverPort = new Option<int?>("--server-port") { Description = "the game's receive port (default 2015)" };
        var clientPort = new Option<int?>("--client-port") { Description = "the phone's receive port (default 2016)" };
        var verbose = new Option<bool>("--verbose") { Description = "log the link's traffic" };
        var bot = new Option<bool>("--bot") { Description = "let the scene's automatic driver work its controls" };
        var at = new Option<string?>("--at") { Description = "where the window opens, X,Y in screen pixels" };
        var size = new Option<string?>("--size") { Description = "the window's size, WIDTH,HEIGHT in pixels", HelpName = "W,H" };
        // The four network fault options are taken as text and parsed in readFaults, which lets
        // their errors be worded there rather than by the parser.
        var loss = new Option<string?>("--loss") { Description = "try a bad network: the share of datagrams lost, 0 to 1", HelpName = "P" };
        var dup = new Option<string?>("--dup") { Description = "the share of datagrams sent twice, 0 to 1", HelpName = "P" };
        var reorder = new Option<string?>("--reorder") { Description = "the share of datagrams overtaken by later ones, 0 to 1", HelpName = "P" };
        var delay = new Option<string?>("--delay") { Description = "delay of every datagram in ms, with jitter: 30 or 30±20", HelpName = "MS" };
        var mute = new Option<bool>("--mute") { Description = "a window plays no sound cues" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "the window fills the screen (a big screen on a TV or a projector)" };
        var stats = new Option<bool>("--stats") { Description = "game scenes: log the link diagnostics once a second (F3 shows them in a window)" };
        var maxPhones = new Option<int?>("--max-phones") { Description = "game scenes: the most phones at once, 1 to 10000 (default 64)" };
        var webPort = new Option<int?>("--web-port") { Description = "games with a browser pad: the port their pads are served at (default 8080)", HelpName = "P" };
        var noWeb = new Option<bool>("--no-web") { Description = "games with a browser pad: serve no pads, only phones with the app join" };
        var address = new Option<string?>("--address") { Description = "the game's own address, as phones reach it (found by itself otherwise)", HelpName = "A" };
        // One name per --web-host, so several names need the option repeated: --web-host a
        // --web-host b. A second bare word is not swallowed as another host name.
        var webHost = new Option<string[]>("--web-host") { Description = "games with a browser pad: a host name their pages may also be opened by (the game's own addresses and names always may)", HelpName = "NAME", AllowMultipleArgumentsPerToken = false };
        var nats = new Option<string[]>("--nats") { Description = "games with a browser pad: also open a room on NATS at this URL (again for each node of a cluster), which phones anywhere join through edges", HelpName = "URL" };
        var room = new Option<string?>("--room") { Description = "with --nats: the room's code, 5 letters, or new for one drawn at random (default new)", HelpName = "CODE" };
        var publicUrl = new Option<string?>("--public-url") { Description = "with --nats: where phones open the pads, the edges' public address; the code on the big screen adds the room", HelpName = "URL" };
        var natsCreds = new Option<string?>("--nats-creds") { Description = "with --nats: a NATS credentials file (a secret stays off the command line)", HelpName = "FILE" };
        var natsReplicas = new Option<int?>("--nats-replicas") { Description = "with --nats: copies of the rooms' bucket when this game makes it, 1 to 5 (3 in a cluster of three; default 1)", HelpName = "N" };
        var natsCa = new Option<string?>("--nats-ca") { Description = "with --nats tls://...: the certificate authority (PEM) that signed the NATS servers' certificates, when the system does not trust it", HelpName = "FILE" };
        var https = new Option<bool>("--https") { Description = "games with a browser pad: serve it over HTTPS with the game's own certificate (motion sensors need it; phones warn once)" };

        var root = new RootCommand("Tamsel: a phone as a wireless game controller, and the games it drives.");
        root.Arguments.Add(scene);
        foreach (Option o in new Option[] { headless, frames, seconds, screenshot, local, serverPort, clientPort, verbose, bot, at, size, maxPhones, address, webPort, noWeb, webHost, nats, room, publicUrl, natsCreds, natsCa, natsReplicas, https, mute, fullscreen, loss, dup, reorder, delay, stats }) root.Options.Add(o);
        // The named scene's own options join the command line; other scenes' are refused below.
        SceneEntry? named = args.Length > 0 ? SceneCatalog.find(args[0]) : null;
        // The scene's options have to be on the root before parsing, so the scene is looked up
        // from the first argument alone. The list is kept because configure needs these same
        // instances to read their values; a second create() call would not do for that.
        IReadOnlyList<Option> sceneOptions = named?.sceneOptions?.create() ?? Array.Empty<Option>();
        foreach (Option o in sceneOptions) root.Options.Add(o);
        // One instance both supplies the options here and reads them back in the action, for the
        // same reason of identity.
        var operations = new OperationsOptions();
        foreach (Option o in operations.all) root.Options.Add(o);
        // With a scene as the first argument, the help text describes that scene instead of the
        // program.
        if (named != null) root.Description = $"{named.name}: {named.about}.";
        var list = new Command("list", "name every scene with one line about it");
        root.Subcommands.Add(list);
        root.Subcommands.Add(DemoCommand.create(output));
        root.Subcommands.Add(Load.LoadCommand.create(output));
        root.Subcommands.Add(QuizBankCommand.create(output));
        root.Subcommands.Add(QuizEditorCommand.create(output, errors));
        root.Subcommands.Add(EdgeCommand.create(output, errors));
        root.Subcommands.Add(NatsKeyCommand.create(output, errors));
        root.Subcommands.Add(RoomOpenCommand.create(output, errors));

        // Captured by the root action, which returns nothing itself: it sets this variable, and
        // the last line of the method reads it after Invoke.
        int exitCode = 0;
        list.SetAction(_ => output.WriteLine("Scenes:" + Environment.NewLine + SceneCatalog.listing()));
        root.SetAction(parsed =>
        {
            // Looked up again from the parsed value, because the earlier lookup saw only the first
            // argument and could be null. An unknown name ends here with the scene list.
            string name = parsed.GetValue(scene)!;
            SceneEntry? entry = SceneCatalog.find(name);
            if (entry == null) { exitCode = usageError(errors, $"There is no scene named '{name}'."); return; }
            var options = new LaunchOptions
            {
                headless = parsed.GetValue(headless),
                localHost = parsed.GetValue(local),
                address = parsed.GetValue(address),
                serverPort = parsed.GetValue(serverPort),
                clientPort = parsed.GetValue(clientPort),
                verbose = parsed.GetValue(verbose),
                bot = parsed.GetValue(bot),
                maxPhones = parsed.GetValue(maxPhones),
                stats = parsed.GetValue(stats),
            };
            long? frameLimit = parsed.GetValue(frames);
            double? secondLimit = parsed.GetValue(seconds);
            string? shot = parsed.GetValue(screenshot);
            (int, int)? position = null;
            // Exactly two whole numbers are needed. Negative ones pass, so -200,40 is accepted;
            // "40" or "40,40,1" fails on the count of parts.
            if (parsed.GetValue(at) is { } place)
            {
                string[] xy = place.Split(',');
                if (xy.Length != 2 || !int.TryParse(xy[0], out int x) || !int.TryParse(xy[1], out int y)) { exitCode = usageError(errors, "--at takes X,Y, for example 40,40."); return; }
                position = (x, y);
            }
            (int, int)? windowSize = null;
            if (parsed.GetValue(size) is { } wh)
            {
                string[] p = wh.Split(',');
                // Both bounds are inclusive: 100,8000 passes and 99,800 is refused. The range test
                // comes last because w and h have values only once both parses have succeeded.
                if (p.Length != 2 || !int.TryParse(p[0], out int w) || !int.TryParse(p[1], out int h) || w is < 100 or > 8000 || h is < 100 or > 8000)
                { exitCode = usageError(errors, "--size takes WIDTH,HEIGHT in pixels, each 100 to 8000, for example 450,800."); return; }
                windowSize = (w, h);
            }
            // readFaults also writes into options as it goes, and check runs only when it found
            // nothing wrong. Each later test asks for problem == null first, so the earliest
            // problem is the one reported.
            string? problem = readFaults(parsed, loss, dup, reorder, delay, options)
                ?? check(options, frameLimit, secondLimit, shot, entry);
            // An absent option is null, which matches neither side of the pattern, so only a given
            // port can fail.
            if (problem == null && parsed.GetValue(webPort) is < 1 or > 65535) problem = "--web-port takes a port number from 1 to 65535.";
            // Parsing alone is too lenient: IPAddress.TryParse reads "10.1" as 10.0.0.1. The
            // family test keeps IPv6 out, and the count of three dots demands all four parts to be
            // written.
            if (problem == null && options.address is { } own && (!System.Net.IPAddress.TryParse(own, out System.Net.IPAddress? ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || own.Count(c => c == '.') != 3))
                problem = $"--address takes the game's IPv4 address, such as 192.168.1.20, not '{own}'.";
            if (problem == null && options.address != null && options.localHost != null) problem = "--address and --local both give the game's address: use one.";
            if (problem != null) { exitCode = usageError(errors, problem); return; }
            // Pads are served by default for a scene that has a web page; --no-web turns that off
            // but leaves a room on NATS possible.
            if (entry.webPage != null && !parsed.GetValue(noWeb))
            {
                // This setting reaches the whole process, hence the guard: only the program's
                // entry point may allow it. It is made before the web transport is constructed.
                if (ownsProcess) Tamsel.Web.PadFront.inlineSockets();
                options.transports.Add(new Tamsel.Web.WebTransport(parsed.GetValue(webPort) ?? DEFAULT_WEB_PORT, entry.webPage, https: parsed.GetValue(https), hostNames: parsed.GetValue(webHost)));
            }
            // A null result has two meanings, no room asked for or a room refused; roomProblem
            // tells them apart and is tested once the replica count has been checked too.
            if (roomTransport(entry, parsed.GetValue(nats), parsed.GetValue(room), parsed.GetValue(publicUrl), parsed.GetValue(natsCreds), parsed.GetValue(natsCa), out string? roomProblem) is { } inRoom) options.transports.Add(inRoom);
            // The count is set on the transport just added to the list, so this has to follow the
            // roomTransport call and come before the run starts.
            if (roomProblem == null && parsed.GetValue(natsReplicas) is { } copies)
            {
                if (copies is < 1 or > 5) roomProblem = "--nats-replicas takes 1 to 5.";
                else if (options.transports.OfType<Tamsel.Rooms.NatsTransport>().FirstOrDefault() is { } nt) nt.replicas = copies;
            }
            if (roomProblem != null) { exitCode = usageError(errors, roomProblem); return; }
            // A non-null return is the message to show; otherwise asked holds the settings that
            // serveGame takes below.
            if (operations.read(parsed, Tamsel.Operations.LogForm.plain, out OperationsOptions.Asked asked) is { } operationsProblem) { exitCode = usageError(errors, operationsProblem); return; }
            // what is wrong with a scene's own settings (a bad question bank) is said alone, without the usage
            if (entry.sceneOptions?.configure(parsed, sceneOptions, options) is { } settingsProblem)
            {
                errors.WriteLine(settingsProblem);
                errors.WriteLine($"See `tamsel {entry.name} --help` for what its options take.");
                exitCode = USAGE_ERROR;
                return;
            }
            using IDisposable? served = OperationsOptions.serveGame(asked, options.transports.OfType<Tamsel.Rooms.NatsTransport>().FirstOrDefault(), out string? servedProblem);
            // The options were acceptable but serving failed, so the code is 1 and no usage is
            // printed. Because served is a using declaration, it stays alive through the run below
            // and is disposed when the action returns.
            if (servedProblem != null) { errors.WriteLine($"tamsel: {servedProblem}"); exitCode = 1; return; }
            try
            {
                // Both calls block until the run is over, so the catch blocks see failures from
                // building the scene as well as from running it. Position, size, mute and
                // fullscreen go to the window only.
                exitCode = options.headless
                    ? runHeadless(entry, options, frameLimit, secondLimit)
                    : runWindow(entry, options, frameLimit, secondLimit, shot, position, windowSize, parsed.GetValue(mute), parsed.GetValue(fullscreen), errors);
            }
            catch (Tamsel.Rooms.RoomTakenException e)
            {
                errors.WriteLine($"tamsel: {e.Message}.");
                exitCode = USAGE_ERROR;
            }
            catch (LinkInUseException e)
            {
                // The advice names --local because another N gives this game another loopback
                // address, where the same ports can be used again.
                errors.WriteLine($"tamsel: {e.Message}. Stop that game first, or give this one another --local N or other ports.");
                exitCode = USAGE_ERROR;
            }
            catch (System.Net.Sockets.SocketException e)
            {
                // A socket failure may lie in the machine and not in the command, so it returns 1,
                // and the second line offers the likely cause only as a possibility.
                errors.WriteLine($"tamsel: the link could not start: {e.Message}.");
                errors.WriteLine("Another game or phone may already use these ports on this address: try --local N with another N, or --server-port and --client-port.");
                exitCode = 1;
            }
        });

        ParseResult result = root.Parse(args);
        // Handled before Invoke, so that the user gets our wording and no action runs on a faulty
        // command. An option belonging to another scene is explained first; otherwise the parser's
        // messages are translated, and duplicates dropped.
        if (result.Errors.Count > 0)
            return usageError(errors, optionOfAnotherScene(result, named) ?? string.Join(Environment.NewLine, result.Errors.Select(e => inOurWords(e.Message, args)).Distinct()));
        int invoked = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
        // A non-zero code from Invoke, such as one from a subcommand, takes precedence. The root
        // action gives Invoke no code of its own, so its result arrives through exitCode.
        return invoked != 0 ? invoked : exitCode;
    }

    /// <summary>
    /// Returns the first problem found, or null when the values fit. Options left out are null and
    /// match none of the range patterns. --frames and --seconds may be given together; the run then
    /// ends at whichever comes first.
    /// </summary>
    private static string? check(LaunchOptions c, long? frames, double? seconds, string? shot, SceneEntry entry)
    {
        if (frames is <= 0) return "--frames must be at least 1.";
        if (seconds is <= 0) return "--seconds must be more than 0.";
        if (c.localHost is < 1 or > 254) return "--local takes a number from 1 to 254 (the last part of 127.0.0.N).";
        if (c.serverPort is < 1 or > 65535 || c.clientPort is < 1 or > 65535) return "Ports run from 1 to 65535.";
        if (c.maxPhones is < 1 or > 10_000) return "--max-phones takes a number from 1 to 10000.";
        if (shot != null && c.headless) return "--screenshot needs a window; leave out --headless (under Xvfb if there is no display).";
        // Refused here so that botFor can treat a missing driver as "no bot asked for" without
        // leaving the user puzzled.
        if (c.bot && entry.bot == null) return $"The scene '{entry.name}' has no automatic driver for --bot.";
        return null;
    }

    /// <summary>The fault injection's options into the launch options; what is wrong with them, or null.</summary>
    private static string? readFaults(ParseResult parsed, Option<string?> loss, Option<string?> dup, Option<string?> reorder, Option<string?> delay, LaunchOptions into)
    {
        // Pairs each option with the field it fills, so the three shares go through one parse and
        // one range check. "0.05" is stored as 0.05, while "5" and "5%" are refused. A later
        // failure leaves earlier fields set, which does no harm since the caller then gives up on
        // the launch.
        foreach (var (option, set) in new (Option<string?>, Action<float>)[] { (loss, v => into.loss = v), (dup, v => into.duplicate = v), (reorder, v => into.reorder = v) })
        {
            if (parsed.GetValue(option) is not { } text) continue;
            if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p) || p is < 0 or > 1)
                return $"{option.Name} takes a share from 0 to 1, not '{text}'.";
            set(p);
        }
        // The text holds one or two numbers: 30±20 gives a delay of 30 ms and a jitter of 20 ms.
        if (parsed.GetValue(delay) is { } d)
        {
            if (!LinkFaults.tryParseDelay(d, out double ms, out double jitter)) return $"--delay takes milliseconds, with jitter if you like (30 or 30±20), not '{d}'.";
            (into.delayMs, into.jitterMs) = ((float)ms, (float)jitter);
        }
        return null;
    }

    /// <summary>
    /// Ends the sentence "--x takes ..." for text that did not parse at all; numbers out of range
    /// are refused elsewhere with their own messages. The limits are therefore written twice, and a
    /// change to one in check has to be repeated here. Keys with a command in front serve options
    /// whose meaning depends on the command.
    /// </summary>
    private static readonly Dictionary<string, string> whatOptionsTake = new()
    {
        ["--frames"] = "a whole number of frames, 1 or more",
        ["--seconds"] = "a number of seconds above 0, like 10 or 0.5",
        ["--local"] = "a number from 1 to 254 (the last part of 127.0.0.N)",
        ["--server-port"] = "a port number from 1 to 65535",
        ["--client-port"] = "a port number from 1 to 65535",
        ["--max-phones"] = "a number from 1 to 10000",
        ["--web-port"] = "a port number from 1 to 65535",
        ["demo --phones"] = "a number of phones from 1 to 6",
        ["load --phones"] = "a number of phones from 1 to 10000",
        ["load --rate"] = "datagrams a second from 1 to 240",
        ["load --records"] = "a number of records from 2 to 64",
        ["load --presses"] = "presses a second, like 20",
    };

    /// <summary>The command-line library's parse errors, which name .NET types, said in our words.</summary>
    private static string inOurWords(string message, string[] args)
    {
        // Relies on the library's English wording; a message of another shape comes back
        // unchanged. For "Cannot parse argument 'abc' for option '--frames'" the groups are abc
        // and --frames, and the result is "--frames takes a whole number of frames, 1 or more, not
        // 'abc'."
        var m = System.Text.RegularExpressions.Regex.Match(message, @"^Cannot parse argument '(.*)' for option '(--[\w-]+)'");
        if (!m.Success) return message;
        string option = m.Groups[2].Value;
        // a command's own option first ("load --phones"), then the option wherever it stands
        string command = args.Length > 0 ? args[0] + " " : "";
        // After `demo`, --phones finds the entry for 1 to 6, and after `load` the one for 1 to
        // 10000. --frames after a scene's name has no combined key, so the second lookup finds it.
        if (whatOptionsTake.TryGetValue(command + option, out string? what) || whatOptionsTake.TryGetValue(option, out what))
            return $"{option} takes {what}, not '{m.Groups[1].Value}'.";
        return $"{option} does not take '{m.Groups[1].Value}'.";
    }

    /// <summary>"--count is an option of quiz-game" when a scene is given an option that only another scene takes.</summary>
    private static string? optionOfAnotherScene(ParseResult result, SceneEntry? named)
    {
        // Looks at the tokens the parser could not place. Null means that none of them belongs to
        // another scene, and the caller falls back to the parser's messages.
        foreach (string token in result.UnmatchedTokens)
        {
            if (!token.StartsWith("--")) continue;
            // Scenes keep no list of option names, so their options are created just to compare
            // names. The named scene is skipped, since its options are on the root already.
            SceneEntry? owner = SceneCatalog.all.FirstOrDefault(s => s != named && s.sceneOptions != null && s.sceneOptions.create().Any(o => o.Name == token));
            if (owner != null) return $"{token} is an option of the scene '{owner.name}'; '{named?.name ?? "this command"}' does not take it.";
        }
        return null;
    }

    /// <summary>
    /// Returns the exit code as well as printing, so a caller can report and leave in one
    /// statement.
    /// </summary>
    private static int usageError(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        errors.WriteLine();
        errors.WriteLine("Usage: tamsel list | tamsel demo [--phones N] [--bot] | tamsel load [--phones N] [--rate HZ] [--seconds S] | tamsel SCENE [--headless] [--frames N | --seconds S] [--screenshot FILE] [--local N] [--server-port P] [--client-port P] [--verbose] [--bot] [--at X,Y]");
        errors.WriteLine("Scenes:");
        errors.WriteLine(SceneCatalog.listing());
        return USAGE_ERROR;
    }

    /// <summary>
    /// Null means the scene is driven by the plain input, and both callers then fall back to inner.
    /// The driver receives inner, so it can wrap the real input instead of replacing it.
    /// </summary>
    private static IInputSource? botFor(SceneEntry entry, LaunchOptions options, IInputSource inner, GameEngine engine) =>
        options.bot && entry.bot != null ? entry.bot(inner, engine) : null;

    private static int runHeadless(SceneEntry entry, LaunchOptions options, long? frames, double? seconds)
    {
        // No window will give the screen a size, so a fixed one is set before the scene is built:
        // 450 by 800 for the phone shape, 1280 by 720 for the others.
        var engine = new GameEngine();
        (engine.screen.width, engine.screen.height) = entry.shape == WindowShape.Phone ? (450, 800) : (1280, 720);
        var scripted = new ScriptedInput();
        engine.inputSource = botFor(entry, options, scripted, engine) ?? scripted;
        // Declared before signals, and using declarations are disposed in reverse order, so the
        // signal handlers are gone before the source they cancel is.
        using var stop = new CancellationTokenSource();
        // Held in a variable because the finally block has to remove this very delegate.
        // ProcessExit outlives the method, and a handler left on it would later cancel a disposed
        // source.
        EventHandler onExit = (_, _) => stop.Cancel();
        AppDomain.CurrentDomain.ProcessExit += onExit;
        // SIGTERM ends the run as Ctrl+C does: the quit hooks run, so a phone says goodbye first
        using var signals = StopSignals.on(stop.Cancel);
        try
        {
            entry.build(engine, options);
            // Read after the scene is built, so --seconds does not count the time that building
            // took.
            double start = engine.time.realTimeSinceStart;
            long ran = 0;
            new PacedRunner(engine).run((done, now) =>
            {
                // The count is kept for the log line after the run. Either limit ends it: with
                // --frames 600 --seconds 5 at 60 frames a second, time wins after about 300
                // frames. Without limits this is false each time, and only the stop token ends the
                // run.
                ran = done;
                return (frames is { } f && done >= f) || (seconds is { } s && now - start >= s);
            }, stop.Token);
            // what the limit was read as, for whoever scripts runs (a "0.5" read as 5 would show here)
            if (frames != null || seconds != null)
                Log.write(FormattableString.Invariant($"Headless run ended after {ran} frames, {engine.time.realTimeSinceStart - start:0.0#} s (asked: {string.Join(", ", new[] { frames is { } f ? FormattableString.Invariant($"{f} frames") : null, seconds is { } s ? FormattableString.Invariant($"{s} s") : null }.OfType<string>())})"));
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= onExit;
        }
        return 0;
    }

    /// <summary>The room on NATS a game scene was asked to open, or null (and why, when the options do not fit).</summary>
    private static IGameTransport? roomTransport(SceneEntry entry, string[]? urls, string? room, string? publicUrl, string? creds, string? authority, out string? problem)
    {
        problem = null;
        // Without a URL there is no room, which is fine unless an option that depends on one was
        // given; naming it then beats ignoring it silently.
        if (urls is not { Length: > 0 })
        {
            if (room != null || publicUrl != null || creds != null || authority != null) problem = "--room, --public-url, --nats-creds and --nats-ca go with --nats URL.";
            return null;
        }
        if (entry.webPage == null) { problem = $"{entry.name} has no pad for a browser, so it opens no room."; return null; }
        // "new" passes in upper or lower case, and other text has to read as a room code. The
        // code's own explanation is used for the message, with "new" added as the other choice.
        if (room != null && !room.Equals("new", StringComparison.OrdinalIgnoreCase) && Tamsel.Rooms.RoomCode.read(room) == null) { problem = Tamsel.Rooms.RoomCode.why(room) + ", or new."; return null; }
        // Finds the first unusable URL in the list. The scheme test matters because
        // "localhost:4222" does parse as an absolute URI, with "localhost" as its scheme.
        if (urls.FirstOrDefault(u => !Uri.TryCreate(u, UriKind.Absolute, out Uri? parsed) || parsed.Scheme is not ("nats" or "tls")) is { } bad) { problem = $"--nats takes a URL such as nats://127.0.0.1:4222, not '{bad}'."; return null; }
        // Only the file's existence is tested, here and for the authority, so that a mistyped path
        // is reported by option name before the run begins.
        if (creds != null && !File.Exists(creds)) { problem = $"--nats-creds: there is no file {creds}."; return null; }
        if (authority != null && !File.Exists(authority)) { problem = $"--nats-ca: there is no file {authority}."; return null; }
        if (publicUrl != null && !Uri.TryCreate(publicUrl, UriKind.Absolute, out _)) { problem = $"--public-url takes the address phones open, such as https://play.example.org, not '{publicUrl}'."; return null; }
        return new Tamsel.Rooms.NatsTransport(new Tamsel.Rooms.NatsPlace(urls, creds, authority), room ?? "new", publicUrl);
    }

    private static int runWindow(SceneEntry entry, LaunchOptions options, long? frames, double? seconds, string? shot, (int, int)? position, (int, int)? windowSize, bool mute, bool fullscreen, TextWriter errors)
    {
        // Checked before an engine is made, so a machine without a display gets a plain message
        // and code 1. The text separates an unset DISPLAY from one that is set but cannot be
        // opened, as the remedies differ.
        if (!DesktopWindow.displayAvailable)
        {
            string? named = Environment.GetEnvironmentVariable("DISPLAY");
            errors.WriteLine(string.IsNullOrEmpty(named)
                ? "No display to open a window on (DISPLAY is not set). Run under Xvfb, or add --headless."
                : $"No display to open a window on (DISPLAY is {named}, which cannot be opened). Run under Xvfb, or add --headless.");
            return 1;
        }
        var engine = new GameEngine();
        // Ctrl+C and SIGTERM close the window's run as its close button does
        using var signals = StopSignals.on(engine.quit);
        var window = new WindowOptions
        {
            title = $"Tamsel - {entry.name}",
            shape = entry.shape,
            frames = frames,
            seconds = seconds,
            screenshotFile = shot,
            position = position,
            size = windowSize,
            mute = mute,
            fullscreen = fullscreen,
        };
        // The scene is built through a callback, once the window code calls for it, and the bot is
        // wrapped around the input the window supplies. The frame and time limits travel in the
        // window options, unlike in a headless run, where this class tests them itself.
        DesktopWindow.run(engine, window, e => entry.build(e, options), inner => botFor(entry, options, inner, engine) ?? inner);
        return 0;
    }
}
