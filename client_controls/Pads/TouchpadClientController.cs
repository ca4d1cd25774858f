/*
 * Turns a mouse or finger inside the pad's screen rectangle into two fractions and a touching flag
 * on a registered record. Creation obtains the record and the image, measuring stores the
 * rectangle's size as divisors, and each mapping pass clears the record and fills it again from
 * current input. Measuring has to come before mapping, because the divisors are zero until then.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>Where the area is touched, as fractions of its width and height from its lower-left corner, and whether it is.</summary>
public sealed class TouchpadClientController : ScreenClientController
{
    public string controlName = "Touchpad1";
    public TouchpadControllerType touchpad = null!;
    public Image touchpadImage = null!;
    public string touchpadKey = "";
    public float normalizeFactorX;
    public float normalizeFactorY;
    /// <summary>Shown where the pad is touched, hidden otherwise; optional.</summary>
    public SceneObject? touchMarker;

    protected override void onCreated()
    {
        touchpad = ClientRegistration.register<TouchpadControllerType>(this.link, CONTROLLERTYPE_TOUCHPAD, controlName, out touchpadKey);
        touchpadImage = ownImage();
    }

    protected override Image areaImage => touchpadImage;

    protected override void measure()
    {
        base.measure();
        normalizeFactorX = screenPixelsRect.width;
        normalizeFactorY = screenPixelsRect.height;
    }

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        touchpad.POSITION_HORIZONTAL = touchpad.POSITION_VERTICAL = 0;
        touchpad.IS_TOUCHING = false;
        Vec2f? at = null;
        // The mouse is tried first and a finger inside the rectangle then replaces it, so touch
        // wins when both are present.
        if (ClientHitTest.mouseInside(input, screenPixelsRect)) at = input.mousePosition;
        touchCount = input.touchCount;
        int touch = ClientHitTest.firstTouchInside(input, screenPixelsRect);
        if (touch >= 0) at = input.getTouch(touch).position;
        if (at is { } p)
        {
            // With a rectangle starting at x 100 and 400 wide, a touch at x 300 gives (300 - 100)
            // / 400 = 0.5.
            touchpad.POSITION_HORIZONTAL = (p.x - screenPixelsRect.x) / normalizeFactorX;
            touchpad.POSITION_VERTICAL = (p.y - screenPixelsRect.y) / normalizeFactorY;
            touchpad.IS_TOUCHING = true;
            if (touchMarker?.rect is { } marker) marker.position = p;
        }
        // The marker is switched only when its state differs from the wanted one, so a held touch
        // doesn't set it again.
        if (touchMarker != null && touchMarker.activeSelf != at.HasValue) touchMarker.setActive(at.HasValue);
    }
}
