namespace Tamsel.Platform;

public enum MouseButton { Primary = 0, Secondary = 1, Middle = 2 }

/// <summary>The keys scenes react to beyond typed text.</summary>
public enum KeyCode { Space = 0, Enter = 1, Backspace = 2, Escape = 3, F3 = 4, R = 5, P = 6, S = 7, N = 8, Tab = 9, Up = 10, Down = 11, Delete = 12 }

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
    private readonly bool[] keysDown = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly List<char> typed = new(16);

    public Vec2f mousePosition;
    /// <summary>Scroll wheel movement this frame, in notches (positive away from the user).</summary>
    public float mouseScrollWheel;
    public bool leftControlHeld;
    public bool rightControlHeld;

    /// <summary>Acceleration in the device's own axes, one unit being one standard gravity.</summary>
    public Vec3f acceleration = PhoneTilt.REST_GRAVITY; // a phone held upright, at rest
    /// <summary>Set by a component while it takes typed text, so that sources do not also read the keys as fingers.</summary>
    public bool textInputActive;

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

    /// <summary>True in the frame in which the key went down (a tap shorter than a frame included).</summary>
    public bool getKeyDown(KeyCode key) => keysDown[(int)key];

    /// <summary>The characters typed since the last frame, in order.</summary>
    public int typedCount => typed.Count;
    public char getTyped(int index) => typed[index];

    /// <summary>Called by an input source while it samples: the key went down since the last frame.</summary>
    public void pressKey(KeyCode key) => keysDown[(int)key] = true;

    public void addTyped(char c) => typed.Add(c);

    public void clearTouches() => touches.Clear();
    public void addTouch(TouchSample touch) => touches.Add(touch);

    internal void beginSample()
    {
        Array.Copy(mouseHeld, mouseHeldLastFrame, mouseHeld.Length);
        Array.Clear(keysDown);
        typed.Clear();
    }
}

/// <summary>Writes the current input into the engine's state at the start of each frame.</summary>
public interface IInputSource
{
    void sample(InputState state);
}
