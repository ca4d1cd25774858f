namespace Tamsel.Platform;

/// <summary>
/// Input set by a test or a bot: it goes through the same state changes as real input. The wheel
/// is a one-frame value; everything else holds until changed. Touches are ordered by finger id.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<int, Vec2f> touches = new();

    public Vec2f mousePosition;
    public bool primaryHeld;
    public bool secondaryHeld;
    public bool middleHeld;
    public bool leftControlHeld;
    public bool rightControlHeld;
    /// <summary>Wheel notches for the next frame only.</summary>
    public float scrollWheel;
    public Vec3f acceleration = PhoneTilt.REST_GRAVITY; // a phone held upright, at rest
    public bool gyroPresent = true;
    public Quatf gyroAttitude = Quatf.identity;

    public void touch(int fingerId, Vec2f position) => touches[fingerId] = position;
    public void touch(int fingerId, float x, float y) => touch(fingerId, new Vec2f(x, y));
    public void lift(int fingerId) => touches.Remove(fingerId);
    public void liftAll() => touches.Clear();

    private readonly List<char> typing = new();
    private readonly List<KeyCode> keyTaps = new();

    /// <summary>Text and key taps for the next frame only.</summary>
    public void type(string text) => typing.AddRange(text);
    public void tapKey(KeyCode key) => keyTaps.Add(key);

    public void pressMouse(Vec2f position) { mousePosition = position; primaryHeld = true; }
    public void releaseMouse() => primaryHeld = false;

    public void sample(InputState state)
    {
        state.mousePosition = mousePosition;
        state.setMouseButton(MouseButton.Primary, primaryHeld);
        state.setMouseButton(MouseButton.Secondary, secondaryHeld);
        state.setMouseButton(MouseButton.Middle, middleHeld);
        state.leftControlHeld = leftControlHeld;
        state.rightControlHeld = rightControlHeld;
        state.mouseScrollWheel = scrollWheel;
        scrollWheel = 0;
        state.acceleration = acceleration;
        state.gyroPresent = gyroPresent;
        state.gyroAttitude = gyroAttitude;
        foreach (char c in typing) state.addTyped(c);
        typing.Clear();
        foreach (KeyCode k in keyTaps) state.pressKey(k);
        keyTaps.Clear();
        state.clearTouches();
        foreach (KeyValuePair<int, Vec2f> t in touches) state.addTouch(new TouchSample(t.Key, t.Value));
    }
}
