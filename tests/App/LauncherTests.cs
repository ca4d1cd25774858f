/*
 * Checks the command line from the outside: exit codes, what is printed, and which options a scene
 * or the demo accepts. Most tests call Launcher.run inside the test process with string writers in
 * place of the console. Those that need a second game, or a different DISPLAY, start a
 * TamselProcess and read its text and exit code. Refused arguments are expected to give 2, a
 * missing display 1 and a completed run 0. Tests that open a link take free UDP ports first, so
 * that they do not meet another game by accident.
 */
using Tamsel.App;

namespace Tamsel.Tests.App;

public class LauncherTests
{
    /// <summary>
    /// Runs the launcher to its end on the calling thread and returns its exit code with both
    /// texts, kept apart so that a test can tell normal output from complaints.
    /// </summary>
    private static (int code, string output, string errors) run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Launcher.run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void list_names_every_scene_of_the_catalogue_with_a_line_about_it()
    {
        var (code, output, _) = run("list");
        Assert.Equal(0, code);
        // Name and description must stand on the same line, so a list that prints them apart
        // fails.
        foreach (SceneEntry scene in SceneCatalog.all)
            Assert.Contains(output.Split('\n'), line => line.Contains(scene.name) && line.Contains(scene.about));
    }

    /// <summary>
    /// The first value of a row is the text expected in the errors, the rest is the command line.
    /// Frames 0 and local number 300 lie just below and well above what is allowed.
    /// </summary>
    [Theory]
    [InlineData("There is no scene named 'no-such-scene'.", "no-such-scene")]
    [InlineData("--bogus", "window-demo", "--bogus")]
    [InlineData("--frames must be at least 1.", "window-demo", "--headless", "--frames", "0")]
    [InlineData("--local takes a number from 1 to 254", "window-demo", "--headless", "--local", "300")]
    [InlineData("--screenshot needs a window", "window-demo", "--headless", "--screenshot", "x.png")]
    public void a_bad_scene_or_option_prints_why_and_the_list_and_fails(string expected, params string[] args)
    {
        var (code, _, errors) = run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
        // Only the text after the last "Scenes:" is searched, because a message could mention
        // window-demo without the list being printed.
        Assert.Contains("window-demo", errors.Split("Scenes:").Last());
    }

    /// <summary>
    /// The rows probe the edges of the ranges where there are any: 9 and 1 teams around 2 to 8,
    /// 10001 for a top of 10000. The limit of --players is taken from --max-players, so 17 is
    /// refused when that is 16. The room code KQRP0 has the right length but ends in a 0, which is
    /// not among the permitted letters.
    /// </summary>
    [Theory]
    [InlineData("--server-port takes a port number from 1 to 65535, not 'abc'.", "link-game", "--server-port", "abc")]
    [InlineData("--frames takes a whole number of frames, 1 or more, not 'many'.", "window-demo", "--frames", "many")]
    [InlineData("--phones takes a number of phones from 1 to 6, not 'x'.", "demo", "--phones", "x")]
    [InlineData("--count is an option of the scene 'quiz-game'; 'link-game' does not take it.", "link-game", "--count", "3")]
    [InlineData("--count takes a whole number of questions, 1 or more, not 'lots'.", "quiz-game", "--headless", "--count", "lots")]
    [InlineData("--seconds-per-question takes a number of seconds from 3 to 600, not '1'.", "quiz-game", "--headless", "--seconds-per-question", "1")]
    [InlineData("--players takes a number from 1 to 16 (the most players), not '17'.", "quiz-game", "--headless", "--max-players", "16", "--players", "17")]
    [InlineData("--max-players takes a number from 1 to 10000, not '10001'.", "quiz-game", "--headless", "--max-players", "10001")]
    [InlineData("--room, --public-url, --nats-creds and --nats-ca go with --nats URL.", "quiz-game", "--headless", "--room", "KQRPX")]
    [InlineData("'KQRP0' is not a room code: 5 letters of ACDEFGHJKLMNPQRTUVWXY, or new.", "quiz-game", "--headless", "--nats", "nats://127.0.0.1:1", "--room", "KQRP0")]
    [InlineData("--nats takes a URL such as nats://127.0.0.1:4222, not 'http://x'.", "quiz-game", "--headless", "--nats", "http://x")]
    [InlineData("--address takes the game's IPv4 address, such as 192.168.1.20, not 'here'.", "quiz-game", "--headless", "--address", "here")]
    [InlineData("--language takes one of en, de, es, not 'xx'.", "quiz-game", "--headless", "--language", "xx")]
    [InlineData("--language takes one of en, de, es, not 'klingon'.", "quiz-phone", "--headless", "--language", "klingon")]
    [InlineData("--teams takes a number of teams from 2 to 8, not '9'.", "quiz-game", "--headless", "--teams", "9")]
    [InlineData("--teams takes a number of teams from 2 to 8, not '1'.", "quiz-game", "--headless", "--teams", "1")]
    [InlineData("--teams-pick needs --teams N: how many teams to pick from.", "quiz-game", "--headless", "--teams-pick")]
    public void scene_options_belong_to_their_scene_and_say_what_they_take(string expected, params string[] args)
    {
        var (code, _, errors) = run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
    }

    [Fact]
    public void an_edge_takes_only_a_language_it_has()
    {
        // The edge is a command of its own, so this shows that it checks the language too, with
        // the same wording as the quiz scenes.
        var (code, _, errors) = run("edge", "--nats", "nats://127.0.0.1:1", "--language", "xx", "--seconds", "0");
        Assert.Equal(2, code);
        Assert.Contains("--language takes one of en, de, es, not 'xx'.", errors);
    }

    [Fact]
    public void a_bad_question_bank_stops_the_game_with_its_file_and_line_and_no_stack_trace()
    {
        // The random name keeps test runs that share the temp folder from overwriting each other's
        // bank.
        string bank = Path.Combine(Path.GetTempPath(), $"tamsel-bank-{Guid.NewGuid():N}.json");
        File.WriteAllText(bank, "{ \"questions\": [\n  { \"question\": \"q\", \"answers\": [\"a\"], \"right\": \"A\" }\n] }\n");
        try
        {
            var (code, _, errors) = run("quiz-game", "--headless", "--questions", bank);
            Assert.Equal(2, code);
            Assert.Contains($"{bank}, line 2: question 1 has 1 answer; it needs two to four", errors);
            // Frames of a .NET stack trace begin with this indented "at", so its absence shows
            // that the problem was reported and not thrown out to the user.
            Assert.DoesNotContain("   at ", errors);
            Assert.DoesNotContain("Usage:", errors); // the problem alone, not the whole usage after it
        }
        finally
        {
            File.Delete(bank);
        }
    }

    [Fact]
    public void a_results_file_that_cannot_be_written_stops_the_game_before_it_starts()
    {
        // A plain file takes the place of the folder. No file can be created beneath it whatever
        // rights the user has, so the test also works as root, where a permission check would not.
        string parent = Path.Combine(Path.GetTempPath(), $"tamsel-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(parent, "a file, not a folder");
        try
        {
            var (code, _, errors) = run("quiz-game", "--headless", "--results", Path.Combine(parent, "results.json"));
            Assert.Equal(2, code);
            Assert.Contains("--results cannot be written", errors);
        }
        finally
        {
            File.Delete(parent);
        }
    }

    [Fact]
    public void a_scenes_help_lists_its_own_options()
    {
        var (code, output, _) = run("quiz-game", "--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--questions", "--count", "--seconds-per-question", "--seed", "--results", "--players" }) Assert.Contains(option, output);
        // The same option must be missing from another scene's help; otherwise a help text that
        // lists everything for every scene would pass.
        Assert.DoesNotContain("--seconds-per-question", run("link-game", "--help").output);
    }

    [Fact]
    public void a_headless_run_ends_after_the_frames_asked_for()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // At 60 frames per second, 30 frames last 0.5 s; the lower bound of 0.4 s leaves room for
        // timer error. There is no upper bound, so a slow machine does not fail.
        var (code, _, errors) = run("window-demo", "--headless", "--frames", "30");
        Assert.True(code == 0, errors);
        // paced at 60 frames per second: 30 frames take about half a second, never none
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.4), $"took {watch.Elapsed}");
    }
}

public class LauncherProcessTests
{
    [Fact]
    public void a_second_game_on_the_same_address_and_ports_says_so_and_exits_with_2()
    {
        // The ports are picked once and the array is given to both processes, so that they ask for
        // exactly the same address and ports.
        string[] args = { "link-game", "--headless", "--local", "1", "--server-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString(), "--client-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString(), "--seconds", "30" };
        using var first = new Tamsel.Tests.Support.TamselProcess("first game", args);
        // the link is up once it says where it runs, and it took the lock before it opened its sockets
        Assert.True(first.waitForLine(l => l.StartsWith("Game link running at"), TimeSpan.FromSeconds(30)), first.text);
        using var second = new Tamsel.Tests.Support.TamselProcess("second game", args);
        Assert.True(second.waitForExit(TimeSpan.FromSeconds(30)), second.text);
        Assert.Equal(2, second.exitCode);
        Assert.Contains("another game already runs on this machine at 127.0.0.1", second.text);
        // Refusing the second game must not bring down the first, which still has to be running.
        Assert.False(first.hasExited);
    }

    [Fact]
    public void a_display_that_does_not_exist_is_a_clear_error_not_a_crash()
    {
        // The display is set for the child process alone, so tests running beside this one keep
        // theirs.
        using var run = new Tamsel.Tests.Support.TamselProcess("no display", new[] { "window-demo", "--frames", "5" }, new Dictionary<string, string> { ["DISPLAY"] = ":4711" });
        Assert.True(run.waitForExit(TimeSpan.FromSeconds(30)), run.text);
        Assert.Equal(1, run.exitCode);
        Assert.Contains("No display to open a window on (DISPLAY is :4711, which cannot be opened)", run.text);
    }

    [Fact]
    public void the_demo_says_an_error_of_its_children_once()
    {
        // The game and three phones are each without a display, so the same error could appear
        // several times; exactly one line of the demo's text may carry it.
        using var run = new Tamsel.Tests.Support.TamselProcess("demo without display", new[] { "demo", "--phones", "3", "--seconds", "5" }, new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(run.waitForExit(TimeSpan.FromSeconds(60)), run.text);
        Assert.Equal(1, run.text.Split('\n').Count(l => l.Contains("No display to open a window on")));
    }

    [Fact]
    public void numbers_on_the_command_line_read_the_same_in_every_language()
    {
        // The culture belongs to the current thread, which other tests may use later, so it is
        // kept here and put back in the finally block even when an assertion fails.
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var lines = new List<string>();
            int code;
            // Log lines may arrive from other threads, hence the lock around the list. Capturing
            // ends with the using statement, before the list is read.
            using (Tamsel.Platform.Log.capture(line => { lock (lines) lines.Add(line); }))
                code = Launcher.run(new[] { "window-demo", "--headless", "--seconds", "0.5" }, new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            // what the launcher understood, not how long it took: "0.5" read as 5 under de-DE would say 5 s
            string ended = lines.Single(l => l.StartsWith("Headless run ended after"));
            Assert.EndsWith("(asked: 0.5 s)", ended);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

public class DemoCommandTests
{
    [Fact]
    public void the_demo_takes_the_quizs_options_and_refuses_them_for_another_game()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Launcher.run(new[] { "demo", "--headless", "--count", "none" }, new StringWriter(), errors)); // handed on: the game says what is wrong
        // 3 is a valid count for the quiz, so the refusal can only come from the choice of the
        // link game.
        Assert.Equal(2, Launcher.run(new[] { "demo", "link", "--count", "3" }, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void the_web_demo_makes_the_first_phone_the_browser_pad()
    {
        // Both UDP ports and the web port are chosen at run time, so the expected address below is
        // built from the port and not written out.
        string[] ports = { "--server-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString(), "--client-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString() };
        int webPort = Tamsel.Tests.Support.WebPadClient.freePort();
        var output = new StringWriter();
        // One writer takes output and errors, so the checks below see everything in one text. The
        // call returns by itself because the demo is limited to 4 seconds.
        int code = Launcher.run(new[] { "demo", "--web", "--web-port", webPort.ToString(), "--headless", "--phones", "2", "--seconds", "4" }.Concat(ports).ToArray(), output, output);
        Assert.Equal(0, code);
        string said = output.ToString();
        Assert.Contains($"[demo] the browser pad is at http://127.0.0.1:{webPort}/", said); // without windows it is only said where
        // With two phones the labels are 2 and 3. The browser pad takes the first, so no line may
        // carry phone 2, while phone 3 still runs as usual.
        Assert.DoesNotContain("[phone 2]", said);
        Assert.Contains("[phone 3]", said);
    }

    [Fact]
    public void a_demo_whose_game_cannot_start_opens_no_phone()
    {
        string[] ports = { "--server-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString(), "--client-port", Tamsel.Tests.Support.UdpPeer.freePort().ToString() };
        using var first = new Tamsel.Tests.Support.TamselProcess("first game", new[] { "link-game", "--headless", "--local", "1", "--seconds", "60" }.Concat(ports));
        // The demo may start only once the first game reports that it has started; before that the
        // ports could still be free and the demo's own game would get them.
        Assert.True(first.waitForLine(l => l.StartsWith(SceneStart.GAME_STARTED), TimeSpan.FromSeconds(20)), first.text);
        var output = new StringWriter();
        // The first game is given 60 seconds and the demo 30, so the ports stay taken while the
        // demo tries to start its game.
        int code = Launcher.run(new[] { "demo", "link", "--headless", "--seconds", "30" }.Concat(ports).ToArray(), output, output);
        Assert.Equal(2, code);
        // Output of a phone would be labelled "[phone", so its absence shows that the demo gave up
        // before opening one.
        Assert.DoesNotContain("[phone", output.ToString());
        Assert.Contains("Stop that game first", output.ToString());
    }
}
