namespace Tamsel.Core;

// The phone's controls. Each writes "v1,v2,...\n" and reads the same; booleans are "1" and "0".
// A line is read whole before any field is set, so a line with one bad number changes nothing.

/// <summary>A button: pressed or not, and on the game its presses counted as they arrived.</summary>
public sealed class ButtonControllerType : BaseControllerType
{
    /// <summary>Whether the button is down.</summary>
    public bool BUTTON_STATE_IS_PRESSED;

    private int pressCountValue;
    private long lastPressedAtValue;

    /// <summary>Game side: how many times the button went from released to pressed as datagrams were parsed.</summary>
    public int pressCount => Volatile.Read(ref pressCountValue);

    /// <summary>Game side: when the datagram with the latest press arrived (<see cref="LinkClock"/>).</summary>
    public long lastPressedAt => Interlocked.Read(ref lastPressedAtValue);

    /// <summary>When the recent presses arrived, by their number modulo the length: a frame that comes late still orders them.</summary>
    private readonly long[] recentPresses = new long[RECENT_PRESSES];
    /// <summary>How many of the latest presses keep their arrival times.</summary>
    public const int RECENT_PRESSES = 16;

    /// <summary>Game side: when press number <paramref name="press"/> (from 1, as <see cref="pressCount"/> counts) arrived; for a press older than the last <see cref="RECENT_PRESSES"/>, the oldest stamp kept. Read under the registry lock.</summary>
    public long pressedAt(int press)
    {
        int count = pressCount;
        if (press < 1 || press > count) return lastPressedAt;
        if (count - press >= RECENT_PRESSES) press = count - RECENT_PRESSES + 1;
        return recentPresses[(press - 1) % RECENT_PRESSES];
    }

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => to.append(BUTTON_STATE_IS_PRESSED ? "1\n"u8 : "0\n"u8);

    /// <summary>
    /// Only a one-character line counts: "1" is pressed, any other character released. A press is
    /// counted and stamped here, as it arrives, so a frame that reads the record later still sees
    /// a press that lasted one datagram.
    /// </summary>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line) || line.Length != 1) return;
        bool pressed = line[0] == '1';
        ButtonControllerType values = valuesTarget<ButtonControllerType>();
        if (pressed && !values.BUTTON_STATE_IS_PRESSED)
        {
            long at = clock.arrival;
            recentPresses[pressCountValue % RECENT_PRESSES] = at;
            Interlocked.Exchange(ref lastPressedAtValue, at);
            Interlocked.Increment(ref pressCountValue);
        }
        values.BUTTON_STATE_IS_PRESSED = pressed;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => BUTTON_STATE_IS_PRESSED = ((ButtonControllerType)from).BUTTON_STATE_IS_PRESSED;
}

/// <summary>A d-pad: four directions, each pressed or not.</summary>
public sealed class DpadControllerType : BaseControllerType
{
    /// <summary>Left is down.</summary>
    public bool DPAD_LEFT_PRESSED;
    /// <summary>Up is down.</summary>
    public bool DPAD_UP_PRESSED;
    /// <summary>Right is down.</summary>
    public bool DPAD_RIGHT_PRESSED;
    /// <summary>Down is down.</summary>
    public bool DPAD_DOWN_PRESSED;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeBools(to, DPAD_LEFT_PRESSED, DPAD_UP_PRESSED, DPAD_RIGHT_PRESSED, DPAD_DOWN_PRESSED);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[4];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 4, p)) return;
        DpadControllerType v = valuesTarget<DpadControllerType>();
        v.DPAD_LEFT_PRESSED = line[p[0]] is "1";
        v.DPAD_UP_PRESSED = line[p[1]] is "1";
        v.DPAD_RIGHT_PRESSED = line[p[2]] is "1";
        v.DPAD_DOWN_PRESSED = line[p[3]] is "1";
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (DpadControllerType)from;
        (DPAD_LEFT_PRESSED, DPAD_UP_PRESSED, DPAD_RIGHT_PRESSED, DPAD_DOWN_PRESSED) = (f.DPAD_LEFT_PRESSED, f.DPAD_UP_PRESSED, f.DPAD_RIGHT_PRESSED, f.DPAD_DOWN_PRESSED);
    }
}

/// <summary>A stick: where it points, each axis -1 to 1.</summary>
public sealed class JoystickControllerType : BaseControllerType
{
    /// <summary>Left -1 to right 1.</summary>
    public float JOYSTICK_HORIZONTAL;
    /// <summary>Down -1 to up 1.</summary>
    public float JOYSTICK_VERTICAL;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeFloats(to, JOYSTICK_HORIZONTAL, JOYSTICK_VERTICAL);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[2];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 2, p)) return;
        (float h, float v) = (WireNumbers.readFloat(line[p[0]]), WireNumbers.readFloat(line[p[1]]));
        JoystickControllerType values = valuesTarget<JoystickControllerType>();
        (values.JOYSTICK_HORIZONTAL, values.JOYSTICK_VERTICAL) = (h, v);
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (JoystickControllerType)from;
        (JOYSTICK_HORIZONTAL, JOYSTICK_VERTICAL) = (f.JOYSTICK_HORIZONTAL, f.JOYSTICK_VERTICAL);
    }
}

/// <summary>A touchpad: where one finger is, and whether it touches.</summary>
public sealed class TouchpadControllerType : BaseControllerType
{
    /// <summary>The finger's x on the pad (<see cref="TamselConstants.SIMULATED_TOUCH"/> when none).</summary>
    public float POSITION_HORIZONTAL;
    /// <summary>The finger's y on the pad.</summary>
    public float POSITION_VERTICAL;
    /// <summary>Whether a finger is down.</summary>
    public bool IS_TOUCHING;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to)
    {
        WireNumbers.appendFloat(to, POSITION_HORIZONTAL);
        to.append((byte)',');
        WireNumbers.appendFloat(to, POSITION_VERTICAL);
        to.append((byte)',');
        writeBools(to, IS_TOUCHING);
    }

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[3];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 3, p)) return;
        (float h, float v, bool touching) = (WireNumbers.readFloat(line[p[0]]), WireNumbers.readFloat(line[p[1]]), line[p[2]] is "1");
        TouchpadControllerType values = valuesTarget<TouchpadControllerType>();
        (values.POSITION_HORIZONTAL, values.POSITION_VERTICAL, values.IS_TOUCHING) = (h, v, touching);
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (TouchpadControllerType)from;
        (POSITION_HORIZONTAL, POSITION_VERTICAL, IS_TOUCHING) = (f.POSITION_HORIZONTAL, f.POSITION_VERTICAL, f.IS_TOUCHING);
    }
}

/// <summary>A slider: its value, 0 to 1.</summary>
public sealed class SliderControllerType : BaseControllerType
{
    /// <summary>Where the slider stands, 0 to 1.</summary>
    public float SLIDER_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeFloats(to, SLIDER_VALUE);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        float value = WireNumbers.readFloat(line);
        valuesTarget<SliderControllerType>().SLIDER_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => SLIDER_VALUE = ((SliderControllerType)from).SLIDER_VALUE;
}

/// <summary>A two-finger touchpad: up to two fingers and the zoom their pinch makes.</summary>
public sealed class PinchZoomTouchpadControllerType : BaseControllerType
{
    /// <summary>Fingers down: 0, 1 or 2.</summary>
    public int TOUCH_COUNT;
    /// <summary>The first finger's x.</summary>
    public float TOUCH1_POSITION_HORIZONTAL;
    /// <summary>The first finger's y.</summary>
    public float TOUCH1_POSITION_VERTICAL;
    /// <summary>The second finger's x.</summary>
    public float TOUCH2_POSITION_HORIZONTAL;
    /// <summary>The second finger's y.</summary>
    public float TOUCH2_POSITION_VERTICAL;
    /// <summary>How far the pinch zooms (1 for none).</summary>
    public float ZOOM_FACTOR;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to)
    {
        to.append(TOUCH_COUNT);
        to.append((byte)',');
        writeFloats(to, TOUCH1_POSITION_HORIZONTAL, TOUCH1_POSITION_VERTICAL, TOUCH2_POSITION_HORIZONTAL, TOUCH2_POSITION_VERTICAL, ZOOM_FACTOR);
    }

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[6];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 6, p)) return;
        var read = (WireNumbers.readInt(line[p[0]]), WireNumbers.readFloat(line[p[1]]), WireNumbers.readFloat(line[p[2]]), WireNumbers.readFloat(line[p[3]]), WireNumbers.readFloat(line[p[4]]), WireNumbers.readFloat(line[p[5]]));
        PinchZoomTouchpadControllerType v = valuesTarget<PinchZoomTouchpadControllerType>();
        (v.TOUCH_COUNT, v.TOUCH1_POSITION_HORIZONTAL, v.TOUCH1_POSITION_VERTICAL, v.TOUCH2_POSITION_HORIZONTAL, v.TOUCH2_POSITION_VERTICAL, v.ZOOM_FACTOR) = read;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (PinchZoomTouchpadControllerType)from;
        (TOUCH_COUNT, TOUCH1_POSITION_HORIZONTAL, TOUCH1_POSITION_VERTICAL, TOUCH2_POSITION_HORIZONTAL, TOUCH2_POSITION_VERTICAL, ZOOM_FACTOR) =
            (f.TOUCH_COUNT, f.TOUCH1_POSITION_HORIZONTAL, f.TOUCH1_POSITION_VERTICAL, f.TOUCH2_POSITION_HORIZONTAL, f.TOUCH2_POSITION_VERTICAL, f.ZOOM_FACTOR);
    }
}

/// <summary>The phone's acceleration, in g along its own axes.</summary>
public sealed class AccelerometerControllerType : BaseControllerType
{
    /// <summary>Along the phone's x (to its right).</summary>
    public float ACCELERATION_X;
    /// <summary>Along its y (to its top).</summary>
    public float ACCELERATION_Y;
    /// <summary>Along its z (out of its screen).</summary>
    public float ACCELERATION_Z;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeFloats(to, ACCELERATION_X, ACCELERATION_Y, ACCELERATION_Z);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[3];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 3, p)) return;
        var read = (WireNumbers.readFloat(line[p[0]]), WireNumbers.readFloat(line[p[1]]), WireNumbers.readFloat(line[p[2]]));
        AccelerometerControllerType v = valuesTarget<AccelerometerControllerType>();
        (v.ACCELERATION_X, v.ACCELERATION_Y, v.ACCELERATION_Z) = read;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (AccelerometerControllerType)from;
        (ACCELERATION_X, ACCELERATION_Y, ACCELERATION_Z) = (f.ACCELERATION_X, f.ACCELERATION_Y, f.ACCELERATION_Z);
    }
}

/// <summary>An attitude quaternion, written scalar part first.</summary>
public sealed class GyroControllerType : BaseControllerType
{
    /// <summary>The quaternion's scalar part.</summary>
    public float GYRO_W;
    /// <summary>Its x part.</summary>
    public float GYRO_X;
    /// <summary>Its y part.</summary>
    public float GYRO_Y;
    /// <summary>Its z part.</summary>
    public float GYRO_Z;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeFloats(to, GYRO_W, GYRO_X, GYRO_Y, GYRO_Z);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        Span<Range> p = stackalloc Range[4];
        if (!acceptPacket(packetNumber, line) || !pieces(line, 4, p)) return;
        var read = (WireNumbers.readFloat(line[p[0]]), WireNumbers.readFloat(line[p[1]]), WireNumbers.readFloat(line[p[2]]), WireNumbers.readFloat(line[p[3]]));
        GyroControllerType v = valuesTarget<GyroControllerType>();
        (v.GYRO_W, v.GYRO_X, v.GYRO_Y, v.GYRO_Z) = read;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from)
    {
        var f = (GyroControllerType)from;
        (GYRO_W, GYRO_X, GYRO_Y, GYRO_Z) = (f.GYRO_W, f.GYRO_X, f.GYRO_Y, f.GYRO_Z);
    }
}
