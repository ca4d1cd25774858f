using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// Drives the link phone through its real input: the mouse goes down on Button1 about once a
/// second and stays down for a few frames, and a finger circles on the stick. Real input passes
/// through underneath, so a window stays usable.
/// </summary>
public sealed class LinkPhoneBot : InputDriver
{
    private const int STICK_FINGER = 7;
    private const double PRESS_PERIOD = 1.0;
    private const int HELD_FRAMES = 8;
    private double nextPress = 0.5;
    private int heldFor = -1;
    private int presses;

    public LinkPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    protected override void drive(InputState state)
    {
        double now = engine.time.time;
        if (engine.find("Button1")?.rect is { } button)
        {
            if (heldFor < 0 && now >= nextPress && engine.link.clientState != CURRENT_CLIENT_STATE.SendingControllerData)
                nextPress = now + 0.25; // presses count once the phone streams
            else if (heldFor < 0 && now >= nextPress)
            {
                heldFor = 0;
                presses++;
                Log.write($"link-phone: the bot presses Button1 ({presses})");
            }
            if (heldFor >= 0)
            {
                state.mousePosition = button.screenRect.center;
                state.setMouseButton(MouseButton.Primary, heldFor < HELD_FRAMES);
                heldFor++;
                if (heldFor > HELD_FRAMES)
                {
                    heldFor = -1;
                    nextPress += PRESS_PERIOD;
                }
            }
        }
        if (engine.find("Joystick1")?.rect is { } stick)
        {
            PixelRect r = stick.screenRect;
            float radius = r.width * 0.35f;
            var at = new Vec2f(r.center.x + radius * MathF.Cos((float)now * 1.5f), r.center.y + radius * MathF.Sin((float)now * 1.5f));
            state.addTouch(new TouchSample(STICK_FINGER, at));
        }
    }
}
