using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.ClientControls;

/// <summary>
/// The frame every on-screen phone control shares: in its first frame it measures its own image's
/// rectangle in screen pixels, and every frame it maps its input to its record. A phone's screen
/// keeps its size, but a desktop window can be resized: then the control measures itself again,
/// so that it keeps working where it is drawn.
/// </summary>
public abstract class ScreenClientController : Component, IClientController
{
    public PixelRect screenPixelsRect;
    public int touchCount;
    private int measuredWidth;
    private int measuredHeight;

    /// <summary>The control's own image, whose rectangle is its area on the screen.</summary>
    protected abstract Image areaImage { get; }

    protected override void onFirstFrame() => measure();

    protected override void onEachFrame()
    {
        if (engine.screen.width != measuredWidth || engine.screen.height != measuredHeight) measure();
        mapInputToDataStream();
    }

    /// <summary>Takes the rectangle from the layout as it is now; subclasses add their normalisation values.</summary>
    protected virtual void measure()
    {
        measuredWidth = engine.screen.width;
        measuredHeight = engine.screen.height;
        screenPixelsRect = TamselUtilities.GetScreenRect(areaImage.rect!);
    }

    /// <summary>The control's own image, made when the scene gave it none.</summary>
    protected Image ownImage() => getComponent<Image>() ?? sceneObject.add(new Image());

    public abstract void mapInputToDataStream();
}
