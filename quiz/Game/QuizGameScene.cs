using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>What a quiz game is started with: its settings and the question bank they chose.</summary>
public sealed record QuizGameSetup(QuizSettings settings, QuizBank bank)
{
    /// <summary>The game to go on with (--resume), read back from its journal; null for a new game.</summary>
    public QuizJournalGame? resume { get; init; }

    public static QuizGameSetup defaults() => new(new QuizSettings(), QuizBank.load(QuizBank.defaultFile));
}

/// <summary>The quiz host on the big screen, for as many quiz pads as its settings seat.</summary>
public static class QuizGameScene
{
    /// <summary>The last game of that results name when it stopped before its podium; a journal that cannot be read is said and offers nothing.</summary>
    private static QuizJournalGame? offerFor(string? results)
    {
        if (results == null) return null;
        try { return QuizJournal.lastUnfinished(results); }
        catch (Exception e) when (e is QuizJournalException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.write($"quiz-game: the journal of the last game of {results} cannot be read ({e.Message}); nothing to go on with");
            return null;
        }
    }

    public static void build(GameEngine engine, LaunchOptions options)
    {
        QuizGameSetup setup = options.sceneSettings as QuizGameSetup ?? QuizGameSetup.defaults();
        SceneStart.game(engine, options, "quiz-game");
        var random = setup.settings.seed is { } seed ? new Random(seed) : new Random();
        var match = new QuizMatch(setup.bank, setup.settings, random, Log.write);
        foreach (string left in setup.bank.skipped) Log.write($"quiz-game: {setup.settings.questionsFile ?? setup.bank.title}, {left}: left out");
        if (setup.settings.count > setup.bank.questions.Count)
            Log.write($"quiz-game: {setup.settings.count} questions asked for, the bank has {setup.bank.questions.Count}: each game asks all {setup.bank.questions.Count}");
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
        SceneObject game = engine.createObject("Quiz");
        var host = game.add(new QuizHost { match = match });
        game.add(new QuizSounds { match = match });
        game.add(new QuizBigScreen { match = match, host = host, canvas = canvas, bankTitle = setup.settings.texts.count("screen.bank", match.questions.Count, setup.bank.title, setup.settings.secondsPerQuestion.ToString("0.#", setup.settings.texts.culture)) });
        if (setup.settings.questionsOnPads) engine.link.padPictures = name => QuizPadPictures.find(match, name);
        if (setup.resume is { } resumed)
        {
            host.resume(resumed, QuizHost.nowFor(host));
            return;
        }
        host.resumeOffer = offerFor(setup.settings.resultsFile);
        if (host.resumeOffer is { } offer) Log.write($"quiz-game: game {offer.gameId} of {offer.resultsFile} stopped at question {offer.standsAt} of {offer.questions.Count}; R in the lobby goes on with it");
        Log.write($"quiz-game: game {match.gameId} waiting for players at {engine.link.myIPAddress}");
    }
}
