/*
 * Builds the phone screen and keeps it in step with the link. build lays out the canvas, then puts
 * a LinkPhoneScreen and an Int1 receiver on one object; the receiver names showTotal as the method
 * for its records. From there two paths run apart: records from the game change the total, while
 * onEachFrame polls the link and rewrites the status line. Both remember what they last showed and
 * do nothing until it differs.
 */
using Tamsel.ClientBackchannels;
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// A phone with a button, a stick and one value coming back from the game: the smallest complete
/// use of the link. It registers Button1, Joystick1 and Int1, in that order.
/// </summary>
public static class LinkPhoneScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneObject canvas = SceneStart.phone(engine, options, "link-phone");

        UiBuilder.label(canvas, "Title", "Tamsel phone", new Vec2f(0.5f, 1), new Vec2f(0, -110), new Vec2f(1000, 100), 64, PhoneTheme.text, bold: true);
        Text status = UiBuilder.label(canvas, "Status", "", new Vec2f(0.5f, 1), new Vec2f(0, -200), new Vec2f(1000, 60), 36, PhoneTheme.muted);

        Image totalCard = UiBuilder.panel(canvas, "Total card", new Vec2f(0.5f, 1), new Vec2f(0, -400), new Vec2f(900, 260), PhoneTheme.card, Sprites.rounded);
        UiBuilder.label(totalCard.sceneObject, "Total caption", "presses counted by the game", new Vec2f(0.5f, 1), new Vec2f(0, -45), new Vec2f(860, 50), 34, PhoneTheme.muted);
        Text total = UiBuilder.label(totalCard.sceneObject, "Total", "–", new Vec2f(0.5f, 0.5f), new Vec2f(0, -25), new Vec2f(860, 140), 110, PhoneTheme.accent, bold: true);

        // LinkPhoneBot looks up "Button1" and "Joystick1" by these names, so a renamed control is
        // no longer pressed or circled by the bot.
        PhoneWidgets.scrollableButton(canvas, "Button1", "PRESS", new Vec2f(0.5f, 0.5f), new Vec2f(0, -60), new Vec2f(600, 190));
        PhoneWidgets.joystick(canvas, "Joystick1", new Vec2f(0.5f, 0), new Vec2f(0, 420), 520);

        SceneObject receivers = engine.createObject("Receivers");
        var screen = receivers.add(new LinkPhoneScreen { status = status, total = total });
        // The handler is given as a string, so the compiler does not catch a mismatch if showTotal
        // is renamed.
        receivers.add(new IntClientBackchannel { controlName = "Int1", notifyMethod = "showTotal" });
    }

    /// <summary>With --bot: presses Button1 about once a second and circles the stick, through the real input path.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new LinkPhoneBot(real, engine);
}

/// <summary>Shows the link's state and the game's total; logs the total when it changes.</summary>
public sealed class LinkPhoneScreen : Component
{
    public Text status = null!;
    public Text total = null!;
    /// <summary>
    /// Starts at int.MinValue so that a first total of 0 still counts as a change and replaces the
    /// dash.
    /// </summary>
    private int shownTotal = int.MinValue;
    /// <summary>
    /// Starts at -1 so that the first frame sees a change and fills the empty status text.
    /// </summary>
    private CURRENT_CLIENT_STATE shownState = (CURRENT_CLIENT_STATE)(-1);

    private void showTotal(IntBackchannelType record)
    {
        int value = record.INT_VALUE;
        if (value == shownTotal) return;
        shownTotal = value;
        total.text = value.ToString();
        Log.write($"link-phone: total presses {value}");
    }

    private bool shownQuiet;

    protected override void onEachFrame()
    {
        CURRENT_CLIENT_STATE state = this.link.clientState;
        bool quiet = TamselManager.gameNotAnswering;
        // The addresses in the text are read again only when the state or the quiet flag changes.
        if (state == shownState && quiet == shownQuiet) return;
        // Compares with the previous state, so it must come before the next line overwrites
        // shownState.
        bool justConnected = state == CURRENT_CLIENT_STATE.SendingControllerData && shownState != state;
        (shownState, shownQuiet) = (state, quiet);
        if (justConnected) Log.write($"link-phone: connected to {this.link.serverIPAddress} as {this.link.myIPAddress}");
        // Silence from the game outranks the link state: even while SendingControllerData, the
        // warning shows. When the flag clears, the changed shownQuiet lets the state text come
        // back.
        if (quiet)
        {
            status.text = "game not answering…";
            status.color = PhoneTheme.warn;
            return;
        }
        string me = this.link.myIPAddress;
        status.text = state switch
        {
            CURRENT_CLIENT_STATE.SendingControllerData => $"connected to {this.link.serverIPAddress}  ·  this phone {me}",
            CURRENT_CLIENT_STATE.ServerFound or CURRENT_CLIENT_STATE.SendingInventory => $"game found at {this.link.serverIPAddress}…",
            CURRENT_CLIENT_STATE.Broadcasting => $"looking for a game…  ·  this phone {me}",
            _ => "not connected",
        };
        status.color = state == CURRENT_CLIENT_STATE.SendingControllerData ? PhoneTheme.good : PhoneTheme.muted;
    }
}
