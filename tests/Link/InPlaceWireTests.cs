/*
 * Compares two implementations of the wire format on random input: TamselController, which works
 * on the link's records, and StringWire, which works on twins of them or builds the expected text.
 * The two reading tests send each datagram through both, then compare the refusal counts and the
 * fields of each record. The writing test fills the records with random values and compares the
 * resulting bytes. Twins and records carry their state from one datagram to the next, so each must
 * see the same datagrams in the same order. Seeds are fixed, so a failure comes back at the same
 * step.
 */
using System.Reflection;
using System.Text;
using Tamsel.Baseline;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Link;

/// <summary>
/// The receive path reads datagrams in place and the phone writes them into a reused buffer: both
/// are held to the string code they replaced (kept as <see cref="StringWire"/>), record field by
/// record field, refusal by refusal and byte by byte, over random and edge-case datagrams.
/// </summary>
public class InPlaceWireTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    private const string PHONE = "10.0.0.7";
    /// <summary>
    /// The order counts: tests build names from the index, split the list after the third entry,
    /// and pick a record by position.
    /// </summary>
    private static readonly string[] kinds = { "Button", "DPad", "Joystick", "Touchpad", "Slider", "PinchZoom", "Accelerometer", "Gyro",
        "Data_Float", "Data_Bool", "Data_Int", "Data_String", "Data_Double", "Data_Decimal" };
    /// <summary>
    /// Data flows the other way for these: the game refuses them from a phone, and the phone reads
    /// them from the game.
    /// </summary>
    private static readonly string[] backchannelKinds = { "Backchannel_Float", "Backchannel_Bool", "Backchannel_Int", "Backchannel_String", "Backchannel_Double", "Backchannel_Decimal" };

    /// <summary>
    /// Holds values on both sides of a limit, such as the largest decimal and the number one above
    /// it, or 2147483648, which is one too many for an int. Others differ only in spelling, like
    /// 0.5 and 0.50, or use digits and signs that parsers may treat differently.
    /// </summary>
    private static readonly string[] numbers = { "0", "1", "-1", "0.5", "-0.25", " 1.5 ", "-0", "+1", "1e5", "NaN", "Infinity", "1.5.2", "", "abc",
        "79228162514264337593543950335", "79228162514264337593543950336", "2147483648", "-2147483648", "0.000000000000000000000000001",
        "3.4028235", "é", "1 2", "٣", "\u0000", "12345678901234567890", "5.", ".5", "-.5", "-0.0", "-", ".", "0.50", "999999999999999999", "1000000000000000000",
        "123456789.123456789", "-0.000000000000000001", "1.2.", "--1" };
    /// <summary>
    /// 10000 and 10001 stand on either side of the upper limit. With so few values, repeats and
    /// steps backwards are frequent, which exercises the check for old packets.
    /// </summary>
    private static readonly string[] packets = { "1", "2", "57", "9999", "10000", "10001", "0", "-1", " 3 ", "x", "", "99999999999" };

    public InPlaceWireTests()
    {
        // With a clock that stands still, the reference may run after the link and still get the
        // same stamp.
        TamselController.link.clock.use(() => 12.5); // the arrival stamps of both sides read alike
    }

    /// <summary>
    /// The test framework builds the class anew for each test and disposes it afterwards, so no
    /// test inherits another's link.
    /// </summary>
    public void Dispose() => own.Dispose();

    /// <summary>The reference's records are outside any link: they are stamped as a datagram the link's clock saw arrive.</summary>
    private static Arrival arrivingNow()
    {
        // Opens an arrival that stays open until endArrival runs, so callers must hold the result
        // in a using statement.
        LinkClock.beginArrival(TamselController.link.clock.stamp());
        return default;
    }

    /// <summary>
    /// Carries no data: the arrival is kept by LinkClock, so the default value is enough to close
    /// it.
    /// </summary>
    private readonly struct Arrival : IDisposable
    {
        public void Dispose() => LinkClock.endArrival();
    }

    private static string line(Random r, string name)
    {
        var payload = new StringBuilder();
        int pieces = r.Next(0, 8);
        for (int i = 0; i < pieces; i++)
        {
            // About one separator in eight is doubled, which leaves an empty value between two
            // others.
            if (i > 0) payload.Append(r.Next(8) == 0 ? ",," : ",");
            payload.Append(numbers[r.Next(numbers.Length)]);
        }
        if (r.Next(6) == 0) payload.Append(r.Next(2) == 0 ? "#" : "#extra");
        // Seven in ten lines carry a proper key, so enough of them reach a record for its values
        // to change.
        string key = r.Next(10) switch
        {
            0 => "10.0.0.70" + name, // reads as this phone's address, names nothing
            1 => "10.0.0.8" + name,  // another phone's key
            2 => name,
            _ => PHONE + name,
        };
        // Adds a leading #, a carriage return before the newline, or a blank line, each on its own
        // chance, so they can also meet in one line.
        return (r.Next(12) == 0 ? "#" : "") + key + "#" + payload + (r.Next(10) == 0 ? "\r" : "") + "\n" + (r.Next(8) == 0 ? "\n" : "");
    }

    private static string datagram(Random r, string kind, IReadOnlyList<string> names)
    {
        var text = new StringBuilder(kind);
        // One in twenty stops after the kind, one after the packet number, and one has an empty
        // field before the number. The other seventeen go on normally.
        switch (r.Next(20))
        {
            case 0: return text.ToString();
            case 1: return text.Append(':').Append(packets[r.Next(packets.Length)]).ToString();
            case 2: text.Append("::"); break;
            default: text.Append(':'); break;
        }
        text.Append(packets[r.Next(packets.Length)]).Append(r.Next(15) == 0 ? "::" : ":");
        int lines = r.Next(0, 6);
        // half the datagrams list their records in the order they registered, as a phone does
        int from = r.Next(2) == 0 ? r.Next(names.Count) : -1;
        // With a starting point the names run on and wrap round: from 14 of 16 they go 14, 15, 0,
        // 1. Without one each name is drawn afresh, so a reader that expects registration order is
        // also tried out of order.
        for (int i = 0; i < lines; i++)
            text.Append(line(r, r.Next(8) == 0 ? "Nobody" : names[from < 0 ? r.Next(names.Count) : (from + i) % names.Count]));
        // Puts a further colon behind the lines, where a reader that splits on colons sees one
        // more field.
        if (r.Next(15) == 0) text.Append(":tail");
        return text.ToString();
    }

    /// <summary>A twin of each record, outside the registry, for the reference to read into.</summary>
    private static BaseControllerType twin(BaseControllerType r)
    {
        // The copied fields are those a record has from registration rather than from data.
        // Without them record and twin would differ before the first datagram.
        var copy = (BaseControllerType)Activator.CreateInstance(r.GetType())!;
        copy.clientKey = r.clientKey;
        copy.controllerType = r.controllerType;
        copy.logicalPlayerNumber = r.logicalPlayerNumber;
        copy.lastReceivedAt = r.lastReceivedAt;
        return copy;
    }

    /// <summary>
    /// Built by reflection, so a new public field on a record type joins the comparison by itself.
    /// Of the three names left out, clientIP and serverKey are not filled in by twin.
    /// </summary>
    private static readonly FieldInfo[] compared = typeof(BaseControllerType).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(BaseControllerType)))
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        .Where(f => f.Name is not (nameof(BaseControllerType.lastReceivedPacketTime) or nameof(BaseControllerType.clientIP) or nameof(BaseControllerType.serverKey)))
        .Distinct().ToArray();

    /// <summary>Exactly: a float's bits (so -0 differs from 0), a decimal's scale (so 0.50 differs from 0.5).</summary>
    private static object? exact(object? value) => value switch
    {
        float f => BitConverter.SingleToInt32Bits(f),
        double d => BitConverter.DoubleToInt64Bits(d),
        decimal m => m.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value,
    };

    private static void assertSame(BaseControllerType expected, BaseControllerType actual, string datagram)
    {
        // The list covers the fields of all record types, and reading a field from an object of
        // another type throws, so those not belonging to this record are passed over.
        foreach (FieldInfo f in compared.Where(f => f.DeclaringType!.IsInstanceOfType(actual)))
            Assert.True(Equals(exact(f.GetValue(expected)), exact(f.GetValue(actual))),
                $"{actual.clientKey}.{f.Name}: reference {f.GetValue(expected)}, in place {f.GetValue(actual)} after {datagram.Replace("\n", "\\n")}");
    }

    /// <summary>
    /// The order is malformed, foreign, old, lines. Callers pick values by position, so a change
    /// here must be made there too.
    /// </summary>
    private static long[] refusals() => new[] { TamselController.stats.droppedMalformed, TamselController.stats.droppedForeign, TamselController.stats.droppedOld, TamselController.stats.droppedLines };

    [Fact]
    public void the_game_reads_every_controller_data_datagram_as_the_string_code_did()
    {
        TamselController.peerType = PEERTYPE_SERVER;
        // a phone registers its backchannel records among its controls; it sends no lines for them, and lines that name them anyway are refused as foreign
        string[] registered = kinds.Take(3).Concat(backchannelKinds.Take(2)).Concat(kinds.Skip(3)).ToArray();
        // Gives Button0, DPad1, Joystick2, Backchannel_Float3 and so on: the index makes each name
        // unique.
        var names = registered.Select((k, i) => k + i).ToList();
        var records = new List<BaseControllerType>();
        // The returned key holds the address and one more character before the name. The address
        // has 8 characters, so the name starts at position 9.
        for (int i = 0; i < registered.Length; i++)
            records.Add(TamselController.findRecord(PHONE, TamselController.registerControl(registered[i], names[i], PHONE)[(PHONE.Length + 1)..])!);
        // Twins are made once, before the first datagram, and then keep their own state through
        // the whole run.
        var twins = records.ToDictionary(r => r.clientKey, twin);
        var reference = new StringWire.Refusals();
        var random = new Random(4711);
        for (int n = 0; n < 20_000; n++)
        {
            string text = datagram(random, MESSAGETYPE_CONTROLLER_DATA, names);
            long[] before = refusals();
            TamselController.handleDatagram(text, PHONE, server: true);
            // Taken before the reference runs, so that only this datagram's refusals are compared.
            long[] was = { reference.malformed, reference.foreign, reference.old, reference.lines };
            using (arrivingNow())
                StringWire.controllerData(text, PHONE, name =>
                {
                    BaseControllerType? twin = twins.GetValueOrDefault(name);
                    // An unknown name gives null here as well, and a control's twin is passed on
                    // for the reference to write into.
                    if (twin is not { isBackchannel: true }) return twin;
                    reference.foreign++; // what the game sends back is never the phone's to write
                    return null;
                }, reference);
            long[] now = { reference.malformed, reference.foreign, reference.old, reference.lines };
            Assert.Equal(now.Zip(was, (a, b) => a - b), refusals().Zip(before, (a, b) => a - b));
            // Checks the records that the datagram did not name too, so a value written to the
            // wrong one is caught at once.
            foreach (BaseControllerType r in records) assertSame(twins[r.clientKey], r, text);
        }
        // Equal counts would prove little if both stayed at zero. These floors show that the
        // generator reached each kind of refusal.
        Assert.True(reference.malformed > 100 && reference.foreign > 100 && reference.old > 100 && reference.lines > 100, reference.ToString());
    }

    [Fact]
    public void the_phone_reads_every_backchannel_datagram_as_the_string_code_did()
    {
        TamselController.peerType = PEERTYPE_CLIENT;
        // The datagrams below are handed over with this sender, as coming from the game the phone
        // is joined to.
        TamselController.serverIPAddress = "10.0.0.1";
        var names = backchannelKinds.Select((k, i) => "Value" + i).ToList();
        var records = backchannelKinds.Select((k, i) => Tamsel.Tests.Support.Registry.record(TamselController.registerControl(k, names[i], "0"))).ToList();
        var twins = records.ToDictionary(r => r.clientKey, twin);
        var reference = new StringWire.Refusals();
        var random = new Random(815);
        for (int n = 0; n < 20_000; n++)
        {
            string text = datagram(random, MESSAGETYPE_BACKCHANNEL_DATA, names).Replace(PHONE, "");
            long[] before = refusals();
            TamselController.handleDatagram(text, "10.0.0.1", server: false);
            long[] was = { reference.malformed, reference.old, reference.lines };
            using (arrivingNow()) StringWire.backchannelData(text, name => twins.GetValueOrDefault(name), reference);
            long[] after = refusals();
            // Foreign refusals are not compared here, so position 1 of the counters is skipped.
            Assert.Equal(new[] { reference.malformed - was[0], reference.old - was[1], reference.lines - was[2] },
                new[] { after[0] - before[0], after[2] - before[2], after[3] - before[3] });
            foreach (BaseControllerType r in records) assertSame(twins[r.clientKey], r, text);
        }
        Assert.True(reference.malformed > 100 && reference.old > 100 && reference.lines > 100, reference.ToString());
    }

    /// <summary>
    /// Includes both zeros, the extremes, and values around turning points: 1e28 fits a decimal and
    /// 8e28 does not, while 0.0001 prints plainly and 1e-5 with an exponent.
    /// </summary>
    private static readonly float[] edgeFloats = { 0f, -0f, 1f, -1f, 0.1f, 1f / 3, 123456.7f, 1234567f, 12345678f, 1e-5f, 1e-7f, -1e-30f, 1e28f, 8e28f, -8e28f,
        float.MaxValue, float.MinValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.0001f, 99999.99f };
    private static readonly double[] edgeDoubles = { 0, -0.0, 1.0 / 3, 1e-5, 1e-6, 1e15, 1e16, 123456789012345.6, double.MaxValue, double.Epsilon, double.NaN, double.NegativeInfinity, 7.9e28, -8e28 };

    /// <summary>
    /// Mixes edge values, raw bit patterns, the range from -1 to 1, and widely spread magnitudes.
    /// Next never returns a negative number, so the sign bit is drawn separately.
    /// </summary>
    private static float anyFloat(Random r) => r.Next(4) switch
    {
        0 => edgeFloats[r.Next(edgeFloats.Length)],
        1 => BitConverter.Int32BitsToSingle(r.Next() ^ (r.Next(2) << 31)),
        2 => (float)(r.NextDouble() * 2 - 1),
        _ => (float)((r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-8, 12))),
    };

    /// <summary>
    /// NextInt64 gives no negative numbers, so raw patterns have a clear sign bit and negative
    /// values come from the other two cases.
    /// </summary>
    private static double anyDouble(Random r) => r.Next(3) switch
    {
        0 => edgeDoubles[r.Next(edgeDoubles.Length)],
        1 => BitConverter.Int64BitsToDouble(r.NextInt64()),
        _ => (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-12, 20)),
    };

    /// <summary>
    /// Draws values by record type. A type without a case keeps its old values, so a new one needs
    /// a line here to be exercised.
    /// </summary>
    private static void fill(BaseControllerType record, Random r)
    {
        bool b() => r.Next(2) == 0;
        switch (record)
        {
            case ButtonControllerType x: x.BUTTON_STATE_IS_PRESSED = b(); break;
            case DpadControllerType x: (x.DPAD_LEFT_PRESSED, x.DPAD_UP_PRESSED, x.DPAD_RIGHT_PRESSED, x.DPAD_DOWN_PRESSED) = (b(), b(), b(), b()); break;
            case JoystickControllerType x: (x.JOYSTICK_HORIZONTAL, x.JOYSTICK_VERTICAL) = (anyFloat(r), anyFloat(r)); break;
            case TouchpadControllerType x: (x.POSITION_HORIZONTAL, x.POSITION_VERTICAL, x.IS_TOUCHING) = (anyFloat(r), anyFloat(r), b()); break;
            case SliderControllerType x: x.SLIDER_VALUE = anyFloat(r); break;
            case PinchZoomTouchpadControllerType x:
                (x.TOUCH_COUNT, x.TOUCH1_POSITION_HORIZONTAL, x.TOUCH1_POSITION_VERTICAL, x.TOUCH2_POSITION_HORIZONTAL, x.TOUCH2_POSITION_VERTICAL, x.ZOOM_FACTOR) =
                    (r.Next(int.MinValue, int.MaxValue), anyFloat(r), anyFloat(r), anyFloat(r), anyFloat(r), anyFloat(r));
                break;
            case AccelerometerControllerType x: (x.ACCELERATION_X, x.ACCELERATION_Y, x.ACCELERATION_Z) = (anyFloat(r), anyFloat(r), anyFloat(r)); break;
            case GyroControllerType x: (x.GYRO_W, x.GYRO_X, x.GYRO_Y, x.GYRO_Z) = (anyFloat(r), anyFloat(r), anyFloat(r), anyFloat(r)); break;
            case BoolBackchannelType x: x.BOOL_VALUE = b(); break;
            case IntBackchannelType x: x.INT_VALUE = r.Next(int.MinValue, int.MaxValue); break;
            case FloatBackchannelType x: x.FLOAT_VALUE = anyFloat(r); break;
            case DoubleBackchannelType x: x.DOUBLE_VALUE = anyDouble(r); break;
            // Three random integers make up the 96-bit number. The scale runs from 0 to 28, the
            // most a decimal allows.
            case DecimalBackchannelType x: x.DECIMAL_VALUE = new decimal(r.Next(), r.Next(), r.Next(), b(), (byte)r.Next(29)); break;
            case StringBackchannelType x:
                // Some texts contain the characters that structure a datagram, such as colon, #
                // and newline, and one needs several bytes per character.
                string[] texts = { "", "Player one", "a:b#c\nd\re", ":#\n\r", "Zoë 🎉", "x", "  " };
                x.STRING_VALUE = r.Next(8) == 0 ? null : texts[r.Next(texts.Length)];
                break;
        }
    }

    [Fact]
    public void the_phone_writes_the_bytes_the_string_code_wrote()
    {
        TamselController.peerType = PEERTYPE_CLIENT;
        // Registration order and list order are the same here. That matters because StringWire is
        // handed the list, while the controller finds its records through the link.
        var records = kinds.Concat(backchannelKinds).Select((k, i) => Tamsel.Tests.Support.Registry.record(TamselController.registerControl(k, "C" + i, "0"))).ToList();
        foreach (BaseControllerType r in records) r.serverKey = PHONE + r.clientKey;
        records[3].serverKey = null; // not yet answered by the game
        var random = new Random(2027);
        for (int n = 0; n < 5_000; n++)
        {
            // Values are drawn before either side writes, so both describe the same state.
            foreach (BaseControllerType r in records) fill(r, random);
            int packet = random.Next(0, 10001);
            string expected = StringWire.controllerDataMessage(packet, records);
            Assert.Equal(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(TamselController.createControllerDataMessage(packet)));
            // Also compares each payload by itself, which covers the record without a server key
            // and the backchannel kinds.
            foreach (BaseControllerType r in records) Assert.Equal(StringWire.payloadOf(r), r.mapStructureToNetworkData());
        }
    }
}
