using Tamsel.Platform;

namespace Tamsel.ClientControls;

/// <summary>
/// The hit test every on-screen control shares: the held primary mouse button at the mouse
/// position first, then the touches by index. All four edges of the rectangle count as inside;
/// a touch's phase is not looked at.
/// </summary>
public static class ClientHitTest
{
    public static bool mouseInside(InputState input, PixelRect rect) =>
        input.getMouseButton(MouseButton.Primary) && rect.contains(input.mousePosition);

    /// <summary>The index of the first touch inside the rectangle, or -1.</summary>
    public static int firstTouchInside(InputState input, PixelRect rect)
    {
        for (int i = 0; i < input.touchCount; i++)
            if (rect.contains(input.getTouch(i).position)) return i;
        return -1;
    }
}
