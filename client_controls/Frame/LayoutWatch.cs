using Tamsel.Platform;

namespace Tamsel.ClientControls;

/// <summary>
/// Tells a control when the screen has changed size since it measured itself. A phone's screen
/// keeps its size, so there this never fires; a desktop window can be resized, and then the
/// control measures its rectangle again so that it keeps working where it is drawn.
/// </summary>
public struct LayoutWatch
{
    private int width;
    private int height;

    public void measured(GameEngine engine)
    {
        width = engine.screen.width;
        height = engine.screen.height;
    }

    public readonly bool changed(GameEngine engine) => engine.screen.width != width || engine.screen.height != height;
}
