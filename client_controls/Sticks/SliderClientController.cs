/*
 * Turns a mouse or finger position along one axis into a signed value and slides the nub image to
 * match. The first frame saves the nub's layout placement, measuring restores it and derives the
 * start position and half the track's length, and mapping works from those two. The orientation
 * picks the axis in both measuring and mapping, so after changing it the track must be measured
 * again.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// One signed value along a track: a touch gives -1 at one end to 1 at the other; the mouse is
/// measured from the nub's start. The nub follows. No clamping.
/// </summary>
public sealed class SliderClientController : ScreenClientController
{
    public string controlName = "Slider1";
    public SLIDER_TYPE orientation = SLIDER_TYPE.Horizonal;
    public Image? sliderImageForeground;
    public SliderControllerType slider = null!;
    public Image sliderImageBackground = null!;
    public string sliderKey = "";
    private Vec2f nubPlacement;
    public Vec3f defaultNubPosition;
    public float normalizeFactor;

    private bool vertical => orientation == SLIDER_TYPE.Vertical;

    protected override void onCreated()
    {
        slider = ClientRegistration.register<SliderControllerType>(this.link, CONTROLLERTYPE_SLIDER, controlName, out sliderKey);
        sliderImageBackground = ownImage();
    }

    protected override void onFirstFrame()
    {
        // Has to precede measuring, which puts this placement back into the nub.
        if (sliderImageForeground != null) nubPlacement = sliderImageForeground.rect!.anchoredPosition;
        base.onFirstFrame();
    }

    protected override Image areaImage => sliderImageBackground;

    /// <summary>The rectangle, the nub's start and the normalisation, from the layout as it is now.</summary>
    protected override void measure()
    {
        // Undoes the movement made by mapping, so that the start position read below isn't a
        // dragged one.
        if (sliderImageForeground != null) sliderImageForeground.rect!.anchoredPosition = nubPlacement;
        base.measure();
        // Without a nub image the centre serves as the start, and mouse and touch then measure
        // from the same point.
        Vec2f nub = sliderImageForeground?.rect!.position ?? screenPixelsRect.center;
        defaultNubPosition = new Vec3f(nub.x, nub.y, 0);
        normalizeFactor = vertical ? screenPixelsRect.height * 0.5f : screenPixelsRect.width * 0.5f;
    }

    public override void mapInputToDataStream()
    {
        InputState input = engine.input;
        slider.SLIDER_VALUE = 0;
        float d = 0;
        if (ClientHitTest.mouseInside(input, screenPixelsRect))
            d = vertical ? input.mousePosition.y - defaultNubPosition.y : input.mousePosition.x - defaultNubPosition.x;
        touchCount = input.touchCount;
        int touch = ClientHitTest.firstTouchInside(input, screenPixelsRect);
        if (touch >= 0)
        {
            Vec2f p = input.getTouch(touch).position, c = screenPixelsRect.center;
            // On a horizontal track 300 wide centred at x 400, a touch at 475 gives d = 75 and a
            // value of 75 / 150 = 0.5.
            d = vertical ? p.y - c.y : p.x - c.x;
        }
        if (d != 0) slider.SLIDER_VALUE = d / normalizeFactor;
        // Only the chosen axis moves. With no input d is 0, which puts the nub back at its start.
        if (sliderImageForeground != null)
            sliderImageForeground.rect!.position = vertical
                ? new Vec2f(defaultNubPosition.x, defaultNubPosition.y + d)
                : new Vec2f(defaultNubPosition.x + d, defaultNubPosition.y);
    }
}
