namespace Tamsel.Platform;

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>An event sent to the selected element; a receiver that acts on it marks it used.</summary>
public class BaseEventData
{
    public bool used;
    public SceneObject? selectedObject;

    internal void reset(SceneObject? selected)
    {
        used = false;
        selectedObject = selected;
    }
}

/// <summary>A move event: the raw vector and the direction it stands for.</summary>
public sealed class AxisEventData : BaseEventData
{
    public Vec2f moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}

/// <summary>A pointer (the mouse's primary button or one touch) going down or up on an element.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>-1 for the mouse, otherwise the touch's finger id.</summary>
    public int pointerId;
    public Vec2f position;
}
