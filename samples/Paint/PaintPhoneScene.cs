using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>The painting phone: a big touchpad and three colour buttons, held to mix.</summary>
public static class PaintPhoneScene
{
    private static readonly ColorRgba[] colors = { ColorRgba.bytes(226, 61, 70), ColorRgba.bytes(38, 168, 92), ColorRgba.bytes(38, 118, 230) };

    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneObject canvas = SceneStart.phone(engine, options, "paint-phone");
        UiBuilder.label(canvas, "Title", "Paint pad", new Vec2f(0.5f, 1), new Vec2f(0, -110), new Vec2f(1000, 100), 76, PhoneTheme.text, bold: true);
        PhoneWidgets.touchpad(canvas, PaintScene.TOUCHPAD, new Vec2f(0.5f, 1), new Vec2f(0, -820), new Vec2f(1000, 1160));
        string[] captions = { "RED", "GREEN", "BLUE" };
        for (int i = 0; i < 3; i++)
        {
            var button = PhoneWidgets.scrollableButton(canvas, PaintScene.COLOR_BUTTONS[i], captions[i], new Vec2f(0.5f, 0), new Vec2f(-340 + i * 340, 260), new Vec2f(300, 220));
            button.normalColor = button.selectedColor = colors[i];
            button.highlightedColor = colors[i].withAlpha(0.85f);
            button.pressedColor = new ColorRgba(colors[i].r * 0.6f, colors[i].g * 0.6f, colors[i].b * 0.6f);
        }
    }

    /// <summary>With --bot: draws a flower on the touchpad, changing colours as it goes.</summary>
    public static IInputSource bot(IInputSource real, GameEngine engine) => new PaintPhoneBot(real, engine);
}

/// <summary>Draws a rose curve with one finger, and holds one or two colour buttons with another.</summary>
public sealed class PaintPhoneBot : InputDriver
{
    private const int PEN = 4, COLOR_FINGER = 5;

    public PaintPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    protected override void drive(InputState state)
    {
        double t = engine.time.time;
        if (t < 1 || engine.find(PaintScene.TOUCHPAD)?.rect is not { } pad) return;
        PixelRect r = pad.screenRect;
        float angle = (float)(t * 0.8);
        float radius = MathF.Cos(3 * angle) * 0.42f; // a three-petalled rose
        state.addTouch(new TouchSample(PEN, new Vec2f(r.center.x + radius * r.width * MathF.Cos(angle), r.center.y + radius * r.width * MathF.Sin(angle))));
        int color = (int)(t / 2) % 4; // none, red, green, blue in turn
        // a finger of its own for each colour: the last one lifts when the next goes down
        if (color > 0 && engine.find(PaintScene.COLOR_BUTTONS[color - 1])?.rect is { } button)
            state.addTouch(new TouchSample(COLOR_FINGER + color, button.screenRect.center));
    }
}
