/*
 * Reads and writes the link's datagrams through plain strings, as a yardstick for the in-place
 * code. On the way in, controllerData or backchannelData splits a datagram into type, packet
 * number and lines, finds each line's record and passes it to applyLine; parse then lets accept
 * judge the packet number before it stores a value. On the way out, controllerDataMessage joins
 * the payloads that payloadOf writes, and the field order there must match the order parse reads.
 * The class keeps no changing state: results land in the caller's records and refusals in the
 * caller's Refusals.
 */
using System.Globalization;
using System.Text;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Baseline;

/// <summary>
/// The link's datagram code as it was when every datagram became strings: split at each separator
/// into string arrays, numbers parsed from and written as strings. Kept unchanged as the reference
/// that the in-place code is measured and checked against; nothing in the product calls it.
/// </summary>
public static class StringWire
{
    /// <summary>What the reference refused, by why, counted as the link counts its own.</summary>
    public sealed class Refusals
    {
        /// <summary>
        /// malformed counts whole datagrams, the other three count single lines: foreign for a name
        /// without the sender's prefix, old for a packet number isNewPacket turns down, lines for
        /// text that will not parse as a number.
        /// </summary>
        public long malformed, foreign, old, lines;
        public override string ToString() => $"malformed {malformed}, foreign {foreign}, old {old}, lines {lines}";
    }

    /// <summary>
    /// Empty fields vanish instead of keeping their place, so "Client_ControllerData::x" gives two
    /// fields, not three, and controllerData counts it as malformed.
    /// </summary>
    private static string[] split(string text, string separator) => text.Split(new[] { separator }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A controller-data datagram from <paramref name="sender"/>, each line into the record <paramref name="find"/> gives for its name.</summary>
    public static void controllerData(string message, string sender, Func<string, BaseControllerType?> find, Refusals refused)
    {
        try
        {
            string[] parts = split(message, ":");
            string packetText = parts[1];
            string[] lines = split(parts[2], "\n");
            foreach (string line in lines)
            {
                string[] p = split(line, "#");
                if (p.Length < 2) continue;
                if (!p[0].StartsWith(sender, StringComparison.Ordinal)) { refused.foreign++; continue; }
                if (find(p[0][sender.Length..]) is not { } record) continue;
                applyLine(record, packetText, p[1], refused);
            }
        }
        catch (IndexOutOfRangeException)
        {
            refused.malformed++;
        }
    }

    /// <summary>A backchannel datagram on the phone, each line into the record of that name.</summary>
    public static void backchannelData(string message, Func<string, BaseControllerType?> find, Refusals refused)
    {
        try
        {
            string[] parts = split(message, ":");
            string packetText = parts[1];
            foreach (string line in split(parts[2], "\n"))
            {
                string[] p = split(line, "#");
                // Names carry no sender prefix in this direction, so p[0] is looked up whole and
                // nothing counts as foreign.
                if (p.Length >= 2 && find(p[0]) is { } record) applyLine(record, packetText, p[1], refused);
            }
        }
        catch (IndexOutOfRangeException)
        {
            refused.malformed++;
        }
    }

    /// <summary>
    /// The catch sits around one line, so a bad number costs that line and the caller's loop goes
    /// on. The packet number is parsed in here too: an unreadable one counts in lines once for each
    /// line that has a record, not as malformed.
    /// </summary>
    private static void applyLine(BaseControllerType record, string packetText, string line, Refusals refused)
    {
        try
        {
            parse(record, readInt(packetText), line, refused);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            refused.lines++;
        }
    }

    private static bool accept(BaseControllerType r, int packetNumber, string line, Refusals refused)
    {
        // Out-of-range numbers are dropped without being counted.
        if (packetNumber is < 0 or > ROLLOVER_PACKET_NUMBER) return false;
        // This comes before isNewPacket, so the number is judged against the record as this call
        // leaves it.
        if (r.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED) r.reuseOrGetAnotherConnection(r.previousConnectionPlayerNumber);
        if (!r.isNewPacket(packetNumber))
        {
            refused.old++;
            return false;
        }
        // Taken before the payload is parsed, so a line refused later still uses up its packet
        // number.
        r.lastPacketNumber = packetNumber;
        return !string.IsNullOrEmpty(line);
    }

    /// <summary>
    /// Null for too few pieces makes the caller's case pattern fail, so the line changes no value
    /// and is not counted. Empty pieces vanish: "1,,0,1" has three and fails a d-pad's minimum of
    /// four. Extra pieces are ignored.
    /// </summary>
    private static string[]? pieces(string line, int minimum)
    {
        string[] parts = line.Split(new[] { "," }, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length < minimum ? null : parts;
    }

    /// <summary>Each kind's reader as it was; a press counts on the record's own counter, which only the record can move, so it is left to the record.</summary>
    private static void parse(BaseControllerType record, int n, string line, Refusals refused)
    {
        if (!accept(record, n, line, refused)) return;
        switch (record)
        {
            case ButtonControllerType b:
                // "10" is ignored, while a single character other than "1" reads as released.
                if (line.Length != 1) return;
                b.BUTTON_STATE_IS_PRESSED = line == "1";
                break;
            case DpadControllerType d when pieces(line, 4) is { } p:
                (d.DPAD_LEFT_PRESSED, d.DPAD_UP_PRESSED, d.DPAD_RIGHT_PRESSED, d.DPAD_DOWN_PRESSED) = (p[0] == "1", p[1] == "1", p[2] == "1", p[3] == "1");
                break;
            // The whole right side is read before either field is set, so "0.5,x" throws and
            // leaves both as they were.
            case JoystickControllerType j when pieces(line, 2) is { } p:
                (j.JOYSTICK_HORIZONTAL, j.JOYSTICK_VERTICAL) = (readFloat(p[0]), readFloat(p[1]));
                break;
            case TouchpadControllerType t when pieces(line, 3) is { } p:
                (t.POSITION_HORIZONTAL, t.POSITION_VERTICAL, t.IS_TOUCHING) = (readFloat(p[0]), readFloat(p[1]), p[2] == "1");
                break;
            case SliderControllerType s:
                s.SLIDER_VALUE = readFloat(line);
                break;
            case PinchZoomTouchpadControllerType z when pieces(line, 6) is { } p:
                (z.TOUCH_COUNT, z.TOUCH1_POSITION_HORIZONTAL, z.TOUCH1_POSITION_VERTICAL, z.TOUCH2_POSITION_HORIZONTAL, z.TOUCH2_POSITION_VERTICAL, z.ZOOM_FACTOR) =
                    (readInt(p[0]), readFloat(p[1]), readFloat(p[2]), readFloat(p[3]), readFloat(p[4]), readFloat(p[5]));
                break;
            case AccelerometerControllerType a when pieces(line, 3) is { } p:
                (a.ACCELERATION_X, a.ACCELERATION_Y, a.ACCELERATION_Z) = (readFloat(p[0]), readFloat(p[1]), readFloat(p[2]));
                break;
            case GyroControllerType g when pieces(line, 4) is { } p:
                (g.GYRO_W, g.GYRO_X, g.GYRO_Y, g.GYRO_Z) = (readFloat(p[0]), readFloat(p[1]), readFloat(p[2]), readFloat(p[3]));
                break;
            case BoolBackchannelType v: v.BOOL_VALUE = line == "1"; break;
            case IntBackchannelType v: v.INT_VALUE = readInt(line); break;
            case FloatBackchannelType v: v.FLOAT_VALUE = readFloat(line); break;
            case DoubleBackchannelType v: v.DOUBLE_VALUE = readDouble(line); break;
            case DecimalBackchannelType v: v.DECIMAL_VALUE = readDecimal(line); break;
            case StringBackchannelType v: v.STRING_VALUE = line; break;
        }
    }

    /// <summary>The phone's controller-data datagram for these records, built as it was.</summary>
    public static string controllerDataMessage(int packetNumber, IEnumerable<BaseControllerType> records)
    {
        // With no payload to add, the message is just its header, whose empty third field
        // controllerData would count as malformed.
        var text = new StringBuilder(256).Append(MESSAGETYPE_CONTROLLER_DATA).Append(':').Append(packetNumber).Append(':');
        foreach (BaseControllerType record in records)
        {
            if (record.isBackchannel) continue;
            string payload = payloadOf(record);
            if (payload.Length == 0) continue;
            text.Append(record.serverKey).Append('#').Append(payload);
        }
        return text.ToString();
    }

    /// <summary>
    /// Each non-empty payload ends in the line feed that separates lines in the datagram. A kind
    /// without an arm throws, so a new one needs an arm here and a case in parse.
    /// </summary>
    public static string payloadOf(BaseControllerType record) => record switch
    {
        ButtonControllerType b => b.BUTTON_STATE_IS_PRESSED ? "1\n" : "0\n",
        DpadControllerType d => $"{writeBool(d.DPAD_LEFT_PRESSED)},{writeBool(d.DPAD_UP_PRESSED)},{writeBool(d.DPAD_RIGHT_PRESSED)},{writeBool(d.DPAD_DOWN_PRESSED)}\n",
        JoystickControllerType j => $"{writeFloat(j.JOYSTICK_HORIZONTAL)},{writeFloat(j.JOYSTICK_VERTICAL)}\n",
        TouchpadControllerType t => $"{writeFloat(t.POSITION_HORIZONTAL)},{writeFloat(t.POSITION_VERTICAL)},{writeBool(t.IS_TOUCHING)}\n",
        SliderControllerType s => writeFloat(s.SLIDER_VALUE) + "\n",
        PinchZoomTouchpadControllerType z =>
            $"{writeInt(z.TOUCH_COUNT)},{writeFloat(z.TOUCH1_POSITION_HORIZONTAL)},{writeFloat(z.TOUCH1_POSITION_VERTICAL)}," +
            $"{writeFloat(z.TOUCH2_POSITION_HORIZONTAL)},{writeFloat(z.TOUCH2_POSITION_VERTICAL)},{writeFloat(z.ZOOM_FACTOR)}\n",
        AccelerometerControllerType a => $"{writeFloat(a.ACCELERATION_X)},{writeFloat(a.ACCELERATION_Y)},{writeFloat(a.ACCELERATION_Z)}\n",
        GyroControllerType g => $"{writeFloat(g.GYRO_W)},{writeFloat(g.GYRO_X)},{writeFloat(g.GYRO_Y)},{writeFloat(g.GYRO_Z)}\n",
        BoolBackchannelType v => v.BOOL_VALUE ? "1\n" : "0\n",
        IntBackchannelType v => writeInt(v.INT_VALUE) + "\n",
        FloatBackchannelType v => writeFloat(v.FLOAT_VALUE) + "\n",
        DoubleBackchannelType v => writeDouble(v.DOUBLE_VALUE) + "\n",
        DecimalBackchannelType v => v.DECIMAL_VALUE.ToString(invariant) + "\n",
        StringBackchannelType v => stringPayload(v.STRING_VALUE),
        _ => throw new ArgumentException(record.GetType().Name),
    };

    private static readonly char[] framing = { ':', '#', '\n', '\r' };

    /// <summary>
    /// Framing characters are removed, not escaped: "a:b#c" is sent as "abc". Null, empty or
    /// nothing but framing gives an empty payload, which controllerDataMessage leaves out.
    /// </summary>
    private static string stringPayload(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        string text = value.IndexOfAny(framing) < 0 ? value : string.Concat(value.Where(c => Array.IndexOf(framing, c) < 0));
        return text.Length == 0 ? "" : text + "\n";
    }

    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// No exponent is allowed, so "1E5" is refused on reading; positional keeps such text out of
    /// what is written.
    /// </summary>
    private const NumberStyles DECIMAL_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
    private const NumberStyles INTEGER_STYLE = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    private const string LARGEST = "79228162514264337593543950335";

    public static string writeFloat(float value) => float.IsNaN(value) ? "0" : positional(value.ToString("G7", invariant), value > 0);

    public static string writeDouble(double value) => double.IsNaN(value) ? "0" : positional(value.ToString("G15", invariant), value > 0);

    /// <summary>
    /// Turns G7 or G15 output into plain digits: "1E-05" becomes "0.00001". Infinity, or a size
    /// decimal cannot hold such as 1E+30, fails to parse and is clamped to decimal's largest value
    /// with the matching sign.
    /// </summary>
    private static string positional(string rounded, bool positive)
    {
        if (!decimal.TryParse(rounded, NumberStyles.Float, invariant, out decimal exact)) return positive ? LARGEST : "-" + LARGEST;
        if (exact == 0) return "0";
        return exact.ToString("0.############################", invariant);
    }

    private static string writeInt(int value) => value.ToString(invariant);
    private static string writeBool(bool value) => value ? "1" : "0";
    private static float readFloat(string piece) => (float)decimal.Parse(piece, DECIMAL_STYLE, invariant);

    private static double readDouble(string piece)
    {
        double value = double.Parse(piece, NumberStyles.Float, invariant);
        // double.Parse accepts "NaN" and "Infinity"; throwing FormatException here lets applyLine
        // count them like other unreadable numbers.
        return double.IsFinite(value) ? value : throw new FormatException($"'{piece}' is not a finite number");
    }

    private static decimal readDecimal(string piece) => decimal.Parse(piece, DECIMAL_STYLE, invariant);
    private static int readInt(string piece) => int.Parse(piece, INTEGER_STYLE, invariant);
}
