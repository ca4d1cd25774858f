namespace Tamsel.Platform;

/// <summary>
/// A wheel notch spread over a few frames. A wheel reports each notch in the one frame it turns,
/// and a control that acts on a gesture from its second frame (a camera following a pinch) would
/// never see a single notch; spread over <see cref="FRAMES"/> frames, the notch is a short
/// gesture while what it adds up to stays the same.
/// </summary>
public sealed class WheelSpread
{
    public const int FRAMES = 3;
    private float left;
    private int framesLeft;

    /// <summary>This frame's share, given what the wheel turned since the last frame.</summary>
    public float next(float turned)
    {
        if (turned != 0)
        {
            left += turned;
            framesLeft = FRAMES;
        }
        if (framesLeft == 0) return 0;
        float step = left / framesLeft;
        left -= step;
        framesLeft--;
        if (framesLeft == 0) left = 0;
        return step;
    }
}
