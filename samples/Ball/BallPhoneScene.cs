using Tamsel.ClientBackchannels;
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The ball's phone: GAS and BRAKE (held), PAINT, the phone's tilt (arrow keys in the window), a
/// speedometer, and two value controls that an automatic driver feeds with --bot.
/// </summary>
public static class BallPhoneScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneObject canvas = SceneStart.phone(engine, options, "ball-phone");
        UiBuilder.label(canvas, "Title", "Ball driver", new Vec2f(0.5f, 1), new Vec2f(0, -120), new Vec2f(1000, 110), 80, PhoneTheme.text, bold: true);
        UiBuilder.label(canvas, "Hint", "tilt to steer · in the window: ← → steer, ↑ ↓ forward and back, R levels", new Vec2f(0.5f, 1), new Vec2f(0, -210), new Vec2f(1000, 60), 38, PhoneTheme.muted);

        // The speedometer: a dial, its needle, and the speed in figures.
        Image dial = UiBuilder.panel(canvas, "Dial", new Vec2f(0.5f, 1), new Vec2f(0, -600), new Vec2f(560, 560), PhoneTheme.card, Sprites.circle);
        UiBuilder.panel(dial.sceneObject, "Dial rim", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(560, 560), PhoneTheme.cardEdge, Sprites.ring);
        Image needle = UiBuilder.panel(dial.sceneObject, "Needle", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(18, 240), PhoneTheme.accent, null, new Vec2f(0.5f, 0));
        needle.sceneObject.add(new Spedometer());
        UiBuilder.panel(dial.sceneObject, "Hub", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(60, 60), PhoneTheme.text, Sprites.circle);
        Text figures = UiBuilder.label(dial.sceneObject, "Figures", "0.0", new Vec2f(0.5f, 0), new Vec2f(0, 110), new Vec2f(400, 80), 64, PhoneTheme.text, bold: true);

        PhoneWidgets.scrollableButton(canvas, BallNames.BRAKE, "BRAKE", new Vec2f(0, 0), new Vec2f(280, 330), new Vec2f(420, 300));
        PhoneWidgets.scrollableButton(canvas, BallNames.GAS, "GAS", new Vec2f(1, 0), new Vec2f(-280, 330), new Vec2f(420, 300));
        PhoneWidgets.scrollableButton(canvas, BallNames.PAINT, "PAINT", new Vec2f(0.5f, 0), new Vec2f(0, 640), new Vec2f(500, 150));

        SceneObject sensors = engine.createObject("Sensors");
        sensors.add(new AccelerometerClientController { controlName = BallNames.TILT });
        var x = sensors.add(new FloatDataClientController { controlName = BallNames.X_SPEED });
        var z = sensors.add(new FloatDataClientController { controlName = BallNames.Z_SPEED });
        if (options.bot) sensors.add(new ComputerInput { xSpeedNotification = x, zSpeedNotification = z });

        needle.sceneObject.add(new FloatClientBackchannel { controlName = BallNames.SPEED, notifyMethod = "updateSpeed" });
        needle.sceneObject.add(new SpeedFigures { figures = figures });
    }

    /// <summary>With --bot: the automatic driver swings the two speeds, and GAS is pressed now and then.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new BallPhoneBot(real, engine);
}

/// <summary>The speed in figures under the needle, and a log line when the game first reports the ball moving.</summary>
public sealed class SpeedFigures : Component
{
    public Text figures = null!;
    private bool reported;

    private void updateSpeed(FloatBackchannelType speed)
    {
        figures.text = FormattableString.Invariant($"{speed.FLOAT_VALUE:0.0} m/s");
        if (reported || speed.FLOAT_VALUE < 0.2f) return;
        reported = true;
        Log.write(FormattableString.Invariant($"ball-phone: the ball is moving at {speed.FLOAT_VALUE:0.0} m/s"));
    }
}

/// <summary>Holds GAS for about a second every three seconds, through a finger on the button.</summary>
public sealed class BallPhoneBot : InputDriver
{
    private const int FINGER = 5;

    public BallPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    protected override void drive(InputState state)
    {
        if (engine.time.time % 3.0 > 1.0 || engine.find(BallNames.GAS)?.rect is not { } gas) return;
        state.addTouch(new TouchSample(FINGER, gas.screenRect.center));
    }
}
