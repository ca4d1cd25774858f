/*
 * Turns the state of phone controls into payload lines and back, one record class per kind of
 * control. In each class the writer puts the fields in a fixed order and the parser picks them by
 * the same positions, so the two must change together. Every parser calls acceptPacket first,
 * which may bring a disconnected record back, refuses old packets and stores the packet number;
 * only then is the line's shape checked. A line refused for its shape has therefore still used up
 * its packet number.
 */
namespace Tamsel.Core;

// The phone's controls. Each writes "v1,v2,...\n" and reads the same; booleans are "1" and "0".
// A line is read whole before any field is set, so a line with one bad number changes nothing.

public sealed class ButtonControllerType : BaseControllerType
{
    /// <summary>
    /// The last parsed state, against which the next press is judged; setting it directly changes
    /// neither pressCount nor lastPressedAt.
    /// </summary>
    public bool BUTTON_STATE_IS_PRESSED;

    /// <summary>
    /// Wraps to negative past int.MaxValue, so compare two readings by their difference, not by
    /// which is larger.
    /// </summary>
    private int pressCountValue;
    private long lastPressedAtValue;

    /// <summary>Game side: how many times the button went from released to pressed as datagrams were parsed.</summary>
    public int pressCount => Volatile.Read(ref pressCountValue);

    /// <summary>Game side: when the datagram with the latest press arrived (<see cref="LinkClock"/>).</summary>
    public long lastPressedAt => Interlocked.Read(ref lastPressedAtValue);

    public override string mapStructureToNetworkData() => BUTTON_STATE_IS_PRESSED ? "1\n" : "0\n";

    /// <summary>
    /// Only a one-character line counts: "1" is pressed, any other character released. A press is
    /// counted and stamped here, as it arrives, so a frame that reads the record later still sees
    /// a press that lasted one datagram.
    /// </summary>
    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // The caller must have cut off the "\n" that the writer adds: "1\n" has length 2 and would
        // be ignored. acceptPacket has to stay first, as it also turns away a null line before
        // Length is read.
        if (!acceptPacket(packetNumber, line) || line.Length != 1) return;
        bool pressed = line == "1";
        if (pressed && !BUTTON_STATE_IS_PRESSED)
        {
            // Stamped before the count goes up, so a reader that sees the new count and then reads
            // the time gets this press or a later one.
            Interlocked.Exchange(ref lastPressedAtValue, LinkClock.now);
            Interlocked.Increment(ref pressCountValue);
        }
        BUTTON_STATE_IS_PRESSED = pressed;
    }
}

public sealed class DpadControllerType : BaseControllerType
{
    public bool DPAD_LEFT_PRESSED;
    public bool DPAD_UP_PRESSED;
    public bool DPAD_RIGHT_PRESSED;
    public bool DPAD_DOWN_PRESSED;

    /// <summary>
    /// Order is left, up, right, down: left and down held together give "1,0,0,1\n".
    /// </summary>
    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeBool(DPAD_LEFT_PRESSED)},{WireNumbers.writeBool(DPAD_UP_PRESSED)},{WireNumbers.writeBool(DPAD_RIGHT_PRESSED)},{WireNumbers.writeBool(DPAD_DOWN_PRESSED)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // Pieces beyond the fourth are ignored, and empty ones are dropped before counting, so
        // "1,,0,1" has three and changes no direction.
        if (!acceptPacket(packetNumber, line) || pieces(line, 4) is not { } p) return;
        DPAD_LEFT_PRESSED = p[0] == "1";
        DPAD_UP_PRESSED = p[1] == "1";
        DPAD_RIGHT_PRESSED = p[2] == "1";
        DPAD_DOWN_PRESSED = p[3] == "1";
    }
}

public sealed class JoystickControllerType : BaseControllerType
{
    public float JOYSTICK_HORIZONTAL;
    public float JOYSTICK_VERTICAL;

    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeFloat(JOYSTICK_HORIZONTAL)},{WireNumbers.writeFloat(JOYSTICK_VERTICAL)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // Dropped empty pieces move later ones forward: ",0.5,1" reads as horizontal 0.5 and
        // vertical 1.
        if (!acceptPacket(packetNumber, line) || pieces(line, 2) is not { } p) return;
        (JOYSTICK_HORIZONTAL, JOYSTICK_VERTICAL) = (WireNumbers.readFloat(p[0]), WireNumbers.readFloat(p[1]));
    }
}

public sealed class TouchpadControllerType : BaseControllerType
{
    public float POSITION_HORIZONTAL;
    public float POSITION_VERTICAL;
    public bool IS_TOUCHING;

    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeFloat(POSITION_HORIZONTAL)},{WireNumbers.writeFloat(POSITION_VERTICAL)},{WireNumbers.writeBool(IS_TOUCHING)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // The position is taken over even when the third piece is "0", so a release also moves it.
        if (!acceptPacket(packetNumber, line) || pieces(line, 3) is not { } p) return;
        (POSITION_HORIZONTAL, POSITION_VERTICAL, IS_TOUCHING) = (WireNumbers.readFloat(p[0]), WireNumbers.readFloat(p[1]), p[2] == "1");
    }
}

public sealed class SliderControllerType : BaseControllerType
{
    public float SLIDER_VALUE;

    public override string mapStructureToNetworkData() => WireNumbers.writeFloat(SLIDER_VALUE) + "\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        // The whole line is the number, with no split at commas; acceptPacket has already refused
        // an empty one.
        SLIDER_VALUE = WireNumbers.readFloat(line);
    }
}

public sealed class PinchZoomTouchpadControllerType : BaseControllerType
{
    public int TOUCH_COUNT;
    public float TOUCH1_POSITION_HORIZONTAL;
    public float TOUCH1_POSITION_VERTICAL;
    public float TOUCH2_POSITION_HORIZONTAL;
    public float TOUCH2_POSITION_VERTICAL;
    public float ZOOM_FACTOR;

    /// <summary>
    /// Writes both touches whatever TOUCH_COUNT is, because the parser ignores a line with fewer
    /// than six pieces.
    /// </summary>
    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeInt(TOUCH_COUNT)},{WireNumbers.writeFloat(TOUCH1_POSITION_HORIZONTAL)},{WireNumbers.writeFloat(TOUCH1_POSITION_VERTICAL)}," +
        $"{WireNumbers.writeFloat(TOUCH2_POSITION_HORIZONTAL)},{WireNumbers.writeFloat(TOUCH2_POSITION_VERTICAL)},{WireNumbers.writeFloat(ZOOM_FACTOR)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line) || pieces(line, 6) is not { } p) return;
        (TOUCH_COUNT, TOUCH1_POSITION_HORIZONTAL, TOUCH1_POSITION_VERTICAL, TOUCH2_POSITION_HORIZONTAL, TOUCH2_POSITION_VERTICAL, ZOOM_FACTOR) =
            (WireNumbers.readInt(p[0]), WireNumbers.readFloat(p[1]), WireNumbers.readFloat(p[2]), WireNumbers.readFloat(p[3]), WireNumbers.readFloat(p[4]), WireNumbers.readFloat(p[5]));
    }
}

public sealed class AccelerometerControllerType : BaseControllerType
{
    public float ACCELERATION_X;
    public float ACCELERATION_Y;
    public float ACCELERATION_Z;

    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeFloat(ACCELERATION_X)},{WireNumbers.writeFloat(ACCELERATION_Y)},{WireNumbers.writeFloat(ACCELERATION_Z)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // After packet 7, a packet 8 holding "0.1,0.2" leaves the axes alone but is stored as the
        // last number, so a second packet 8 is dropped as old.
        if (!acceptPacket(packetNumber, line) || pieces(line, 3) is not { } p) return;
        (ACCELERATION_X, ACCELERATION_Y, ACCELERATION_Z) = (WireNumbers.readFloat(p[0]), WireNumbers.readFloat(p[1]), WireNumbers.readFloat(p[2]));
    }
}

/// <summary>An attitude quaternion, written scalar part first.</summary>
public sealed class GyroControllerType : BaseControllerType
{
    public float GYRO_W;
    public float GYRO_X;
    public float GYRO_Y;
    public float GYRO_Z;

    public override string mapStructureToNetworkData() =>
        $"{WireNumbers.writeFloat(GYRO_W)},{WireNumbers.writeFloat(GYRO_X)},{WireNumbers.writeFloat(GYRO_Y)},{WireNumbers.writeFloat(GYRO_Z)}\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        // The scalar part is piece 0; a different order on one side would still parse, but as
        // another rotation.
        if (!acceptPacket(packetNumber, line) || pieces(line, 4) is not { } p) return;
        (GYRO_W, GYRO_X, GYRO_Y, GYRO_Z) = (WireNumbers.readFloat(p[0]), WireNumbers.readFloat(p[1]), WireNumbers.readFloat(p[2]), WireNumbers.readFloat(p[3]));
    }
}
