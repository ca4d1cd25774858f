using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>
/// The quiz pad's conductor: shows the panel that fits the link and the game's phase and has each
/// panel show itself from what this holds, takes the pad's own channels from the game (score,
/// outcome, hidden answers, tries, place, full, what the game heard), and is where the pad's cues
/// and its button rules' receipts land. A game that sends only the quiz state's values is played too: the phase is
/// then read from "question visible" and the question number, and the pad judges its own answer
/// at the reveal. While a game is running, the ready switch is on, however the pad came in.
/// </summary>
public sealed class QuizPhoneScreen : Component, IPressReceipts
{
    // The panels the pad shows, each building its own objects and showing itself from what this conductor holds.
    public readonly PadHeader header;
    public readonly PadJoinPanel joinPanel;
    public readonly PadLobbyPanel lobbyPanel;
    public readonly PadQuestionPanel questionPanel;
    public readonly PadStandingsPanel standingsPanel;
    public readonly PadToast toast;
    public readonly PadFullPanel fullPanel;
    public readonly FixedTexts fixedTexts;
    /// <summary>The animal and the team picked here, as the pad sends them.</summary>
    private readonly StringDataClientController avatarPick, teamChoice;

    internal QuizPhoneScreen(PadHeader header, PadJoinPanel joinPanel, PadLobbyPanel lobbyPanel, PadQuestionPanel questionPanel, PadStandingsPanel standingsPanel, PadToast toast, PadFullPanel fullPanel, FixedTexts fixedTexts, StringDataClientController avatarPick, StringDataClientController teamChoice)
    {
        this.avatarPick = avatarPick;
        this.teamChoice = teamChoice;
        this.header = header;
        this.joinPanel = joinPanel;
        this.lobbyPanel = lobbyPanel;
        this.questionPanel = questionPanel;
        this.standingsPanel = standingsPanel;
        this.toast = toast;
        this.fullPanel = fullPanel;
        this.fixedTexts = fixedTexts;
    }

    /// <summary>The texts the pad shows: its own language until the game says its own.</summary>
    public QuizTexts texts = QuizTexts.english;

    // What the game told this pad on its own channels.
    public int points, gain;
    /// <summary>The game's phase as it sent it; empty while it sends none (a game that speaks only the quiz state).</summary>
    public string phase = "";
    public string outcome = "";
    public int place;
    public int playerNumber;
    public bool gameFull;
    public string taken = "";
    public bool readyTaken;
    private int lastTry = int.MinValue;

    // The pad's own memory of the current question.
    public int chosenLetter = -1;
    public bool skipped;
    public bool lifeArmed;
    /// <summary>The letter the life took back in this question, shown until the next pick.</summary>
    public int takenBack = -1;
    private int question = -1;
    private int rightAtQuestion = -1;
    private int lastGameId;
    private bool leaving;
    /// <summary>The game said it ended; shown on the join screen until the pad joins again.</summary>
    public bool gameEnded;
    private string joinHint = "";
    private double joinHintUntil;

    private VariableStore vars => engine.variables;

    protected override void onCreated()
    {
        joinPanel.joinButton.onClick = join;
        joinPanel.nameField.onEnter = () => { if (this.link.clientState == CURRENT_CLIENT_STATE.NotConnected) join(); };
        foreach (ButtonClientController b in questionPanel.lifelines.Concat(questionPanel.answers).Append(lobbyPanel.ready)) b.receipts = this;
        joinPanel.avatarBefore.onClick = () => avatar = (avatar + QuizAvatars.COUNT - 2) % QuizAvatars.COUNT + 1;
        joinPanel.avatarAfter.onClick = () => avatar = avatar % QuizAvatars.COUNT + 1;
        for (int t = 0; t < lobbyPanel.teamButtons.Length; t++)
        {
            int chosen = t + 1;
            lobbyPanel.teamButtons[t].onClick = () => teamPicked = chosen;
        }
    }

    /// <summary>JOIN asks for a name first, so every player has one that stays.</summary>
    private void join()
    {
        if (this.link.clientState == CURRENT_CLIENT_STATE.NotConnected && QuizNames.clean(vars.getStringVar(TYPED_NAME, true)).Length == 0)
        {
            joinHint = texts["pad.hint.nameFirst"];
            joinHintUntil = engine.time.time + 3;
            return;
        }
        gameEnded = false;
        header.connection.connectOrDisconnect();
    }

    // ---- the pad's own channels ----

    private void onQuizScore(IntBackchannelType r) => points = r.INT_VALUE;
    private void onQuizGain(IntBackchannelType r) => gain = r.INT_VALUE;
    private void onQuizPlace(IntBackchannelType r) => place = r.INT_VALUE;
    private void onQuizNumber(IntBackchannelType r) => playerNumber = r.INT_VALUE;
    private void onQuizFull(BoolBackchannelType r) => gameFull = r.BOOL_VALUE;
    private void onQuizOutcome(StringBackchannelType r) => outcome = QuizContract.textOf(r.STRING_VALUE);
    private void onQuizTaken(StringBackchannelType r) => taken = r.STRING_VALUE ?? "";
    private void onQuizReady(BoolBackchannelType r) => readyTaken = r.BOOL_VALUE;
    private void onQuizPaused(BoolBackchannelType r) => paused = r.BOOL_VALUE;
    private void onQuizTop(StringBackchannelType r) => leaders = QuizContract.textOf(r.STRING_VALUE);
    /// <summary>The leaders as the game sends them when its pads show what the big screen shows (name, points…, spelt for the wire); empty otherwise.</summary>
    public string leaders = "";
    private void onQuizSeconds(IntBackchannelType r) => (secondsLeft, countsSeconds) = (r.INT_VALUE, true);
    /// <summary>The seconds left of the countdown or the question, as the game counts them (its pauses and extra time in them); the pad keeps no clock of its own.</summary>
    public int secondsLeft;
    /// <summary>The game counts the seconds for the pads (a game of before does not: then the pad shows none).</summary>
    internal bool countsSeconds { get; private set; }
    private void onQuizFactor(IntBackchannelType r) => factor = r.INT_VALUE;
    private void onQuizTeams(IntBackchannelType r) => teams = r.INT_VALUE;
    private void onQuizTeamPick(BoolBackchannelType r) => teamPick = r.BOOL_VALUE;
    private void onQuizTeam(IntBackchannelType r) => team = r.INT_VALUE;
    private void onQuizTeamPlace(IntBackchannelType r) => teamPlace = r.INT_VALUE;
    private void onQuizAvatar(IntBackchannelType r) => gameAvatar = r.INT_VALUE;
    private void onQuizName(StringBackchannelType r) => gameName = QuizContract.fromWireText(QuizContract.textOf(r.STRING_VALUE));
    private void onQuizBanned(BoolBackchannelType r) => banned = r.BOOL_VALUE;
    private void onQuizSeats(StringBackchannelType r)
    {
        string[] parts = QuizContract.textOf(r.STRING_VALUE).Split('|');
        var around = new List<(int number, string name, bool there)>();
        for (int i = 0; i + 2 < parts.Length; i += 3)
            if (int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
                around.Add((number, QuizContract.fromWireText(parts[i + 1]), parts[i + 2] == "1"));
        seatsAround = around;
    }
    /// <summary>The name the game has for this player (the host may have renamed them); empty from a game that does not say it.</summary>
    public string gameName { get; private set; } = "";
    /// <summary>The host banned this pad or its name for the night.</summary>
    public bool banned { get; private set; }
    /// <summary>The seats around this player's own, as the game names them; empty from a game that does not.</summary>
    public IReadOnlyList<(int number, string name, bool there)> seatsAround { get; private set; } = Array.Empty<(int, string, bool)>();
    /// <summary>The game's teams (0 for none), whether players pick theirs here, this player's team and its place.</summary>
    public int teams, team, teamPlace;
    public bool teamPick;
    /// <summary>The animal the game has for this player (0 before it has one), and the one picked here.</summary>
    public int gameAvatar, avatar = Random.Shared.Next(1, QuizAvatars.COUNT + 1);
    /// <summary>The team tapped in the lobby, 0 for none.</summary>
    public int teamPicked;

    /// <summary>The game's language: the pad speaks it from now on (an unknown one leaves the pad's own).</summary>
    private void onQuizLanguage(StringBackchannelType r)
    {
        string code = QuizContract.textOf(r.STRING_VALUE);
        if (code.Length == 0 || code == texts.code || QuizTexts.find(code) is not { } spoken) return;
        useTexts(spoken);
    }

    /// <summary>Speaks a language: the fixed labels at once, the rest from the next frame.</summary>
    public void useTexts(QuizTexts spoken)
    {
        texts = spoken;
        fixedTexts.speak(texts);
        joinPanel.nameField.placeholder = texts["pad.namePlaceholder"];
    }
    /// <summary>The question's points factor, as the game says it (2 double, 3 triple).</summary>
    public int factor;
    /// <summary>The host paused the game: nothing counts until it goes on.</summary>
    public bool paused { get; private set; }
    internal int placeAtQuestion { get; private set; }

    private void onQuizPhase(StringBackchannelType r)
    {
        phase = r.STRING_VALUE ?? "";
        if (phase.Length > 0) gameEnded = phase == "ended"; // until a game says otherwise
    }

    /// <summary>Whether the game sends the pad's own channels (ours does; a game that speaks only the quiz state does not).</summary>
    public bool hostSpeaksOwnChannels => phase.Length > 0;

    /// <summary>The phase the screens follow: the game's own, or read from the quiz state where it sends none.</summary>
    public string effectivePhase
    {
        get
        {
            if (hostSpeaksOwnChannels) return phase;
            if (vars.getBooleanVar(QUESTION_VISIBLE, true)) return "question";
            return vars.getIntegerVar(QUESTION_NUMBER, true) > 0 ? "reveal" : "lobby";
        }
    }

    private static bool running(string phase) => phase is "countdown" or "question" or "reveal" or "scores" or "podium";

    /// <summary>The letters the game has taken from this player's current question, as it says them in every pass.</summary>
    public string gameHidden { get; private set; } = "";

    private void onQuizHidden(StringBackchannelType r) => gameHidden = QuizContract.textOf(r.STRING_VALUE);

    /// <summary>Every right letter, as the game says them whenever it says the first on "myString"; empty from a game that does not.</summary>
    public string gameRights { get; private set; } = "";

    private void onQuizRight(StringBackchannelType r) => gameRights = QuizContract.textOf(r.STRING_VALUE);

    internal bool hiddenByGame(int letter) => gameHidden.Contains(QuizContract.LETTERS[letter][0]);

    /// <summary>
    /// The game's word on the question's answers goes over what the pad remembers: every letter it
    /// took (fewer answers, a fifty-fifty, a wrong try) is away, whatever the last question left.
    /// </summary>
    private void applyGameHidden(string now)
    {
        if (now != "question") return;
        for (int letter = 0; letter < 4; letter++)
        {
            if (!hiddenByGame(letter) || !vars.getBooleanVar(answerVisible(letter), true)) continue;
            vars.setBooleanVar(answerVisible(letter), false, true);
            if (letter != chosenLetter) continue;
            tookBack(letter); // the game's life took this pick back (it took the letter first, then away)
            if (!heard(QuizContract.LETTERS[letter][0], moment)) takenBack = -1; // the 50:50 drawn before the pad heard of it: just pick again
        }
    }

    /// <summary>A new try at the same question (the single-player life): the answers open again.</summary>
    private void onQuizTry(IntBackchannelType r)
    {
        if (r.INT_VALUE == lastTry) return;
        bool first = lastTry == int.MinValue;
        lastTry = r.INT_VALUE;
        if (first) return;
        vars.setBooleanVar(ANSWER_SET, false, true);
        if (chosenLetter >= 0) tookBack(chosenLetter);
    }

    /// <summary>
    /// The pick is no longer the pick: the answer is open again and its press is let go, so a pick
    /// the game took away (a 50:50 drawn before the pad heard of it, a life) never stands as locked in.
    /// </summary>
    private void tookBack(int letter)
    {
        takenBack = letter;
        chosenLetter = -1;
        lifeArmed = false;
        vars.setBooleanVar(ANSWER_SET, false, true);
        questionPanel.answers[letter]?.letGo();
    }

    // ---- what the game heard ----

    public bool confirms(string controlName) => hostSpeaksOwnChannels;

    /// <summary>Whether the game says it heard a press of this code in that question.</summary>
    internal bool heard(char code, int question) =>
        QuizContract.readTaken(taken, out int q, out string codes) && q == question && codes.Contains(code);

    public int moment => vars.getIntegerVar(QUESTION_NUMBER, true);

    public PressReceipt receiptFor(string controlName, int pressedIn)
    {
        string now = effectivePhase;
        if (controlName == QuizContract.READY) return readyTaken ? PressReceipt.Heard : now == "lobby" ? PressReceipt.Waiting : PressReceipt.Closed;
        char code = QuizContract.codeOf(controlName);
        if (heard(code, pressedIn)) return PressReceipt.Heard;
        if (heard(QuizContract.refusedCode(code), pressedIn)) return PressReceipt.Refused;
        return now == "question" && moment == pressedIn ? PressReceipt.Waiting : PressReceipt.Closed;
    }

    /// <summary>The press refused in a pause, said until the pause ends.</summary>
    public bool refusedInPause { get; private set; }

    /// <summary>The game did not take the press: the pad is back where it was before the tap.</summary>
    public void refused(string controlName)
    {
        refusedInPause = paused;
        int lifeline = Array.IndexOf(QuizContract.LIFELINES, controlName);
        if (lifeline >= 0)
        {
            if (!lifelinesOffNow) vars.setBooleanVar(FIFTY_USED + lifeline, false, true);
            if (lifeline == 0)
                foreach (int letter in fiftyHid) vars.setBooleanVar(answerVisible(letter), true, true);
            if (lifeline == 0) fiftyHid.Clear();
            if (lifeline == 1) { lifeArmed = false; vars.setBooleanVar(MISTAKE_ENABLER, false, true); }
            if (lifeline == 2) { skipped = false; vars.setBooleanVar(ANSWER_SET, false, true); }
            if (!paused) say(whyNot(lifeline, byGame: true));
        }
        else if (Array.IndexOf(QuizContract.ANSWERS, controlName) is var letter and >= 0 && letter == chosenLetter)
        {
            chosenLetter = -1;
            vars.setBooleanVar(ANSWER_SET, false, true);
        }
        Log.write($"quiz-phone: the game did not take {controlName}{(paused ? " (paused)" : "")}");
    }

    /// <summary>The end-of-quiz rule holds: the last question, with the game's word that it takes no lifeline then.</summary>
    internal bool lifelinesOffNow
    {
        get
        {
            int total = vars.getIntegerVar(TOTAL_QUESTIONS, true);
            return vars.getBooleanVar(LIFELINES_OFF_AT_END, true) && total > 0 && vars.getIntegerVar(QUESTION_NUMBER, true) == total;
        }
    }

    // ---- where the cues land ----

    private void onAnswerChosen(int letter)
    {
        if (effectivePhase != "question") return; // a single-player tap between questions picks nothing
        chosenLetter = letter;
        takenBack = -1;
        why = null;
    }

    private void onSkipped() => (skipped, why) = (true, null);
    private void onLifeArmed() => (lifeArmed, why) = (true, null);

    // ---- why a lifeline did not count ----

    /// <summary>Why the last lifeline tapped in this question did not count, in words; null when none was refused.</summary>
    public string? why { get; private set; }
    private readonly int[] notTakenSeen = new int[3];

    private void say(string? reason) => why = reason;

    private static readonly string[] LIFELINE_LABELS = { "pad.lifeline.fifty", "pad.lifeline.life", "pad.lifeline.skip" };

    /// <summary>
    /// Why a lifeline does not count now, as its rule and the game decide it; null where nothing
    /// is to be said (a pause says itself). <paramref name="byGame"/>: the game refused it, and
    /// for a 50:50 that leaves only one reason the pad cannot see.
    /// </summary>
    private string? whyNot(int lifeline, bool byGame = false)
    {
        string now = effectivePhase;
        if (now != "question") return texts["pad.why.notNow"];
        if (paused) return null;
        if (lifelinesOffNow) return texts["pad.why.last"];
        if (skipped) return texts["pad.why.skipped"];
        if (chosenLetter >= 0 || vars.getBooleanVar(ANSWER_SET, true)) return texts["pad.why.answered"];
        bool spent = vars.getIntegerVar(FIFTY_ALLOWANCE + lifeline, true) < 1 || vars.getBooleanVar(MULTIPLAYER, true) && vars.getBooleanVar(FIFTY_USED + lifeline, true) && !byGame;
        if (spent) return texts.say("pad.why.used", texts[LIFELINE_LABELS[lifeline]]);
        if (!byGame) return null;
        return lifeline == 0 ? texts["pad.why.nothing"] : texts.say("pad.why.refused", texts[LIFELINE_LABELS[lifeline]]);
    }

    /// <summary>A touch on a lifeline that its rule did not press: the pad says why.</summary>
    private void watchRefusedTouches()
    {
        for (int i = 0; i < 3; i++)
        {
            int count = questionPanel.lifelines[i].touchesNotTaken;
            if (count == notTakenSeen[i]) continue;
            notTakenSeen[i] = count;
            if (whyNot(i) is { } reason) say(reason);
        }
    }

    /// <summary>
    /// The fifty-fifty's cue. Our game draws which wrong answers go and says so on its hidden
    /// letters, which the pad shows as they come: the pad picks none of its own. A game that speaks
    /// only the quiz state says nothing of it: then the pad takes two wrong answers away itself, drawn
    /// at random, never by where the right one stands.
    /// </summary>
    private void useFiftyFifty()
    {
        int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
        if (hostSpeaksOwnChannels || right < 0) return;
        var wrong = Enumerable.Range(0, 4).Where(l => l != right && vars.getBooleanVar(answerVisible(l), true)).ToList();
        while (wrong.Count > 1 && fiftyHid.Count < 2)
        {
            int letter = wrong[draws.Next(wrong.Count)];
            wrong.Remove(letter);
            vars.setBooleanVar(answerVisible(letter), false, true);
            fiftyHid.Add(letter);
        }
    }

    /// <summary>Where the pad draws its own fifty-fifty, for a game that does not draw it.</summary>
    public Random draws = new();

    /// <summary>The letters this pad's own fifty-fifty took in this question, given back if the game refuses it.</summary>
    private readonly List<int> fiftyHid = new();
    /// <summary>The letters this pad's own life check took in this question (the game never hears of them).</summary>
    public readonly List<int> lifeTookBack = new();

    /// <summary>The life's check: a wrong letter is held back, taken away, and the life is spent.</summary>
    private void mistakeCheck(int letter)
    {
        string right = vars.getPopupLabel(RIGHT_ANSWER);
        if (right == QuizVariables.ANSWER_LABELS[0])
        {
            // the game keeps the right answer to itself while the question shows: the life is its to check
            vars.setBooleanVar(MISTAKE_MADE, false, true);
            return;
        }
        bool wrong = right != QuizContract.LETTERS[letter];
        vars.setBooleanVar(MISTAKE_MADE, wrong, true);
        if (!wrong) return;
        vars.setBooleanVar(answerVisible(letter), false, true);
        vars.setBooleanVar(MISTAKE_ENABLER, false, true);
        lifeTookBack.Add(letter);
        tookBack(letter);
        Log.write($"quiz-phone: the life took back answer {QuizContract.LETTERS[letter]}");
    }

    /// <summary>The exit press goes out in all its datagrams; then the pad quits.</summary>
    private void leaveWhenSent() => leaving = true;

    private void showPlayerOneToast()
    {
        toast.show(texts.say(vars.getBooleanVar(PLAYER_1_ONLINE, true) ? "pad.toast.back" : "pad.toast.dropped", 1));
        cancelScheduled("hideToast");
        scheduleOnce("hideToast", 2.5f);
    }

    private void hideToast() => toast.hide();

    // ---- every frame ----

    protected override void onEachFrame()
    {
        if (leaving && (!header.exit.button.BUTTON_STATE_IS_PRESSED || this.link.clientState != CURRENT_CLIENT_STATE.SendingControllerData))
        {
            leaving = false;
            getComponent<EXITAPP>()?._EXITAPP();
        }
        releaseConnectPress();
        watchGameId();
        avatarPick.setValue(avatar.ToString(System.Globalization.CultureInfo.InvariantCulture));
        teamChoice.setValue(teamPicked.ToString(System.Globalization.CultureInfo.InvariantCulture));

        bool connected = vars.getBooleanVar(CONNECTED, true);
        string now = connected ? effectivePhase : "";
        watchQuestion(now);
        applyGameHidden(now);
        watchRefusedTouches();
        // answers and lifelines are open whenever a game runs, however this pad came into it
        // (while the host pauses, they stay shut: the game takes no press then)
        bool open = running(now) && !paused;
        if (connected && vars.getBooleanVar(READY_SWITCH, true) != open) vars.setBooleanVar(READY_SWITCH, open, true);

        bool inQuestion = now is "question" or "reveal" or "scores" or "podium";
        fullPanel.show(this, connected);
        setActive(joinPanel.root, !connected);
        setActive(lobbyPanel.root, connected && !inQuestion);
        setActive(questionPanel.root, connected && inQuestion);

        string name = gameName.Length > 0 ? gameName : vars.getStringVar(PLAYER_NAME, true); // the game's word: the host may have renamed the player
        if (name.Length == 0) name = QuizNames.clean(vars.getStringVar(TYPED_NAME, true));
        header.show(this, connected, name);

        if (!connected) joinPanel.show(this, engine.time.time < joinHintUntil ? joinHint : null);
        else if (!inQuestion) lobbyPanel.show(this, name, now);
        else showQuestion(now);
    }

    /// <summary>A new question: the pad's memory of the last one goes, and so do its buttons' press states.</summary>
    private void watchQuestion(string now)
    {
        int q = vars.getIntegerVar(QUESTION_NUMBER, true);
        if (now == "question")
        {
            int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
            if (right >= 0) rightAtQuestion = right;
        }
        if (now != "question" || q == question) return;
        question = q;
        placeAtQuestion = place == 1 && points == 0 ? 0 : place; // first with no points: everyone was level, so no place to move from
        fiftyHid.Clear();
        lifeTookBack.Clear();
        refusedInPause = false;
        why = null;
        chosenLetter = takenBack = -1;
        skipped = lifeArmed = false;
        outcome = "";
        foreach (ButtonClientController b in questionPanel.answers.Concat(questionPanel.lifelines)) b.clearPressState();
    }

    /// <summary>Touches on the connection badge count again once no finger rests on it.</summary>
    private void releaseConnectPress()
    {
        if (!vars.getBooleanVar(CONNECT_PRESSED, true)) return;
        InputState input = engine.input;
        for (int i = 0; i < input.touchCount; i++)
            if (header.connection.screenPixelsRect.contains(input.getTouch(i).position)) return;
        vars.setBooleanVar(CONNECT_PRESSED, false, true);
    }

    /// <summary>A new game id means a new game: the lifelines, ready and exit start afresh.</summary>
    private void watchGameId()
    {
        int id = vars.getIntegerVar(GAME_ID, true);
        if (id == lastGameId) return;
        bool newGame = lastGameId != 0;
        lastGameId = id;
        if (!newGame) return;
        foreach (int flag in new[] { FIFTY_USED, LIFE_USED, SKIP_USED, READY_PUSHED, READY_SWITCH, EXIT_PUSHED, ANSWER_SET })
            vars.setBooleanVar(flag, false, true);
        readyTaken = false;
        question = -1;
        lobbyPanel.ready.clearPressState();
        Log.write($"quiz-phone: new game {id}");
    }

    /// <summary>The question screen: the answers and lifelines, the standings card over them after a question, the seconds and the banner.</summary>
    private void showQuestion(string now)
    {
        bool standings = now is "scores" or "podium";
        List<int> rights = now == "reveal" ? revealedRights() : noRights;
        setActive(standingsPanel.root, standings);
        questionPanel.show(this, now, standings, rights);
        if (standings) standingsPanel.show(this, now);
        questionPanel.showTimer(this, now);
        if (!paused) refusedInPause = false;
        questionPanel.showBanner(this, now, rights);
    }

    /// <summary>
    /// The right answers at the reveal: every letter the game says on its own channel, or, from a
    /// game that says only the first, that one as it sends it or as it was while the question showed.
    /// </summary>
    public List<int> revealedRights()
    {
        rightsNow.Clear(); // one list, filled again each frame of the reveal
        foreach (char c in gameRights)
            if (c is >= 'A' and <= 'D') rightsNow.Add(c - 'A');
        if (rightsNow.Count > 0) return rightsNow;
        int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
        if (right < 0) right = rightAtQuestion;
        if (right >= 0) rightsNow.Add(right);
        return rightsNow;
    }

    private readonly List<int> rightsNow = new(4), noRights = new(0);

    /// <summary>How this player's question went: the game's word, or the pad's own judgement where the game sends none.</summary>
    internal string revealOutcome(List<int> rights)
    {
        if (hostSpeaksOwnChannels && outcome.Length > 0) return outcome;
        if (skipped) return "skipped";
        if (chosenLetter < 0) return "missed";
        return rights.Contains(chosenLetter) ? "right" : "wrong"; // any right answer counts
    }

    private static void setActive(SceneObject obj, bool active)
    {
        if (obj.activeSelf != active) obj.setActive(active);
    }
}
