namespace Tamsel.Platform;

/// <summary>One active touch: its finger id and position in screen pixels (origin lower-left).</summary>
public struct TouchSample
{
    public int fingerId;
    public Vec2f position;

    public TouchSample(int fingerId, Vec2f position) { this.fingerId = fingerId; this.position = position; }
}
