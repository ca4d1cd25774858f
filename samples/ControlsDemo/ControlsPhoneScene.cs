/*
 * Lays out a phone screen holding one of each control and keeps its two text lines current. build
 * creates the widgets and hands the two labels to ControlsPhoneStatus, which polls the link, the
 * switch and the accelerometer each frame. ControlsPhoneBot wraps the real input source and adds
 * touches aimed at the widgets. The three types meet through the control names given in build, so
 * renaming a control there means renaming it in the lookups too.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>Every phone control on one screen: d-pad, stick, slider, touchpad, pinch-zoom pad, a switch, a button, and the motion sensors.</summary>
public static class ControlsPhoneScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneObject canvas = SceneStart.phone(engine, options, "controls-phone");
        var top = new Vec2f(0.5f, 1);
        UiBuilder.label(canvas, "Title", "Tamsel controls", top, new Vec2f(0, -80), new Vec2f(1000, 90), 58, PhoneTheme.text, bold: true);
        Text status = UiBuilder.label(canvas, "Status", "", top, new Vec2f(0, -150), new Vec2f(1000, 50), 32, PhoneTheme.muted);

        PhoneWidgets.dpad(canvas, "DPad1", top, new Vec2f(-260, -390), 380);
        PhoneWidgets.joystick(canvas, "Joystick1", top, new Vec2f(260, -390), 380);
        PhoneWidgets.slider(canvas, "Slider1", top, new Vec2f(0, -690), new Vec2f(900, 70), SLIDER_TYPE.Horizonal);
        PhoneWidgets.touchpad(canvas, "Touchpad1", top, new Vec2f(-250, -1010), new Vec2f(460, 460));
        PhoneWidgets.pinchZoom(canvas, "PinchZoom1", top, new Vec2f(250, -1010), new Vec2f(460, 460));
        PhoneWidgets.switchButton(canvas, "Button1", "LIGHTS", top, new Vec2f(-250, -1380), new Vec2f(420, 150));
        PhoneWidgets.scrollableButton(canvas, "Button2", "JUMP", top, new Vec2f(250, -1380), new Vec2f(420, 150));
        Text sensors = UiBuilder.label(canvas, "Sensors", "", top, new Vec2f(0, -1560), new Vec2f(1000, 50), 30, PhoneTheme.muted);

        SceneObject motion = engine.createObject("Motion");
        motion.add(new AccelerometerClientController());
        motion.add(new GyroClientController());
        motion.add(new ControlsPhoneStatus { status = status, sensors = sensors });
    }

    public static IInputSource bot(IInputSource real, GameEngine engine) => new ControlsPhoneBot(real, engine);
}

/// <summary>The link state and the sensor readings, as text; a short buzz whenever the LIGHTS switch flips.</summary>
public sealed class ControlsPhoneStatus : Component
{
    /// <summary>
    /// Both labels must be set before the first frame step, which writes to them without a null
    /// check.
    /// </summary>
    public Text status = null!;
    public Text sensors = null!;
    private SwitchButtonClientController? lights;
    private bool lightsWereOn;

    /// <summary>
    /// If no object of that name carries a switch, lights stays null and only the buzz is skipped.
    /// </summary>
    protected override void onFirstFrame() => lights = engine.find("Button1")?.getComponent<SwitchButtonClientController>();

    protected override void onEachFrame()
    {
        // Comparing with the state last seen gives one buzz per flip, on or off, and none while
        // the switch rests.
        if (lights != null && lights.pressed != lightsWereOn)
        {
            lightsWereOn = lights.pressed;
            engine.vibration.vibrateFor(100, 50);
        }
        bool connected = this.link.clientState == CURRENT_CLIENT_STATE.SendingControllerData;
        status.text = connected ? $"connected to {this.link.serverIPAddress}" : "looking for a game…";
        status.color = connected ? PhoneTheme.good : PhoneTheme.muted;
        Vec3f a = engine.input.acceleration;
        sensors.text = FormattableString.Invariant($"accelerometer {a.x:0.00} {a.y:0.00} {a.z:0.00}   ·   arrow keys tilt, R levels");
    }
}

/// <summary>With --bot: fingers circle on the stick, sweep the slider and drag on the touchpad; the wheel pumps the zoom.</summary>
public sealed class ControlsPhoneBot : InputDriver
{
    public ControlsPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    protected override void drive(InputState state)
    {
        // Positions come from the clock, not from steps per frame, so the frame rate does not
        // change the speed.
        float t = (float)engine.time.time;
        // One circle takes 2π, about 6.3 seconds; 0.35 of the width keeps the finger inside the
        // edge, which is 0.5 from the centre.
        touchOn(state, 11, "Joystick1", (r, c) => c + new Vec2f(MathF.Cos(t), MathF.Sin(t)) * (r.width * 0.35f));
        touchOn(state, 12, "Slider1", (r, c) => new Vec2f(c.x + MathF.Sin(t * 0.7f) * r.width * 0.45f, c.y));
        touchOn(state, 13, "Touchpad1", (r, c) => c + new Vec2f(MathF.Sin(t * 1.3f), MathF.Cos(t * 0.9f)) * (r.width * 0.4f));
        // Frames set the pace and time the direction: at 60 frames a second, a notch every 1.5
        // seconds, up for about 6.3 seconds, then down for as long.
        if (engine.time.frameCount % 90 == 0) state.mouseScrollWheel = MathF.Sin(t * 0.5f) > 0 ? 0.2f : -0.2f;
    }

    private void touchOn(InputState state, int finger, string control, Func<PixelRect, Vec2f, Vec2f> where)
    {
        // A control that is missing or has no rectangle gets no touch this frame; the other
        // fingers carry on.
        if (engine.find(control)?.rect is not { } rect) return;
        PixelRect r = rect.screenRect;
        state.addTouch(new TouchSample(finger, where(r, r.center)));
    }
}
