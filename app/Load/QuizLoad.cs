using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App.Load;

/// <summary>
/// `tamsel load --web --quiz`: the quiz game headless with a crowd of quiz pads in a browser that
/// join, get ready and answer every question; at the podium the game's results say which answers
/// it locked in, so every answer a pad gave and the game did not keep is counted as lost.
/// </summary>
internal static class QuizLoad
{
    public static int run(int count, double rate, int questions, int webPort, int serverPort, int clientPort, TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("tamsel-load-quiz").FullName;
        string results = Path.Combine(folder, "results.json");
        var gameLines = new List<string>();
        string text(int n) => n.ToString(CultureInfo.InvariantCulture);
        var args = new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", text(serverPort), "--client-port", text(clientPort), "--web-port", text(webPort),
            "--players", text(count), "--max-players", text(count), "--count", text(questions), "--seconds-per-question", "20", "--seed", "1", "--results", results,
        };
        using Process game = DemoCommand.spawn("game", args, output, line => { lock (gameLines) gameLines.Add(line); });
        output.WriteLine($"load: {count} quiz pads in a browser at {rate:0} Hz against quiz-game (pid {game.Id}), {questions} questions");
        bool said(string start) { lock (gameLines) return gameLines.Any(l => l.StartsWith(start, StringComparison.Ordinal) || l.Contains(start, StringComparison.Ordinal)); }
        var waited = Stopwatch.StartNew();
        while (!said("Pads in a browser join at") && !said("Pads in a browser cannot join") && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        if (!said("Pads in a browser join at")) return failed(output, "the game serves no pads", gameLines, game, folder);

        using var pads = new LoadQuizPads(count, rate, new[] { new Uri($"ws://127.0.0.1:{webPort}/link") });
        var cpuBefore = ProcessMeter.cpuSeconds(game.Id, "Tamsel receive");
        var playing = Stopwatch.StartNew();
        pads.start();
        var allIn = Stopwatch.StartNew();
        while (pads.streaming < count && allIn.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        double? joined = pads.streaming == count ? allIn.Elapsed.TotalSeconds : null;
        TimeSpan patience = TimeSpan.FromSeconds(60 + questions * 40);
        while (QuizResults.finishedFor(results) == null && !game.HasExited && playing.Elapsed < patience) Thread.Sleep(50);
        string? written = QuizResults.finishedFor(results);
        double span = playing.Elapsed.TotalSeconds;
        var cpuAfter = ProcessMeter.cpuSeconds(game.Id, "Tamsel receive");
        long sent = pads.sent;
        int answersSent = pads.answersSent;
        List<double> trips = pads.roundTrips;
        pads.Dispose();
        if (written == null) return failed(output, "the game reached no podium in time", gameLines, game, folder);
        stop(game);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(written));
        var players = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        int seated = players.Count, kept = players.Sum(p => p.GetProperty("answersGiven").GetInt32());
        int expected = seated * questions;
        if (kept == expected) Directory.Delete(folder, recursive: true);

        var table = new List<(string, string)>
        {
            ("pads seated", $"{seated} of {count}" + (joined is { } j ? FormattableString.Invariant($", all streaming {j:0.00} s after their sockets opened") : ", not all within 30 s")),
            ("messages sent by the pads", FormattableString.Invariant($"{sent:N0} ({sent / span:N0} a second over the game)")),
            ("answers", FormattableString.Invariant($"{answersSent:N0} given, {kept:N0} locked in by the game, {expected - kept:N0} lost (of {expected:N0}: every seated pad, every question)")),
            ("answer to the game's word it was taken", trips.Count == 0 ? "(none)" : LoadCommand.percentiles(trips) + $" over {trips.Count} answers"),
            ("game CPU (one core = 100 %)", FormattableString.Invariant($"{100 * (cpuAfter.process - cpuBefore.process) / span:0.0} % over the game (frame thread {100 * (cpuAfter.main - cpuBefore.main) / span:0.0} %)")),
        };
        if (kept != expected) table.Add(("the game's results", written + " (kept: who missed which question)"));
        int width = table.Max(r => r.Item1.Length);
        foreach (var (what, value) in table) output.WriteLine($"  {what.PadRight(width)}  {value}");
        return seated == count && kept == expected ? 0 : 1;
    }

    /// <summary>
    /// `tamsel load --web --quiz --edges URL1,URL2 --room CODE --results FILE`: quiz pads against a
    /// room that a game already holds, through its edges. It starts and ends no process: the game's
    /// results file, once it says the game finished, tells which answers the game locked in.
    /// </summary>
    public static int runRoom(int count, double rate, IReadOnlyList<Uri> edges, string room, string results, TextWriter output)
    {
        var before = QuizResults.filesFor(results).ToHashSet(StringComparer.Ordinal);
        output.WriteLine($"load: {count} quiz pads at {rate:0} Hz into room {room} through {edges.Count} edge{(edges.Count == 1 ? "" : "s")} ({string.Join(", ", edges)}); the game's results at {results}");
        using var pads = new LoadQuizPads(count, rate, edges, room);
        var playing = Stopwatch.StartNew();
        pads.start();
        var allIn = Stopwatch.StartNew();
        while (pads.streaming < count && allIn.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(10);
        double? joined = pads.streaming == count ? allIn.Elapsed.TotalSeconds : null;
        if (pads.streaming == 0) { output.WriteLine("load: no pad got into the room (is its game running, and are these its edges?)"); return 1; }
        string? written = null;
        while (written == null && playing.Elapsed < TimeSpan.FromHours(2))
        {
            Thread.Sleep(100);
            written = QuizResults.finishedFor(results) is { } f && !before.Contains(f) ? f : null;
        }
        double span = playing.Elapsed.TotalSeconds;
        long sent = pads.sent;
        int answersSent = pads.answersSent, reconnects = pads.reconnects;
        List<double> trips = pads.roundTrips;
        pads.Dispose();
        if (written == null) { output.WriteLine("load: the game wrote no finished results in two hours"); return 1; }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(written));
        int questions = doc.RootElement.GetProperty("questions").GetArrayLength();
        var ours = doc.RootElement.GetProperty("players").EnumerateArray().Where(p => p.GetProperty("name").GetString()?.StartsWith("Load ", StringComparison.Ordinal) == true).ToList();
        int seated = ours.Count, kept = ours.Sum(p => p.GetProperty("answersGiven").GetInt32());
        var table = new List<(string, string)>
        {
            ("pads seated", $"{seated} of {count}" + (joined is { } j ? FormattableString.Invariant($", all streaming {j:0.00} s after their sockets opened") : ", not all within 120 s")),
            ("pads back through another edge", reconnects.ToString(CultureInfo.InvariantCulture)),
            ("messages sent by the pads", FormattableString.Invariant($"{sent:N0} ({sent / span:N0} a second)")),
            ("answers", FormattableString.Invariant($"{answersSent:N0} given, {kept:N0} locked in by the game, {seated * questions - kept:N0} lost (of {seated * questions:N0}: every seated pad, every question)")),
            ("answer to the game's word it was taken", trips.Count == 0 ? "(none)" : LoadCommand.percentiles(trips) + $" over {trips.Count} answers"),
            ("the game's results", written),
        };
        int width = table.Max(r => r.Item1.Length);
        foreach (var (what, value) in table) output.WriteLine($"  {what.PadRight(width)}  {value}");
        return seated == count && kept == seated * questions ? 0 : 1;
    }

    private static void stop(Process game)
    {
        try { game.Kill(); } catch (InvalidOperationException) { }
        game.WaitForExit(10_000);
    }

    private static int failed(TextWriter output, string why, List<string> lines, Process game, string folder)
    {
        output.WriteLine($"load: {why}");
        lock (lines) foreach (string l in lines.TakeLast(10)) output.WriteLine("  " + l);
        stop(game);
        Directory.Delete(folder, recursive: true);
        return 1;
    }
}
