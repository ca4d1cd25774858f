using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>Finger painting: a white sheet under the canvas named "Canvas" that every phone's touchpad paints on, in the colour of its buttons.</summary>
public static class PaintScene
{
    public const string TOUCHPAD = "Touchpad1";
    public static readonly string[] COLOR_BUTTONS = { "Red", "Green", "Blue" };

    /// <summary>One dot: a small circle anchored at the panel's lower-left corner, so its position is canvas units from there.</summary>
    public static readonly SceneTemplate dot = new("Dot", engine =>
    {
        SceneObject d = engine.createObject("Dot");
        d.add(new Image { sprite = Sprites.circle });
        d.rect!.place(Vec2f.zero, Vec2f.zero, new Vec2f(16, 16));
        return d;
    });

    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneStart.game(engine, options, "paint");
        buildSheet(engine);
    }

    /// <summary>Everything but the link: the canvas, the sheet that paints, its bindings and the status bar.</summary>
    public static painting buildSheet(GameEngine engine)
    {
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, PhoneTheme.background);
        bg.rect!.stretch();
        Image sheet = UiBuilder.panel(canvas, "Sheet", Vec2f.zero, Vec2f.zero, Vec2f.zero, ColorRgba.bytes(246, 244, 238));
        sheet.rect!.stretch();
        var painter = sheet.sceneObject.add(new painting { paintObject = dot });
        sheet.sceneObject.add(new CustomTouchpadServerController { control = TOUCHPAD, player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "paint" });
        string[] setters = { "setRed", "setGreen", "setBlue" };
        for (int i = 0; i < 3; i++)
            sheet.sceneObject.add(new CustomButtonServerController { control = COLOR_BUTTONS[i], player = PLAYER_NUMBER.AnyPlayer, notifyMethod = setters[i] });

        SceneObject top = engine.createObject("Top", canvas);
        top.add(new Image { color = PhoneTheme.background.withAlpha(0.85f) });
        top.rect!.place(new Vec2f(0.5f, 1), Vec2f.zero, new Vec2f(1280, 70), new Vec2f(0.5f, 1));
        UiBuilder.label(top, "Title", "Finger painting", new Vec2f(0, 0.5f), new Vec2f(30, 0), new Vec2f(500, 50), 32, PhoneTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        Text status = UiBuilder.label(top, "Status", "", new Vec2f(1, 0.5f), new Vec2f(-30, 0), new Vec2f(800, 40), 22, PhoneTheme.muted, TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));
        sheet.sceneObject.add(new PaintReport { painter = painter, status = status });
        canvas.add(new JoinCode { size = 130, withAddress = true, anchor = new Vec2f(1, 0), position = new Vec2f(-90, 95) }); // above the dots, which go under it
        return painter;
    }
}

/// <summary>How many dots there are, on screen and now and then in the log.</summary>
public sealed class PaintReport : Component
{
    public painting painter = null!;
    public Text status = null!;
    private int shown = -1;
    private int logged;

    protected override void onEachFrame()
    {
        if (painter.dotCount == shown) return;
        shown = painter.dotCount;
        status.text = $"{shown:N0} dots · draw on a phone's touchpad, hold RED, GREEN, BLUE to mix";
        if (shown >= logged + 50 || (shown > 0 && logged == 0))
        {
            logged = Math.Max(shown, 1);
            Log.write($"paint: {shown} dots");
        }
    }
}
