/*
 * Turns mouse or touch input into a pinch record once per frame. Each pass saves last frame's
 * distance and touch mode, clears the record, tries the mouse, lets touches override it, and then
 * writes the result. A local mode counts what this frame shows, while the touchMode field
 * remembers the gesture's highest count between frames. Positions are gathered in pixels from the
 * rectangle's corner and divided by its size just before they are written.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// Up to two touch points, the gesture's touch mode (the most fingers it has had, up to three,
/// until every finger is off) and a running zoom factor that follows the spread of two fingers.
/// The mouse simulates: the wheel zooms, the middle button or Control with the primary button is
/// the three-finger gesture. A touch anywhere on the screen discards the mouse.
/// </summary>
public sealed class PinchZoomTouchpadClientController : ScreenClientController
{
    public string controlName = "PinchZoom1";
    public PinchZoomTouchpadControllerType pinchZoom = null!;
    public Image pinchZoomImage = null!;
    public string pinchZoomKey = "";
    public int touchMode;
    public int lastFrameTouchMode;
    /// <summary>
    /// Running total that carries over from one gesture to the next; nothing here sets it back to
    /// 1.
    /// </summary>
    public float currentZoomFactor = 1f;
    public float currentZoomDistance;
    public float lastFrameZoomDistance;
    public float normalizeFactorX;
    public float normalizeFactorY;
    public float touchZoomMultiplier = 1f;
    /// <summary>Shows the touch mode and the zoom factor; optional.</summary>
    public Text? statusText;

    protected override void onCreated()
    {
        pinchZoom = ClientRegistration.register<PinchZoomTouchpadControllerType>(this.link, CONTROLLERTYPE_PINCHZOOMTOUCHPAD, controlName, out pinchZoomKey);
        // Must be set before the first frame, when measure() reads the rectangle through
        // areaImage.
        pinchZoomImage = ownImage();
    }

    protected override Image areaImage => pinchZoomImage;

    protected override void measure()
    {
        // Runs first because the factors below come from the rectangle it refreshes.
        base.measure();
        normalizeFactorX = screenPixelsRect.width;
        normalizeFactorY = screenPixelsRect.height;
    }

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        // Both values must be saved before this frame overwrites them, since the pinch step and
        // the mode latch compare against the previous frame.
        lastFrameZoomDistance = currentZoomDistance;
        lastFrameTouchMode = touchMode;
        // Clearing up front lets the early return for no touch leave a zero count and zero
        // positions behind.
        pinchZoom.TOUCH_COUNT = 0;
        pinchZoom.TOUCH1_POSITION_HORIZONTAL = pinchZoom.TOUCH1_POSITION_VERTICAL = 0;
        pinchZoom.TOUCH2_POSITION_HORIZONTAL = pinchZoom.TOUCH2_POSITION_VERTICAL = 0;
        pinchZoom.ZOOM_FACTOR = currentZoomFactor;
        // Zero means no finger pair was measured. When a second finger lands, that frame just
        // records a starting distance, so the zoom does not jump.
        currentZoomDistance = 0;

        int mode = 0;
        float x1 = 0, y1 = 0, x2 = 0, y2 = 0;
        float wheel = input.getAxis("Mouse ScrollWheel");
        bool mouseInside = screenPixelsRect.contains(input.mousePosition);
        if (wheel != 0)
        {
            currentZoomFactor += wheel;
            mode = 2;
            // The wheel has no finger positions, so the marker value fills all four coordinates.
            x1 = y1 = x2 = y2 = SIMULATED_TOUCH;
        }
        else if (input.getMouseButton(MouseButton.Middle) && mouseInside)
        {
            mode = 3;
            (x1, y1) = raw(input.mousePosition);
            x2 = y2 = SIMULATED_TOUCH;
        }
        else if (input.getMouseButton(MouseButton.Primary) && mouseInside)
        {
            (x1, y1) = raw(input.mousePosition);
            if (input.controlHeld) { mode = 3; x2 = y2 = SIMULATED_TOUCH; }
            else mode = 1;
        }

        touchCount = input.touchCount;
        if (touchCount > 0)
        {
            // Any touch wipes the mouse's mode and coordinates, so the two sources never mix in
            // one record.
            mode = 0;
            x1 = y1 = x2 = y2 = 0;
            // Stops at the third finger inside the pad; further touches change nothing.
            for (int i = 0; i < touchCount && mode < 3; i++)
            {
                Vec2f p = input.getTouch(i).position;
                if (!screenPixelsRect.contains(p)) continue;
                if (mode == 0)
                {
                    (x1, y1) = raw(p);
                    mode = 1;
                    // Lifting one finger of a pinch must not lower the mode, so it is set to 1
                    // only if the last frame was below 2.
                    if (lastFrameTouchMode < 2) touchMode = 1;
                }
                else if (mode == 1)
                {
                    (x2, y2) = raw(p);
                    // Each axis is divided by the pad's own size, so the distance does not depend
                    // on resolution: fingers a full width apart on one level measure 1.
                    float dy = (y1 - y2) / normalizeFactorY, dx = (x1 - x2) / normalizeFactorX;
                    float d = MathF.Sqrt(dy * dy + dx * dx);
                    currentZoomDistance = d;
                    mode = 2;
                    // Adds the change in spread, not a ratio: going from 0.30 to 0.45 with a
                    // multiplier of 1 lifts the zoom from 1.00 to 1.15. Once a previous frame had
                    // three fingers, the zoom holds still until the gesture ends.
                    if (d != 0 && lastFrameZoomDistance != 0 && lastFrameTouchMode <= 2)
                        currentZoomFactor += (d - lastFrameZoomDistance) * touchZoomMultiplier;
                    if (lastFrameTouchMode <= 2) touchMode = 2;
                }
                else
                {
                    mode = 3;
                    touchMode = 3;
                }
            }
        }

        // Touches that all lie outside the pad also end up here, so sliding off it ends the
        // gesture as lifting does.
        if (mode == 0)
        {
            if (touchMode > 0) touchMode = 0;
            showStatus(0);
            return;
        }
        // After a pinch loses one finger, mode is 1 but touchMode is still 2, so 2 is reported and
        // the second position stays at zero.
        int reported = Math.Max(touchMode, mode);
        pinchZoom.TOUCH_COUNT = reported;
        pinchZoom.TOUCH1_POSITION_HORIZONTAL = scaled(x1, normalizeFactorX);
        pinchZoom.TOUCH1_POSITION_VERTICAL = scaled(y1, normalizeFactorY);
        pinchZoom.TOUCH2_POSITION_HORIZONTAL = scaled(x2, normalizeFactorX);
        pinchZoom.TOUCH2_POSITION_VERTICAL = scaled(y2, normalizeFactorY);
        pinchZoom.ZOOM_FACTOR = currentZoomFactor;
        showStatus(reported);
    }

    private (float, float) raw(Vec2f p) => (p.x - screenPixelsRect.x, p.y - screenPixelsRect.y);

    /// <summary>
    /// The marker passes through undivided so it stays recognisable; exact comparison works because
    /// it is assigned unchanged.
    /// </summary>
    private static float scaled(float value, float factor) => value == SIMULATED_TOUCH ? value : value / factor;

    /// <summary>
    /// Neither -1 nor NaN matches a real state, so the first call always writes the text.
    /// </summary>
    private int shownMode = -1;
    private float shownZoom = float.NaN;

    private void showStatus(int mode)
    {
        // Skips the text update while neither the mode nor the zoom has changed.
        if (statusText == null || (mode == shownMode && currentZoomFactor == shownZoom)) return;
        shownMode = mode;
        shownZoom = currentZoomFactor;
        string fingers = mode switch { 0 => "no touch", 1 => "1 finger", _ => $"{mode} fingers" };
        // Invariant formatting keeps the decimal point, as in 1.15x, whatever the phone's
        // language.
        statusText.text = FormattableString.Invariant($"{fingers}   zoom {currentZoomFactor:0.00}x");
    }
}
