using Tamsel.ClientBackchannels;
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Core.TamselConstants;

/// <summary>How the sample scenes begin: a game's link manager, or a phone's manager, control canvas, event system and background.</summary>
public static class SceneStart
{
    /// <summary>
    /// A game: heartbeats and the phones' time-out as the pads' table sets them (twice a second,
    /// and 4 s: a phone drops back only after two checks of 3 s found none, so even on a lossy
    /// network a live game is not given up), backchannels on, and every phone told its player number.
    /// </summary>
    public static TamselManager game(GameEngine engine, LaunchOptions options, string name)
    {
        var manager = new TamselManager
        {
            peerType = PEER_TYPE.Server,
            serverSendHeartbeatRate = (float)LinkTimings.gameHeartbeatSeconds,
            clientTimeout = (float)LinkTimings.gamePhoneTimeoutSeconds,
            serverSendBackchannel = true,
            applicationName = name,
        };
        foreach (IGameTransport transport in options.transports) manager.link.addTransport(transport);
        engine.createObject("Link").add(options.applyTo(manager));
        manager.sceneObject.add(new PlayerNumberSender());
        Log.write($"{GAME_STARTED} {manager.link.myIPAddress}, ports {manager.serverSocketPort} and {manager.clientSocketPort}: {name}");
        return manager;
    }

    /// <summary>How a game's log says that its link runs (the demo starts its phones on it).</summary>
    public const string GAME_STARTED = "Game link running at";

    /// <summary>A phone: the heartbeat check of the link's timings (3 s), and the 1080 x 1920 control canvas with its event system and background.</summary>
    public static SceneObject phone(GameEngine engine, LaunchOptions options, string name)
    {
        engine.createObject("Link").add(options.applyTo(new TamselManager
        {
            peerType = PEER_TYPE.Client,
            heartbeatTimeout = (float)LinkTimings.padHeartbeatTimeoutSeconds,
            applicationName = name,
        }));
        SceneObject canvas = UiBuilder.canvas(engine, "ClientControlCanvas", 1080, 1920);
        engine.createObject("EventSystem").add(new EventSystem());
        PhoneWidgets.background(canvas);
        Text badge = UiBuilder.label(canvas, "Player number", "", new Vec2f(1, 1), new Vec2f(-40, -40), new Vec2f(400, 60), 40, PhoneTheme.accent, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        SceneObject receiver = engine.createObject("Player number receiver");
        receiver.add(new PlayerNumberLabel { label = badge });
        receiver.add(new IntClientBackchannel { controlName = PlayerNumberSender.CHANNEL, notifyMethod = "showNumber" });
        return canvas;
    }
}

/// <summary>Tells every phone its player number, counted from 1 as the screens count, on a channel of the samples' own.</summary>
public sealed class PlayerNumberSender : Component
{
    public const string CHANNEL = "PlayerNumber";

    /// <summary>How often the numbers are looked at again: they change only when phones come, go or are renumbered, and a backchannel pass carries them 30 times a second.</summary>
    private const double EVERY_SECONDS = 0.1;
    private double toldAt = double.NegativeInfinity;
    /// <summary>A phone came or went: the numbers are looked at in the next frame, whenever the last look was.</summary>
    private volatile bool changed;
    private readonly controllerConnectionsChangedHandler onChange;

    public PlayerNumberSender() => onChange = (_, _) => changed = true;

    protected override void onCreated() => this.link.On_ConnectionsChanged += onChange;

    protected override void onDestroyed() => this.link.On_ConnectionsChanged -= onChange;

    /// <summary>Phone by phone: its number is that of its first control; each phone costs only its own records.</summary>
    protected override void onAfterFrame()
    {
        double now = engine.time.realTimeSinceStart;
        if (!changed && now - toldAt < EVERY_SECONDS) return;
        (toldAt, changed) = (now, false);
        this.link.forEachPhone(CHANNEL, telling);
    }

    private static readonly Action<PhoneEntry, string> telling = tell;

    private static void tell(PhoneEntry phone, string channelName)
    {
        if (phone.find(channelName) is not IntBackchannelType channel) return;
        IReadOnlyList<BaseControllerType> records = phone.records;
        int number = -1;
        for (int i = 0; i < records.Count; i++)
            if (!records[i].isBackchannel) { number = records[i].logicalPlayerNumber; break; }
        channel.INT_VALUE = number + 1;
    }
}

/// <summary>"Player N" on the phone, once the game has said N.</summary>
public sealed class PlayerNumberLabel : Component
{
    public Text label = null!;

    private void showNumber(IntBackchannelType record)
    {
        string text = record.INT_VALUE > 0 ? QuizTexts.english.say("player.default", record.INT_VALUE) : "";
        if (label.text != text) label.text = text;
    }
}
