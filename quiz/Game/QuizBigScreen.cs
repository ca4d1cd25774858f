using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The big screen: lobby with every player and whether they are ready, the countdown, each
/// question with its four answers in the phones' colours and shapes and a time bar, who has
/// answered, the reveal with the picks per answer, the standings between questions and the podium.
/// It only shows the match; the host runs it.
/// </summary>
public sealed class QuizBigScreen : Component
{
    public QuizMatch match = null!;
    public QuizHost host = null!;
    public SceneObject canvas = null!;
    public string bankTitle = "";

    private static readonly Vec2f CENTRE = new(0.5f, 0.5f), TOP = new(0.5f, 1), BOTTOM = new(0.5f, 0), TOP_LEFT = new(0, 1), TOP_RIGHT = new(1, 1);
    private const int GRID = 16;

    private SceneObject lobby = null!, countdown = null!, question = null!, scores = null!, podium = null!, askEnd = null!, ended = null!, pausedPanel = null!, playerList = null!;
    private Text keysLine = null!, listHint = null!;
    private const int LIST_ROWS = 10;
    private readonly Image[] listCards = new Image[LIST_ROWS];
    private readonly Text[] listTexts = new Text[LIST_ROWS];
    private Text resumeLine = null!;
    private Text gameLine = null!, lobbyFooter = null!, lobbyCount = null!, countdownNumber = null!;
    private readonly Image[] seatCards = new Image[GRID];
    private readonly Text[] seatNames = new Text[GRID], seatStates = new Text[GRID];
    private readonly Image[] seatAvatars = new Image[GRID], scoreAvatars = new Image[TOP_ROWS], podiumAvatars = new Image[3], listAvatars = new Image[LIST_ROWS];
    private Text questionHeader = null!, questionText = null!, timeText = null!, answeredLine = null!, notesLine = null!;
    private Image timeFill = null!;
    private readonly Image[] answerCards = new Image[4];
    private Image picture = null!;
    private QuizQuestion? shownFor;
    private static readonly Vec2f PICTURE_BOX = new(760, 390);
    /// <summary>Where the answers sit: two by two, or beside a question's picture one under another.</summary>
    private static Vec2f answerAt(int i, bool besidePicture) => besidePicture ? new Vec2f(450, -31 - i * 100) : new Vec2f(i % 2 == 0 ? -445 : 445, i < 2 ? -80 : -290);
    private static Vec2f answerSize(bool besidePicture) => besidePicture ? new Vec2f(900, 92) : new Vec2f(870, 190);
    private readonly Text[] answerTexts = new Text[4], answerPicks = new Text[4], answerGlyphs = new Text[4];
    /// <summary>At the reveal each card fills with its share of the picks: a bar chart in the answers' colours and shapes.</summary>
    private readonly Image[] answerBars = new Image[4];
    /// <summary>The standings move to their new order over this long; the podium rises a place at a time, third first.</summary>
    private const double MOVE_SECONDS = 0.8, PODIUM_STEP_SECONDS = 1.2;
    private readonly Dictionary<QuizPlayer, int> rankBefore = new(), rankShown = new();
    private int ranksFor = -1;
    private Text scoresTitle = null!;
    /// <summary>The standings show the top ten; each pad shows its own place.</summary>
    private const int TOP_ROWS = 10;
    private readonly Text[] scoreNames = new Text[TOP_ROWS], scorePoints = new Text[TOP_ROWS], scoreGains = new Text[TOP_ROWS];
    private readonly Image[] scoreCards = new Image[TOP_ROWS];
    /// <summary>A crowd's lobby: the names as a cloud instead of the cards.</summary>
    private Text nameCloud = null!;
    private SceneObject seatGrid = null!;
    private const int CLOUD_NAMES = 120;
    private readonly System.Text.StringBuilder cloudText = new();
    private int cloudShownFor = -1;
    private readonly Text[] podiumNames = new Text[3], podiumPoints = new Text[3];
    private readonly SceneObject[] podiumBlocks = new SceneObject[3];
    private readonly Text[] podiumPlaces = new Text[3];
    private Text podiumRest = null!, podiumHint = null!, podiumTitle = null!, podiumPlayers = null!;
    private readonly Dictionary<QuizPlayer, int> pointsBeforeQuestion = new();
    private int pointsNotedFor = -1;

    private const float TIME_BAR_WIDTH = 1760;
    private JoinCode? cornerCode;
    private Text? problemLine;
    private QuizTexts T => match.settings.texts;

    protected override void onCreated()
    {
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, QuizTheme.background);
        bg.rect!.stretch();
        UiBuilder.label(canvas, "Title", T["screen.title"], TOP_LEFT, new Vec2f(80, -70), new Vec2f(700, 80), 60, QuizTheme.accent, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        UiBuilder.label(canvas, "Bank", bankTitle, TOP_LEFT, new Vec2f(80, -125), new Vec2f(900, 40), 30, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        // a game that serves browser pads shows where to join: a big code in the lobby, a small one in the corner later
        bool web = this.link.joinUrls.Any();
        gameLine = UiBuilder.label(canvas, "Game line", "", TOP_RIGHT, new Vec2f(web ? -230 : -80, -90), new Vec2f(900, 60), 36, QuizTheme.muted, TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));

        lobby = panel("Lobby");
        UiBuilder.label(lobby, "Lobby title", T["screen.lobby.title"], TOP, new Vec2f(0, -250), new Vec2f(1700, 130), 110, QuizTheme.text, bold: true);
        UiBuilder.label(lobby, "Lobby how", T[web ? "screen.lobby.howWeb" : "screen.lobby.howPad"], TOP, new Vec2f(0, -345), new Vec2f(1700, 60), 40, QuizTheme.muted);
        (float seatLeft, float seatStep, float width) = web ? (-740f, 330f, 310f) : (-660f, 440f, 410f);
        seatGrid = engine.createObject("Seats", lobby);
        seatGrid.addRect().stretch();
        nameCloud = UiBuilder.label(lobby, "Name cloud", "", TOP, new Vec2f(web ? -210 : 0, -650), new Vec2f(web ? 1300 : 1700, 480), 34, QuizTheme.text, bold: true);
        nameCloud.sceneObject.setActive(false);
        for (int i = 0; i < GRID; i++)
        {
            Vec2f at = new(seatLeft + (i % 4) * seatStep, -470 - (i / 4) * 120);
            seatCards[i] = UiBuilder.panel(seatGrid, $"Seat {i + 1}", TOP, at, new Vec2f(width, 100), QuizTheme.card, Sprites.rounded);
            // the name on top, its state under it: a long name has the card's whole width before its "…"
            // the animal, then the name on top and its state under it: a long name has the rest of the card before its "…"
            seatAvatars[i] = avatarImage(seatCards[i].sceneObject, new Vec2f(14, 0), 76);
            float textAt = 100, nameWidth = width - textAt - 14;
            seatNames[i] = UiBuilder.label(seatCards[i].sceneObject, "Name", "", new Vec2f(0, 0.5f), new Vec2f(textAt, 18), new Vec2f(nameWidth, 52), web ? 32 : 36, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
            seatNames[i].wrap = false;
            seatStates[i] = UiBuilder.label(seatCards[i].sceneObject, "State", "", new Vec2f(0, 0.5f), new Vec2f(textAt, -26), new Vec2f(nameWidth, 36), web ? 24 : 28, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
            seatStates[i].wrap = false;
        }
        float textShift = web ? -210 : 0, textWidth = web ? 1300 : 1700;
        lobbyCount = UiBuilder.label(lobby, "Lobby count", "", BOTTOM, new Vec2f(textShift, 150), new Vec2f(textWidth, 60), 44, QuizTheme.text, bold: true);
        lobbyFooter = UiBuilder.label(lobby, "Lobby footer", "", BOTTOM, new Vec2f(textShift, 85), new Vec2f(textWidth, 50), 34, QuizTheme.muted);
        // for the host: how to write questions of their own (the editor is a command of its own, on this machine)
        string bank = match.settings.questionsFile is { } given && given.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? given : "questions.json";
        UiBuilder.label(lobby, "Editor line", T.say("screen.lobby.editor", bank), TOP_LEFT, new Vec2f(80, -165), new Vec2f(1300, 34), 24, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        resumeLine = UiBuilder.label(lobby, "Resume offer", "", TOP, new Vec2f(0, -398), new Vec2f(1700, 46), 34, QuizTheme.accent, bold: true); // above the seats, where a join problem would be said
        if (web)
        {
            lobby.add(new JoinCode { large = true, size = 360, anchor = TOP, position = new Vec2f(680, -680), texts = T });
            cornerCode = canvas.add(new JoinCode { size = 120, anchor = TOP_RIGHT, position = new Vec2f(-140, -88), texts = T });
        }
        else // no code to show: why phones cannot join from a browser is said above the seats
            problemLine = UiBuilder.label(lobby, "Join problem", "", TOP, new Vec2f(0, -398), new Vec2f(1700, 46), 32, QuizTheme.accent, bold: true);

        countdown = panel("Countdown");
        countdownNumber = UiBuilder.label(countdown, "Number", "3", CENTRE, new Vec2f(0, 40), new Vec2f(800, 420), 380, QuizTheme.accent, bold: true);
        UiBuilder.label(countdown, "Get ready", T["screen.countdown"], CENTRE, new Vec2f(0, -240), new Vec2f(1200, 100), 80, QuizTheme.text, bold: true);

        question = panel("Question");
        questionHeader = UiBuilder.label(question, "Header", "", TOP_LEFT, new Vec2f(80, -200), new Vec2f(1100, 60), 44, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        timeText = UiBuilder.label(question, "Time", "", TOP_RIGHT, new Vec2f(-80, -200), new Vec2f(400, 60), 44, QuizTheme.accent, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        UiBuilder.panel(question, "Time track", TOP, new Vec2f(0, -250), new Vec2f(TIME_BAR_WIDTH, 18), QuizTheme.card, Sprites.pill);
        timeFill = UiBuilder.panel(question, "Time fill", TOP_LEFT, new Vec2f(80, -250), new Vec2f(TIME_BAR_WIDTH, 18), QuizTheme.accent, Sprites.pill, new Vec2f(0, 0.5f));
        Image card = UiBuilder.panel(question, "Question card", TOP, new Vec2f(0, -400), new Vec2f(1760, 220), QuizTheme.card, Sprites.rounded);
        questionText = UiBuilder.label(card.sceneObject, "Question text", "", CENTRE, Vec2f.zero, new Vec2f(1660, 200), 60, QuizTheme.text, bold: true);
        for (int i = 0; i < 4; i++)
        {
            Vec2f at = new(i % 2 == 0 ? -445 : 445, i < 2 ? -80 : -290);
            answerCards[i] = UiBuilder.panel(question, "Answer " + QuizContract.LETTERS[i], CENTRE, at, new Vec2f(870, 190), QuizTheme.answerColors[i], Sprites.rounded);
            SceneObject a = answerCards[i].sceneObject;
            answerBars[i] = UiBuilder.panel(a, "Bar", new Vec2f(0, 0.5f), Vec2f.zero, new Vec2f(0, 190), ColorRgba.white.withAlpha(0.22f), Sprites.rounded, new Vec2f(0, 0.5f));
            answerGlyphs[i] = UiBuilder.label(a, "Glyph", QuizTheme.answerGlyphs[i], new Vec2f(0, 0.5f), new Vec2f(80, 0), new Vec2f(120, 150), 96, QuizTheme.answerInk[i].withAlpha(0.9f));
            answerTexts[i] = UiBuilder.label(a, "Text", "", new Vec2f(0, 0.5f), new Vec2f(160, 0), new Vec2f(560, 180), 46, QuizTheme.answerInk[i], TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
            answerPicks[i] = UiBuilder.label(a, "Picks", "", new Vec2f(1, 0.5f), new Vec2f(-30, 0), new Vec2f(160, 100), 52, QuizTheme.answerInk[i], TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        }
        picture = UiBuilder.panel(question, "Picture", CENTRE, new Vec2f(-470, -185), PICTURE_BOX, ColorRgba.white);
        picture.sceneObject.setActive(false);
        answeredLine = UiBuilder.label(question, "Answered", "", BOTTOM, new Vec2f(0, 110), new Vec2f(1760, 60), 38, QuizTheme.text);
        notesLine = UiBuilder.label(question, "Notes", "", BOTTOM, new Vec2f(0, 55), new Vec2f(1760, 50), 32, QuizTheme.muted);

        scores = panel("Scores");
        scoresTitle = UiBuilder.label(scores, "Scores title", "", TOP, new Vec2f(0, -230), new Vec2f(1700, 100), 80, QuizTheme.text, bold: true);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            scoreCards[i] = UiBuilder.panel(scores, $"Row {i + 1}", TOP, new Vec2f(0, -325 - i * 66), new Vec2f(1200, 58), QuizTheme.card, Sprites.rounded);
            SceneObject row = scoreCards[i].sceneObject;
            Vec2f left = new(0, 0.5f), right = new(1, 0.5f);
            scoreAvatars[i] = avatarImage(row, new Vec2f(30, 0), 52);
            scoreNames[i] = UiBuilder.label(row, "Name", "", left, new Vec2f(96, 0), new Vec2f(660, 56), 36, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: left);
            scoreNames[i].wrap = false;
            scorePoints[i] = UiBuilder.label(row, "Points", "", right, new Vec2f(-220, 0), new Vec2f(320, 56), 36, QuizTheme.text, TextAnchor.MiddleRight, bold: true, pivot: right);
            scoreGains[i] = UiBuilder.label(row, "Gain", "", right, new Vec2f(-40, 0), new Vec2f(170, 56), 32, QuizTheme.right, TextAnchor.MiddleRight, bold: true, pivot: right);
        }

        podium = panel("Podium");
        podiumTitle = UiBuilder.label(podium, "Podium title", T["screen.podium"], TOP, new Vec2f(0, -220), new Vec2f(1700, 110), 90, QuizTheme.text, bold: true);
        (float x, float height, ColorRgba color)[] blocks = { (0, 380, QuizTheme.accent), (-460, 280, ColorRgba.bytes(190, 196, 210)), (460, 200, ColorRgba.bytes(205, 127, 70)) };
        string[] places = { T.ordinal(1), T.ordinal(2), T.ordinal(3) };
        for (int i = 0; i < 3; i++)
        {
            Image block = UiBuilder.panel(podium, $"Block {i + 1}", BOTTOM, new Vec2f(blocks[i].x, 260), new Vec2f(400, blocks[i].height), blocks[i].color, Sprites.rounded, new Vec2f(0.5f, 0));
            podiumBlocks[i] = block.sceneObject;
            // the animal at the top of the block, the place under it
            podiumAvatars[i] = UiBuilder.panel(block.sceneObject, "Animal", TOP, new Vec2f(0, -14), new Vec2f(84, 84), ColorRgba.white, null, TOP);
            podiumAvatars[i].sceneObject.setActive(false);
            podiumPlaces[i] = UiBuilder.label(block.sceneObject, "Place", places[i], CENTRE, new Vec2f(0, -52), new Vec2f(300, 150), 116, QuizTheme.background, bold: true);
            podiumNames[i] = UiBuilder.label(podium, $"Podium name {i + 1}", "", BOTTOM, new Vec2f(blocks[i].x, 260 + blocks[i].height + 100), new Vec2f(440, 70), 52, QuizTheme.text, bold: true);
            podiumNames[i].wrap = false;
            podiumPoints[i] = UiBuilder.label(podium, $"Podium points {i + 1}", "", BOTTOM, new Vec2f(blocks[i].x, 260 + blocks[i].height + 45), new Vec2f(440, 50), 38, QuizTheme.muted);
        }
        askEnd = panel("Ask to end");
        Image shade = UiBuilder.panel(askEnd, "Shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background.withAlpha(0.85f));
        Image box = UiBuilder.panel(askEnd, "Ask box", CENTRE, Vec2f.zero, new Vec2f(1100, 360), QuizTheme.card, Sprites.rounded);
        UiBuilder.label(box.sceneObject, "Ask title", T["screen.askEnd"], CENTRE, new Vec2f(0, 70), new Vec2f(1000, 110), 80, QuizTheme.text, bold: true);
        UiBuilder.label(box.sceneObject, "Ask keys", T["screen.askEnd.keys"], CENTRE, new Vec2f(0, -70), new Vec2f(1000, 60), 38, QuizTheme.muted);
        ended = panel("Ended");
        UiBuilder.panel(ended, "Ended shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background);
        UiBuilder.label(ended, "Ended title", T["screen.ended"], CENTRE, Vec2f.zero, new Vec2f(1700, 130), 100, QuizTheme.text, bold: true);

        UiBuilder.label(scores, "Streak rule", T.say("screen.streakRule", T["screen.streaks"]), BOTTOM, new Vec2f(0, 90), new Vec2f(1700, 50), 32, QuizTheme.muted);
        UiBuilder.label(scores, "Team rule", match.teams.count > 0 ? T.say("screen.teams.rule", match.teams.count) : "", BOTTOM, new Vec2f(0, 140), new Vec2f(1700, 50), 32, QuizTheme.accent);
        // with teams, why a big team has no edge, where the lobby says how points are won
        UiBuilder.label(lobby, "Streak rule", match.teams.count > 0 ? T.say("screen.teams.rule", match.teams.count) : T.say("screen.lobby.points", T["screen.streaks"]), BOTTOM, new Vec2f(web ? -210 : 0, 44), new Vec2f(web ? 1300 : 1700, 32), 26, QuizTheme.muted);

        // the host's controls: the keys of the moment in a footer, a pause, and the players to remove one
        keysLine = UiBuilder.label(canvas, "Keys", "", BOTTOM, new Vec2f(0, 14), new Vec2f(1800, 26), 22, QuizTheme.muted);
        // the pause sits in the header, over nothing it paused for: the question, its reveal and the standings stay in sight
        pausedPanel = panel("Paused");
        Image pausedBox = UiBuilder.panel(pausedPanel, "Paused box", TOP_RIGHT, new Vec2f(-230, -80), new Vec2f(940, 130), QuizTheme.card, Sprites.rounded, new Vec2f(1, 0.5f)); // over the game's line, short of the corner code
        UiBuilder.label(pausedBox.sceneObject, "Paused title", T["screen.paused"], new Vec2f(0, 0.5f), new Vec2f(40, 0), new Vec2f(340, 110), 80, QuizTheme.accent, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        UiBuilder.label(pausedBox.sceneObject, "Paused keys", T["screen.paused.keys"], new Vec2f(1, 0.5f), new Vec2f(-40, 0), new Vec2f(540, 60), 36, QuizTheme.text, TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));
        playerList = panel("Player list");
        UiBuilder.panel(playerList, "List shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background.withAlpha(0.85f));
        Image listBox = UiBuilder.panel(playerList, "List box", CENTRE, Vec2f.zero, new Vec2f(1000, 880), QuizTheme.card, Sprites.rounded);
        UiBuilder.label(listBox.sceneObject, "List title", T["screen.list"], TOP, new Vec2f(0, -60), new Vec2f(900, 80), 56, QuizTheme.text, bold: true);
        for (int i = 0; i < LIST_ROWS; i++)
        {
            listCards[i] = UiBuilder.panel(listBox.sceneObject, $"Listed {i + 1}", TOP, new Vec2f(0, -150 - i * 62), new Vec2f(900, 54), QuizTheme.cardEdge, Sprites.rounded);
            listAvatars[i] = avatarImage(listCards[i].sceneObject, new Vec2f(16, 0), 46);
            listTexts[i] = UiBuilder.label(listCards[i].sceneObject, "Text", "", new Vec2f(0, 0.5f), new Vec2f(74, 0), new Vec2f(800, 50), 32, QuizTheme.text, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
            listTexts[i].wrap = false;
        }
        listHint = UiBuilder.label(listBox.sceneObject, "List hint", "", BOTTOM, new Vec2f(0, 50), new Vec2f(900, 50), 30, QuizTheme.muted);

        podiumRest = UiBuilder.label(podium, "Rest", "", BOTTOM, new Vec2f(0, 170), new Vec2f(1760, 60), 34, QuizTheme.muted);
        podiumHint = UiBuilder.label(podium, "Podium hint", "", BOTTOM, new Vec2f(0, 90), new Vec2f(1760, 50), 32, QuizTheme.muted);
        podiumPlayers = UiBuilder.label(podium, "Podium players", "", BOTTOM, new Vec2f(0, 130), new Vec2f(1760, 40), 30, QuizTheme.text); // with teams: the best players under the teams
    }

    /// <summary>A player's animal on a card, at its left: hidden until the player has one.</summary>
    private static Image avatarImage(SceneObject card, Vec2f at, float size)
    {
        Image image = UiBuilder.panel(card, "Animal", new Vec2f(0, 0.5f), at, new Vec2f(size, size), ColorRgba.white, null, new Vec2f(0, 0.5f));
        image.sceneObject.setActive(false);
        return image;
    }

    /// <summary>Shows the animal (0: none); the picture is set only when it changes.</summary>
    private static void showAvatar(Image image, int avatar)
    {
        Sprite? sprite = QuizAvatars.sprite(avatar);
        if (image.sceneObject.activeSelf != (sprite != null)) image.sceneObject.setActive(sprite != null);
        if (sprite != null && image.sprite != sprite) image.sprite = sprite;
    }

    private SceneObject panel(string name)
    {
        SceneObject obj = engine.createObject(name, canvas);
        obj.addRect().stretch();
        return obj;
    }

    protected override void onEachFrame()
    {
        double now = QuizHost.nowFor(this);
        QuizPhase phase = match.phase;
        lobby.setActive(phase == QuizPhase.Lobby);
        countdown.setActive(phase == QuizPhase.Countdown);
        question.setActive(phase is QuizPhase.Question or QuizPhase.Reveal);
        scores.setActive(phase == QuizPhase.Scores);
        podium.setActive(phase == QuizPhase.Podium);
        if (askEnd.activeSelf != host.askingToEnd) askEnd.setActive(host.askingToEnd);
        if (ended.activeSelf != host.ending) ended.setActive(host.ending);
        if (pausedPanel.activeSelf != match.paused) pausedPanel.setActive(match.paused);
        if (playerList.activeSelf != host.listingPlayers) playerList.setActive(host.listingPlayers);
        if (host.listingPlayers) showPlayerList();
        set(keysLine, keysNow(phase));
        cornerCode?.show(phase != QuizPhase.Lobby);
        set(gameLine, cornerCode?.url is { } url && phase != QuizPhase.Lobby
            ? T.say("screen.gameLine.join", match.gameId, url.Replace("http://", "").TrimEnd('/'))
            : T.say("screen.gameLine.address", match.gameId, this.link.myIPAddress));
        if (phase == QuizPhase.Question && pointsNotedFor != match.questionNumber)
        {
            pointsNotedFor = match.questionNumber;
            pointsBeforeQuestion.Clear();
            foreach (QuizPlayer p in match.players) pointsBeforeQuestion[p] = match.shownPoints(p);
        }
        if (phase != QuizPhase.Podium) restShownFor = -1;
        switch (phase)
        {
            case QuizPhase.Lobby: showLobby(); break;
            case QuizPhase.Countdown: set(countdownNumber, Math.Max(1, (int)Math.Ceiling(match.secondsLeft(now))).ToString()); break;
            case QuizPhase.Question or QuizPhase.Reveal: showQuestion(now, phase == QuizPhase.Reveal); break;
            case QuizPhase.Scores: showScores(); break;
            default: showPodium(); break;
        }
    }

    /// <summary>The host's keys of the moment.</summary>
    private string keysNow(QuizPhase phase)
    {
        if (host.listingPlayers) return T["screen.keys.list"];
        if (match.waitingForReturns) return T.say("screen.keys.resume", match.seated.Count(p => p.connected), match.seatedCount);
        if (match.paused) return T["screen.keys.paused"];
        return T[phase switch
        {
            QuizPhase.Lobby => "screen.keys.lobby",
            QuizPhase.Countdown => "screen.keys.countdown",
            QuizPhase.Question => "screen.keys.question",
            QuizPhase.Reveal or QuizPhase.Scores when match.settings.hostPaced => "screen.keys.paced",
            QuizPhase.Reveal or QuizPhase.Scores => "screen.keys.next",
            _ => "screen.keys.podium",
        }];
    }

    /// <summary>The players by seat, a window of them around the chosen one, for the host to remove one.</summary>
    private void showPlayerList()
    {
        List<QuizPlayer> shown = host.listed;
        int first = Math.Clamp(host.chosenIndex - LIST_ROWS / 2, 0, Math.Max(0, shown.Count - LIST_ROWS));
        for (int i = 0; i < LIST_ROWS; i++)
        {
            int index = first + i;
            QuizPlayer? p = index < shown.Count ? shown[index] : null;
            if (listCards[i].sceneObject.activeSelf != (p != null)) listCards[i].sceneObject.setActive(p != null);
            if (p == null) continue;
            bool chosen = index == host.chosenIndex;
            listCards[i].color = chosen ? (host.removalAsked == p ? QuizTheme.wrong : QuizTheme.accent.withAlpha(0.6f)) : QuizTheme.cardEdge;
            showAvatar(listAvatars[i], p.avatar);
            if (host.renaming == p)
            {
                set(listTexts[i], T.say("screen.list.renaming", p.number, host.renameText)); // the new name as it is typed
                continue;
            }
            string row = T.say("screen.list.row", p.number, p.name, T.count("screen.points", match.shownPoints(p)));
            set(listTexts[i], p.connected ? row : T.say("screen.list.away", row));
        }
        set(listHint, shown.Count == 0 ? T["screen.list.nobody"]
            : host.renaming != null ? T["screen.list.renameHint"]
            : host.removalAsked is { } banned && host.banAsked ? T.say("screen.list.banAgain", banned.name)
            : host.removalAsked is { } asked ? T.say("screen.list.removeAgain", asked.name)
            : T.count("screen.list.count", shown.Count));
    }

    private void showLobby()
    {
        // asked twice a second, as the join card asks for its URL: a frame of the lobby allocates nothing for it
        if (problemLine != null && engine.time.frameCount % 30 == 0) set(problemLine, JoinCode.whyPhonesCannotJoin(this.link, T) ?? "");
        List<QuizPlayer> seated = seatedByNumber();
        bool crowd = seated.Count > GRID; // more than the cards: the names as a cloud
        if (seatGrid.activeSelf == crowd) seatGrid.setActive(!crowd);
        if (nameCloud.sceneObject.activeSelf != crowd) nameCloud.sceneObject.setActive(crowd);
        if (crowd) showNameCloud(seated);
        else for (int i = 0; i < GRID; i++)
        {
            QuizPlayer? p = i < seated.Count ? seated[i] : null;
            seatCards[i].color = p == null ? QuizTheme.card.withAlpha(0.35f) : p.ready ? QuizTheme.right.withAlpha(0.35f) : QuizTheme.card;
            set(seatNames[i], p?.name ?? "");
            string state = p == null ? "" : T[!p.connected ? "screen.seat.away" : p.ready ? "screen.seat.ready" : "screen.seat.notReady"];
            set(seatStates[i], p != null && match.teams.isTeam(p.team) ? T.say("screen.seat.team", match.teams.nameOf(p.team), state) : state);
            if (p != null && match.teams.isTeam(p.team)) seatCards[i].color = QuizTheme.teamColours[p.team - 1].withAlpha(p.ready ? 0.55f : 0.3f);
            showAvatar(seatAvatars[i], p?.avatar ?? 0);
        }

        int ready = 0;
        foreach (QuizPlayer p in seated) if (p.ready) ready++;
        bool full = host.padList.Any(x => x.full && !x.banned && !match.wasRemoved(x.address)); // turned away for want of a seat, not by the host
        string count = T.count("screen.lobby.count", seated.Count, ready);
        if (match.teams.count > 0 && seated.Count > 0) count = T.say("screen.lobby.withTeams", count, teamSizesOf(seated));
        set(lobbyCount, seated.Count == 0 ? T["screen.lobby.waiting"] : full ? T.say("screen.lobby.full", count) : count);
        int need = Math.Max(1, match.settings.minPlayers);
        string footer = need > 1 && seated.Count < need ? T.say("screen.lobby.startsAt", need) : T.count("screen.lobby.startsReady", match.settings.maxPlayers);
        set(lobbyFooter, match.teams.picked ? T.say("screen.lobby.withTeams", T["screen.teams.pick"], footer) : footer);
        bool problemSaid = problemLine != null && problemLine.text.Length > 0; // why phones cannot join comes first
        set(resumeLine, host.resumeOffer is { } offer && !problemSaid ? T.say("screen.lobby.resume", offer.gameId, offer.standsAt, offer.questions.Count) : "");
    }

    private readonly List<QuizPlayer> seatedNow = new();
    private readonly int[] teamSizes = new int[QuizTeams.MOST + 1];
    private readonly System.Text.StringBuilder teamLine = new();

    /// <summary>With teams: how many play in each ("Red 3  ·  Blue 2").</summary>
    private string teamSizesOf(List<QuizPlayer> seated)
    {
        QuizTeams teams = match.teams;
        Array.Clear(teamSizes);
        foreach (QuizPlayer p in seated) if (teams.isTeam(p.team)) teamSizes[p.team]++;
        teamLine.Clear();
        for (int t = 1; t <= teams.count; t++) teamLine.Append(t > 1 ? "  ·  " : "").Append(T.say("screen.teams.size", teams.nameOf(t), teamSizes[t]));
        return teamLine.ToString();
    }

    /// <summary>The seated players by number, in a list of the screen's own: they join in that order, so it is sorted only when they did not.</summary>
    private List<QuizPlayer> seatedByNumber()
    {
        seatedNow.Clear();
        bool inOrder = true;
        foreach (QuizPlayer p in match.players)
        {
            if (p.left) continue;
            if (seatedNow.Count > 0 && seatedNow[^1].number > p.number) inOrder = false;
            seatedNow.Add(p);
        }
        if (!inOrder) seatedNow.Sort((a, b) => a.number.CompareTo(b.number));
        return seatedNow;
    }

    /// <summary>The latest names, newest first, as far as the cloud takes them; the rest counted. Built again only when someone joins, leaves or gets ready.</summary>
    private void showNameCloud(List<QuizPlayer> seated)
    {
        int ready = 0;
        foreach (QuizPlayer p in seated) if (p.ready) ready++;
        int stamp = seated.Count * 1000 + ready + (seated.Count > 0 ? seated[^1].number * 7 : 0);
        if (stamp == cloudShownFor) return;
        cloudShownFor = stamp;
        cloudText.Clear();
        int shown = 0;
        for (int i = seated.Count - 1; i >= 0 && shown < CLOUD_NAMES; i--, shown++)
        {
            if (shown > 0) cloudText.Append("    ");
            // a name and its tick stay on one line: the spaces inside it do not break
            cloudText.Append(seated[i].name.Replace(' ', '\u00A0'));
            if (seated[i].ready) cloudText.Append("\u00A0✓");
        }
        if (seated.Count > shown) cloudText.Append("    ").Append(T.say("screen.lobby.more", seated.Count - shown));
        set(nameCloud, cloudText.ToString());
    }

    private void showQuestion(double now, bool reveal)
    {
        QuizQuestion q = match.current!;
        string header = T.say("screen.question", match.questionNumber, match.questions.Count);
        set(questionHeader, q.pointsFactor switch { 2 => T.say("screen.question.double", header), 3 => T.say("screen.question.triple", header), _ => header });
        double left = reveal ? 0 : Math.Max(0, match.secondsLeft(now));
        set(timeText, !reveal ? T.say("screen.seconds", (int)Math.Ceiling(left)) : T[match.revealReason switch
        {
            RevealReason.EveryoneAnswered => "screen.reveal.everyone",
            RevealReason.Host => "screen.reveal.host",
            _ => "screen.reveal.time",
        }]);
        timeFill.rect!.sizeDelta = new Vec2f(Math.Max(18, (float)(TIME_BAR_WIDTH * left / match.questionSeconds)), 18);
        timeFill.color = left < 5 && !reveal ? QuizTheme.wrong : QuizTheme.accent;
        set(questionText, q.text);
        showPicture(q);
        int[] picks = reveal ? picksOf(q) : noPicks;
        string hiddenForAll = match.multiplayer ? "" : match.seated.FirstOrDefault()?.hidden ?? ""; // one player: the first of few
        for (int i = 0; i < 4; i++)
        {
            bool exists = i < q.answers.Length;
            if (answerCards[i].sceneObject.activeSelf != exists) answerCards[i].sceneObject.setActive(exists); // true or false: two cards
            if (!exists) continue;
            bool hidden = hiddenForAll.Contains("ABCD"[i]);
            set(answerTexts[i], hidden ? "" : q.answers[i]);
            bool dimmed = hidden || (reveal && !q.isRight(i));
            answerCards[i].color = QuizTheme.answerColors[i].withAlpha(dimmed ? 0.25f : 1f);
            ColorRgba ink = dimmed ? QuizTheme.text : QuizTheme.answerInk[i]; // a dimmed card is dark whatever its colour
            if (answerTexts[i].color != ink) (answerTexts[i].color, answerPicks[i].color, answerGlyphs[i].color) = (ink, ink, ink.withAlpha(0.9f));
            set(answerPicks[i], reveal ? (q.isRight(i) ? $"✓ {picks[i]}" : picks[i].ToString()) : "");
            // the picks as bars that grow in the reveal's first half second
            float share = reveal ? picks[i] / (float)Math.Max(1, picks.Max()) : 0;
            float grow = reveal ? (float)Math.Min(1, match.phaseElapsed(now) / 0.5) : 0;
            Vec2f card = answerCards[i].rect!.sizeDelta;
            answerBars[i].rect!.sizeDelta = new Vec2f(card.x * share * grow, card.y);
        }
        var players = match.players;
        if (reveal)
        {
            // the answers do not change once revealed: the line is made once a question
            if (revealSaidFor != match.questionNumber)
            {
                revealSaidFor = match.questionNumber;
                var right = players.Where(p => p.answerTo(match.questionNumber)?.right == true).OrderByDescending(p => p.answerTo(match.questionNumber)!.points).ToList();
                string answer = T.and(q.rights.OrderBy(r => r).Select(r => $"{"ABCD"[r]}: {q.answers[r]}").ToList()); // every right one: any pick of them counted
                string said(IEnumerable<QuizPlayer> who) => string.Join("   ", who.Select(p => $"{p.name} +{T.number(p.answerTo(match.questionNumber)!.points)}"));
                set(answeredLine, right.Count == 0 ? T.say(q.rights.Count > 1 ? "screen.reveal.nobodyMany" : "screen.reveal.nobody", answer)
                    : right.Count <= 6 ? T.say("screen.reveal.right", said(right))
                    : T.say("screen.reveal.crowd", right.Count, players.Count, said(right.Take(3)))); // a crowd: the count and the best three
            }
        }
        else
        {
            (revealSaidFor, picksFor) = (-1, -1); // a reveal that comes counts afresh
            // those away or gone count for nothing here; they play on when they are back
            (int there, int answered) = match.answeredNow();
            int away = 0;
            foreach (QuizPlayer p in players) if (!p.left && !p.connected) away++;
            string waiting = there - answered <= 6
                ? string.Join(", ", match.playing.Where(p => p.answerTo(match.questionNumber) == null).Select(p => p.name)) : "";
            // a few names are worth waiting for by name; a crowd is counted
            string line = there == 0 ? T["screen.answered.comeBack"]
                : answered == there ? T["screen.answered.all"]
                : there - answered <= 6 ? T.say("screen.answered.waiting", answered, there, waiting)
                : T.say("screen.answered.count", answered, there);
            set(answeredLine, away == 0 || answered == there ? line : T.say("screen.answered.away", line, away));
        }
        // at the reveal the question's explanation, if it has one, says why
        set(notesLine, reveal && q.explain is { } why ? why : string.Join("   ·   ", match.notes));
    }

    private static readonly int[] noPicks = new int[4];
    private int revealSaidFor = -1, picksFor = -1;
    private int[] picksNow = new int[4];

    /// <summary>How many chose each letter: counted once a reveal, since no answer comes after it.</summary>
    private int[] picksOf(QuizQuestion q)
    {
        if (picksFor != match.questionNumber) (picksFor, picksNow) = (match.questionNumber, match.picks());
        return picksNow;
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

    private static float rowY(int rank) => -325 - rank * 66;

    private void showScores()
    {
        if (match.teams.count > 0)
        {
            showTeamScores();
            return;
        }
        set(scoresTitle, T.say("screen.scores", match.questionNumber, match.questions.Count));
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        if (ranksFor != match.questionNumber)
        {
            // the order as the last standings showed it: each row moves from there to its new place
            ranksFor = match.questionNumber;
            rankBefore.Clear();
            foreach (var (p, r) in rankShown) rankBefore[p] = r;
            rankShown.Clear();
            for (int i = 0; i < standings.Count; i++) rankShown[standings[i]] = i;
        }
        float t = (float)Math.Min(1, match.phaseElapsed(QuizHost.nowFor(this)) / MOVE_SECONDS);
        float eased = 1 - (1 - t) * (1 - t);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            QuizPlayer? p = i < standings.Count ? standings[i] : null;
            scoreCards[i].sceneObject.setActive(p != null);
            if (p == null) continue;
            float from = rankBefore.TryGetValue(p, out int wasAt) ? rowY(Math.Min(wasAt, TOP_ROWS)) : rowY(TOP_ROWS);
            scoreCards[i].rect!.anchoredPosition = new Vec2f(0, from + (rowY(i) - from) * eased);
            int gain = p.points - (pointsBeforeQuestion.TryGetValue(p, out int before) ? before : p.points);
            string named = $"{T.ordinal(match.placeAt(standings, i))}  {p.name}";
            set(scoreNames[i], p.left ? T.say("screen.row.left", named) : p.connected ? named : T.say("screen.row.away", named));
            set(scorePoints[i], T.count("screen.points", p.points));
            set(scoreGains[i], gain > 0 ? "+" + T.number(gain) : "");
            showAvatar(scoreAvatars[i], p.avatar);
            scoreCards[i].color = i == 0 ? QuizTheme.accent.withAlpha(0.35f) : QuizTheme.card;
        }
    }

    /// <summary>The teams by their mean, each with its best players in their places within the team.</summary>
    private void showTeamScores()
    {
        set(scoresTitle, T.say("screen.scores.teams", match.questionNumber, match.questions.Count));
        IReadOnlyList<QuizTeamStanding> teams = match.teams.standings(match);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            QuizTeamStanding? t = i < teams.Count ? teams[i] : null;
            scoreCards[i].sceneObject.setActive(t != null);
            if (t == null) continue;
            scoreCards[i].rect!.anchoredPosition = new Vec2f(0, rowY(i));
            scoreCards[i].color = QuizTheme.teamColours[t.team - 1].withAlpha(i == 0 ? 0.6f : 0.35f);
            set(scoreNames[i], T.say("screen.teamRow", T.ordinal(t.place), match.teams.nameOf(t.team), members(t)));
            set(scorePoints[i], T.say("screen.teamMean", (long)Math.Round(t.mean)));
            set(scoreGains[i], T.count("screen.teamSize", t.players.Count));
            if (scoreGains[i].color != QuizTheme.text) scoreGains[i].color = QuizTheme.text; // on the team's colour, the players' count in plain ink
            showAvatar(scoreAvatars[i], t.players[0].avatar); // the team's best
        }
    }

    /// <summary>A team's best players with their places in it: "1. Ana  2. Ben  3. Carl …".</summary>
    private string members(QuizTeamStanding t)
    {
        const int SHOWN = 3;
        var said = new System.Text.StringBuilder();
        for (int i = 0; i < Math.Min(SHOWN, t.players.Count); i++)
            said.Append(i > 0 ? "   " : "").Append(T.ordinal(QuizTeams.placeInTeam(match, t, i))).Append('\u00A0').Append(t.players[i].name);
        if (t.players.Count > SHOWN) said.Append("   …");
        return said.ToString();
    }

    /// <summary>Places after the podium named beneath it.</summary>
    private const int PODIUM_REST = 24;
    private int restShownFor = -1;

    private void showPodium()
    {
        if (match.teams.count > 0)
        {
            showTeamPodium();
            return;
        }
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        double elapsed = match.phaseElapsed(QuizHost.nowFor(this));
        int places = Math.Min(3, standings.Count);
        for (int i = 0; i < 3; i++)
        {
            QuizPlayer? p = i < standings.Count ? standings[i] : null;
            // third place first, then second, then the winner
            bool risen = p != null && elapsed >= (places - 1 - i) * PODIUM_STEP_SECONDS;
            if (podiumBlocks[i].activeSelf != risen) podiumBlocks[i].setActive(risen);
            set(podiumNames[i], risen ? p!.name : "");
            set(podiumPlaces[i], T.ordinal(p != null ? match.placeAt(standings, i) : i + 1)); // tied points share a place
            set(podiumPoints[i], risen ? T.say("screen.podium.points", T.count("screen.points", p!.points), p.rightAnswers) : "");
            showAvatar(podiumAvatars[i], risen ? p!.avatar : 0);
        }
        // a place and its name stay on one line
        if (restShownFor != standings.Count)
        {
            // the next places as far as the line takes them; a crowd's rest is counted
            restShownFor = standings.Count;
            int shown = Math.Min(standings.Count, 3 + PODIUM_REST);
            string rest = string.Join("    ", Enumerable.Range(3, Math.Max(0, shown - 3)).Select(i => $"{T.ordinal(match.placeAt(standings, i))}\u00A0{standings[i].name.Replace(' ', '\u00A0')}\u00A0{T.number(standings[i].points)}"));
            set(podiumRest, standings.Count > shown ? rest + "    " + T.say("screen.lobby.more", standings.Count - shown) : rest);
        }
        // the keys are in the footer; here, whether the results were kept
        // (the path is said on the console: the room need not read the host's folders)
        set(podiumHint, match.settings.resultsFile is null ? "" : host.resultsFailure is { } why ? T.say("screen.notSaved", why) : T["screen.saved"]);
    }

    /// <summary>Players named under the teams' podium.</summary>
    private const int BEST_PLAYERS = 5;

    /// <summary>The teams on the podium, third first; the other teams beneath, each with its mean, and then the best players.</summary>
    private void showTeamPodium()
    {
        set(podiumTitle, T["screen.podium.teams"]);
        IReadOnlyList<QuizTeamStanding> teams = match.teams.standings(match);
        double elapsed = match.phaseElapsed(QuizHost.nowFor(this));
        int places = Math.Min(3, teams.Count);
        for (int i = 0; i < 3; i++)
        {
            QuizTeamStanding? t = i < teams.Count ? teams[i] : null;
            bool risen = t != null && elapsed >= (places - 1 - i) * PODIUM_STEP_SECONDS;
            if (podiumBlocks[i].activeSelf != risen) podiumBlocks[i].setActive(risen);
            set(podiumNames[i], risen ? match.teams.nameOf(t!.team) : "");
            set(podiumPlaces[i], T.ordinal(t?.place ?? i + 1));
            set(podiumPoints[i], risen ? T.say("screen.podium.teamPoints", T.say("screen.teamMean", (long)Math.Round(t!.mean)), T.count("screen.teamSize", t.players.Count)) : "");
            showAvatar(podiumAvatars[i], risen ? t!.players[0].avatar : 0);
        }
        set(podiumRest, string.Join("    ", teams.Skip(3).Select(t => $"{T.ordinal(t.place)}\u00A0{match.teams.nameOf(t.team)}\u00A0{T.number((long)Math.Round(t.mean))}")));
        // then the best players of all, once the teams have risen
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        bool allRisen = elapsed >= (places - 1) * PODIUM_STEP_SECONDS;
        string best = string.Join("    ", Enumerable.Range(0, Math.Min(BEST_PLAYERS, standings.Count)).Select(i => $"{T.ordinal(match.placeAt(standings, i))}\u00A0{standings[i].name.Replace(' ', '\u00A0')}\u00A0{T.number(standings[i].points)}"));
        set(podiumPlayers, allRisen && best.Length > 0 ? T.say("screen.podium.players", best) : "");
        set(podiumHint, match.settings.resultsFile is null ? "" : host.resultsFailure is { } why ? T.say("screen.notSaved", why) : T["screen.saved"]);
    }

    private static void set(Text t, string text)
    {
        if (t.text != text) t.text = text;
    }
}
