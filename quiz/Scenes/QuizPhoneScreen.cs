/*
 * Redraws the pad from state on each frame. Channel handlers and cue methods store what they are
 * told in fields or screen variables, and onEachFrame later reads both, so a change shows on the
 * next pass without the handler touching the screen; the toast is the exception and draws at once.
 * The CONNECTED variable picks the join screen, and once connected the phase string picks the
 * lobby or the question screen. The ui parts must be filled in before the component is created and
 * runs its frames. Texts, visibility, banner and blinking are written only when they differ from
 * what is already shown.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>
/// The quiz pad's screens: shows the one that fits the link and the game's phase, keeps every
/// text and colour in step with the screen variables, takes the phone's own channels from the
/// game (score, outcome, hidden answers, tries, place, full), and is where the pad's cues land.
/// </summary>
public sealed class QuizPhoneScreen : Component
{
    /// <summary>Everything the scene builder made that the screens change.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler. Each part has to be assigned before
        /// onCreated or the first frame uses it, or the access throws.
        /// </summary>
        public SceneObject join = null!, lobby = null!, question = null!, standings = null!, full = null!;
        public SceneObject connectSymbol = null!, disconnectSymbol = null!;
        public ConnectionClientController connection = null!;
        public Text header = null!, subheader = null!, footer = null!;
        public NameField nameField = null!;
        public UiButton joinButton = null!;
        public Text joinCaption = null!, joinStatus = null!;
        public alphaBlink joinStatusBlink = null!;
        public Text lobbyTitle = null!, lobbyGame = null!, lobbyHint = null!, readyCaption = null!;
        public alphaBlink lobbyHintBlink = null!;
        /// <summary>
        /// Sized for the loops in showLobby and showQuestion, which run over four slots, four
        /// answers and three lifelines. Changing a length means changing its loop too.
        /// </summary>
        public readonly Image[] slotDots = new Image[4];
        public readonly Text[] slotTexts = new Text[4];
        public ButtonClientController ready = null!, exit = null!;
        public readonly ButtonClientController[] lifelines = new ButtonClientController[3];
        public readonly Text[] lifelineBadges = new Text[3];
        public readonly ButtonClientController[] answers = new ButtonClientController[4];
        public Text questionNumber = null!, score = null!;
        public Image bannerImage = null!;
        public Text bannerText = null!;
        public CanvasGroup bannerGroup = null!;
        public UIFader bannerFader = null!;
        public Text standingsPlace = null!, standingsText = null!, standingsHint = null!;
        public Text toastText = null!;
        public CanvasGroup toastGroup = null!;
        public UIFader toastFader = null!;
    }

    public readonly Parts ui = new();

    // What the game told this phone on its own channels.
    public int points;
    /// <summary>
    /// Compared as plain text. "question", "reveal", "scores" and "podium" open the question
    /// screen; any other value, including the empty start value, leaves a connected pad in the
    /// lobby.
    /// </summary>
    public string phase = "";
    public string outcome = "";
    public int place;
    public int playerNumber;
    public bool gameFull;
    private int lastTry = int.MinValue;

    // The pad's own memory of the current question.
    public int chosenLetter = -1;
    /// <summary>
    /// Cleared together with lifeArmed when a question phase begins; in the banner it outranks both
    /// a chosen letter and an armed life.
    /// </summary>
    public bool skipped;
    public bool lifeArmed;
    private int pointsAtQuestionStart;
    private int lastGameId;
    private bool leaving;
    private string shownBanner = "";
    private bool blinkingJoin, blinkingLobby;

    private VariableStore vars => engine.variables;

    protected override void onCreated()
    {
        // Needs ui.joinButton and ui.nameField already assigned. The button passes on each click,
        // while Enter acts only in NotConnected, so pressing it during a search or a live link
        // leaves that link alone.
        ui.joinButton.onClick = () => ui.connection.connectOrDisconnect();
        ui.nameField.onEnter = () => { if (TamselController.clientState == CURRENT_CLIENT_STATE.NotConnected) ui.connection.connectOrDisconnect(); };
    }

    // ---- the phone's own channels ----

    private void onQuizScore(IntBackchannelType r) => points = r.INT_VALUE;
    /// <summary>
    /// Zero stands for no place yet and is drawn as a dash; a player number of zero likewise leaves
    /// "Player n" out of the subheader.
    /// </summary>
    private void onQuizPlace(IntBackchannelType r) => place = r.INT_VALUE;
    private void onQuizNumber(IntBackchannelType r) => playerNumber = r.INT_VALUE;
    private void onQuizFull(BoolBackchannelType r) => gameFull = r.BOOL_VALUE;
    private void onQuizOutcome(StringBackchannelType r) => outcome = afterColon(r.STRING_VALUE);

    /// <summary>
    /// Resets the question memory only on the change into "question". A repeated message returns
    /// early; otherwise it would wipe the letter already chosen and move the score baseline. The
    /// baseline is the points held at that moment: 1200 at the start and 1700 at the reveal gives
    /// "+500" in the banner.
    /// </summary>
    private void onQuizPhase(StringBackchannelType r)
    {
        string next = r.STRING_VALUE ?? "";
        if (next == phase) return;
        if (next == "question")
        {
            chosenLetter = -1;
            skipped = lifeArmed = false;
            pointsAtQuestionStart = points;
            outcome = "";
        }
        phase = next;
    }

    /// <summary>"question:letters": answers the game took away from this player (the single-player fifty-fifty, or a wrong try).</summary>
    private void onQuizHidden(StringBackchannelType r)
    {
        // Only hides answers; nothing in this class makes them visible again. Characters that are
        // not in LETTERS give index -1 and are passed over.
        foreach (char c in afterColon(r.STRING_VALUE))
        {
            int letter = Array.IndexOf(QuizContract.LETTERS, c.ToString());
            if (letter >= 0) vars.setBooleanVar(answerVisible(letter), false, true);
        }
    }

    /// <summary>A new try at the same question (the single-player life): the answers open again.</summary>
    private void onQuizTry(IntBackchannelType r)
    {
        // A repeated number is ignored, and the first number ever received is only remembered,
        // because no earlier try exists to reopen. With 1, 1, 2 arriving, only the 2 clears the
        // choice.
        if (r.INT_VALUE == lastTry) return;
        bool first = lastTry == int.MinValue;
        lastTry = r.INT_VALUE;
        if (first) return;
        // Releases the lock and the chosen letter but leaves the visibility variables alone, so an
        // answer already taken away stays hidden for the new try.
        vars.setBooleanVar(ANSWER_SET, false, true);
        chosenLetter = -1;
    }

    /// <summary>
    /// Cuts at the first colon: "3:right" gives "right", "3:" gives an empty string, and text
    /// without a colon comes back whole. Null gives an empty string, so callers can loop over or
    /// compare the result directly.
    /// </summary>
    private static string afterColon(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int colon = text.IndexOf(':');
        return colon < 0 ? text : text[(colon + 1)..];
    }

    // ---- where the cues land ----

    private void onAnswerChosen(int letter) => chosenLetter = letter;
    private void onSkipped() => skipped = true;
    private void onLifeArmed() => lifeArmed = true;

    /// <summary>Takes away two wrong answers, the two that follow the right one.</summary>
    private void useFiftyFifty()
    {
        // RIGHT_ANSWER counts from 1, so 0 becomes -1 and nothing is hidden. For a value of 4,
        // right is 3 and the modulo wraps to hide indexes 0 and 1, leaving 2 and 3.
        int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
        if (right < 0) return;
        for (int k = 1; k <= 2; k++) vars.setBooleanVar(answerVisible((right + k) % 4), false, true);
    }

    /// <summary>The life's check: a wrong letter is held back, taken away, and the life is spent.</summary>
    private void mistakeCheck(int letter)
    {
        bool wrong = vars.getPopupLabel(RIGHT_ANSWER) != QuizContract.LETTERS[letter];
        // Written for a right pick as well, so a true left by an earlier mistake does not linger.
        // Only a wrong pick goes on to hide the letter and switch the life off.
        vars.setBooleanVar(MISTAKE_MADE, wrong, true);
        if (!wrong) return;
        vars.setBooleanVar(answerVisible(letter), false, true);
        vars.setBooleanVar(MISTAKE_ENABLER, false, true);
        lifeArmed = false;
        Log.write($"quiz-phone: the life took back answer {QuizContract.LETTERS[letter]}");
    }

    /// <summary>The exit press goes out in all its datagrams; then the pad quits.</summary>
    private void leaveWhenSent() => leaving = true;

    private void showPlayerOneToast()
    {
        ui.toastText.text = vars.getBooleanVar(PLAYER_1_ONLINE, true) ? "Player 1 is back" : "Player 1 dropped out";
        ui.toastFader.FadeIn();
        // Cancelling first gives a second toast its full 2.5 seconds instead of being hidden by
        // the earlier timer. The string must match the method name hideToast.
        cancelScheduled("hideToast");
        scheduleOnce("hideToast", 2.5f);
    }

    private void hideToast() => ui.toastFader.FadeOut();

    // ---- every frame ----

    protected override void onEachFrame()
    {
        // Quits once the exit button is no longer pressed, or at once if the client is not sending
        // controller data, since the press could not go out then. Clearing the flag first keeps
        // the quit to one call per exit.
        if (leaving && (!ui.exit.button.BUTTON_STATE_IS_PRESSED || TamselController.clientState != CURRENT_CLIENT_STATE.SendingControllerData))
        {
            leaving = false;
            getComponent<EXITAPP>()?._EXITAPP();
        }
        releaseConnectPress();
        // Runs before the screens are drawn, so flags cleared for a new game already show as
        // cleared in this frame.
        watchGameId();

        bool connected = vars.getBooleanVar(CONNECTED, true);
        bool inQuestion = phase is "question" or "reveal" or "scores" or "podium";
        setActive(ui.full, gameFull);
        setActive(ui.join, !connected);
        setActive(ui.lobby, connected && !inQuestion);
        setActive(ui.question, connected && inQuestion);
        ui.connectSymbol.setActive(!connected);
        ui.disconnectSymbol.setActive(connected);

        string name = vars.getStringVar(PLAYER_NAME, true);
        if (name.Length == 0) name = vars.getStringVar(TYPED_NAME, true);
        // The order matters: a missing link hides the other cases, and a silent game hides the
        // name and player number.
        setText(ui.subheader, !connected ? "not in a game" : TamselManager.gameNotAnswering ? "game not answering…" : playerNumber > 0 ? $"{name} · Player {playerNumber}" : name);

        if (!connected) showJoin();
        else if (!inQuestion) showLobby(name);
        else showQuestion();
    }

    /// <summary>Touches on the connection badge count again once no finger rests on it.</summary>
    private void releaseConnectPress()
    {
        if (!vars.getBooleanVar(CONNECT_PRESSED, true)) return;
        InputState input = engine.input;
        // One finger inside the badge is enough to keep the press held; with no touches the loop
        // is skipped and the flag clears.
        for (int i = 0; i < input.touchCount; i++)
            if (ui.connection.screenPixelsRect.contains(input.getTouch(i).position)) return;
        vars.setBooleanVar(CONNECT_PRESSED, false, true);
    }

    /// <summary>A new game id means a new game: the lifelines, ready and exit start afresh.</summary>
    private void watchGameId()
    {
        int id = vars.getIntegerVar(GAME_ID, true);
        if (id == lastGameId) return;
        // Leaving a non-zero id triggers the reset. Going from 0 to 57 only records the id, while
        // 57 to 58, or 57 back to 0, clears the flags.
        bool newGame = lastGameId != 0;
        lastGameId = id;
        if (!newGame) return;
        foreach (int flag in new[] { FIFTY_USED, LIFE_USED, SKIP_USED, READY_PUSHED, READY_SWITCH, EXIT_PUSHED, ANSWER_SET })
            vars.setBooleanVar(flag, false, true);
        Log.write($"quiz-phone: new game {id}");
    }

    private void showJoin()
    {
        CURRENT_CLIENT_STATE state = TamselController.clientState;
        bool searching = state != CURRENT_CLIENT_STATE.NotConnected;
        setText(ui.joinCaption, state switch
        {
            CURRENT_CLIENT_STATE.NotConnected => "JOIN GAME",
            CURRENT_CLIENT_STATE.Broadcasting => "SEARCHING…",
            _ => "JOINING…",
        });
        setText(ui.joinStatus, searching ? "Looking for a game on this network…" : "Type your name, then join");
        blink(ui.joinStatusBlink, ref blinkingJoin, searching);
        int id = vars.getIntegerVar(GAME_ID, true);
        setText(ui.footer, id > 0 ? $"this phone {Ip.myIPAddressString} · game #{id}" : $"this phone {Ip.myIPAddressString}");
    }

    private void showLobby(string name)
    {
        setText(ui.lobbyTitle, name.Length > 0 ? $"You're in, {name}!" : "You're in!");
        int id = vars.getIntegerVar(GAME_ID, true);
        setText(ui.lobbyGame, id > 0 ? $"Game #{id}" : "Game found");
        for (int i = 0; i < 4; i++)
        {
            // Relies on the four online variables having consecutive ids, starting at
            // PLAYER_1_ONLINE.
            bool online = vars.getBooleanVar(PLAYER_1_ONLINE + i, true);
            ui.slotDots[i].color = online ? QuizTheme.right : QuizTheme.cardEdge;
            ui.slotTexts[i].color = online ? QuizTheme.text : QuizTheme.muted;
            setText(ui.slotTexts[i], online ? $"Player {i + 1}" : $"Player {i + 1} · open");
        }
        bool ready = vars.getBooleanVar(READY_PUSHED, true);
        setText(ui.readyCaption, ready ? "READY ✓" : "I'M READY");
        ui.ready.currentImage.color = ready ? QuizTheme.right : QuizTheme.accent;
        bool countdown = phase == "countdown";
        setText(ui.lobbyHint, countdown ? "Get set… the quiz is starting" : ready ? "Waiting for the others…" : "Tap READY when you are");
        blink(ui.lobbyHintBlink, ref blinkingLobby, ready || countdown);
    }

    private void showQuestion()
    {
        int q = vars.getIntegerVar(QUESTION_NUMBER, true), total = vars.getIntegerVar(TOTAL_QUESTIONS, true);
        setText(ui.questionNumber, $"Question {q} of {total}");
        setText(ui.score, $"{points:N0} pts");
        bool standings = phase is "scores" or "podium";
        setActive(ui.standings, standings);
        bool multiplayer = vars.getBooleanVar(MULTIPLAYER, true);
        for (int i = 0; i < 3; i++)
        {
            ButtonClientController b = ui.lifelines[i];
            setActive(b.sceneObject, !standings);
            int allowance = vars.getIntegerVar(FIFTY_ALLOWANCE + i, true);
            // In multiplayer a used flag also spends the lifeline; in single player only the
            // allowance counts. The allowance and used ids must each be consecutive, in the order
            // of ui.lifelines. Spent only dims the button here.
            bool spent = allowance < 1 || (multiplayer && vars.getBooleanVar(FIFTY_USED + i, true));
            b.currentImage.color = QuizTheme.lifeline.withAlpha(spent ? 0.3f : 1f);
            setText(ui.lifelineBadges[i], $"×{allowance}");
        }
        int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
        for (int i = 0; i < 4; i++)
        {
            ButtonClientController b = ui.answers[i];
            setActive(b.sceneObject, !standings && vars.getBooleanVar(answerVisible(i), true));
            // At the reveal all but the right answer fade. Before that, fading starts only once a
            // letter is chosen, so with chosenLetter at -1 all four stay bright.
            bool dim = phase == "reveal" ? i != right : chosenLetter >= 0 && i != chosenLetter;
            b.currentImage.color = QuizTheme.answerColors[i].withAlpha(dim ? 0.28f : 1f);
        }
        if (standings) showStandings();
        setBanner(bannerText(right));
    }

    /// <summary>
    /// Also sets the banner's colour, on each call, even when the text is unchanged. Because the
    /// gain is worked out anew each frame, a score that arrives after the reveal changes the text,
    /// and setBanner then fades it in again.
    /// </summary>
    private string bannerText(int right)
    {
        string rightLetter = right >= 0 ? $"{QuizContract.LETTERS[right]} {QuizTheme.answerGlyphs[right]}" : "";
        if (phase == "reveal")
        {
            ui.bannerImage.color = outcome == "right" ? QuizTheme.right : outcome == "wrong" ? QuizTheme.wrong : QuizTheme.cardEdge;
            return outcome switch
            {
                "right" => $"Right! +{points - pointsAtQuestionStart:N0}",
                "wrong" => $"Wrong – it was {rightLetter}",
                "skipped" => "Skipped",
                _ => $"Time's up – it was {rightLetter}",
            };
        }
        ui.bannerImage.color = QuizTheme.card;
        // Called only from the question screen, so the phase left over here besides "podium" is
        // "scores".
        if (phase != "question") return phase == "podium" ? "Thanks for playing!" : "Next question coming up";
        if (skipped) return "Skipped – the others play on";
        if (chosenLetter >= 0) return $"Locked in: {QuizContract.LETTERS[chosenLetter]} {QuizTheme.answerGlyphs[chosenLetter]}";
        if (lifeArmed) return "Life on: a wrong pick is taken back";
        return "Pick your answer";
    }

    private void setBanner(string text)
    {
        if (text == shownBanner) return;
        shownBanner = text;
        ui.bannerText.text = text;
        // Starts from invisible so the new text fades in; the check above keeps the fade from
        // restarting each frame.
        ui.bannerGroup.alpha = 0;
        ui.bannerFader.FadeIn();
    }

    private void showStandings()
    {
        setText(ui.standingsPlace, place > 0 ? QuizTheme.ordinal(place) : "–");
        setText(ui.standingsText, $"{points:N0} points");
        setText(ui.standingsHint, phase == "podium" ? "Final standings · look at the big screen" : "Standings after this question");
    }

    private static void setText(Text t, string text)
    {
        if (t.text != text) t.text = text;
    }

    private static void setActive(SceneObject obj, bool active)
    {
        if (obj.activeSelf != active) obj.setActive(active);
    }

    /// <summary>
    /// Acts only when the wanted state changes, with the caller's flag as memory, so each blinker
    /// needs a flag of its own. Stopping can catch the blink half faded, so full alpha is put back
    /// on the image, the stored text colour and the text.
    /// </summary>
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
