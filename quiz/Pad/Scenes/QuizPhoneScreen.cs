using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>
/// The quiz pad's screens: shows the one that fits the link and the game's phase, keeps every
/// text and colour in step with the screen variables, takes the pad's own channels from the game
/// (score, outcome, hidden answers, tries, place, full, what the game heard), and is where the
/// pad's cues land. A game that sends only the quiz state's values is played too: the phase is
/// then read from "question visible" and the question number, and the pad judges its own answer
/// at the reveal. While a game is running, the ready switch is on, however the pad came in.
/// </summary>
public sealed class QuizPhoneScreen : Component, IPressReceipts
{
    /// <summary>Everything the scene builder made that the screens change.</summary>
    public sealed class Parts
    {
        public SceneObject join = null!, lobby = null!, question = null!, standings = null!, full = null!;
        public Text fullTitle = null!, fullText = null!;
        public SceneObject connectSymbol = null!, disconnectSymbol = null!;
        public ConnectionClientController connection = null!;
        public Text header = null!, subheader = null!, footer = null!;
        public NameField nameField = null!;
        public UiButton joinButton = null!;
        public Text joinCaption = null!, joinStatus = null!;
        public alphaBlink joinStatusBlink = null!;
        public Text lobbyTitle = null!, lobbyGame = null!, lobbyHint = null!, readyCaption = null!;
        public alphaBlink lobbyHintBlink = null!;
        public readonly Image[] slotDots = new Image[4];
        public readonly Text[] slotTexts = new Text[4];
        public ButtonClientController ready = null!, exit = null!;
        public readonly ButtonClientController[] lifelines = new ButtonClientController[3];
        public readonly Text[] lifelineBadges = new Text[3];
        public readonly ButtonClientController[] answers = new ButtonClientController[4];
        public readonly SceneObject[] picked = new SceneObject[4];
        public readonly Text[] answerGlyphs = new Text[4], answerLetters = new Text[4];
        public Text questionNumber = null!, score = null!;
        public Image bannerImage = null!;
        public Text bannerText = null!;
        public CanvasGroup bannerGroup = null!;
        public UIFader bannerFader = null!;
        public Text standingsPlace = null!, standingsText = null!, standingsHint = null!;
        public Text toastText = null!;
        public StringDataClientController avatarPick = null!, teamChoice = null!;
        public Image joinAvatar = null!, lobbyAvatar = null!;
        public UiButton avatarBefore = null!, avatarAfter = null!;
        public readonly UiButton[] teamButtons = new UiButton[8];
        public readonly Text[] teamTexts = new Text[8];
        public Text standingsTeam = null!;
        /// <summary>The seconds left while a question runs, and the countdown's number in the lobby.</summary>
        public SceneObject timer = null!;
        public Image timerRing = null!;
        public Text timerText = null!, countdownNumber = null!;
        /// <summary>The leaders at the standings, when the game sends them: names and points, a line each.</summary>
        public Text standingsLeaders = null!, standingsLeaderPoints = null!;
        public CanvasGroup toastGroup = null!;
        public UIFader toastFader = null!;
        /// <summary>The labels whose text changes only with the language, each with its key (in capitals where the design has them).</summary>
        public readonly List<(Text label, string key, bool upper)> fixedTexts = new();

        /// <summary>A label of the fixed kind, with its key.</summary>
        public Text fix(Text label, string key, bool upper = false)
        {
            fixedTexts.Add((label, key, upper));
            return label;
        }
    }

    public readonly Parts ui = new();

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
    private string shownBanner = "";
    private bool blinkingJoin, blinkingLobby;

    private VariableStore vars => engine.variables;

    protected override void onCreated()
    {
        ui.joinButton.onClick = join;
        ui.nameField.onEnter = () => { if (this.link.clientState == CURRENT_CLIENT_STATE.NotConnected) join(); };
        foreach (ButtonClientController b in ui.lifelines.Concat(ui.answers).Append(ui.ready)) b.receipts = this;
        ui.avatarBefore.onClick = () => avatar = (avatar + QuizAvatars.COUNT - 2) % QuizAvatars.COUNT + 1;
        ui.avatarAfter.onClick = () => avatar = avatar % QuizAvatars.COUNT + 1;
        for (int t = 0; t < ui.teamButtons.Length; t++)
        {
            int chosen = t + 1;
            ui.teamButtons[t].onClick = () => teamPicked = chosen;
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
        ui.connection.connectOrDisconnect();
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
    private bool countsSeconds;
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
        foreach ((Text label, string key, bool upper) in ui.fixedTexts) label.text = upper ? texts[key].ToUpper(texts.culture) : texts[key];
        ui.nameField.placeholder = texts["pad.namePlaceholder"];
    }
    /// <summary>The question's points factor, as the game says it (2 double, 3 triple).</summary>
    public int factor;
    /// <summary>The host paused the game: nothing counts until it goes on.</summary>
    public bool paused { get; private set; }
    private int placeAtQuestion;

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

    private bool hiddenByGame(int letter) => gameHidden.Contains(QuizContract.LETTERS[letter][0]);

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
        ui.answers[letter]?.letGo();
    }

    // ---- what the game heard ----

    public bool confirms(string controlName) => hostSpeaksOwnChannels;

    /// <summary>Whether the game says it heard a press of this code in that question.</summary>
    private bool heard(char code, int question) =>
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
    private bool lifelinesOffNow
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
            int count = ui.lifelines[i].touchesNotTaken;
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
        ui.toastText.text = texts.say(vars.getBooleanVar(PLAYER_1_ONLINE, true) ? "pad.toast.back" : "pad.toast.dropped", 1);
        ui.toastFader.FadeIn();
        cancelScheduled("hideToast");
        scheduleOnce("hideToast", 2.5f);
    }

    private void hideToast() => ui.toastFader.FadeOut();

    // ---- every frame ----

    protected override void onEachFrame()
    {
        if (leaving && (!ui.exit.button.BUTTON_STATE_IS_PRESSED || this.link.clientState != CURRENT_CLIENT_STATE.SendingControllerData))
        {
            leaving = false;
            getComponent<EXITAPP>()?._EXITAPP();
        }
        releaseConnectPress();
        watchGameId();
        ui.avatarPick.setValue(avatar.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ui.teamChoice.setValue(teamPicked.ToString(System.Globalization.CultureInfo.InvariantCulture));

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
        setActive(ui.full, (gameFull || phase == "removed") && connected);
        setText(ui.fullTitle, texts[banned ? "pad.banned.title" : phase == "removed" ? "pad.removed.title" : "pad.full.title"]);
        setText(ui.fullText, texts[banned ? "pad.banned.text" : phase == "removed" ? "pad.removed.text" : "pad.full.text"]);
        setActive(ui.join, !connected);
        setActive(ui.lobby, connected && !inQuestion);
        setActive(ui.question, connected && inQuestion);
        ui.connectSymbol.setActive(!connected);
        ui.disconnectSymbol.setActive(connected);

        string name = gameName.Length > 0 ? gameName : vars.getStringVar(PLAYER_NAME, true); // the game's word: the host may have renamed the player
        if (name.Length == 0) name = QuizNames.clean(vars.getStringVar(TYPED_NAME, true));
        setText(ui.subheader, !connected ? texts["pad.sub.notInGame"] : gameEnded ? texts["pad.sub.ended"] : this.link.gameNotAnswering ? texts["pad.sub.silent"]
            : playerNumber > 0 ? texts.say("pad.sub.player", name, playerNumber) : name);

        if (!connected) showJoin();
        else if (!inQuestion) showLobby(name, now);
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
        foreach (ButtonClientController b in ui.answers.Concat(ui.lifelines)) b.clearPressState();
    }

    /// <summary>Touches on the connection badge count again once no finger rests on it.</summary>
    private void releaseConnectPress()
    {
        if (!vars.getBooleanVar(CONNECT_PRESSED, true)) return;
        InputState input = engine.input;
        for (int i = 0; i < input.touchCount; i++)
            if (ui.connection.screenPixelsRect.contains(input.getTouch(i).position)) return;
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
        ui.ready.clearPressState();
        Log.write($"quiz-phone: new game {id}");
    }

    private void showJoin()
    {
        CURRENT_CLIENT_STATE state = this.link.clientState;
        bool searching = state != CURRENT_CLIENT_STATE.NotConnected;
        setText(ui.joinCaption, texts[state switch
        {
            CURRENT_CLIENT_STATE.NotConnected => "pad.join",
            CURRENT_CLIENT_STATE.Broadcasting => "pad.join.searching",
            _ => "pad.join.joining",
        }]);
        bool hint = engine.time.time < joinHintUntil;
        string status = hint ? joinHint
            : searching ? texts[gameEnded ? "pad.status.endedLooking" : "pad.status.looking"]
            : texts[gameEnded ? "pad.status.ended" : "pad.status.typeName"];
        setText(ui.joinStatus, status);
        blink(ui.joinStatusBlink, ref blinkingJoin, searching && !hint);
        int id = vars.getIntegerVar(GAME_ID, true);
        showAvatar(ui.joinAvatar, avatar);
        string me = this.link.myIPAddress;
        string phone = texts.say("pad.footer.phone", me);
        setText(ui.footer, id > 0 ? texts.say("pad.footer.game", phone, id) : phone);
    }

    private void showLobby(string name, string now)
    {
        setText(ui.lobbyTitle, now == "ended" ? texts["pad.lobby.ended"] : name.Length > 0 ? texts.say("pad.lobby.inNamed", name) : texts["pad.lobby.in"]);
        int id = vars.getIntegerVar(GAME_ID, true);
        string game = id > 0 ? texts.say("pad.lobby.game", id) : texts["pad.lobby.found"];
        string seat = playerNumber > 0 ? texts.say("pad.lobby.seat", game, playerNumber) : game; // seats past the four shown too
        setText(ui.lobbyGame, team > 0 ? texts.say("pad.lobby.inTeam", seat, texts.team(team)) : seat);
        showAvatar(ui.lobbyAvatar, gameAvatar > 0 ? gameAvatar : avatar);
        for (int t = 0; t < ui.teamButtons.Length; t++)
        {
            bool shown = teamPick && t < teams && now == "lobby";
            setActive(ui.teamButtons[t].sceneObject, shown);
            if (!shown) continue;
            setText(ui.teamTexts[t], texts.team(t + 1));
            UiButton b = ui.teamButtons[t];
            b.normalColor = b.highlightedColor = b.selectedColor = QuizTheme.teamColours[t].withAlpha(team == t + 1 ? 1f : 0.35f); // the game's word: its team for this player
            b.pressedColor = QuizTheme.teamColours[t].withAlpha(0.7f);
        }
        if (seatsAround.Count > 0) showSeatsAround(); // the seats around this player's, by name
        else for (int i = 0; i < 4; i++)
        {
            bool online = vars.getBooleanVar(PLAYER_1_ONLINE + i, true);
            ui.slotDots[i].color = online ? QuizTheme.right : QuizTheme.cardEdge;
            ui.slotTexts[i].color = online ? QuizTheme.text : QuizTheme.muted;
            setText(ui.slotTexts[i], texts.say(online ? "pad.lobby.slot" : "pad.lobby.slotOpen", i + 1));
        }
        bool pushed = vars.getBooleanVar(READY_PUSHED, true);
        // ready shows once the game has it; a game that does not confirm has it once it went out
        bool ready = pushed && (hostSpeaksOwnChannels ? readyTaken : ui.ready.pressState != PressState.Sending);
        setText(ui.readyCaption, texts[ready ? "pad.ready.done" : pushed ? "pad.ready.sending" : "pad.ready"]);
        ui.ready.currentImage.color = ready ? QuizTheme.right : pushed ? QuizTheme.cardEdge : QuizTheme.accent;
        bool countdown = now == "countdown";
        setText(ui.lobbyHint, texts[now == "ended" ? "pad.lobby.thanks" : countdown ? (paused ? "pad.paused" : "pad.lobby.countdown") : ready ? "pad.lobby.waiting" : "pad.lobby.tapReady"]);
        blink(ui.lobbyHintBlink, ref blinkingLobby, ready || countdown);
        setActive(ui.countdownNumber.sceneObject, countdown && countsSeconds && secondsLeft > 0);
        if (countdown && countsSeconds && secondsLeft > 0) setText(ui.countdownNumber, texts.number(secondsLeft));
    }

    /// <summary>The seat list as the game names it: the seats around this player's own, with their names.</summary>
    private void showSeatsAround()
    {
        for (int i = 0; i < ui.slotTexts.Length; i++)
        {
            bool shown = i < seatsAround.Count;
            (int number, string seatName, bool there) = shown ? seatsAround[i] : (0, "", false);
            ui.slotDots[i].color = there ? QuizTheme.right : QuizTheme.cardEdge;
            ui.slotTexts[i].color = there ? QuizTheme.text : QuizTheme.muted;
            setText(ui.slotTexts[i], !shown ? "" : texts.say(number == playerNumber ? "pad.lobby.seatMine" : "pad.lobby.seatNamed", number, seatName));
        }
    }

    private void showQuestion(string now)
    {
        int q = vars.getIntegerVar(QUESTION_NUMBER, true), total = vars.getIntegerVar(TOTAL_QUESTIONS, true);
        string number = total > 0 ? texts.say("pad.question.number", q, total) : texts.say("pad.question.numberOnly", q);
        setText(ui.questionNumber, factor switch { 2 => texts.say("pad.question.double", number), 3 => texts.say("pad.question.triple", number), _ => number });
        setText(ui.score, hostSpeaksOwnChannels ? texts.say("pad.score", points) : "");
        bool standings = now is "scores" or "podium";
        bool reveal = now == "reveal";
        setActive(ui.standings, standings);
        bool multiplayer = vars.getBooleanVar(MULTIPLAYER, true);
        for (int i = 0; i < 3; i++)
        {
            ButtonClientController b = ui.lifelines[i];
            setActive(b.sceneObject, !standings);
            int allowance = vars.getIntegerVar(FIFTY_ALLOWANCE + i, true);
            // the end-of-quiz rule marks every lifeline used on the last question: one left is there, just not now
            bool spent = allowance < 1 || (multiplayer && vars.getBooleanVar(FIFTY_USED + i, true) && !lifelinesOffNow);
            // what the rule and the game take now: no lifeline once an answer is set, skipped, paused or on the last question
            bool open = !spent && !lifelinesOffNow && now == "question" && !paused && !skipped && !vars.getBooleanVar(ANSWER_SET, true);
            b.currentImage.color = QuizTheme.lifeline.withAlpha(open ? 1f : 0.3f);
            setText(ui.lifelineBadges[i], spent ? texts["pad.lifeline.used"] : texts.say(open ? "pad.lifeline.left" : "pad.lifeline.notNow", allowance));
        }
        List<int> rights = reveal ? revealedRights() : noRights;
        for (int i = 0; i < 4; i++)
        {
            ButtonClientController b = ui.answers[i];
            setActive(b.sceneObject, !standings && vars.getBooleanVar(answerVisible(i), true) && !(reveal && hiddenByGame(i)));
            bool right = rights.Contains(i); // every right answer stays bright
            bool dim = reveal ? !right && i != chosenLetter : skipped || (chosenLetter >= 0 && i != chosenLetter);
            ColorRgba color = reveal && i == chosenLetter && !right ? QuizTheme.wrong : QuizTheme.answerColors[i];
            b.currentImage.color = color.withAlpha(dim ? 0.28f : reveal && !right ? 0.6f : 1f);
            ColorRgba ink = dim || (reveal && !right) ? QuizTheme.text.withAlpha(dim ? 0.55f : 0.9f) : QuizTheme.answerInk[i]; // a dimmed card is dark whatever its colour
            if (ui.answerLetters[i] is { } letter && letter.color != ink) (letter.color, ui.answerGlyphs[i].color) = (ink, ink.withAlpha(ink.a * 0.92f));
            setActive(ui.picked[i], i == chosenLetter && (reveal || now == "question"));
        }
        if (standings) showStandings(now);
        showTimer(now);
        setBanner(bannerText(now, rights));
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
    private string revealOutcome(List<int> rights)
    {
        if (hostSpeaksOwnChannels && outcome.Length > 0) return outcome;
        if (skipped) return "skipped";
        if (chosenLetter < 0) return "missed";
        return rights.Contains(chosenLetter) ? "right" : "wrong"; // any right answer counts
    }

    private string bannerText(string now, List<int> rights)
    {
        string rightLetter = now == "reveal" ? texts.and(rights.Select(r => $"{QuizContract.LETTERS[r]} {QuizTheme.answerGlyphs[r]}").ToList()) : ""; // "A ▲ and C ●"
        if (!paused) refusedInPause = false;
        if (paused && now != "reveal")
        {
            ui.bannerImage.color = QuizTheme.cardEdge;
            return texts[refusedInPause ? "pad.paused.refused" : "pad.paused"];
        }
        if (now == "reveal")
        {
            string result = revealOutcome(rights);
            ui.bannerImage.color = result == "right" ? QuizTheme.right : result is "wrong" or "late" ? QuizTheme.wrong : QuizTheme.cardEdge;
            // the place now, and how it moved since the question opened
            string moved = placeAtQuestion > 0 && place > 0 && place != placeAtQuestion ? (place < placeAtQuestion ? $" ↑{placeAtQuestion - place}" : $" ↓{place - placeAtQuestion}") : "";
            string standing = hostSpeaksOwnChannels && place > 0 ? texts.say("pad.reveal.place", texts.ordinal(place), moved) : "";
            string said = result switch
            {
                "right" => hostSpeaksOwnChannels ? texts.say("pad.outcome.rightGain", gain, standing) : texts["pad.outcome.right"],
                "wrong" => texts.say("pad.outcome.wrong", rightLetter, standing),
                "late" => texts.say("pad.outcome.late", rightLetter, standing),
                "skipped" => texts.say("pad.outcome.skipped", standing),
                "revealed" => texts.say("pad.outcome.revealed", rightLetter, standing),
                _ => texts.say("pad.outcome.missed", rightLetter, standing),
            };
            return paused ? texts.say("pad.reveal.paused", said) : said; // a pause keeps what it paused for in sight
        }
        ui.bannerImage.color = QuizTheme.card;
        if (now != "question") return texts[now == "podium" ? "pad.between.podium" : "pad.between.next"];
        if (why != null) return why;
        if (skipped) return texts["pad.skipped"];
        if (chosenLetter >= 0)
        {
            ButtonClientController b = ui.answers[chosenLetter];
            string pick = $"{QuizContract.LETTERS[chosenLetter]} {QuizTheme.answerGlyphs[chosenLetter]}";
            return texts.say(b.pressState is PressState.Heard or PressState.SentOut ? "pad.locked" : "pad.sending", pick);
        }
        if (takenBack >= 0) return texts.say("pad.lifeBack", QuizContract.LETTERS[takenBack]);
        bool gameArmedLife = heard(QuizContract.LIFELINE_CODES[1], moment) && !vars.getBooleanVar(MULTIPLAYER, true); // alone, the game arms the life
        return texts[lifeArmed || gameArmedLife ? "pad.lifeOn" : "pad.pick"];
    }

    private void setBanner(string text)
    {
        if (text == shownBanner) return;
        shownBanner = text;
        ui.bannerText.text = text;
        ui.bannerGroup.alpha = 0;
        ui.bannerFader.FadeIn();
    }

    /// <summary>The game's seconds while its question runs: urgent in the last five, muted while the host pauses.</summary>
    private void showTimer(string now)
    {
        bool shown = now == "question" && countsSeconds;
        setActive(ui.timer, shown);
        if (!shown) return;
        setText(ui.timerText, texts.say("pad.timer", secondsLeft));
        ColorRgba ring = paused ? QuizTheme.cardEdge : secondsLeft <= URGENT_SECONDS ? QuizTheme.wrong : QuizTheme.accent;
        if (ui.timerRing.color != ring) ui.timerRing.color = ring;
    }

    /// <summary>From how many seconds left the timer turns urgent.</summary>
    public const int URGENT_SECONDS = 5;

    private void showStandings(string now)
    {
        setText(ui.standingsPlace, place > 0 ? texts.ordinal(place) : "–");
        setText(ui.standingsText, texts.count("pad.points", points));
        bool withLeaders = leaders.Length > 0;
        // a room's pads have the standings themselves: the big screen is not for them to look at
        setText(ui.standingsHint, texts[now != "podium" ? "pad.standings.after" : withLeaders ? "pad.standings.finalHere" : "pad.standings.final"]);
        setText(ui.standingsTeam, team > 0 && teamPlace > 0 ? texts.say("pad.standings.team", texts.team(team), texts.ordinal(teamPlace)) : "");
        showLeaders(withLeaders);
    }

    private bool leadersLaidOut;
    private string leadersShownFor = "";

    /// <summary>
    /// The leaders at their places (the same points share the place of the first with them, as the
    /// game places them), and this player after them with its own place when not among them; the
    /// place and points move up to make room.
    /// </summary>
    private void showLeaders(bool shown)
    {
        if (shown != leadersLaidOut)
        {
            leadersLaidOut = shown;
            setActive(ui.standingsLeaders.sceneObject, shown);
            setActive(ui.standingsLeaderPoints.sceneObject, shown);
            moveTo(ui.standingsPlace, shown ? 340 : 180, shown ? 240 : 260);
            moveTo(ui.standingsText, shown ? 195 : -120, shown ? 80 : 200);
            moveTo(ui.standingsTeam, shown ? 125 : -250, 60);
            moveTo(ui.standingsHint, shown ? 60 : -330, 60);
        }
        string name = vars.getStringVar(PLAYER_NAME, true);
        string key = $"{leaders}\n{name}\n{place}\n{points}\n{texts.code}";
        if (!shown || key == leadersShownFor) return;
        leadersShownFor = key;
        var names = new List<string>();
        var scores = new List<string>();
        bool mine = false;
        string[] parts = leaders.Split('|');
        int at = 0, last = int.MinValue;
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            string who = QuizContract.fromWireText(parts[i]);
            int earned = int.TryParse(parts[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
            if (i == 0 || earned != last) (at, last) = (i / 2 + 1, earned);
            names.Add(texts.say("pad.top.row", texts.ordinal(at), who));
            scores.Add(texts.say("pad.score", earned));
            mine |= name.Length > 0 && who == name;
        }
        if (!mine && name.Length > 0 && place > 0)
        {
            names.Add(texts.say("pad.top.row", texts.ordinal(place), name));
            scores.Add(texts.say("pad.score", points));
        }
        setText(ui.standingsLeaders, string.Join("\n", names));
        setText(ui.standingsLeaderPoints, string.Join("\n", scores));
    }

    private static void moveTo(Text label, float y, float height) => label.sceneObject.rect!.place(new Vec2f(0.5f, 0.5f), new Vec2f(0, y), new Vec2f(900, height));

    private static void showAvatar(Image image, int avatar)
    {
        if (QuizAvatars.sprite(avatar) is { } sprite && image.sprite != sprite) image.sprite = sprite;
    }

    private static void setText(Text t, string text)
    {
        if (t.text != text) t.text = text;
    }

    private static void setActive(SceneObject obj, bool active)
    {
        if (obj.activeSelf != active) obj.setActive(active);
    }

    private static void blink(alphaBlink blinker, ref bool blinking, bool on)
    {
        if (on == blinking) return;
        blinking = on;
        if (on)
        {
            blinker.startBlink();
            return;
        }
        blinker.cancelScheduled("animateImage"); // and back to full strength
        if (blinker.myImage != null) blinker.myImage.color = blinker.myImage.color.withAlpha(1f);
        blinker.currentTextColor.a = 1f;
        if (blinker.myText != null) blinker.myText.color = blinker.currentTextColor;
    }
}
