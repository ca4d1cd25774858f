/*
 * Assembles phone controls from panels, captions and sprites coloured by PhoneTheme. Each control
 * builder makes the outer image first, hangs any child images on its scene object and adds the
 * controller to that same object last, when the children its settings refer to exist. The name
 * passed in also becomes the controller's controlName. The controller is returned so scene code
 * can go on configuring it.
 */
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// Finished-looking phone controls for scene code: each builds the images a control needs on the
/// control canvas and adds the control with its settings. Positions are canvas units from the anchor.
/// </summary>
public static class PhoneWidgets
{
    public static SceneObject background(SceneObject canvas)
    {
        // Position and size are left at zero because stretch() sets the rectangle next.
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, PhoneTheme.background);
        bg.rect!.stretch();
        return bg.sceneObject;
    }

    public static JoystickClientController joystick(SceneObject canvas, string name, Vec2f anchor, Vec2f position, float size)
    {
        Image stickBase = UiBuilder.panel(canvas, name, anchor, position, new Vec2f(size, size), PhoneTheme.card, Sprites.circle);
        // The rim is decoration: its image is not kept, and the controller is given just the nub.
        UiBuilder.panel(stickBase.sceneObject, name + " rim", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(size, size), PhoneTheme.cardEdge, Sprites.ring);
        // The nub scales with the base, so a 300-unit joystick gets a 126-unit nub, centred by the
        // middle anchor and zero offset.
        Image nub = UiBuilder.panel(stickBase.sceneObject, name + " nub", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(size * 0.42f, size * 0.42f), PhoneTheme.accent, Sprites.circle);
        return stickBase.sceneObject.add(new JoystickClientController { controlName = name, joystickImageForeground = nub });
    }

    public static ScrollableButtonClientController scrollableButton(SceneObject canvas, string name, string caption, Vec2f anchor, Vec2f position, Vec2f size)
    {
        Image image = UiBuilder.panel(canvas, name, anchor, position, size, PhoneTheme.accent, Sprites.pill);
        // Caption height follows the button's height: 100 units high gives a 36-unit text.
        UiBuilder.caption(image.sceneObject, caption, size.y * 0.36f, PhoneTheme.background);
        // The selected colour equals the normal one, so being selected does not by itself change
        // the button's look.
        return image.sceneObject.add(new ScrollableButtonClientController
        {
            controlName = name,
            normalColor = PhoneTheme.accent,
            highlightedColor = ColorRgba.bytes(255, 190, 90),
            pressedColor = PhoneTheme.accentDark,
            selectedColor = PhoneTheme.accent,
        });
    }

    public static SwitchButtonClientController switchButton(SceneObject canvas, string name, string caption, Vec2f anchor, Vec2f position, Vec2f size)
    {
        Image image = UiBuilder.panel(canvas, name, anchor, position, size, PhoneTheme.text, Sprites.pill);
        UiBuilder.caption(image.sceneObject, caption, size.y * 0.36f, PhoneTheme.background);
        // Must be in place before the controller's onCreated runs, because that stores the image's
        // current sprite as the one to show while off.
        image.sprite = offSprite;
        return image.sceneObject.add(new SwitchButtonClientController { controlName = name, buttonPressedSprite = onSprite });
    }

    /// <summary>
    /// Both sprites are shared by all switches built here, so a change to one would show on each of
    /// them.
    /// </summary>
    private static readonly Sprite offSprite = new("switch off", SpriteShape.RoundedRectangle, 0.5f, PhoneTheme.muted);
    private static readonly Sprite onSprite = new("switch on", SpriteShape.RoundedRectangle, 0.5f, PhoneTheme.good);

    public static DpadClientController dpad(SceneObject canvas, string name, Vec2f anchor, Vec2f position, float size)
    {
        Image pad = UiBuilder.panel(canvas, name, anchor, position, new Vec2f(size, size), PhoneTheme.card, Sprites.rounded);
        // Index order is left, up, right, down, and the controller receives the arrows by that
        // index, so places must keep it. Offsets are fractions of the pad size, with positive y
        // pointing up.
        var arrows = new Image?[4];
        (Vec2f at, string glyph)[] places = { (new(-0.33f, 0), "←"), (new(0, 0.33f), "↑"), (new(0.33f, 0), "→"), (new(0, -0.33f), "↓") };
        for (int i = 0; i < 4; i++)
        {
            // With a pad of 300 the left arrow sits at -99 and is 84 wide, so it reaches from -141
            // to -57 and stays inside the pad's edge at -150.
            Image arrow = UiBuilder.panel(pad.sceneObject, $"{name} arrow {i}", new Vec2f(0.5f, 0.5f), places[i].at * size, new Vec2f(size * 0.28f, size * 0.28f), PhoneTheme.text, Sprites.rounded);
            UiBuilder.caption(arrow.sceneObject, places[i].glyph, size * 0.16f, PhoneTheme.background);
            arrows[i] = arrow;
        }
        return pad.sceneObject.add(new DpadClientController { controlName = name, arrows = arrows, idleColor = PhoneTheme.text, pressedColor = PhoneTheme.accent });
    }

    public static SliderClientController slider(SceneObject canvas, string name, Vec2f anchor, Vec2f position, Vec2f size, SLIDER_TYPE orientation)
    {
        Image track = UiBuilder.panel(canvas, name, anchor, position, size, PhoneTheme.card, Sprites.pill);
        // Taking the shorter side suits both orientations. A track of 600 by 80 gets a knob of 88,
        // which stands out 4 units on either side.
        float knob = Math.Min(size.x, size.y) * 1.1f;
        Image nub = UiBuilder.panel(track.sceneObject, name + " nub", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(knob, knob), PhoneTheme.accent, Sprites.circle);
        return track.sceneObject.add(new SliderClientController { controlName = name, orientation = orientation, sliderImageForeground = nub });
    }

    public static TouchpadClientController touchpad(SceneObject canvas, string name, Vec2f anchor, Vec2f position, Vec2f size)
    {
        Image pad = UiBuilder.panel(canvas, name, anchor, position, size, PhoneTheme.card, Sprites.rounded);
        UiBuilder.caption(pad.sceneObject, "touch here", 36, PhoneTheme.muted, bold: false);
        // Anchored at the pad's zero corner instead of its centre, so marker positions count from
        // that corner.
        Image marker = UiBuilder.panel(pad.sceneObject, name + " marker", Vec2f.zero, Vec2f.zero, new Vec2f(90, 90), PhoneTheme.accent.withAlpha(0.85f), Sprites.circle);
        // Starts inactive, so an untouched pad shows no marker when the scene opens.
        marker.sceneObject.setActive(false);
        return pad.sceneObject.add(new TouchpadClientController { controlName = name, touchMarker = marker.sceneObject });
    }

    public static PinchZoomTouchpadClientController pinchZoom(SceneObject canvas, string name, Vec2f anchor, Vec2f position, Vec2f size)
    {
        Image pad = UiBuilder.panel(canvas, name, anchor, position, size, PhoneTheme.card, Sprites.rounded);
        // The starting text equals what the controller writes for no touch at zoom 1, so the label
        // does not jump in the first frame. The width leaves 40 units of the pad free, so the pad
        // must be wider than that.
        Text status = UiBuilder.label(pad.sceneObject, name + " status", "no touch   zoom 1.00x", new Vec2f(0.5f, 0), new Vec2f(0, 50), new Vec2f(size.x - 40, 60), 34, PhoneTheme.muted);
        UiBuilder.caption(pad.sceneObject, "pinch, drag, or use the wheel", 34, PhoneTheme.muted, bold: false);
        return pad.sceneObject.add(new PinchZoomTouchpadClientController { controlName = name, statusText = status });
    }
}
