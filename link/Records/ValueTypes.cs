namespace Tamsel.Core;

// One value each. The "Data_" kinds (phone to game) and the "Backchannel_" kinds (game to phone) share these classes.

/// <summary>A bool the game sends a phone.</summary>
public sealed class BoolBackchannelType : BaseControllerType
{
    /// <summary>The value.</summary>
    public bool BOOL_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => to.append(BOOL_VALUE ? "1\n"u8 : "0\n"u8);

    /// <summary>Only "1" is true; any other non-empty line is false.</summary>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        var value = line is "1";
        valuesTarget<BoolBackchannelType>().BOOL_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => BOOL_VALUE = ((BoolBackchannelType)from).BOOL_VALUE;
}

/// <summary>An int the game sends a phone.</summary>
public sealed class IntBackchannelType : BaseControllerType
{
    /// <summary>The value.</summary>
    public int INT_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to)
    {
        to.append(INT_VALUE);
        to.append((byte)'\n');
    }

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        var value = WireNumbers.readInt(line);
        valuesTarget<IntBackchannelType>().INT_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => INT_VALUE = ((IntBackchannelType)from).INT_VALUE;
}

/// <summary>A float the game sends a phone.</summary>
public sealed class FloatBackchannelType : BaseControllerType
{
    /// <summary>The value.</summary>
    public float FLOAT_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to) => writeFloats(to, FLOAT_VALUE);

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        var value = WireNumbers.readFloat(line);
        valuesTarget<FloatBackchannelType>().FLOAT_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => FLOAT_VALUE = ((FloatBackchannelType)from).FLOAT_VALUE;
}

/// <summary>A double the game sends a phone.</summary>
public sealed class DoubleBackchannelType : BaseControllerType
{
    /// <summary>The value.</summary>
    public double DOUBLE_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to)
    {
        WireNumbers.appendDouble(to, DOUBLE_VALUE);
        to.append((byte)'\n');
    }

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        var value = WireNumbers.readDouble(line);
        valuesTarget<DoubleBackchannelType>().DOUBLE_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => DOUBLE_VALUE = ((DoubleBackchannelType)from).DOUBLE_VALUE;
}

/// <summary>Carried exactly: 1.50 arrives as 1.50, scale and all.</summary>
public sealed class DecimalBackchannelType : BaseControllerType
{
    /// <summary>The value, exactly as written.</summary>
    public decimal DECIMAL_VALUE;

    /// <inheritdoc/>
    public override void writeNetworkData(WireBuffer to)
    {
        WireNumbers.appendDecimal(to, DECIMAL_VALUE);
        to.append((byte)'\n');
    }

    /// <inheritdoc/>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        var value = WireNumbers.readDecimal(line);
        valuesTarget<DecimalBackchannelType>().DECIMAL_VALUE = value;
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => DECIMAL_VALUE = ((DecimalBackchannelType)from).DECIMAL_VALUE;
}

/// <summary>A text the game sends a phone.</summary>
public sealed class StringBackchannelType : BaseControllerType
{
    /// <summary>The text.</summary>
    public string? STRING_VALUE;

    /// <summary>
    /// The text without ":", "#", line feeds and carriage returns, which frame the datagram and would
    /// cut it; an absent or empty text (or one made only of those) gives the empty payload, which
    /// the datagram builders leave out. All four are single bytes in UTF-8, so they are taken out of
    /// the encoded text.
    /// </summary>
    public override void writeNetworkData(WireBuffer to)
    {
        if (string.IsNullOrEmpty(STRING_VALUE)) return;
        int start = to.length;
        to.append(STRING_VALUE);
        Span<byte> text = to.tail(start);
        int kept = 0;
        foreach (byte b in text)
            if (b is not ((byte)':' or (byte)'#' or (byte)'\n' or (byte)'\r')) text[kept++] = b;
        to.truncate(start + kept);
        if (kept > 0) to.append((byte)'\n');
    }

    /// <summary>A text that reads as the one held keeps it, so a steady value costs no new string.</summary>
    public override void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        StringBackchannelType values = valuesTarget<StringBackchannelType>();
        if (!line.SequenceEqual(values.STRING_VALUE)) values.STRING_VALUE = line.ToString();
    }

    /// <inheritdoc/>
    protected override void copyValuesFrom(BaseControllerType from) => STRING_VALUE = ((StringBackchannelType)from).STRING_VALUE;
}
