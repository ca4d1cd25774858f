/*
 * Covers the records behind each control kind: which packets they accept, how they write and parse
 * payload text, and how player numbers are given, lost and regained. The first tests work on bare
 * records with no server. The later ones start a server, register phones through registerPhone and
 * change numbers by hand to stand for disconnects; a data line passed to mapNetworkDataToStructure
 * then triggers the return, which reaches beyond the record itself to the others of its phone.
 */
using System.Globalization;
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class RecordTests : LinkTest
{
    /// <summary>
    /// A higher number is new, an equal or lower one old, except around the wrap. After 950 a
    /// packet 9001 is taken for a straggler from before the wrap, while 9000 is still new; after
    /// 9999 a packet 20 is new, but 1000 is not.
    /// </summary>
    [Theory]
    [InlineData(500, 501, true)]
    [InlineData(500, 500, false)]
    [InlineData(500, 9999, false)]
    [InlineData(950, 9001, false)]
    [InlineData(950, 9000, true)]
    [InlineData(9999, 20, true)]
    [InlineData(9999, 1000, false)]
    [InlineData(9001, 9999, true)]
    [InlineData(10000, 0, true)]
    [InlineData(9000, 5, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 9999, false)]
    public void packet_freshness_follows_the_wrap_window(int last, int packet, bool isNew)
    {
        var r = new ButtonControllerType { lastPacketNumber = last };
        Assert.Equal(isNew, r.isNewPacket(packet));
        // The arrival time is stamped only when the packet is accepted, so it still has its
        // default after a refusal.
        Assert.Equal(isNew, r.lastReceivedPacketTime != DateTime.MinValue);
        Assert.Equal(last, r.lastPacketNumber); // the caller stores the number
    }

    [Fact]
    public void a_reconnected_record_takes_its_next_packet_whatever_the_number()
    {
        var r = new ButtonControllerType { lastPacketNumber = 700, justReconnected = true };
        // 3 would be stale after 700, but the flag lets one packet through and is cleared by doing
        // so. This path leaves the arrival time unset, as the last check shows.
        Assert.True(r.isNewPacket(3));
        Assert.False(r.justReconnected);
        Assert.Equal(DateTime.MinValue, r.lastReceivedPacketTime);
    }

    /// <summary>
    /// Pairs a record with its exact payload, for both the writing and the round-trip test. Numbers
    /// never use an exponent, floats keep seven significant digits and doubles fifteen, decimals
    /// keep trailing zeros and negative zero is written 0. Strings lose colon, #, line feed and
    /// carriage return, which would break the message apart, and a string with nothing left writes
    /// nothing, not even the newline.
    /// </summary>
    public static IEnumerable<object[]> payloads() => new[]
    {
        new object[] { new ButtonControllerType { BUTTON_STATE_IS_PRESSED = true }, "1\n" },
        new object[] { new DpadControllerType { DPAD_LEFT_PRESSED = true, DPAD_DOWN_PRESSED = true }, "1,0,0,1\n" },
        new object[] { new JoystickControllerType { JOYSTICK_HORIZONTAL = 0.5f, JOYSTICK_VERTICAL = -0.25f }, "0.5,-0.25\n" },
        new object[] { new TouchpadControllerType { POSITION_HORIZONTAL = 0.1f, POSITION_VERTICAL = 1f, IS_TOUCHING = true }, "0.1,1,1\n" },
        new object[] { new SliderControllerType { SLIDER_VALUE = 1f / 3f }, "0.3333333\n" },
        new object[] { new PinchZoomTouchpadControllerType { TOUCH_COUNT = 2, TOUCH1_POSITION_HORIZONTAL = -99, TOUCH1_POSITION_VERTICAL = -99, TOUCH2_POSITION_HORIZONTAL = 0.5f, TOUCH2_POSITION_VERTICAL = 0.5f, ZOOM_FACTOR = 1.2f }, "2,-99,-99,0.5,0.5,1.2\n" },
        new object[] { new AccelerometerControllerType { ACCELERATION_X = -0f, ACCELERATION_Y = 0.1f, ACCELERATION_Z = -1f }, "0,0.1,-1\n" },
        new object[] { new GyroControllerType { GYRO_W = 1 }, "1,0,0,0\n" },
        new object[] { new BoolBackchannelType { BOOL_VALUE = false }, "0\n" },
        new object[] { new IntBackchannelType { INT_VALUE = -99 }, "-99\n" },
        new object[] { new FloatBackchannelType { FLOAT_VALUE = 123456.789f }, "123456.8\n" },
        new object[] { new FloatBackchannelType { FLOAT_VALUE = 1e-7f }, "0.0000001\n" },
        new object[] { new FloatBackchannelType { FLOAT_VALUE = 3e20f }, "300000000000000000000\n" },
        new object[] { new DoubleBackchannelType { DOUBLE_VALUE = 0.1 }, "0.1\n" },
        new object[] { new DoubleBackchannelType { DOUBLE_VALUE = 1.0 / 3.0 }, "0.333333333333333\n" },
        new object[] { new DecimalBackchannelType { DECIMAL_VALUE = 1.50m }, "1.50\n" },
        new object[] { new StringBackchannelType { STRING_VALUE = "Ada" }, "Ada\n" },
        new object[] { new StringBackchannelType { STRING_VALUE = null }, "" },
        new object[] { new StringBackchannelType { STRING_VALUE = "" }, "" },
        new object[] { new StringBackchannelType { STRING_VALUE = "a:b#c\nd\re" }, "abcde\n" },
        new object[] { new StringBackchannelType { STRING_VALUE = ":#" }, "" },
    };

    /// <summary>Values with no positional form: not-a-number is written 0, infinities and huge values as the largest decimal.</summary>
    public static IEnumerable<object[]> unsendableValues() => new[]
    {
        new object[] { new FloatBackchannelType { FLOAT_VALUE = float.NaN }, "0\n" },
        new object[] { new FloatBackchannelType { FLOAT_VALUE = float.PositiveInfinity }, "79228162514264337593543950335\n" },
        new object[] { new DoubleBackchannelType { DOUBLE_VALUE = -1e300 }, "-79228162514264337593543950335\n" },
    };

    [Theory]
    [MemberData(nameof(payloads))]
    [MemberData(nameof(unsendableValues))]
    public void each_kind_writes_its_payload_text(BaseControllerType r, string expected)
    {
        Assert.Equal(expected, r.mapStructureToNetworkData());
        // With a decimal comma, "0.5,-0.25" would become "0,5,-0,25" and read as four pieces. The
        // culture is put back in the finally block so that a failed check cannot affect later
        // tests.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal mark ","
            Assert.Equal(expected, r.mapStructureToNetworkData());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void every_written_payload_reads_back_through_the_parsers()
    {
        foreach (object[] row in payloads())
        {
            var written = (BaseControllerType)row[0];
            string text = (string)row[1];
            // An empty text means that no line is sent, so there is nothing to read back.
            if (text.Length == 0) continue;
            var read = (BaseControllerType)Activator.CreateInstance(written.GetType())!;
            // The newline only separates lines in a message and is not part of what a parser
            // receives.
            read.mapNetworkDataToStructure(1, text.TrimEnd('\n'));
            // Texts are compared rather than values, since 1/3 comes back as 0.3333333 and need
            // only write the same text again.
            Assert.Equal(text, read.mapStructureToNetworkData());
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("x", false)]
    [InlineData("10", true)] // two characters: ignored, the earlier value stays
    [InlineData("", true)]
    public void a_button_takes_only_one_character_lines(string line, bool expected)
    {
        // The button starts pressed, so true in the table means the line left it alone, while a
        // lone character such as x releases it.
        var r = new ButtonControllerType { BUTTON_STATE_IS_PRESSED = true };
        r.mapNetworkDataToStructure(1, line);
        Assert.Equal(expected, r.BUTTON_STATE_IS_PRESSED);
        Assert.Equal(1, r.lastPacketNumber); // the number is spent even when the line is unusable
    }

    [Fact]
    public void parsers_ignore_lines_with_too_few_pieces_and_use_only_the_pieces_they_name()
    {
        var d = new DpadControllerType();
        // Three pieces where four are needed change nothing; in the next line the fifth piece is
        // ignored.
        d.mapNetworkDataToStructure(1, "1,0,0");
        Assert.False(d.DPAD_LEFT_PRESSED);
        d.mapNetworkDataToStructure(2, "0,1,0,0,7");
        Assert.Equal((false, true, false, false), (d.DPAD_LEFT_PRESSED, d.DPAD_UP_PRESSED, d.DPAD_RIGHT_PRESSED, d.DPAD_DOWN_PRESSED));

        var t = new TouchpadControllerType();
        // The empty piece between the commas is dropped, so 0.75 moves up to be the vertical
        // position and 1 the touch flag.
        t.mapNetworkDataToStructure(1, "0.25,,0.75,1");
        Assert.Equal((0.25f, 0.75f, true), (t.POSITION_HORIZONTAL, t.POSITION_VERTICAL, t.IS_TOUCHING));

        var p = new PinchZoomTouchpadControllerType();
        // Five pieces are one short because the zoom factor is missing, so even the touch count
        // stays 0.
        p.mapNetworkDataToStructure(1, "3,0.5,0.5,-99,-99");
        Assert.Equal(0, p.TOUCH_COUNT);
        p.mapNetworkDataToStructure(2, "3,0.5,0.5,-99,-99,1.2");
        Assert.Equal((3, -99f, 1.2f), (p.TOUCH_COUNT, p.TOUCH2_POSITION_VERTICAL, p.ZOOM_FACTOR));

        var b = new BoolBackchannelType { BOOL_VALUE = true };
        // Only the digit form is understood: the word true reads as false and overwrites the
        // earlier value.
        b.mapNetworkDataToStructure(1, "true");
        Assert.False(b.BOOL_VALUE);

        var g = new GyroControllerType();
        g.mapNetworkDataToStructure(1, "1,0,0,0");
        Assert.Equal((1f, 0f), (g.GYRO_W, g.GYRO_X));

        var dec = new DecimalBackchannelType();
        // The scale of 2 shows that the trailing zero of 1.50 survives parsing.
        dec.mapNetworkDataToStructure(1, "1.50");
        Assert.Equal(2, dec.DECIMAL_VALUE.Scale);

        var dup = new IntBackchannelType();
        dup.mapNetworkDataToStructure(5, "7");
        // A second packet 5 is a duplicate, so its 8 is dropped.
        dup.mapNetworkDataToStructure(5, "8");
        Assert.Equal(7, dup.INT_VALUE);
    }

    private void registerPhone(string address, params string[] names)
    {
        foreach (string n in names) TamselController.registerControl("Button", n, address);
    }

    [Fact]
    public void player_numbers_are_given_per_control_name_and_a_returning_phone_finds_its_slot_taken()
    {
        startServer();
        registerPhone("10.0.0.1", "Button1", "Button2");
        registerPhone("10.0.0.2", "Button1", "Button2");
        registerPhone("10.0.0.3", "Button1");
        // Numbers are counted separately for each control name, so the second phone's Button2 gets
        // 1 just as its Button1 does.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3" }.Select(a => record(a + "Button1").logicalPlayerNumber));
        Assert.Equal(1, record("10.0.0.2Button2").logicalPlayerNumber);

        foreach (string key in new[] { "10.0.0.2Button1", "10.0.0.2Button2" })
        {
            // The old number must be saved before the next line overwrites it, as a return looks
            // there first.
            record(key).previousConnectionPlayerNumber = record(key).logicalPlayerNumber;
            record(key).logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED;
        }
        // The check finds any record of that name holding the given value, the disconnected marker
        // included.
        Assert.True(TamselUtilities.isPlayerNumberOccupied(TamselController.link, PLAYERNUMBER_DISCONNECTED, "Button1"));
        registerPhone("10.0.0.4", "Button1");
        // The slot freed by the second phone is the lowest one open, so the newcomer gets it.
        Assert.Equal(1, record("10.0.0.4Button1").logicalPlayerNumber);

        record("10.0.0.2Button1").mapNetworkDataToStructure(1, "1");
        // Its old slot 1 is now taken and 0 and 2 are in use, so Button1 gets 3. Button2 follows
        // to 3 although 1 is free under that name.
        Assert.Equal(3, record("10.0.0.2Button1").logicalPlayerNumber);
        Assert.Equal(3, record("10.0.0.2Button2").logicalPlayerNumber); // every record of the phone moves together
        Assert.True(record("10.0.0.2Button2").justReconnected);
    }

    [Fact]
    public void a_returning_phone_moves_only_its_own_records_not_those_of_a_neighbouring_address()
    {
        startServer();
        // The first address is a prefix of the second, so choosing a phone's records by the start
        // of their keys would also move the neighbour's.
        registerPhone("192.168.1.2", "Button1", "Button2");
        registerPhone("192.168.1.23", "Button1", "Button2");
        var notices = new List<(bool, int)>();
        TamselController.On_ConnectionsChanged += (c, n) => notices.Add((c, n));
        BaseControllerType returning = record("192.168.1.2Button1");
        foreach (string key in new[] { "192.168.1.2Button1", "192.168.1.2Button2" })
        {
            record(key).previousConnectionPlayerNumber = 0;
            record(key).logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED;
        }

        returning.mapNetworkDataToStructure(1, "1");

        Assert.Equal(0, record("192.168.1.2Button2").logicalPlayerNumber);
        Assert.Equal(1, record("192.168.1.23Button1").logicalPlayerNumber);
        Assert.False(record("192.168.1.23Button2").justReconnected);
        // Two records came back, but the phone is announced once.
        Assert.Equal(new[] { (true, 0) }, notices);
        // The packet that triggers the return is also applied, so its press is not lost.
        Assert.True(((ButtonControllerType)returning).BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void the_highest_number_ignores_disconnected_records_and_a_swap_moves_one_way()
    {
        startServer();
        // 0 is returned both for no records and when all are disconnected, so it does not prove
        // that a player 0 exists.
        Assert.Equal(0, TamselUtilities.getHighestPlayerNumber(TamselController.link));
        registerPhone("10.0.0.1", "A");
        record("10.0.0.1A").logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED;
        Assert.Equal(0, TamselUtilities.getHighestPlayerNumber(TamselController.link));
        registerPhone("10.0.0.2", "B");
        registerPhone("10.0.0.3", "C");
        record("10.0.0.2B").logicalPlayerNumber = 2;
        Assert.Equal(2, TamselUtilities.getHighestPlayerNumber(TamselController.link));

        record("10.0.0.2B").logicalPlayerNumber = 1;
        // Records holding 1 become 0, but those holding 0 are not moved to 1, so B joins C and
        // both end at 0.
        TamselUtilities.swapPlayerNumber(TamselController.link, 1, 0);
        Assert.Equal((0, 0), (record("10.0.0.2B").logicalPlayerNumber, record("10.0.0.3C").logicalPlayerNumber));
    }
}
