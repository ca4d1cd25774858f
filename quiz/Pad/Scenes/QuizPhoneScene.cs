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
        var fixedTexts = new FixedTexts();

        // The three screens and the top bar, as containers first, so that draw order follows them.
        SceneObject joinScreen = screenPanel(canvas, "Join screen");
        SceneObject lobbyScreen = screenPanel(canvas, "Lobby screen");
        SceneObject questionScreen = screenPanel(canvas, "Question screen");
        SceneObject topBar = screenPanel(canvas, "Top bar");

        // The panels; their buttons register in the contract's order: the lifelines and answers, ready, exit.
        var join = new PadJoinPanel(joinScreen, fixedTexts);
        Cues cues = new(engine, state);
        var question = new PadQuestionPanel(questionScreen, fixedTexts, cues);
        var standings = new PadStandingsPanel(questionScreen);
        var lobby = new PadLobbyPanel(lobbyScreen, cues);
        var header = new PadHeader(topBar, fixedTexts, cues);

        var nickname = state.add(new StringDataClientController { controlName = QuizContract.NICKNAME });
        state.add(new sendName { stringData = nickname, myNmeVar = TYPED_NAME });
        var avatarPick = state.add(new StringDataClientController { controlName = QuizContract.AVATAR_PICK });
        var teamChoice = state.add(new StringDataClientController { controlName = QuizContract.TEAM_CHOICE });

        // Receivers: the quiz state's handlers, then the phone's own.
        SceneObject receivers = engine.createObject("Receivers");
        receivers.add(new catcherString { FadeOFF1 = cues.playerOneChanged() });
        foreach (QuizContract.Channel c in QuizContract.STATE_CHANNELS) receivers.add(receiver(c, c.name));
        foreach (QuizContract.Channel c in QuizContract.OWN_CHANNELS) state.add(receiver(c, "on" + c.name));

        var toast = new PadToast(canvas);
        var full = new PadFullPanel(canvas);
        state.add(new varTrigger
        {
            resetChooseA = cues.resetAnswer(0),
            resetChooseB = cues.resetAnswer(1),
            resetChooseC = cues.resetAnswer(2),
            resetChooseD = cues.resetAnswer(3),
        });
        state.add(new EXITAPP());
        state.add(new Ip()).getIP();
        var screen = state.add(new QuizPhoneScreen(header, join, lobby, question, standings, toast, full, fixedTexts, avatarPick, teamChoice));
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

    /// <summary>What the command line asks of the pad: the language it speaks until a game says its own.</summary>
    public sealed record QuizPhoneSettings(string? language);

    /// <summary>With --bot: joins under a name, gets ready and answers through touches on the buttons.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new QuizPhoneBot(real, engine);
}
