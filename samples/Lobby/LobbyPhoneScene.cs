/*
 * Builds the lobby pad and turns what the game sends back into one line of advice for the player.
 * build creates the controls, then one object holding LobbyPhoneScreen and a receiver for each
 * guide value, each naming the handler for its records. The handlers only store values;
 * onEachFrame combines them with the link state into the texts. LobbyPhoneBot reads the same
 * stored fields to decide where to steer and when to tap.
 */
using Tamsel.ClientBackchannels;
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The lobby's phone: a stick under the left thumb and three buttons under the right (ASSIGN,
/// which also picks in the menu; UNASSIGN, which also goes back; START). It registers Joystick1,
/// Button1, Button2, Button3, then the lobby's guide receivers.
/// </summary>
public static class LobbyPhoneScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneObject canvas = SceneStart.phone(engine, options, "lobby-phone");
        UiBuilder.label(canvas, "Title", "Lobby pad", new Vec2f(0.5f, 1), new Vec2f(0, -130), new Vec2f(1000, 110), 84, PhoneTheme.text, bold: true);
        Text number = UiBuilder.label(canvas, "Number", "", new Vec2f(0.5f, 1), new Vec2f(0, -330), new Vec2f(1000, 200), 170, PhoneTheme.accent, bold: true);
        Text status = UiBuilder.label(canvas, "Status", "", new Vec2f(0.5f, 1), new Vec2f(0, -520), new Vec2f(1000, 130), 42, PhoneTheme.muted);

        // The names come from LobbyNames because the bot finds the stick and buttons by them, and
        // the part two scene reads the stick, ASSIGN and UNASSIGN under the same names.
        PhoneWidgets.joystick(canvas, LobbyNames.STICK, new Vec2f(0, 0), new Vec2f(300, 470), 500);
        PhoneWidgets.scrollableButton(canvas, LobbyNames.ASSIGN, "ASSIGN", new Vec2f(1, 0), new Vec2f(-255, 790), new Vec2f(400, 170));
        PhoneWidgets.scrollableButton(canvas, LobbyNames.UNASSIGN, "UNASSIGN", new Vec2f(1, 0), new Vec2f(-255, 570), new Vec2f(400, 170));
        PhoneWidgets.scrollableButton(canvas, LobbyNames.START, "START", new Vec2f(1, 0), new Vec2f(-255, 350), new Vec2f(400, 170));

        SceneObject receivers = engine.createObject("Receivers");
        receivers.add(new LobbyPhoneScreen { number = number, status = status });
        // Handlers are matched by string, so renaming one in LobbyPhoneScreen means changing its
        // notifyMethod here too.
        receivers.add(new FloatClientBackchannel { controlName = LobbyNames.GUIDE_X, notifyMethod = "onGuideX" });
        receivers.add(new FloatClientBackchannel { controlName = LobbyNames.GUIDE_Y, notifyMethod = "onGuideY" });
        receivers.add(new BoolClientBackchannel { controlName = LobbyNames.LOCKED, notifyMethod = "onLocked" });
        receivers.add(new BoolClientBackchannel { controlName = LobbyNames.ALL_READY, notifyMethod = "onAllReady" });
        receivers.add(new IntClientBackchannel { controlName = LobbyNames.NUMBER, notifyMethod = "onNumber" });
        receivers.add(new StringClientBackchannel { controlName = LobbyNames.SCENE, notifyMethod = "onScene" });
    }

    /// <summary>With --bot: steers to a free area, locks it, and presses start once everyone is in.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new LobbyPhoneBot(real, engine);
}

/// <summary>What the game tells the lobby pad, and the pad's screen for it.</summary>
public sealed class LobbyPhoneScreen : Component
{
    public Text number = null!;
    public Text status = null!;
    /// <summary>
    /// x and y arrive in separate records, so one can be newer than the other for a moment. The bot
    /// steers while this is non-zero and the pad is not locked.
    /// </summary>
    public Vec2f guide;
    public bool locked, allReady;
    /// <summary>
    /// Counts from 1; 0 means no number yet, and the bot stays idle while it is 0.
    /// </summary>
    public int playerNumber;
    public string scene = "";

    private void onGuideX(FloatBackchannelType r) => guide.x = r.FLOAT_VALUE;
    private void onGuideY(FloatBackchannelType r) => guide.y = r.FLOAT_VALUE;
    private void onLocked(BoolBackchannelType r) => locked = r.BOOL_VALUE;
    private void onAllReady(BoolBackchannelType r) => allReady = r.BOOL_VALUE;
    private void onNumber(IntBackchannelType r)
    {
        // A repeated number is dropped, so the log gets a line only when it changes.
        if (r.INT_VALUE == playerNumber) return;
        playerNumber = r.INT_VALUE;
        Log.write($"lobby-phone: this phone is P{playerNumber}");
    }
    /// <summary>
    /// A null string becomes "", which matches neither "lobby" nor "menu", so the bot waits.
    /// </summary>
    private void onScene(StringBackchannelType r) => scene = r.STRING_VALUE ?? "";

    protected override void onFirstFrame() => Log.write($"lobby-phone: looking for the lobby from {this.link.myIPAddress}");

    protected override void onEachFrame()
    {
        bool connected = this.link.clientState == CURRENT_CLIENT_STATE.SendingControllerData;
        // playerNumber keeps its last value when the link drops, so the connection is tested as
        // well to blank the big number.
        string n = connected && playerNumber > 0 ? $"P{playerNumber}" : "";
        // The first match wins, so order matters: a lost connection hides all stored values, and
        // the menu comes before the number and lock tests. For example, connected in the lobby as
        // player 2 with locked true and allReady false gives "Locked in · waiting for the others".
        string s = !connected ? "looking for the lobby…"
            : scene == "menu" ? "Stick: choose in the menu\nASSIGN: pick · UNASSIGN: back"
            : playerNumber == 0 ? "the lobby is full or starting"
            : locked && allReady ? "Everyone is in: press START"
            : locked ? "Locked in · waiting for the others"
            : "Steer your badge to a free corner, then ASSIGN";
        // Texts are assigned only when they differ, though both strings are worked out every
        // frame.
        if (number.text != n) number.text = n;
        if (status.text != s) status.text = s;
    }
}
