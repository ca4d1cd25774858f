/*
 * Wires up the game side of a quiz: one match is made from the settings and question bank, and the
 * host, the sounds and the big screen all work on that same object. The link is started first,
 * then the match, then the canvas and the components that need them. Everything after that happens
 * in the components' own frames.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>What a quiz game is started with: its settings and the question bank they chose.</summary>
public sealed record QuizGameSetup(QuizSettings settings, QuizBank bank)
{
    public static QuizGameSetup defaults() => new(new QuizSettings(), QuizBank.load(QuizBank.defaultFile));
}

/// <summary>The quiz host on the big screen, for as many quiz pads as its settings seat.</summary>
public static class QuizGameScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        // Settings that are missing or of another type both give null here, and then the default
        // question file is loaded.
        QuizGameSetup setup = options.sceneSettings as QuizGameSetup ?? QuizGameSetup.defaults();
        SceneStart.game(engine, options, "quiz-game");
        // A given seed makes the random numbers repeat from run to run.
        var random = setup.settings.seed is { } seed ? new Random(seed) : new Random();
        var match = new QuizMatch(setup.bank, setup.settings, random, Log.write);
        foreach (string left in setup.bank.skipped) Log.write($"quiz-game: {setup.settings.questionsFile ?? setup.bank.title}, {left}: left out");
        if (setup.settings.count > setup.bank.questions.Count)
            Log.write($"quiz-game: {setup.settings.count} questions asked for, the bank has {setup.bank.questions.Count}: each game asks all {setup.bank.questions.Count}");
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
        SceneObject game = engine.createObject("Quiz");
        var host = game.add(new QuizHost { match = match });
        game.add(new QuizSounds { match = match });
        // The format "0.#" shows 12.5 as 12.5 and 20 as 20, with the culture's decimal sign.
        game.add(new QuizBigScreen { match = match, host = host, canvas = canvas, bankTitle = setup.settings.texts.count("screen.bank", match.questions.Count, setup.bank.title, setup.settings.secondsPerQuestion.ToString("0.#", setup.settings.texts.culture)) });
        // The lambda holds this match, so pictures are looked up in its questions.
        if (setup.settings.questionsOnPads) TamselController.padPictures = name => QuizPadPictures.find(match, name);
        Log.write($"quiz-game: game {match.gameId} waiting for players at {TamselController.myIPAddress}");
    }
}
