using Tamsel.ClientBackchannels;
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>
/// The quiz pad: join (name, connect), lobby (player slots, ready), question (four answers, three
/// lifelines, locked-in and result), and standings. The controls register in the order of
/// <see cref="QuizContract"/>: the nine buttons, "Nickname", "Avatar" and "Team", then the receivers.
/// </summary>
public static class QuizPhoneScene
{
    private static readonly Vec2f CENTRE = new(0.5f, 0.5f);
    private static readonly Vec2f TOP = new(0.5f, 1f);
    private static readonly Vec2f BOTTOM = new(0.5f, 0f);

    public static void build(GameEngine engine, LaunchOptions options)
    {
        QuizVariables.defineAll(engine.variables);
        engine.createObject("Link").add(options.applyTo(new TamselManager
        {
            peerType = PEER_TYPE.Client,
            heartbeatTimeout = (float)LinkTimings.padHeartbeatTimeoutSeconds,
            clientConnectAutomatically = false,
            applicationName = "quiz-phone",
        }));
        SceneObject canvas = UiBuilder.canvas(engine, "ClientControlCanvas", 1080, 1920);
        engine.createObject("EventSystem").add(new EventSystem());
        PhoneWidgets.background(canvas);

        SceneObject state = engine.createObject("Phone state");
        var screen = new QuizPhoneScreen();
        var ui = screen.ui;

        // The three screens and the top bar, as containers first, so that draw order follows them.
        ui.join = screenPanel(canvas, "Join screen");
        ui.lobby = screenPanel(canvas, "Lobby screen");
        ui.question = screenPanel(canvas, "Question screen");
        SceneObject topBar = screenPanel(canvas, "Top bar");

        buildTopBarBackdrop(topBar, ui);
        buildJoinScreen(ui.join, ui);
        buildLobbyBackdrop(ui.lobby, ui);
        buildQuestionBackdrop(ui.question, ui);

        // The buttons, in the contract's order.
        Cues cues = new(engine, state);
        string[] lifelineCaptions = { "pad.lifeline.fifty", "pad.lifeline.life", "pad.lifeline.skip" };
        for (int i = 0; i < 3; i++)
        {
            var b = quizButton(ui.question, QuizContract.LIFELINES[i], "", TOP, new Vec2f(-340 + i * 340, -330), new Vec2f(300, 150), QuizTheme.lifeline, 44, out Text caption);
            ui.fix(caption, lifelineCaptions[i]);
            b.ActionHelpers = cues.lifeline(i);
            ui.lifelines[i] = b;
            ui.lifelineBadges[i] = UiBuilder.label(b.sceneObject, "Allowance", "×0", new Vec2f(1, 1), new Vec2f(-14, -10), new Vec2f(272, 44), 26, QuizTheme.text, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 1)); // wide enough for "×1 · jetzt nicht"
        }
        for (int i = 0; i < 4; i++)
        {
            Vec2f at = new(i % 2 == 0 ? -255 : 255, i < 2 ? 170 : -380);
            var b = quizButton(ui.question, QuizContract.ANSWERS[i], "", CENTRE, at, new Vec2f(490, 520), QuizTheme.answerColors[i], 1, out _);
            ui.answerGlyphs[i] = UiBuilder.label(b.sceneObject, "Glyph", QuizTheme.answerGlyphs[i], CENTRE, new Vec2f(0, 50), new Vec2f(300, 230), 190, QuizTheme.answerInk[i].withAlpha(0.92f));
            ui.answerLetters[i] = UiBuilder.label(b.sceneObject, "Letter", QuizContract.LETTERS[i], CENTRE, new Vec2f(0, -160), new Vec2f(300, 110), 88, QuizTheme.answerInk[i], bold: true);
            Image ring = UiBuilder.panel(b.sceneObject, "Picked", CENTRE, Vec2f.zero, new Vec2f(470, 500), QuizTheme.text, pickedSprite);
            ui.fix(UiBuilder.label(ring.sceneObject, "Picked mark", "", TOP, new Vec2f(0, -40), new Vec2f(400, 50), 34, QuizTheme.text, bold: true), "pad.yourPick");
            ui.picked[i] = ring.sceneObject;
            ring.sceneObject.setActive(false);
            b.ActionHelpers = null;
            b.backVisable = cues.answerChosen(i);
            b.ApushMistake = cues.mistake(0);
            b.BpushMistake = cues.mistake(1);
            b.CpushMistake = cues.mistake(2);
            b.DpushMistake = cues.mistake(3);
            ui.answers[i] = b;
        }
        buildTimers(ui.question, ui.lobby, ui); // drawn over the answers' corners
        ui.ready = quizButton(ui.lobby, QuizContract.READY, "", BOTTOM, new Vec2f(0, 330), new Vec2f(840, 250), QuizTheme.accent, 84, out ui.readyCaption);
        ui.ready.ActionRedyPushed = cues.ready();
        ui.exit = quizButton(topBar, QuizContract.EXIT, "", new Vec2f(0, 1), new Vec2f(150, -100), new Vec2f(230, 100), QuizTheme.cardEdge, 40, out Text leave);
        ui.fix(leave, "pad.leave");
        ui.exit.exitmygame = cues.exit();

        var nickname = state.add(new StringDataClientController { controlName = QuizContract.NICKNAME });
        state.add(new sendName { stringData = nickname, myNmeVar = TYPED_NAME });
        ui.avatarPick = state.add(new StringDataClientController { controlName = QuizContract.AVATAR_PICK });
        ui.teamChoice = state.add(new StringDataClientController { controlName = QuizContract.TEAM_CHOICE });

        // Receivers: the quiz state's handlers, then the phone's own.
        SceneObject receivers = engine.createObject("Receivers");
        receivers.add(new catcherString { FadeOFF1 = cues.playerOneChanged() });
        foreach (QuizContract.Channel c in QuizContract.STATE_CHANNELS) receivers.add(receiver(c, c.name));
        foreach (QuizContract.Channel c in QuizContract.OWN_CHANNELS) state.add(receiver(c, "on" + c.name));

        buildOverlays(ui.question, canvas, ui);
        state.add(new varTrigger
        {
            resetChooseA = cues.resetAnswer(0),
            resetChooseB = cues.resetAnswer(1),
            resetChooseC = cues.resetAnswer(2),
            resetChooseD = cues.resetAnswer(3),
        });
        state.add(new EXITAPP());
        state.add(new Ip()).getIP();
        state.add(screen);
        screen.useTexts(QuizTexts.of((options.sceneSettings as QuizPhoneSettings)?.language)); // the pad's own, until a game says its language
    }

    private static Component receiver(QuizContract.Channel c, string handler) => c.kind switch
    {
        BACKCHANNELTYPE_STRING => new StringClientBackchannel { controlName = c.name, notifyMethod = handler, callType = c.callType },
        BACKCHANNELTYPE_BOOL => new BoolClientBackchannel { controlName = c.name, notifyMethod = handler, callType = c.callType },
        _ => new IntClientBackchannel { controlName = c.name, notifyMethod = handler },
    };

    private static SceneObject screenPanel(SceneObject canvas, string name)
    {
        SceneObject obj = canvas.engine.createObject(name, canvas);
        obj.addRect().stretch();
        return obj;
    }

    private static readonly Sprite pickedSprite = new("picked", SpriteShape.RoundedRectangle, 0.16f, ColorRgba.white.withAlpha(0.22f));
    private static readonly Sprite buttonSprite = new("quiz button", SpriteShape.RoundedRectangle, 0.16f);
    private static readonly Sprite buttonPressed = new("quiz button pressed", SpriteShape.RoundedRectangle, 0.16f, ColorRgba.bytes(150, 150, 150));

    private static ButtonClientController quizButton(SceneObject parent, string name, string caption, Vec2f anchor, Vec2f at, Vec2f size, ColorRgba color, float fontSize, out Text captionText)
    {
        Image image = UiBuilder.panel(parent, name, anchor, at, size, color, buttonSprite);
        captionText = UiBuilder.caption(image.sceneObject, caption, fontSize, QuizTheme.text);
        return image.sceneObject.add(new ButtonClientController { controlName = name, buttonPressedSprite = buttonPressed });
    }

    private static readonly Sprite connectSprite = new("connect", SpriteShape.Ring, 0.14f, PhoneTheme.muted);
    private static readonly Sprite disconnectSprite = new("connected", SpriteShape.Circle, 0, QuizTheme.right);
    private static readonly Sprite linkSprite = new("link", SpriteShape.Ring, 0.1f, QuizTheme.accent);

    private static void buildTopBarBackdrop(SceneObject bar, QuizPhoneScreen.Parts ui)
    {
        Image strip = UiBuilder.panel(bar, "Top strip", TOP, Vec2f.zero, new Vec2f(1080, 200), QuizTheme.card, null, TOP);
        ui.header = ui.fix(UiBuilder.label(strip.sceneObject, "Header", "", CENTRE, new Vec2f(10, 18), new Vec2f(560, 70), 50, QuizTheme.text, bold: true), "pad.title");
        ui.subheader = UiBuilder.label(strip.sceneObject, "Subheader", "", CENTRE, new Vec2f(10, -42), new Vec2f(560, 50), 32, QuizTheme.muted);
        ui.subheader.wrap = false;

        Image badge = UiBuilder.panel(bar, "Connection", new Vec2f(1, 1), new Vec2f(-110, -100), new Vec2f(150, 150), QuizTheme.cardEdge, Sprites.circle);
        // The control paints its symbols white or clear; their own colours live in their sprites.
        Image connect = UiBuilder.panel(badge.sceneObject, "Connect symbol", CENTRE, Vec2f.zero, new Vec2f(96, 96), ColorRgba.white, connectSprite);
        Image disconnect = UiBuilder.panel(badge.sceneObject, "Disconnect symbol", CENTRE, Vec2f.zero, new Vec2f(70, 70), ColorRgba.white, disconnectSprite);
        Image wifi = UiBuilder.panel(badge.sceneObject, "Link symbol", CENTRE, Vec2f.zero, new Vec2f(132, 132), ColorRgba.white, linkSprite);
        ui.connectSymbol = connect.sceneObject;
        ui.disconnectSymbol = disconnect.sceneObject;
        ui.connection = badge.sceneObject.add(new ConnectionClientController { connectImage = connect, disconnectImage = disconnect, wifiImage = wifi });
    }

    private static void buildJoinScreen(SceneObject join, QuizPhoneScreen.Parts ui)
    {
        ui.fix(UiBuilder.label(join, "Title", "", TOP, new Vec2f(0, -320), new Vec2f(1000, 150), 128, QuizTheme.accent, bold: true), "pad.title");
        ui.fix(UiBuilder.label(join, "Tagline", "", TOP, new Vec2f(0, -425), new Vec2f(1000, 60), 44, QuizTheme.muted), "pad.tagline");
        // the animal the player shows beside the name, picked with the arrows
        ui.fix(UiBuilder.label(join, "Animal caption", "", TOP, new Vec2f(0, -490), new Vec2f(820, 44), 30, QuizTheme.muted, bold: true), "pad.avatar", upper: true);
        ui.joinAvatar = UiBuilder.panel(join, "Animal", TOP, new Vec2f(0, -590), new Vec2f(150, 150), ColorRgba.white);
        for (int step = -1; step <= 1; step += 2)
        {
            Image arrow = UiBuilder.panel(join, step < 0 ? "Animal before" : "Animal after", TOP, new Vec2f(step * 190, -590), new Vec2f(120, 120), QuizTheme.card, Sprites.circle);
            UiBuilder.caption(arrow.sceneObject, step < 0 ? "◀" : "▶", 56, QuizTheme.text);
            (step < 0 ? ref ui.avatarBefore : ref ui.avatarAfter) = arrow.sceneObject.add(new UiButton { normalColor = QuizTheme.card, highlightedColor = QuizTheme.cardEdge, pressedColor = QuizTheme.cardEdge, selectedColor = QuizTheme.card });
        }

        Image nameCard = UiBuilder.panel(join, "Name card", CENTRE, new Vec2f(0, 130), new Vec2f(900, 300), QuizTheme.card, Sprites.rounded);
        ui.fix(UiBuilder.label(nameCard.sceneObject, "Name caption", "", TOP, new Vec2f(0, -55), new Vec2f(820, 50), 34, QuizTheme.muted, bold: true), "pad.name", upper: true);
        Text name = UiBuilder.label(nameCard.sceneObject, "Name", "", CENTRE, new Vec2f(0, -20), new Vec2f(820, 110), 80, QuizTheme.text, bold: true);
        name.wrap = false;
        UiBuilder.panel(nameCard.sceneObject, "Name line", BOTTOM, new Vec2f(0, 60), new Vec2f(760, 6), QuizTheme.accent);
        ui.nameField = join.add(new NameField { shown = name });

        Image joinButton = UiBuilder.panel(join, "Join", CENTRE, new Vec2f(0, -250), new Vec2f(820, 230), QuizTheme.accent, Sprites.pill);
        ui.joinCaption = UiBuilder.caption(joinButton.sceneObject, "", 80, QuizTheme.background);
        ui.joinButton = joinButton.sceneObject.add(new UiButton { normalColor = QuizTheme.accent, highlightedColor = ColorRgba.bytes(255, 190, 90), pressedColor = PhoneTheme.accentDark, selectedColor = QuizTheme.accent });
        (ui.joinStatus, ui.joinStatusBlink) = chip(join, "Join status", new Vec2f(0, -440));
        ui.footer = UiBuilder.label(join, "Footer", "", BOTTOM, new Vec2f(0, 110), new Vec2f(1000, 50), 34, QuizTheme.muted);
    }

    /// <summary>A status line on a soft pill that can pulse.</summary>
    private static (Text, alphaBlink) chip(SceneObject parent, string name, Vec2f at)
    {
        Image pill = UiBuilder.panel(parent, name, CENTRE, at, new Vec2f(900, 90), QuizTheme.card, Sprites.pill);
        Text text = UiBuilder.caption(pill.sceneObject, "", 40, QuizTheme.muted, bold: false);
        return (text, pill.sceneObject.add(new alphaBlink()));
    }

    private static void buildLobbyBackdrop(SceneObject lobby, QuizPhoneScreen.Parts ui)
    {
        ui.lobbyAvatar = UiBuilder.panel(lobby, "Animal", TOP, new Vec2f(-430, -330), new Vec2f(130, 130), ColorRgba.white);
        ui.lobbyTitle = UiBuilder.label(lobby, "Lobby title", "", TOP, new Vec2f(70, -330), new Vec2f(820, 120), 100, QuizTheme.text, bold: true);
        ui.lobbyTitle.wrap = false;
        ui.lobbyGame = UiBuilder.label(lobby, "Lobby game", "", TOP, new Vec2f(0, -430), new Vec2f(1000, 60), 42, QuizTheme.muted);
        for (int i = 0; i < 4; i++)
        {
            Vec2f at = new(i % 2 == 0 ? -240 : 240, i < 2 ? 230 : 20);
            Image slot = UiBuilder.panel(lobby, $"Slot {i + 1}", CENTRE, at, new Vec2f(440, 180), QuizTheme.card, Sprites.rounded);
            ui.slotDots[i] = UiBuilder.panel(slot.sceneObject, "Dot", new Vec2f(0, 0.5f), new Vec2f(70, 0), new Vec2f(56, 56), QuizTheme.cardEdge, Sprites.circle);
            ui.slotTexts[i] = UiBuilder.label(slot.sceneObject, "Slot text", "", new Vec2f(0, 0.5f), new Vec2f(130, 0), new Vec2f(300, 120), 40, QuizTheme.muted, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        }
        (ui.lobbyHint, ui.lobbyHintBlink) = chip(lobby, "Lobby hint", new Vec2f(0, -380));
        // with teams picked on the pad: a button a team, two rows of four
        for (int t = 0; t < ui.teamButtons.Length; t++)
        {
            Image team = UiBuilder.panel(lobby, $"Team {t + 1}", CENTRE, new Vec2f(-375 + (t % 4) * 250, -150 - (t / 4) * 100), new Vec2f(230, 84), QuizTheme.card, Sprites.pill);
            ui.teamTexts[t] = UiBuilder.caption(team.sceneObject, "", 34, QuizTheme.text);
            ui.teamButtons[t] = team.sceneObject.add(new UiButton { normalColor = ColorRgba.white, highlightedColor = ColorRgba.white, pressedColor = ColorRgba.white, selectedColor = ColorRgba.white });
            team.sceneObject.setActive(false);
        }
    }

    private static void buildQuestionBackdrop(SceneObject question, QuizPhoneScreen.Parts ui)
    {
        ui.questionNumber = UiBuilder.label(question, "Question number", "", TOP, new Vec2f(-260, -470), new Vec2f(500, 70), 48, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0.5f, 0.5f));
        ui.score = UiBuilder.label(question, "Score", "", TOP, new Vec2f(260, -470), new Vec2f(500, 70), 48, QuizTheme.accent, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>The seconds the game counts: a badge where the four answers meet, and the countdown's number in the lobby, where the team buttons are before it.</summary>
    private static void buildTimers(SceneObject question, SceneObject lobby, QuizPhoneScreen.Parts ui)
    {
        Image badge = UiBuilder.panel(question, "Timer", CENTRE, new Vec2f(0, -105), new Vec2f(180, 180), QuizTheme.card, Sprites.circle);
        ui.timerRing = UiBuilder.panel(badge.sceneObject, "Timer ring", CENTRE, Vec2f.zero, new Vec2f(180, 180), QuizTheme.accent, Sprites.ring);
        ui.timerText = UiBuilder.label(badge.sceneObject, "Seconds", "", CENTRE, Vec2f.zero, new Vec2f(170, 90), 54, QuizTheme.text, bold: true);
        ui.timerText.wrap = false;
        ui.timer = badge.sceneObject;
        badge.sceneObject.setActive(false);
        ui.countdownNumber = UiBuilder.label(lobby, "Countdown", "", CENTRE, new Vec2f(0, -200), new Vec2f(600, 240), 200, QuizTheme.accent, bold: true);
        ui.countdownNumber.sceneObject.setActive(false);
    }

    private static void buildOverlays(SceneObject question, SceneObject canvas, QuizPhoneScreen.Parts ui)
    {
        Image banner = UiBuilder.panel(question, "Banner", BOTTOM, new Vec2f(0, 150), new Vec2f(1000, 200), QuizTheme.card, Sprites.rounded);
        ui.bannerImage = banner;
        ui.bannerText = UiBuilder.caption(banner.sceneObject, "", 58, QuizTheme.text);
        ui.bannerGroup = banner.sceneObject.add(new CanvasGroup());
        ui.bannerFader = banner.sceneObject.add(new UIFader { uiElement = ui.bannerGroup, timeIN = 0.25f, timeOUT = 0.25f });

        Image standings = UiBuilder.panel(question, "Standings", CENTRE, new Vec2f(0, -60), new Vec2f(960, 1000), QuizTheme.card, Sprites.rounded);
        ui.standings = standings.sceneObject;
        ui.standingsPlace = UiBuilder.label(standings.sceneObject, "Place", "", CENTRE, new Vec2f(0, 180), new Vec2f(900, 260), 200, QuizTheme.accent, bold: true);
        ui.standingsText = UiBuilder.label(standings.sceneObject, "Standings text", "", CENTRE, new Vec2f(0, -120), new Vec2f(900, 200), 56, QuizTheme.text);
        ui.standingsHint = UiBuilder.label(standings.sceneObject, "Standings hint", "", CENTRE, new Vec2f(0, -330), new Vec2f(900, 60), 38, QuizTheme.muted);
        ui.standingsTeam = UiBuilder.label(standings.sceneObject, "Standings team", "", CENTRE, new Vec2f(0, -250), new Vec2f(900, 60), 42, QuizTheme.accent, bold: true);
        // the leaders, when the game sends them (a room's pads cannot see the big screen): names on the left, points on the right
        ui.standingsLeaders = UiBuilder.label(standings.sceneObject, "Leaders", "", CENTRE, new Vec2f(0, -230), new Vec2f(840, 480), 44, QuizTheme.text, TextAnchor.UpperLeft);
        ui.standingsLeaderPoints = UiBuilder.label(standings.sceneObject, "Leaders points", "", CENTRE, new Vec2f(0, -230), new Vec2f(840, 480), 44, QuizTheme.accent, TextAnchor.UpperRight, bold: true);
        ui.standingsLeaders.sceneObject.setActive(false);
        ui.standingsLeaderPoints.sceneObject.setActive(false);

        Image toast = UiBuilder.panel(canvas, "Toast", TOP, new Vec2f(0, -290), new Vec2f(820, 110), QuizTheme.cardEdge, Sprites.pill);
        ui.toastText = UiBuilder.caption(toast.sceneObject, "", 40, QuizTheme.text);
        ui.toastGroup = toast.sceneObject.add(new CanvasGroup { alpha = 0 });
        ui.toastFader = toast.sceneObject.add(new UIFader { uiElement = ui.toastGroup, timeIN = 0.3f, timeOUT = 0.6f });

        Image full = UiBuilder.panel(canvas, "Full", CENTRE, Vec2f.zero, new Vec2f(1080, 1920), QuizTheme.background.withAlpha(0.96f));
        ui.fullTitle = UiBuilder.label(full.sceneObject, "Full title", "", CENTRE, new Vec2f(0, 80), new Vec2f(1000, 120), 84, QuizTheme.text, bold: true);
        ui.fullText = UiBuilder.label(full.sceneObject, "Full text", "", CENTRE, new Vec2f(0, -40), new Vec2f(1000, 120), 40, QuizTheme.muted);
        ui.full = full.sceneObject;
        full.sceneObject.setActive(false);
    }

    /// <summary>What the command line asks of the pad: the language it speaks until a game says its own.</summary>
    public sealed record QuizPhoneSettings(string? language);

    /// <summary>With --bot: joins under a name, gets ready and answers through touches on the buttons.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new QuizPhoneBot(real, engine);
}
