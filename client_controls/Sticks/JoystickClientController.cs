/*
 * Turns a mouse or finger offset into a two-axis stick value and moves the nub image along with
 * it. The nub's layout placement is saved on the first frame, and measuring puts it back before
 * reading positions and half sizes. Mapping then builds a pixel offset, discards it outside the
 * circle, scales it and applies the two thresholds. The pixel offset also places the nub, so the
 * picture and the sent value can differ.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// A stick: the finger's offset from the base's centre, inside the circle of half the base's
/// width, as two values; nothing below <see cref="lowThreshold"/>, full length above
/// <see cref="highThreshold"/>. The nub follows the finger's raw offset.
/// </summary>
public sealed class JoystickClientController : ScreenClientController
{
    public string controlName = "Joystick1";
    public float highThreshold = 0.6f;
    public float lowThreshold = 0.1f;
    public Image? joystickImageForeground;
    public JoystickControllerType joystick = null!;
    public Image joystickImageBackground = null!;
    public string joystickKey = "";
    private Vec2f nubPlacement;
    public Vec3f defaultNubPosition;
    public Vec2f tmpVector;
    public float normalizeFactorX;
    public float normalizeFactorY;

    protected override void onCreated()
    {
        joystick = ClientRegistration.register<JoystickControllerType>(this.link, CONTROLLERTYPE_JOYSTICK, controlName, out joystickKey);
        joystickImageBackground = ownImage();
    }

    protected override void onFirstFrame()
    {
        // Saved before the base step, since measuring writes this placement back into the nub.
        if (joystickImageForeground != null) nubPlacement = joystickImageForeground.rect!.anchoredPosition;
        base.onFirstFrame();
    }

    protected override Image areaImage => joystickImageBackground;

    /// <summary>The rectangle, the nub's start and the normalisation, from the layout as it is now.</summary>
    protected override void measure()
    {
        // Mapping moves the nub, so it must go back first; otherwise measuring during a drag would
        // take the dragged position as the start.
        if (joystickImageForeground != null) joystickImageForeground.rect!.anchoredPosition = nubPlacement;
        base.measure();
        Vec2f nub = joystickImageForeground?.rect!.position ?? screenPixelsRect.center;
        defaultNubPosition = new Vec3f(nub.x, nub.y, 0);
        normalizeFactorX = screenPixelsRect.width * 0.5f;
        normalizeFactorY = screenPixelsRect.height * 0.5f;
    }

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        joystick.JOYSTICK_HORIZONTAL = 0;
        joystick.JOYSTICK_VERTICAL = 0;
        tmpVector = Vec2f.zero;
        if (ClientHitTest.mouseInside(input, screenPixelsRect))
        {
            // The mouse is measured from the nub's start and a finger from the rectangle's centre;
            // the two agree when the nub starts at the centre.
            tmpVector = new Vec2f(input.mousePosition.x - defaultNubPosition.x, input.mousePosition.y - defaultNubPosition.y);
            if (tmpVector.length > normalizeFactorX) tmpVector = Vec2f.zero;
        }
        touchCount = input.touchCount;
        int touch = ClientHitTest.firstTouchInside(input, screenPixelsRect);
        if (touch >= 0)
        {
            tmpVector = input.getTouch(touch).position - screenPixelsRect.center;
            // A finger in a corner of the rectangle but outside the circle counts as no input, so
            // the nub returns to its start.
            if (tmpVector.length > normalizeFactorX) tmpVector = Vec2f.zero;
        }
        if (tmpVector != Vec2f.zero)
        {
            var value = new Vec2f(tmpVector.x / normalizeFactorX, tmpVector.y / normalizeFactorY);
            if (value.length < lowThreshold) value = Vec2f.zero;
            // With both half sizes 100, an offset of (48, 64) gives (0.48, 0.64), length 0.8, and
            // becomes (0.6, 0.8). An offset of (30, 40) has length 0.5 and stays (0.3, 0.4). A
            // value zeroed by the low threshold has length 0, so with a positive high threshold it
            // never reaches this division.
            if (value.length > highThreshold) value = value / value.length;
            joystick.JOYSTICK_HORIZONTAL = value.x;
            joystick.JOYSTICK_VERTICAL = value.y;
        }
        if (joystickImageForeground != null)
            joystickImageForeground.rect!.position = new Vec2f(defaultNubPosition.x + tmpVector.x, defaultNubPosition.y + tmpVector.y);
    }
}
