using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The question with its four answers in the phones' colours and shapes, a time bar and who has
/// answered; a picture, when the question has one, with the answers beside it. The reveal shows on
/// the same cards (see <see cref="RevealPanel"/>).
/// </summary>
internal sealed class QuestionPanel
{
    private const float TIME_BAR_WIDTH = 1760;
    private static readonly Vec2f PICTURE_BOX = new(760, 390);
    private static readonly int[] noPicks = new int[4];

    private readonly BigScreenParts parts;
    private readonly RevealPanel reveal;
    private QuizMatch match => parts.match;
    private QuizTexts T => parts.T;
    public readonly SceneObject root;
    private readonly Text questionHeader, questionText, timeText, answeredLine, notesLine;
    private readonly Image timeFill, picture;
    private readonly Image[] answerCards = new Image[4];
    /// <summary>At the reveal each card fills with its share of the picks: a bar chart in the answers' colours and shapes.</summary>
    private readonly Image[] answerBars = new Image[4];
    private readonly Text[] answerTexts = new Text[4], answerPicks = new Text[4], answerGlyphs = new Text[4];
    private QuizQuestion? shownFor;

    /// <summary>Where the answers sit: two by two, or beside a question's picture one under another.</summary>
    private static Vec2f answerAt(int i, bool besidePicture) => besidePicture ? new Vec2f(450, -31 - i * 100) : new Vec2f(i % 2 == 0 ? -445 : 445, i < 2 ? -80 : -290);
    private static Vec2f answerSize(bool besidePicture) => besidePicture ? new Vec2f(900, 92) : new Vec2f(870, 190);

    public QuestionPanel(BigScreenParts parts)
    {
        this.parts = parts;
        reveal = new RevealPanel(parts);
        root = panel(parts, "Question");
        questionHeader = UiBuilder.label(root, "Header", "", TOP_LEFT, new Vec2f(80, -200), new Vec2f(1100, 60), 44, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        timeText = UiBuilder.label(root, "Time", "", TOP_RIGHT, new Vec2f(-80, -200), new Vec2f(400, 60), 44, QuizTheme.accent, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        UiBuilder.panel(root, "Time track", TOP, new Vec2f(0, -250), new Vec2f(TIME_BAR_WIDTH, 18), QuizTheme.card, Sprites.pill);
        timeFill = UiBuilder.panel(root, "Time fill", TOP_LEFT, new Vec2f(80, -250), new Vec2f(TIME_BAR_WIDTH, 18), QuizTheme.accent, Sprites.pill, new Vec2f(0, 0.5f));
        Image card = UiBuilder.panel(root, "Question card", TOP, new Vec2f(0, -400), new Vec2f(1760, 220), QuizTheme.card, Sprites.rounded);
        questionText = UiBuilder.label(card.sceneObject, "Question text", "", CENTRE, Vec2f.zero, new Vec2f(1660, 200), 60, QuizTheme.text, bold: true);
        for (int i = 0; i < 4; i++)
        {
            Vec2f at = new(i % 2 == 0 ? -445 : 445, i < 2 ? -80 : -290);
            answerCards[i] = UiBuilder.panel(root, "Answer " + QuizContract.LETTERS[i], CENTRE, at, new Vec2f(870, 190), QuizTheme.answerColors[i], Sprites.rounded);
            SceneObject a = answerCards[i].sceneObject;
            answerBars[i] = UiBuilder.panel(a, "Bar", new Vec2f(0, 0.5f), Vec2f.zero, new Vec2f(0, 190), ColorRgba.white.withAlpha(0.22f), Sprites.rounded, new Vec2f(0, 0.5f));
            answerGlyphs[i] = UiBuilder.label(a, "Glyph", QuizTheme.answerGlyphs[i], new Vec2f(0, 0.5f), new Vec2f(80, 0), new Vec2f(120, 150), 96, QuizTheme.answerInk[i].withAlpha(0.9f));
            answerTexts[i] = UiBuilder.label(a, "Text", "", new Vec2f(0, 0.5f), new Vec2f(160, 0), new Vec2f(560, 180), 46, QuizTheme.answerInk[i], TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
            answerPicks[i] = UiBuilder.label(a, "Picks", "", new Vec2f(1, 0.5f), new Vec2f(-30, 0), new Vec2f(160, 100), 52, QuizTheme.answerInk[i], TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        }
        picture = UiBuilder.panel(root, "Picture", CENTRE, new Vec2f(-470, -185), PICTURE_BOX, ColorRgba.white);
        picture.sceneObject.setActive(false);
        answeredLine = UiBuilder.label(root, "Answered", "", BOTTOM, new Vec2f(0, 110), new Vec2f(1760, 60), 38, QuizTheme.text);
        notesLine = UiBuilder.label(root, "Notes", "", BOTTOM, new Vec2f(0, 55), new Vec2f(1760, 50), 32, QuizTheme.muted);
    }

    /// <summary>The question as it runs, or, at <paramref name="revealed"/>, its reveal.</summary>
    public void update(double now, bool revealed)
    {
        QuizQuestion q = match.current!;
        string header = T.say("screen.question", match.questionNumber, match.questions.Count);
        set(questionHeader, q.pointsFactor switch { 2 => T.say("screen.question.double", header), 3 => T.say("screen.question.triple", header), _ => header });
        double left = revealed ? 0 : Math.Max(0, match.secondsLeft(now));
        set(timeText, !revealed ? T.say("screen.seconds", (int)Math.Ceiling(left)) : reveal.why);
        timeFill.rect!.sizeDelta = new Vec2f(Math.Max(18, (float)(TIME_BAR_WIDTH * left / match.questionSeconds)), 18);
        timeFill.color = left < 5 && !revealed ? QuizTheme.wrong : QuizTheme.accent;
        set(questionText, q.text);
        showPicture(q);
        int[] picks = revealed ? reveal.picksOf(q) : noPicks;
        string hiddenForAll = match.multiplayer ? "" : match.seated.FirstOrDefault()?.hidden ?? ""; // one player: the first of few
        for (int i = 0; i < 4; i++)
        {
            bool exists = i < q.answers.Length;
            if (answerCards[i].sceneObject.activeSelf != exists) answerCards[i].sceneObject.setActive(exists); // true or false: two cards
            if (!exists) continue;
            bool hidden = hiddenForAll.Contains("ABCD"[i]);
            set(answerTexts[i], hidden ? "" : q.answers[i]);
            bool dimmed = hidden || (revealed && !q.isRight(i));
            answerCards[i].color = QuizTheme.answerColors[i].withAlpha(dimmed ? 0.25f : 1f);
            ColorRgba ink = dimmed ? QuizTheme.text : QuizTheme.answerInk[i]; // a dimmed card is dark whatever its colour
            if (answerTexts[i].color != ink) (answerTexts[i].color, answerPicks[i].color, answerGlyphs[i].color) = (ink, ink, ink.withAlpha(0.9f));
            set(answerPicks[i], revealed ? (q.isRight(i) ? $"✓ {picks[i]}" : picks[i].ToString()) : "");
            // the picks as bars that grow in the reveal's first half second
            float share = revealed ? picks[i] / (float)Math.Max(1, picks.Max()) : 0;
            float grow = revealed ? (float)Math.Min(1, match.phaseElapsed(now) / 0.5) : 0;
            Vec2f card = answerCards[i].rect!.sizeDelta;
            answerBars[i].rect!.sizeDelta = new Vec2f(card.x * share * grow, card.y);
        }
        if (revealed)
        {
            if (reveal.rightLine(q) is { } said) set(answeredLine, said);
        }
        else
        {
            reveal.forget(); // a reveal that comes counts afresh
            set(answeredLine, whoAnswered());
        }
        // at the reveal the question's explanation, if it has one, says why
        set(notesLine, revealed && q.explain is { } why ? why : string.Join("   ·   ", match.notes));
    }

    /// <summary>How many have answered, with the names of the last few to wait for; those away or gone count for nothing here (they play on when they are back).</summary>
    private string whoAnswered()
    {
        (int there, int answered) = match.answeredNow();
        int away = 0;
        foreach (QuizPlayer p in match.players) if (!p.left && !p.connected) away++;
        string waiting = there - answered <= 6
            ? string.Join(", ", match.playing.Where(p => p.answerTo(match.questionNumber) == null).Select(p => p.name)) : "";
        // a few names are worth waiting for by name; a crowd is counted
        string line = there == 0 ? T["screen.answered.comeBack"]
            : answered == there ? T["screen.answered.all"]
            : there - answered <= 6 ? T.say("screen.answered.waiting", answered, there, waiting)
            : T.say("screen.answered.count", answered, there);
        return away == 0 || answered == there ? line : T.say("screen.answered.away", line, away);
    }

    /// <summary>The question's picture to the left, fitted to its box; the answers beside it. A picture that cannot be read leaves the usual layout.</summary>
    private void showPicture(QuizQuestion q)
    {
        if (shownFor == q) return; // once a question: a picture that cannot be read is said once, not every frame
        shownFor = q;
        PixelImage? image = null;
        if (q.image != null)
            try { image = PictureFile.load(q.image); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { Log.write($"quiz-game: the picture {q.image} cannot be shown: {e.Message}"); }
        picture.sceneObject.setActive(image != null);
        if (image != null)
        {
            float scale = MathF.Min(PICTURE_BOX.x / image.width, PICTURE_BOX.y / image.height);
            picture.rect!.sizeDelta = new Vec2f(image.width * scale, image.height * scale);
            picture.sprite = new Sprite("question picture", SpriteShape.Rectangle, pixels: image);
        }
        for (int i = 0; i < 4; i++)
        {
            Vec2f size = answerSize(image != null);
            answerCards[i].rect!.anchoredPosition = answerAt(i, image != null);
            answerCards[i].rect!.sizeDelta = size;
            answerTexts[i].rect!.sizeDelta = new Vec2f(size.x - 340, size.y - 10);
            answerGlyphs[i].fontSize = image != null ? 60 : 96;
        }
    }
}
