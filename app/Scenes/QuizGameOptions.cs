using System.CommandLine;
using System.Globalization;
using Tamsel.Core;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;

namespace Tamsel.App.Scenes;

/// <summary>The quiz game's own options: which questions, how many, how long, in which order, and where the results go.</summary>
internal sealed class QuizGameOptions : ISceneOptions
{
    public IReadOnlyList<Option> create() => new Option[]
    {
        new Option<string?>("--questions") { Description = "a question bank in JSON, CSV, GIFT or Aiken, by its ending (default: the bank that ships with the game in the --language); `tamsel quiz-bank check FILE` checks one", HelpName = "FILE" },
        new Option<string?>("--count") { Description = "how many questions a game asks (default 10)", HelpName = "N" },
        new Option<string?>("--seconds-per-question") { Description = "time to answer each question, 3 to 600 (default 20)", HelpName = "S" },
        new Option<string?>("--seed") { Description = "the same seed picks the same questions in the same order", HelpName = "N" },
        new Option<string?>("--results") { Description = "keep each game's results in FILE's folder, dated: night.json gives night-2027-01-04-203015.json (the standings), .csv (every answer), .html (a report) and .journal (each answer as it comes, for --resume)", HelpName = "FILE" },
        new Option<string?>("--extra-time") { Description = "seconds added to every question's time, 0 to 600 (default 0)", HelpName = "S" },
        new Option<bool>("--resume") { Description = "go on with the last game of --results that stopped before its podium (a crash, a kill): the same game, questions, players and points, from the question that was running; needs --results" },
        new Option<bool>("--secret-answers") { Description = "send no right letter while a question shows; the game checks lives itself (pads that rely on the letter get it at the reveal)" },
        new Option<string?>("--players") { Description = "an all-ready start waits for this many players, 1 to the most (default 2); Space starts at once", HelpName = "N" },
        new Option<string?>("--reveal-seconds") { Description = "how long the right answer shows, 1 to 120 (default 4)", HelpName = "S" },
        new Option<string?>("--standings-seconds") { Description = "how long the standings show between questions, 1 to 120 (default 4)", HelpName = "S" },
        new Option<string?>("--questions-on-pads") { Description = "on: the pads show the question, its answers and picture, and the standings, as the big screen does; on by default in a room (--nats), off on a LAN", HelpName = "on|off" },
        new Option<bool>("--host-paced") { Description = "after the reveal and after the standings, wait for the host (N or Space)" },
        new Option<string?>("--language") { Description = $"the language of the big screen, the pads and the report: {string.Join(", ", QuizTexts.codes)} (default en)", HelpName = "CODE" },
        new Option<string?>("--teams") { Description = $"play in {QuizTeams.FEWEST} to {QuizTeams.MOST} teams, each scored by the mean of its players' points; the game spreads the players unless --teams-pick", HelpName = "N" },
        new Option<bool>("--teams-pick") { Description = "with --teams: players pick their team on the pad in the lobby" },
        new Option<string?>("--max-players") { Description = $"the most players the game seats, 1 to {QuizContract.MAX_PLAYERS} (default {QuizContract.DEFAULT_MAX_PLAYERS}); the link's --max-phones follows it unless given", HelpName = "N" },
    };

    public string? configure(ParseResult parsed, IReadOnlyList<Option> options, LaunchOptions launch)
    {
        string? text(string name) => parsed.GetValue((Option<string?>)options.First(o => o.Name == name));
        var settings = new QuizSettings { questionsFile = text("--questions"), resultsFile = text("--results") };

        if (text("--count") is { } count)
        {
            if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out settings.count) || settings.count < 1)
                return $"--count takes a whole number of questions, 1 or more, not '{count}'.";
        }
        if (text("--seconds-per-question") is { } seconds)
        {
            if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out settings.secondsPerQuestion) || !(settings.secondsPerQuestion is >= 3 and <= 600))
                return $"--seconds-per-question takes a number of seconds from 3 to 600, not '{seconds}'.";
        }
        if (text("--extra-time") is { } extra)
        {
            if (!double.TryParse(extra, NumberStyles.Float, CultureInfo.InvariantCulture, out settings.extraSeconds) || !(settings.extraSeconds is >= 0 and <= 600))
                return $"--extra-time takes a number of seconds from 0 to 600, not '{extra}'.";
        }
        foreach ((string name, Action<double> set) in new (string, Action<double>)[] { ("--reveal-seconds", v => settings.revealSeconds = v), ("--standings-seconds", v => settings.scoresSeconds = v) })
        {
            if (text(name) is not { } given) continue;
            if (!double.TryParse(given, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !(value is >= 1 and <= 120))
                return $"{name} takes a number of seconds from 1 to 120, not '{given}'.";
            set(value);
        }
        settings.secretAnswers = parsed.GetValue((Option<bool>)options.First(o => o.Name == "--secret-answers"));
        settings.hostPaced = parsed.GetValue((Option<bool>)options.First(o => o.Name == "--host-paced"));
        if (LanguageOption.read(text("--language"), out QuizTexts? texts) is { } badLanguage) return badLanguage;
        settings.texts = texts!;
        LanguageOption.serve(launch, texts!);
        if (text("--teams") is { } teams)
        {
            if (!int.TryParse(teams, NumberStyles.None, CultureInfo.InvariantCulture, out settings.teams) || settings.teams is < QuizTeams.FEWEST or > QuizTeams.MOST)
                return $"--teams takes a number of teams from {QuizTeams.FEWEST} to {QuizTeams.MOST}, not '{teams}'.";
        }
        settings.teamsPicked = parsed.GetValue((Option<bool>)options.First(o => o.Name == "--teams-pick"));
        if (settings.teamsPicked && settings.teams == 0) return "--teams-pick needs --teams N: how many teams to pick from.";
        // players in a room are anywhere: they cannot see the big screen, so their pads show it
        switch (text("--questions-on-pads"))
        {
            case null: settings.questionsOnPads = launch.transports.OfType<Tamsel.Rooms.NatsTransport>().Any(); break;
            case "on": settings.questionsOnPads = true; break;
            case "off": settings.questionsOnPads = false; break;
            case var other: return $"--questions-on-pads takes on or off, not '{other}'.";
        }
        if (text("--seed") is { } seedText)
        {
            if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return $"--seed takes a whole number, not '{seedText}'.";
            settings.seed = seed;
        }
        if (text("--max-players") is { } most)
        {
            if (!int.TryParse(most, NumberStyles.None, CultureInfo.InvariantCulture, out settings.maxPlayers) || settings.maxPlayers is < 1 or > QuizContract.MAX_PLAYERS)
                return $"--max-players takes a number from 1 to {QuizContract.MAX_PLAYERS}, not '{most}'.";
        }
        settings.minPlayers = Math.Min(settings.minPlayers, settings.maxPlayers); // a game of one seat starts with its one player
        if (text("--players") is { } players)
        {
            if (!int.TryParse(players, NumberStyles.None, CultureInfo.InvariantCulture, out settings.minPlayers) || settings.minPlayers < 1 || settings.minPlayers > settings.maxPlayers)
                return $"--players takes a number from 1 to {settings.maxPlayers} (the most players), not '{players}'.";
        }
        // the link takes the crowd, with room for pads that only look in and for the big screen's own
        launch.maxPhones ??= Math.Clamp(settings.maxPlayers + settings.maxPlayers / 4, 64, 10_000);
        if (settings.resultsFile is { } results && QuizResults.whyNotWritable(results) is { } why) return $"--results cannot be written: {why}.";
        QuizJournalGame? resume = null;
        if (parsed.GetValue((Option<bool>)options.First(o => o.Name == "--resume")))
        {
            if (settings.resultsFile is not { } given) return "--resume needs --results FILE: a game's journal is kept beside its results, and --resume goes on with the last one of that name.";
            try
            {
                resume = QuizJournal.lastUnfinished(given);
                if (resume == null)
                    return QuizJournal.filesFor(given).Length == 0 ? $"--resume: no game of {given} was journaled here ({Path.GetDirectoryName(Path.GetFullPath(given))}); start without --resume."
                        : $"--resume: the last game of {given} finished; start without --resume for a new one.";
            }
            catch (Exception e) when (e is QuizJournalException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return $"--resume: the journal could not be read: {e.Message}";
            }
        }

        try
        {
            QuizBank bank = QuizBank.load(settings.questionsFile ?? QuizBank.defaultFileFor(settings.texts.code));
            launch.sceneSettings = new QuizGameSetup(settings, bank) { resume = resume };
            return null;
        }
        catch (QuizBankException e)
        {
            return "The question bank could not be used: " + e.Message;
        }
    }
}
