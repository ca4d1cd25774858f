/*
 * Builds the question screen once in the constructor, then repaints it from the pad's state
 * through three entry points: one for header, lifelines and answers, one for the timer, one for
 * the banner. The repaint works out each look afresh from the phase name, the pad and the variable
 * store, so it can be called repeatedly, and most setters write only on a change. Answers are
 * handled by index 0 to 3 throughout, and the same index picks the letter, glyph, colour and
 * button. The only state kept between repaints is the last banner text, which decides whether the
 * banner fades in again.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Quiz.PanelKit;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>The screen of a question and its reveal: its number and the score, the lifelines, the four answers, the seconds and the status banner.</summary>
public sealed class PadQuestionPanel
{
    public readonly SceneObject root;
    public readonly Text questionNumber, score;
    public readonly ButtonClientController[] lifelines = new ButtonClientController[3];
    public readonly Text[] lifelineBadges = new Text[3];
    public readonly ButtonClientController[] answers = new ButtonClientController[4];
    public readonly SceneObject[] picked = new SceneObject[4];
    public readonly Text[] answerGlyphs = new Text[4], answerLetters = new Text[4];
    /// <summary>The seconds left while a question runs.</summary>
    public readonly SceneObject timer;
    public readonly Image timerRing;
    public readonly Text timerText;
    public readonly Image bannerImage;
    public readonly Text bannerText;
    private readonly CanvasGroup bannerGroup;
    private readonly UIFader bannerFader;
    /// <summary>
    /// The text last handed to the banner. It starts empty like the caption itself, so an empty
    /// first text causes no fade.
    /// </summary>
    private string shownBanner = "";

    private static readonly Sprite pickedSprite = new("picked", SpriteShape.RoundedRectangle, 0.16f, ColorRgba.white.withAlpha(0.22f));
    private static readonly string[] LIFELINE_CAPTIONS = { "pad.lifeline.fifty", "pad.lifeline.life", "pad.lifeline.skip" };

    /// <summary>The first controls to register, the lifelines then the answers, in the contract's order.</summary>
    internal PadQuestionPanel(SceneObject question, FixedTexts fixedTexts, Cues cues)
    {
        root = question;
        questionNumber = UiBuilder.label(question, "Question number", "", TOP, new Vec2f(-260, -470), new Vec2f(500, 70), 48, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0.5f, 0.5f));
        score = UiBuilder.label(question, "Score", "", TOP, new Vec2f(260, -470), new Vec2f(500, 70), 48, QuizTheme.accent, TextAnchor.MiddleRight, bold: true);
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x = -340, 0 and 340; with a width of 300 that leaves 40 between
            // buttons. The index also selects the caption key, the cue and, in show, the store
            // variables, so all of these must keep one order.
            var b = quizButton(question, QuizContract.LIFELINES[i], "", TOP, new Vec2f(-340 + i * 340, -330), new Vec2f(300, 150), QuizTheme.lifeline, 44, out Text caption);
            fixedTexts.fix(caption, LIFELINE_CAPTIONS[i]);
            b.ActionHelpers = cues.lifeline(i);
            lifelines[i] = b;
            lifelineBadges[i] = UiBuilder.label(b.sceneObject, "Allowance", "×0", new Vec2f(1, 1), new Vec2f(-14, -10), new Vec2f(272, 44), 26, QuizTheme.text, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 1)); // wide enough for "×1 · jetzt nicht"
        }
        for (int i = 0; i < 4; i++)
        {
            // Even indexes go left and odd ones right, the first two in the upper row: 0 is (-255,
            // 170), 3 is (255, -380). The four centres average to (0, -105), which is where the
            // timer badge sits, so moving the grid means moving the badge too.
            Vec2f at = new(i % 2 == 0 ? -255 : 255, i < 2 ? 170 : -380);
            // The button's own caption stays empty and is discarded; the glyph and letter labels
            // below are what the player sees.
            var b = quizButton(question, QuizContract.ANSWERS[i], "", CENTRE, at, new Vec2f(490, 520), QuizTheme.answerColors[i], 1, out _);
            answerGlyphs[i] = UiBuilder.label(b.sceneObject, "Glyph", QuizTheme.answerGlyphs[i], CENTRE, new Vec2f(0, 50), new Vec2f(300, 230), 190, QuizTheme.answerInk[i].withAlpha(0.92f));
            answerLetters[i] = UiBuilder.label(b.sceneObject, "Letter", QuizContract.LETTERS[i], CENTRE, new Vec2f(0, -160), new Vec2f(300, 110), 88, QuizTheme.answerInk[i], bold: true);
            Image ring = UiBuilder.panel(b.sceneObject, "Picked", CENTRE, Vec2f.zero, new Vec2f(470, 500), QuizTheme.text, pickedSprite);
            // The label is created empty and gets its words when FixedTexts.speak runs, which also
            // renews them on a language change.
            fixedTexts.fix(UiBuilder.label(ring.sceneObject, "Picked mark", "", TOP, new Vec2f(0, -40), new Vec2f(400, 50), 34, QuizTheme.text, bold: true), "pad.yourPick");
            picked[i] = ring.sceneObject;
            ring.sceneObject.setActive(false);
            b.ActionHelpers = null;
            b.backVisable = cues.answerChosen(i);
            b.ApushMistake = cues.mistake(0);
            b.BpushMistake = cues.mistake(1);
            b.CpushMistake = cues.mistake(2);
            b.DpushMistake = cues.mistake(3);
            answers[i] = b;
        }

        // the seconds the game counts: a badge where the four answers meet, drawn over their corners
        Image badge = UiBuilder.panel(question, "Timer", CENTRE, new Vec2f(0, -105), new Vec2f(180, 180), QuizTheme.card, Sprites.circle);
        timerRing = UiBuilder.panel(badge.sceneObject, "Timer ring", CENTRE, Vec2f.zero, new Vec2f(180, 180), QuizTheme.accent, Sprites.ring);
        timerText = UiBuilder.label(badge.sceneObject, "Seconds", "", CENTRE, Vec2f.zero, new Vec2f(170, 90), 54, QuizTheme.text, bold: true);
        timerText.wrap = false;
        timer = badge.sceneObject;
        badge.sceneObject.setActive(false);

        Image banner = UiBuilder.panel(question, "Banner", BOTTOM, new Vec2f(0, 150), new Vec2f(1000, 200), QuizTheme.card, Sprites.rounded);
        bannerImage = banner;
        bannerText = UiBuilder.caption(banner.sceneObject, "", 58, QuizTheme.text);
        bannerGroup = banner.sceneObject.add(new CanvasGroup());
        bannerFader = banner.sceneObject.add(new UIFader { uiElement = bannerGroup, timeIN = 0.25f, timeOUT = 0.25f });
    }

    internal void show(QuizPhoneScreen pad, string now, bool standings, List<int> rights)
    {
        QuizTexts texts = pad.texts;
        VariableStore vars = pad.engine.variables;
        // Until a total above zero is stored, the number is shown alone rather than as "3 of 0".
        int q = vars.getIntegerVar(QUESTION_NUMBER, true), total = vars.getIntegerVar(TOTAL_QUESTIONS, true);
        string number = total > 0 ? texts.say("pad.question.number", q, total) : texts.say("pad.question.numberOnly", q);
        // The factor wraps the finished number text, so a double question still shows its number;
        // any factor but 2 or 3 leaves it plain.
        setText(questionNumber, pad.factor switch { 2 => texts.say("pad.question.double", number), 3 => texts.say("pad.question.triple", number), _ => number });
        setText(score, pad.hostSpeaksOwnChannels ? texts.say("pad.score", pad.points) : "");
        bool reveal = now == "reveal";
        bool multiplayer = vars.getBooleanVar(MULTIPLAYER, true);
        for (int i = 0; i < 3; i++)
        {
            ButtonClientController b = lifelines[i];
            setActive(b.sceneObject, !standings);
            // Adding i to the first id requires the three allowance variables to have consecutive
            // ids in button order; the used flags below rely on the same layout.
            int allowance = vars.getIntegerVar(FIFTY_ALLOWANCE + i, true);
            // the end-of-quiz rule marks every lifeline used on the last question: one left is there, just not now
            bool spent = allowance < 1 || (multiplayer && vars.getBooleanVar(FIFTY_USED + i, true) && !pad.lifelinesOffNow);
            // what the rule and the game take now: no lifeline once an answer is set, skipped, paused or on the last question
            bool open = !spent && !pad.lifelinesOffNow && now == "question" && !pad.paused && !pad.skipped && !vars.getBooleanVar(ANSWER_SET, true);
            b.currentImage.color = QuizTheme.lifeline.withAlpha(open ? 1f : 0.3f);
            // Three wordings: used when spent, left when open, and otherwise "not now" with the
            // allowance still shown, for example during a pause.
            setText(lifelineBadges[i], spent ? texts["pad.lifeline.used"] : texts.say(open ? "pad.lifeline.left" : "pad.lifeline.notNow", allowance));
        }
        int chosenLetter = pad.chosenLetter;
        for (int i = 0; i < 4; i++)
        {
            ButtonClientController b = answers[i];
            // At the reveal an answer the game has hidden stays off even if its visibility
            // variable is true; standings take all four away.
            setActive(b.sceneObject, !standings && vars.getBooleanVar(answerVisible(i), true) && !(reveal && pad.hiddenByGame(i)));
            bool right = rights.Contains(i); // every right answer stays bright
            // A negative chosenLetter means no pick. Before the reveal, a skip dims every card and
            // a pick dims the other three; at the reveal, the right answers and the pick escape
            // dimming.
            bool dim = reveal ? !right && i != chosenLetter : pad.skipped || (chosenLetter >= 0 && i != chosenLetter);
            ColorRgba color = reveal && i == chosenLetter && !right ? QuizTheme.wrong : QuizTheme.answerColors[i];
            // Example at the reveal with answer 0 right and 2 picked: 0 keeps its colour at full
            // alpha, 2 takes the wrong colour at 0.6, and 1 and 3 drop to 0.28.
            b.currentImage.color = color.withAlpha(dim ? 0.28f : reveal && !right ? 0.6f : 1f);
            ColorRgba ink = dim || (reveal && !right) ? QuizTheme.text.withAlpha(dim ? 0.55f : 0.9f) : QuizTheme.answerInk[i]; // a dimmed card is dark whatever its colour
            // Only the letter's colour is compared, and the glyph follows it at 92% of its alpha,
            // so the two must be written together or the glyph would keep a stale colour.
            if (answerLetters[i] is { } letter && letter.color != ink) (letter.color, answerGlyphs[i].color) = (ink, ink.withAlpha(ink.a * 0.92f));
            setActive(picked[i], i == chosenLetter && (reveal || now == "question"));
        }
    }

    /// <summary>The game's seconds while its question runs: urgent in the last five, muted while the host pauses.</summary>
    internal void showTimer(QuizPhoneScreen pad, string now)
    {
        bool shown = now == "question" && pad.countsSeconds;
        setActive(timer, shown);
        // Text and ring keep their old values while hidden; the next visible call refreshes both.
        if (!shown) return;
        setText(timerText, pad.texts.say("pad.timer", pad.secondsLeft));
        // Pause is tested first, so 3 seconds left while paused shows the muted ring. When
        // running, 5 is already urgent and 6 is not.
        ColorRgba ring = pad.paused ? QuizTheme.cardEdge : pad.secondsLeft <= URGENT_SECONDS ? QuizTheme.wrong : QuizTheme.accent;
        if (timerRing.color != ring) timerRing.color = ring;
    }

    /// <summary>From how many seconds left the timer turns urgent.</summary>
    public const int URGENT_SECONDS = 5;

    /// <summary>What the banner says: the pause, the reveal's outcome and place, or where this player's pick stands.</summary>
    internal void showBanner(QuizPhoneScreen pad, string now, List<int> rights) => setBanner(bannerTextFor(pad, now, rights));

    /// <summary>
    /// Returns the text and also sets the banner's colour on the way, so the colour can change
    /// without a new fade. The order of the checks is the priority: pause outside the reveal, the
    /// reveal, other phases, then the question's own messages, where the first match wins.
    /// </summary>
    private string bannerTextFor(QuizPhoneScreen pad, string now, List<int> rights)
    {
        QuizTexts texts = pad.texts;
        VariableStore vars = pad.engine.variables;
        string rightLetter = now == "reveal" ? texts.and(rights.Select(r => $"{QuizContract.LETTERS[r]} {QuizTheme.answerGlyphs[r]}").ToList()) : ""; // "A ▲ and C ●"
        if (pad.paused && now != "reveal")
        {
            bannerImage.color = QuizTheme.cardEdge;
            return texts[pad.refusedInPause ? "pad.paused.refused" : "pad.paused"];
        }
        if (now == "reveal")
        {
            string result = pad.revealOutcome(rights);
            bannerImage.color = result == "right" ? QuizTheme.right : result is "wrong" or "late" ? QuizTheme.wrong : QuizTheme.cardEdge;
            // the place now, and how it moved since the question opened
            int place = pad.place, placeAtQuestion = pad.placeAtQuestion;
            // A smaller place is better, so going from 5 to 2 gives " ↑3" and from 2 to 5 gives "
            // ↓3". It is empty when either place is unknown (zero or less) or nothing moved; the
            // leading space joins it to the place.
            string moved = placeAtQuestion > 0 && place > 0 && place != placeAtQuestion ? (place < placeAtQuestion ? $" ↑{placeAtQuestion - place}" : $" ↓{place - placeAtQuestion}") : "";
            // Without the host's own channels, or without a place, the whole standing is empty and
            // the movement goes with it.
            string standing = pad.hostSpeaksOwnChannels && place > 0 ? texts.say("pad.reveal.place", texts.ordinal(place), moved) : "";
            string said = result switch
            {
                "right" => pad.hostSpeaksOwnChannels ? texts.say("pad.outcome.rightGain", pad.gain, standing) : texts["pad.outcome.right"],
                "wrong" => texts.say("pad.outcome.wrong", rightLetter, standing),
                "late" => texts.say("pad.outcome.late", rightLetter, standing),
                "skipped" => texts.say("pad.outcome.skipped", standing),
                "revealed" => texts.say("pad.outcome.revealed", rightLetter, standing),
                _ => texts.say("pad.outcome.missed", rightLetter, standing),
            };
            return pad.paused ? texts.say("pad.reveal.paused", said) : said; // a pause keeps what it paused for in sight
        }
        bannerImage.color = QuizTheme.card;
        if (now != "question") return texts[now == "podium" ? "pad.between.podium" : "pad.between.next"];
        // A reason set on the pad outranks the skip and the pick messages; null means there is
        // none.
        if (pad.why != null) return pad.why;
        if (pad.skipped) return texts["pad.skipped"];
        int chosenLetter = pad.chosenLetter;
        if (chosenLetter >= 0)
        {
            ButtonClientController b = answers[chosenLetter];
            string pick = $"{QuizContract.LETTERS[chosenLetter]} {QuizTheme.answerGlyphs[chosenLetter]}";
            // The pick reads as locked only once its button's press state is Heard or SentOut;
            // before that it reads as sending.
            return texts.say(b.pressState is PressState.Heard or PressState.SentOut ? "pad.locked" : "pad.sending", pick);
        }
        // Reached only with no current pick, so choosing again replaces the life-back message.
        if (pad.takenBack >= 0) return texts.say("pad.lifeBack", QuizContract.LETTERS[pad.takenBack]);
        bool gameArmedLife = pad.heard(QuizContract.LIFELINE_CODES[1], pad.moment) && !vars.getBooleanVar(MULTIPLAYER, true); // alone, the game arms the life
        return texts[pad.lifeArmed || gameArmedLife ? "pad.lifeOn" : "pad.pick"];
    }

    private void setBanner(string text)
    {
        if (text == shownBanner) return;
        shownBanner = text;
        bannerText.text = text;
        // Alpha drops to zero first so that each new text fades in from nothing, even when the
        // previous banner was fully visible.
        bannerGroup.alpha = 0;
        bannerFader.FadeIn();
    }
}
