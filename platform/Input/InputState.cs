namespace Tamsel.Platform;

public enum MouseButton { Primary = 0, Secondary = 1, Middle = 2 }

/// <summary>
/// Input as sampled at the start of a frame. Positions are screen pixels with the origin at the
/// lower-left corner and y upward. An input source fills it; components only read it, except for
/// switching the gyroscope on.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] mouseHeld = new bool[3];
    internal readonly bool[] mouseHeldLastFrame = new bool[3];
    internal readonly List<TouchSample> touches = new(10);

    public Vec2f mousePosition;
    /// <summary>Scroll wheel movement this frame, in notches (positive away from the user).</summary>
    public float mouseScrollWheel;
    public bool leftControlHeld;
    public bool rightControlHeld;

    /// <summary>Acceleration in the device's own axes, one unit being one standard gravity.</summary>
    public Vec3f acceleration = new(0, 0, -1);
    public bool gyroPresent;
    public bool gyroEnabled;
    public Quatf gyroAttitude = Quatf.identity;

    public bool getMouseButton(MouseButton button) => mouseHeld[(int)button];
    public bool getMouseButton(int button) => mouseHeld[button];

    /// <summary>True in the frame in which the button went down.</summary>
    public bool getMouseButtonDown(MouseButton button) => mouseHeld[(int)button] && !mouseHeldLastFrame[(int)button];
    public bool getMouseButtonDown(int button) => getMouseButtonDown((MouseButton)button);

    public bool getMouseButtonUp(MouseButton button) => !mouseHeld[(int)button] && mouseHeldLastFrame[(int)button];

    public bool controlHeld => leftControlHeld || rightControlHeld;

    /// <summary>The axis named "Mouse ScrollWheel" is the wheel; every other name reads 0.</summary>
    public float getAxis(string name) => name == "Mouse ScrollWheel" ? mouseScrollWheel : 0f;

    public int touchCount => touches.Count;
    public TouchSample getTouch(int index) => touches[index];

    /// <summary>Called by an input source while it samples: records this frame's button state.</summary>
    public void setMouseButton(MouseButton button, bool held) => mouseHeld[(int)button] = held;

    public void clearTouches() => touches.Clear();
    public void addTouch(TouchSample touch) => touches.Add(touch);

    internal void beginSample()
    {
        Array.Copy(mouseHeld, mouseHeldLastFrame, mouseHeld.Length);
    }
}

/// <summary>Writes the current input into the engine's state at the start of each frame.</summary>
public interface IInputSource
{
    void sample(InputState state);
}
