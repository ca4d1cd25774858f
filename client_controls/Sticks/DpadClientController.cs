/*
 * Converts the offset of a mouse or finger from the pad's centre into four pressed flags.
 * Measuring stores half the rectangle's width and height, and mapping divides the offset by them,
 * snaps each axis on its own and sets the flags. The arrow images are tinted from those flags at
 * the end of the same pass, so they show what the record holds.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// Four directions from the finger's offset from the pad's centre: beyond <see cref="lowThreshold"/>
/// of half the pad on an axis presses that way; diagonals press two. Optional arrow images light up.
/// </summary>
public sealed class DpadClientController : ScreenClientController
{
    public string controlName = "DPad1";
    /// <summary>
    /// A fraction of the half width or half height, not pixels. An offset exactly at the threshold
    /// doesn't press.
    /// </summary>
    public float lowThreshold = 0.2f;
    public DpadControllerType dPad = null!;
    public Image dPadImage = null!;
    public string dPadKey = "";
    public float normalizeFactorX;
    public float normalizeFactorY;
    /// <summary>Left, up, right, down arrows, tinted with <see cref="pressedColor"/> while pressed; any may be missing.</summary>
    public Image?[] arrows = new Image?[4];
    public ColorRgba idleColor = ColorRgba.white;
    public ColorRgba pressedColor = ColorRgba.bytes(255, 170, 40);

    protected override void onCreated()
    {
        dPad = ClientRegistration.register<DpadControllerType>(this.link, CONTROLLERTYPE_DPAD, controlName, out dPadKey);
        dPadImage = ownImage();
    }

    protected override Image areaImage => dPadImage;

    protected override void measure()
    {
        base.measure();
        normalizeFactorX = screenPixelsRect.width * 0.5f;
        normalizeFactorY = screenPixelsRect.height * 0.5f;
    }

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        // Cleared on every pass, so a direction stays pressed only while the input still supports
        // it.
        dPad.DPAD_LEFT_PRESSED = dPad.DPAD_UP_PRESSED = dPad.DPAD_RIGHT_PRESSED = dPad.DPAD_DOWN_PRESSED = false;
        Vec2f offset = Vec2f.zero;
        if (ClientHitTest.mouseInside(input, screenPixelsRect)) offset = input.mousePosition - screenPixelsRect.center;
        touchCount = input.touchCount;
        int touch = ClientHitTest.firstTouchInside(input, screenPixelsRect);
        if (touch >= 0) offset = input.getTouch(touch).position - screenPixelsRect.center;
        // A zero offset stands both for no input and for a finger exactly on the centre; neither
        // presses anything.
        if (offset != Vec2f.zero)
        {
            // On a pad 200 wide the divisor is 100: an offset of 30 gives 0.3, snaps to 1 and
            // presses right, while 10 gives 0.1 and presses nothing.
            float h = snap(offset.x / normalizeFactorX), v = snap(offset.y / normalizeFactorY);
            if (h == 1) dPad.DPAD_RIGHT_PRESSED = true;
            if (h == -1) dPad.DPAD_LEFT_PRESSED = true;
            if (v == 1) dPad.DPAD_UP_PRESSED = true;
            if (v == -1) dPad.DPAD_DOWN_PRESSED = true;
        }
        // Runs without input too, which returns the arrows to the idle colour after release.
        showArrows();
    }

    private float snap(float amount)
    {
        // Amounts within the threshold pass through unchanged, and the caller's exact comparisons
        // with 1 and -1 then ignore them.
        if (amount > lowThreshold) amount = 1;
        if (amount < -lowThreshold) amount = -1;
        return amount;
    }

    private void showArrows()
    {
        tint(0, dPad.DPAD_LEFT_PRESSED);
        tint(1, dPad.DPAD_UP_PRESSED);
        tint(2, dPad.DPAD_RIGHT_PRESSED);
        tint(3, dPad.DPAD_DOWN_PRESSED);
    }

    private void tint(int arrow, bool lit)
    {
        if (arrow < arrows.Length && arrows[arrow] is { } image) image.color = lit ? pressedColor : idleColor;
    }
}
