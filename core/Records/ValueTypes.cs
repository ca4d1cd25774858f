namespace Tamsel.Core;

// One value each. The "Data_" kinds (phone to game) and the "Backchannel_" kinds (game to phone) share these classes.

public sealed class BoolBackchannelType : BaseControllerType
{
    public bool BOOL_VALUE;

    public override string mapStructureToNetworkData() => BOOL_VALUE ? "1\n" : "0\n";

    /// <summary>Only "1" is true; any other non-empty line is false.</summary>
    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        BOOL_VALUE = line == "1";
    }
}

public sealed class IntBackchannelType : BaseControllerType
{
    public int INT_VALUE;

    public override string mapStructureToNetworkData() => WireNumbers.writeInt(INT_VALUE) + "\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        INT_VALUE = WireNumbers.readInt(line);
    }
}

public sealed class FloatBackchannelType : BaseControllerType
{
    public float FLOAT_VALUE;

    public override string mapStructureToNetworkData() => WireNumbers.writeFloat(FLOAT_VALUE) + "\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        FLOAT_VALUE = WireNumbers.readFloat(line);
    }
}

public sealed class DoubleBackchannelType : BaseControllerType
{
    public double DOUBLE_VALUE;

    public override string mapStructureToNetworkData() => WireNumbers.writeDouble(DOUBLE_VALUE) + "\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        DOUBLE_VALUE = WireNumbers.readDouble(line);
    }
}

/// <summary>Carried exactly: 1.50 arrives as 1.50, scale and all.</summary>
public sealed class DecimalBackchannelType : BaseControllerType
{
    public decimal DECIMAL_VALUE;

    public override string mapStructureToNetworkData() => WireNumbers.writeDecimal(DECIMAL_VALUE) + "\n";

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        DECIMAL_VALUE = WireNumbers.readDecimal(line);
    }
}

public sealed class StringBackchannelType : BaseControllerType
{
    public string? STRING_VALUE;

    /// <summary>
    /// The text without ":", "#", line feeds and carriage returns, which frame the datagram and would
    /// cut it; an absent or empty text (or one made only of those) gives the empty payload, which
    /// the datagram builders leave out.
    /// </summary>
    public override string mapStructureToNetworkData()
    {
        if (string.IsNullOrEmpty(STRING_VALUE)) return "";
        string text = STRING_VALUE.IndexOfAny(framing) < 0 ? STRING_VALUE : string.Concat(STRING_VALUE.Where(c => Array.IndexOf(framing, c) < 0));
        return text.Length == 0 ? "" : text + "\n";
    }

    private static readonly char[] framing = { ':', '#', '\n', '\r' };

    public override void mapNetworkDataToStructure(int packetNumber, string line)
    {
        if (!acceptPacket(packetNumber, line)) return;
        STRING_VALUE = line;
    }
}
