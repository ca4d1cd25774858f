namespace Tamsel.Tests.Quiz;

/// <summary>
/// The quiz buttons' rules as one table, for every pad: in steps, what the game tells the pad (its
/// quiz channels, as the wire carries them: an empty text is left out), the buttons a player then
/// taps one after another, and in the end how many presses of each reach the game and what the
/// pad says. The desktop pad and the pad in a browser both run every case, so the two cannot
/// drift apart, in what they send or in what they show.
/// </summary>
public static class QuizButtonRules
{
    /// <summary>One moment of a case: what the game says now (as it sends it), then the buttons tapped one after another.</summary>
    public sealed record Step(IReadOnlyDictionary<string, object> channels, string[] taps);

    /// <param name="says">The pad's status line at the end (the question's banner, or the lobby's hint), as both pads say it.</param>
    public sealed record Case(string name, string says, Step[] steps, IReadOnlyDictionary<string, int> presses)
    {
        public override string ToString() => name;
    }

    /// <summary>A multiplayer question showing, B right, one of each lifeline, the game online; as a game that sends only the quiz state does.</summary>
    private static Dictionary<string, object> question(params (string name, object value)[] changes)
    {
        var channels = new Dictionary<string, object>
        {
            ["multyplayer"] = true, ["setOnlineStat"] = true, ["myfifty"] = 1, ["mylife"] = 1, ["myskip"] = 1,
            ["setTotalNumb"] = 5, ["setQuestionNumb"] = 1, ["myString"] = "B", ["GameID"] = 7, ["setVisible"] = true,
        };
        foreach ((string name, object value) in changes) channels[name] = value;
        return channels;
    }

    /// <summary>Between questions: the question hidden, the rest as before.</summary>
    private static Dictionary<string, object> between(Dictionary<string, object> before, params (string name, object value)[] changes)
    {
        var channels = new Dictionary<string, object>(before) { ["setVisible"] = false };
        foreach ((string name, object value) in changes) channels[name] = value;
        return channels;
    }

    private static Step step(Dictionary<string, object> channels, string taps = "") => new(channels, taps.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static Case rule(string name, string says, Dictionary<string, object> channels, string taps, params (string button, int presses)[] presses) =>
        steps(name, says, new[] { step(channels, taps) }, presses);

    private static Case steps(string name, string says, Step[] steps, params (string button, int presses)[] presses) =>
        new(name, says, steps, presses.ToDictionary(p => p.button, p => p.presses));

    public const string FIFTY = "Button1", LIFE = "Button2", SKIP = "Button3", A = "Button4", B = "Button5", C = "Button6", D = "Button7", READY = "Button9";

    public static readonly Case[] all =
    {
        rule("an answer counts once", "Locked in: A ▲", question(), $"{A}", (A, 1)),
        rule("a second answer is not taken", "Locked in: A ▲", question(), $"{A} {B}", (A, 1), (B, 0)),
        rule("no answer while the question is hidden", "Time's up – it was B ◆", question(("setVisible", false)), $"{A}", (A, 0)),
        rule("no answer while the game is offline", "Pick your answer", question(("setOnlineStat", false)), $"{A}", (A, 0)),
        rule("nothing counts while the host pauses", "Paused by the host", question(("QuizPaused", true)), $"{A} {LIFE}", (A, 0), (LIFE, 0)),
        rule("a countdown that stands still says so, as a resumed game waiting for its players does", "Paused by the host",
            question(("QuizPhase", "countdown"), ("setVisible", false), ("setQuestionNumb", 0), ("QuizPaused", true)), $"{READY}"),
        rule("a lifeline counts once a question, and the second tap says why", "50:50 is used up", question(("myfifty", 2)), $"{FIFTY} {FIFTY}", (FIFTY, 1)),
        rule("no lifeline without an allowance", "Skip » is used up", question(("myfifty", 0), ("mylife", 0), ("myskip", 0)), $"{FIFTY} {LIFE} {SKIP}", (FIFTY, 0), (LIFE, 0), (SKIP, 0)),
        rule("no lifeline after an answer, and the pad says why", "Lifelines count only before you pick", question(), $"{A} {FIFTY}", (A, 1), (FIFTY, 0)),
        // a game that speaks only the quiz state: the pad draws two wrong answers itself, and the right one stays
        rule("alone with the quiz state, fifty-fifty leaves the right answer", "Locked in: B ◆", question(), $"{FIFTY} {B}", (FIFTY, 1), (B, 1)),
        // our game draws the two and says them: the pad takes away what the game says, not what it would pick (the two after B)
        steps("fifty-fifty takes away what the game says it took", "Locked in: C ●", new[]
        {
            step(question(("QuizPhase", "question"), ("QuizTaken", "1"), ("QuizHidden", "NONE")), $"{FIFTY}"),
            step(question(("QuizPhase", "question"), ("QuizTaken", "1F"), ("QuizHidden", "AD"), ("myfifty", 0)), $"{A} {D} {C}"),
            step(question(("QuizPhase", "question"), ("QuizTaken", "1FC"), ("QuizHidden", "AD"), ("myfifty", 0))),
        }, (FIFTY, 1), (A, 0), (D, 0), (C, 1)),
        rule("the life holds a wrong pick back and lets the right one through", "Locked in: B ◆", question(), $"{LIFE} {A} {B}", (LIFE, 1), (A, 0), (B, 1)),
        rule("after a skip no answer", "Skipped – the others play on", question(), $"{SKIP} {A}", (SKIP, 1), (A, 0)),
        rule("a question of three answers has no D", "Locked in: A ▲", question(("QuizHidden", "D"), ("myString", "NONE")), $"{D} {A}", (D, 0), (A, 1)),
        // a game that keeps the right letter to itself (NONE while the question shows) checks the life and takes the 50:50's answers away itself
        rule("with the letter kept by the game the life holds nothing back", "Locked in: A ▲", question(("myString", "NONE")), $"{LIFE} {A}", (LIFE, 1), (A, 1)),
        rule("with the letter kept by the game the 50:50 hides nothing itself", "Locked in: C ●", question(("myString", "NONE")), $"{FIFTY} {C}", (FIFTY, 1), (C, 1)),
        rule("alone, a lifeline counts at each tap whatever its allowance", "Pick your answer", question(("multyplayer", false), ("myfifty", 0)), $"{FIFTY} {FIFTY}", (FIFTY, 2)),
        rule("alone, an answer counts once", "Locked in: C ●", question(("multyplayer", false)), $"{C} {D}", (C, 1), (D, 0)),
        rule("ready counts once", "Waiting for the others…", question(("setVisible", false), ("setQuestionNumb", 0)), $"{READY} {READY}", (READY, 1)),
        rule("on the last question no lifeline counts when the game says so", "Locked in: A ▲", question(("disableHelpers", true), ("setQuestionNumb", 5)), $"{FIFTY} {LIFE} {SKIP} {A}", (FIFTY, 0), (LIFE, 0), (SKIP, 0), (A, 1)),

        // the game's word over the pad's memory, question after question (the game spells "nothing" NONE; an empty text never arrives)
        steps("true or false, then four answers", "Locked in: D ■", new[]
        {
            step(question(("QuizHidden", "CD"), ("myString", "NONE")), $"{C} {A}"),
            step(between(question(("QuizHidden", "CD"), ("myString", "A")))),
            step(question(("setQuestionNumb", 2), ("QuizHidden", "NONE"), ("myString", "D")), $"{D}"),
        }, (C, 0), (A, 1), (D, 1)),
        steps("three answers, then four", "Locked in: D ■", new[]
        {
            step(question(("QuizHidden", "D"), ("myString", "NONE")), $"{D} {A}"),
            step(between(question(("QuizHidden", "D"), ("myString", "A")))),
            step(question(("setQuestionNumb", 2), ("QuizHidden", "NONE"), ("myString", "D")), $"{D}"),
        }, (D, 1), (A, 1)),
        steps("the life took B back, and B is right in the next question", "Locked in: B ◆", new[]
        {
            step(question(("myString", "NONE"), ("QuizHidden", "NONE")), $"{LIFE} {B}"),
            step(question(("myString", "NONE"), ("QuizHidden", "B"), ("QuizTry", 1), ("mylife", 0))),
            step(between(question(("myString", "A"), ("QuizHidden", "B"), ("QuizTry", 1), ("mylife", 0)))),
            step(question(("setQuestionNumb", 2), ("myString", "B"), ("QuizHidden", "NONE"), ("QuizTry", 1), ("mylife", 0)), $"{B}"),
        }, (LIFE, 1), (B, 2)),
        steps("from the podium to a new game: ready and the lifelines start afresh", "Pick your answer", new[]
        {
            step(question(("setVisible", false), ("setQuestionNumb", 0)), $"{READY}"),
            step(question(("setQuestionNumb", 5)), $"{FIFTY}"),
            step(between(question(("setQuestionNumb", 5), ("myfifty", 0)))),
            step(question(("setVisible", false), ("setQuestionNumb", 0), ("GameID", 8)), $"{READY}"),
            step(question(("GameID", 8)), $"{FIFTY}"),
        }, (READY, 2), (FIFTY, 2)),
        // alone, the lifeline's step presses while the question shows; the game refuses it after an answer, and the pad says why
        steps("alone, a lifeline after the answer goes to the game, which refuses it", "Lifelines count only before you pick", new[]
        {
            step(question(("multyplayer", false), ("QuizPhase", "question"), ("QuizTaken", "1")), $"{C}"),
            step(question(("multyplayer", false), ("QuizPhase", "question"), ("QuizTaken", "1C")), $"{FIFTY}"),
            step(question(("multyplayer", false), ("QuizPhase", "question"), ("QuizTaken", "1Cf"))),
        }, (C, 1), (FIFTY, 1)),
        steps("a 50:50 the game refuses on true or false says why", "Only one wrong answer is left: 50:50 has nothing to take away", new[]
        {
            step(question(("QuizPhase", "question"), ("QuizTaken", "1"), ("QuizHidden", "CD"), ("myString", "NONE")), $"{FIFTY}"),
            step(question(("QuizPhase", "question"), ("QuizTaken", "1f"), ("QuizHidden", "CD"), ("myString", "NONE"))),
        }, (FIFTY, 1)),
        // a game that says what it took: a press refused in a pause is let go, and counts when tapped again after it
        steps("an answer refused in a pause is tapped again after it", "Sending A ▲…", new[]
        {
            step(question(("QuizPhase", "question"), ("QuizTaken", "1")), $"{A}"),
            step(question(("QuizPhase", "question"), ("QuizTaken", "1a"), ("QuizPaused", true))),
            step(question(("QuizPhase", "question"), ("QuizTaken", "1"), ("QuizPaused", false)), $"{A}"),
        }, (A, 2)),
    };

    public static IEnumerable<object[]> cases => all.Select(c => new object[] { c });
}
