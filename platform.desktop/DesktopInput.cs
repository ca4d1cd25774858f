using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// Real input from the window. The mouse is the mouse. Keys 1, 2 and 3 put simulated fingers down:
/// a finger lands at the mouse pointer and follows it until the next finger key goes down, then
/// stays where it is, so holding 1, moving, then holding 2 and moving makes a two-finger gesture.
/// With Shift held every finger that is down moves with the pointer, for a multi-finger drag.
/// The arrow keys tilt the phone (pitch and roll, which drive the accelerometer and the gyroscope);
/// R levels it again.
/// </summary>
internal sealed class DesktopInput : IInputSource, IDisposable
{
    private readonly QuickClicks quickClicks = new();
    private static readonly KeyboardKey[] fingerKeys = { KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three };
    private readonly Vec2f[] fingerPositions = new Vec2f[3];
    private readonly bool[] fingerDown = new bool[3];
    private readonly bool[] tappedThisFrame = new bool[3];
    private int followingFinger = -1;
    private Vec2f lastMouse;
    private float pitchDegrees;
    private float rollDegrees;

    private readonly WheelSpread wheel = new();

    public void sample(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        // A click that came and went between two frames is down for this one frame, where it happened.
        quickClicks.poll();
        bool here = Raylib.IsCursorOnScreen();
        if (quickClicks.pointerAtPress is { } press && !Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left))
        {
            System.Numerics.Vector2 window = Raylib.GetWindowPosition();
            m = new System.Numerics.Vector2(press.x - window.X, press.y - window.Y);
            here = m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < height;
        }
        var mouse = new Vec2f(m.X, height - m.Y);
        state.mousePosition = mouse;
        state.setMouseButton(MouseButton.Primary, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || (here && quickClicks.wentDown(1)));
        state.setMouseButton(MouseButton.Secondary, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right) || (here && quickClicks.wentDown(3)));
        state.setMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle) || (here && quickClicks.wentDown(2)));
        state.mouseScrollWheel = wheel.next(Raylib.GetMouseWheelMove());
        state.leftControlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl);
        state.rightControlHeld = Raylib.IsKeyDown(KeyboardKey.RightControl);

        // The key queue keeps every key that went down since the last frame, so a tap shorter than
        // a frame is down for one frame and up in the next.
        Array.Clear(tappedThisFrame);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: state.pressKey(KeyCode.Space); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: state.pressKey(KeyCode.Enter); break;
                case KeyboardKey.Backspace: state.pressKey(KeyCode.Backspace); break;
                case KeyboardKey.Escape: state.pressKey(KeyCode.Escape); break;
                case KeyboardKey.F3: state.pressKey(KeyCode.F3); break;
                case KeyboardKey.R: state.pressKey(KeyCode.R); break;
                case KeyboardKey.P: state.pressKey(KeyCode.P); break;
                case KeyboardKey.S: state.pressKey(KeyCode.S); break;
                case KeyboardKey.N: state.pressKey(KeyCode.N); break;
                case KeyboardKey.Tab: state.pressKey(KeyCode.Tab); break;
                case KeyboardKey.Up: state.pressKey(KeyCode.Up); break;
                case KeyboardKey.Down: state.pressKey(KeyCode.Down); break;
                case KeyboardKey.Delete: state.pressKey(KeyCode.Delete); break;
            }
            int finger = Array.IndexOf(fingerKeys, (KeyboardKey)key);
            if (finger >= 0) tappedThisFrame[finger] = true;
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) state.pressKey(KeyCode.Backspace);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            foreach (char half in char.ConvertFromUtf32(c)) state.addTyped(half); // beyond the first plane: both halves
        }
        bool typing = state.textInputActive;

        for (int i = 0; i < fingerKeys.Length; i++)
        {
            bool held = !typing && (Raylib.IsKeyDown(fingerKeys[i]) || tappedThisFrame[i]);
            if (held && !fingerDown[i]) followingFinger = i;
            if (!held && followingFinger == i) followingFinger = -1;
            fingerDown[i] = held;
        }
        // Shift held: every finger that is down moves with the pointer, so two or three fingers drag together (a tilt or pan)
        bool together = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        Vec2f moved = mouse - lastMouse;
        lastMouse = mouse;
        if (together)
        {
            for (int i = 0; i < fingerKeys.Length; i++)
                if (fingerDown[i] && i != followingFinger) fingerPositions[i] += moved;
        }
        if (followingFinger >= 0) fingerPositions[followingFinger] = mouse;
        state.clearTouches();
        for (int i = 0; i < fingerKeys.Length; i++)
            if (fingerDown[i]) state.addTouch(new TouchSample(i, fingerPositions[i]));

        float dt = Raylib.GetFrameTime();
        const float DEGREES_PER_SECOND = 60f;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) pitchDegrees += DEGREES_PER_SECOND * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) pitchDegrees -= DEGREES_PER_SECOND * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) rollDegrees -= DEGREES_PER_SECOND * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) rollDegrees += DEGREES_PER_SECOND * dt;
        if (Raylib.IsKeyPressed(KeyboardKey.R)) pitchDegrees = rollDegrees = 0;
        pitchDegrees = Math.Clamp(pitchDegrees, -90, 90);
        rollDegrees = Math.Clamp(rollDegrees, -90, 90);

        // Up tilts the top away, Right turns it clockwise, from a phone held upright
        Quatf attitude = PhoneTilt.attitude(pitchDegrees, rollDegrees);
        state.gyroPresent = true;
        state.gyroAttitude = attitude;
        state.acceleration = PhoneTilt.gravity(attitude);
    }

    public void Dispose() => quickClicks.Dispose();

    public IEnumerable<Vec2f> fingers { get { for (int i = 0; i < 3; i++) if (fingerDown[i]) yield return fingerPositions[i]; } }
}
