using System.CommandLine;
using System.Diagnostics;

namespace Tamsel.App;

/// <summary>
/// `tamsel demo`: the quiz game and a few quiz pads on this machine in local mode (game at
/// 127.0.0.1, phones at 127.0.0.2 and up), each its own process and window; `tamsel demo link`
/// does the same with the link demo's game and phones.
/// </summary>
internal static class DemoCommand
{
    /// <summary>Tells a child which process it belongs to, so that it ends with it.</summary>
    public const string PARENT_VARIABLE = "TAMSEL_DEMO_PARENT";
    private static readonly HashSet<string> errorsSeen = new();

    public static Command create(TextWriter output)
    {
        var phones = new Option<int>("--phones") { Description = "how many phones (1 to 6)", DefaultValueFactory = _ => 2 };
        var headless = new Option<bool>("--headless") { Description = "no windows" };
        var seconds = new Option<double?>("--seconds") { Description = "end after S seconds" };
        var bot = new Option<bool>("--bot") { Description = "let the phones' automatic drivers press and steer" };
        var serverPort = new Option<int?>("--server-port") { Description = "the game's receive port (default 2015)" };
        var clientPort = new Option<int?>("--client-port") { Description = "the phones' receive port (default 2016)" };
        var web = new Option<bool>("--web") { Description = "the first phone is the game's browser pad, in a phone-sized browser window (needs chromium)" };
        var webPort = new Option<int?>("--web-port") { Description = "the port the quiz serves its browser pad at (default 8080); `demo room`: the first edge's, the second's is the next", HelpName = "P" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "the big screen fills the screen; the phones open over it" };
        var which = new Argument<string>("which") { Description = "quiz (the default), lobby, ball, paint, link, or room (the quiz in a room: nats-server and two edges on this machine)", DefaultValueFactory = _ => "quiz" };
        which.AcceptOnlyFromAmong("quiz", "lobby", "ball", "paint", "link", "room");
        var demo = new Command("demo", "a game with a few phones on this machine, in local mode: the quiz, or `demo lobby`, `demo ball`, `demo paint`, `demo link`; `demo room` opens the quiz in a room with its NATS and two edges here, for a browser to join; the quiz's own options (--count, --questions, ...) go to its game");
        demo.Arguments.Add(which);
        foreach (Option o in new Option[] { phones, headless, seconds, bot, serverPort, clientPort, web, webPort, fullscreen }) demo.Options.Add(o);
        // the quiz game's options pass through to the game, which checks them
        IReadOnlyList<Option> quizOptions = new Scenes.QuizGameOptions().create();
        foreach (Option o in quizOptions) demo.Options.Add(o);
        demo.SetAction(parsed =>
        {
            int count = parsed.GetValue(phones);
            if (count is < 1 or > 6) { Console.Error.WriteLine("--phones takes 1 to 6."); return 2; }
            string kind = parsed.GetValue(which) ?? "quiz";
            var passed = new List<string>();
            foreach (Option o in quizOptions)
            {
                if (o is Option<string?> valued && parsed.GetValue(valued) is { } value) passed.AddRange(new[] { o.Name, value });
                else if (o is Option<bool> flag && parsed.GetValue(flag)) passed.Add(o.Name);
            }
            if (passed.Count > 0 && kind is not ("quiz" or "room")) { Console.Error.WriteLine($"{passed[0]} is an option of the quiz; `demo {kind}` does not take it."); return 2; }
            if (kind == "room" && new Option[] { phones, bot, web, serverPort, clientPort }.FirstOrDefault(o => parsed.GetResult(o) is { Implicit: false }) is { } other)
            {
                Console.Error.WriteLine($"`demo room` does not take {other.Name}: browsers join it, through its edges.");
                return 2;
            }
            if (kind == "room")
                return DemoRoom.run(parsed.GetValue(headless), parsed.GetValue(seconds), parsed.GetValue(webPort), parsed.GetValue(fullscreen), passed, output, Console.Error);
            bool browserPad = parsed.GetValue(web);
            if (!passed.Contains("--players")) passed.InsertRange(0, new[] { "--players", count.ToString() });
            string[] served = { "--web-port", (parsed.GetValue(webPort) ?? Launcher.DEFAULT_WEB_PORT).ToString() }; // every game serves its pad to browsers
            var shared = new List<string>();
            if (parsed.GetValue(headless)) shared.Add("--headless");
            if (parsed.GetValue(seconds) is { } s) shared.AddRange(new[] { "--seconds", s.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            if (parsed.GetValue(serverPort) is { } sp) shared.AddRange(new[] { "--server-port", sp.ToString() });
            if (parsed.GetValue(clientPort) is { } cp) shared.AddRange(new[] { "--client-port", cp.ToString() });
            var gameArgs = kind switch
            {
                "quiz" => new List<string> { "quiz-game" }.Concat(passed).ToList(),
                "lobby" or "ball" or "paint" => new List<string> { kind },
                _ => new List<string> { "link-game" },
            };
            gameArgs.AddRange(served);
            // side by side on the screen this runs on, scaled to fit
            (int screenWidth, int screenHeight) = Tamsel.Platform.Desktop.ScreenSize.query() ?? (1920, 1080);
            var (gamePlace, phonePlaces) = DemoLayout.place(screenWidth, screenHeight, count);
            gameArgs.AddRange(new[] { "--local", "1" });
            if (!parsed.GetValue(headless)) gameArgs.AddRange(parsed.GetValue(fullscreen) ? new[] { "--fullscreen" } : windowArgs(gamePlace));
            using var started = new ManualResetEventSlim();
            string? joinUrl = null;
            Process game = spawn("game", gameArgs.Concat(shared), output, watch: line =>
            {
                if (line.StartsWith(WEB_STARTED, StringComparison.Ordinal)) joinUrl = line[WEB_STARTED.Length..].Trim();
                if (line.StartsWith(SceneStart.GAME_STARTED, StringComparison.Ordinal)) started.Set();
            });
            // the phones start only once the game runs: a game that cannot start (another one holds its
            // address and ports, a bad option) ends the demo with its own word and nothing else opened
            while (!started.Wait(100))
                if (game.HasExited)
                {
                    game.WaitForExit();
                    return game.ExitCode == 0 ? 1 : game.ExitCode;
                }
            var phonesStarted = new List<Process>();
            int first = 0;
            if (browserPad)
            {
                // the game says where its pads are served before it says its link runs
                if (openBrowserPad(joinUrl, parsed.GetValue(headless) ? null : phonePlaces[0], output) is { } browser) phonesStarted.Add(browser);
                first = 1;
            }
            for (int i = first; i < count; i++)
            {
                var args = new List<string> { kind + "-phone", "--local", (i + 2).ToString() };
                if (!parsed.GetValue(headless)) args.AddRange(windowArgs(phonePlaces[i]));
                if (parsed.GetValue(bot)) args.Add("--bot");
                phonesStarted.Add(spawn($"phone {i + 2}", args.Concat(shared), output));
            }
            // the demo is its big screen: when the game ends, however it ends, its phones end too
            game.WaitForExit();
            foreach (Process phone in phonesStarted)
            {
                if (!phone.HasExited) phone.Kill(entireProcessTree: true); // a browser pad has children of its own
                phone.WaitForExit(3000);
            }
            return game.ExitCode;
        });
        return demo;
    }

    /// <summary>How the game's log says where its browser pads are served.</summary>
    private const string WEB_STARTED = "Pads in a browser join at ";

    /// <summary>
    /// The browser pad in a phone-sized window of its own (an app window on a profile of the demo's
    /// own in the temporary folder); without a window, or without chromium, the address to open.
    /// </summary>
    private static Process? openBrowserPad(string? url, WindowPlace? place, TextWriter output)
    {
        if (url == null)
        {
            lock (output) output.WriteLine("[demo] the game serves no browser pad (its web port may be taken: see its log)");
            return null;
        }
        string? browser = new[] { "chromium", "chromium-browser" }.Select(onPath).FirstOrDefault(p => p != null);
        if (place == null || browser == null)
        {
            lock (output) output.WriteLine(browser == null ? $"[demo] no chromium here to open the browser pad: open {url} in a browser" : $"[demo] the browser pad is at {url}");
            return null;
        }
        string profile = Path.Combine(Path.GetTempPath(), "tamsel-browser-pad"); // one profile for every demo: nothing piles up
        var start = new ProcessStartInfo(browser) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // a pad's page is made for 320 × 568 CSS pixels and up: a smaller window shows it smaller rather than cut
        double scale = Math.Min(1, Math.Min(place.Value.width / 330.0, place.Value.height / 640.0));
        // the browser counts the window's size and place in its scaled pixels too
        int scaled(int pixels) => (int)Math.Round(pixels / scale);
        foreach (string a in new[] { $"--app={url}", $"--window-size={scaled(place.Value.width)},{scaled(place.Value.height)}", $"--window-position={scaled(place.Value.x)},{scaled(place.Value.y)}",
                     $"--force-device-scale-factor={scale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}",
                     $"--user-data-dir={profile}", "--no-first-run", "--no-default-browser-check", "--disable-features=Translate" })
            start.ArgumentList.Add(a);
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox"); // the browser refuses its sandbox to root
        Process pad = Process.Start(start)!;
        pad.OutputDataReceived += (_, _) => { };
        pad.ErrorDataReceived += (_, _) => { }; // the browser's own chatter is not the demo's
        pad.BeginOutputReadLine();
        pad.BeginErrorReadLine();
        lock (output) output.WriteLine($"[demo] the browser pad opens {url}");
        return pad;
    }

    private static string? onPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>The dotnet host of the running runtime (its shared folder is under the host's own), else the one on the path.</summary>
    private static string dotnetHost()
    {
        string beside = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"));
        return File.Exists(beside) ? beside : onPath(OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet") ?? "dotnet";
    }

    private static string[] windowArgs(WindowPlace p) => new[] { "--at", $"{p.x},{p.y}", "--size", $"{p.width},{p.height}" };

    /// <summary>A child run of this program that ends with it; its output is printed with <paramref name="label"/>, or handed to <paramref name="lines"/>.</summary>
    internal static Process spawn(string label, IEnumerable<string> arguments, TextWriter output, Action<string>? lines = null, Action<string>? watch = null)
    {
        string self = typeof(DemoCommand).Assembly.Location;
        bool viaDotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet";
        // another program that runs this one's commands (the bench, started as its own executable) runs tamsel.dll, not itself
        bool ownProgram = System.Reflection.Assembly.GetEntryAssembly() == typeof(DemoCommand).Assembly;
        string runner = viaDotnet ? Environment.ProcessPath ?? "dotnet" : ownProgram ? Environment.ProcessPath! : dotnetHost();
        viaDotnet |= !ownProgram;
        var start = new ProcessStartInfo(runner)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaDotnet) start.ArgumentList.Add(self);
        start.Environment[PARENT_VARIABLE] = Environment.ProcessId.ToString();
        foreach (string a in arguments) start.ArgumentList.Add(a);
        var child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            watch?.Invoke(e.Data);
            if (lines != null) lines(e.Data);
            else lock (output) output.WriteLine($"[{label}] {e.Data}");
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output)
                if (errorsSeen.Add(e.Data)) output.WriteLine($"[{label}] {e.Data}"); // the same error from every child is said once
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }
}
