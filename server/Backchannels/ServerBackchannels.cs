/*
 * Gives each backchannel value type a concrete sender by fixing its record class, default control
 * name, starting value and the record field it writes. A caller hands a value to setValue, which
 * only stores it; the inherited frame pass then calls write for every live record of the bound
 * control and player. The base asks kindOf for the backchannel kind, so phone data records under
 * the same name are skipped.
 */
using Tamsel.Core;

namespace Tamsel.ServerBackchannels;

// The six senders, one per value type. A string sender that is unset or "" sends nothing: the phone keeps its text.

public sealed class BoolServerBackchannel : ServerBackchannel<BoolBackchannelType, bool>
{
    public BoolServerBackchannel() : base("Bool1", false) { }
    /// <summary>
    /// Read only slots below currentNumberControllers: those beyond may be null or left over from
    /// an earlier list.
    /// </summary>
    public BoolBackchannelType?[] boolBackchannel => records;
    protected override void write(BoolBackchannelType record, bool v) => record.BOOL_VALUE = v;
}

public sealed class DecimalServerBackchannel : ServerBackchannel<DecimalBackchannelType, decimal>
{
    public DecimalServerBackchannel() : base("Decimal1", 0m) { }
    public DecimalBackchannelType?[] decimalBackchannel => records;
    protected override void write(DecimalBackchannelType record, decimal v) => record.DECIMAL_VALUE = v;
}

public sealed class DoubleServerBackchannel : ServerBackchannel<DoubleBackchannelType, double>
{
    public DoubleServerBackchannel() : base("Double1", 0) { }
    public DoubleBackchannelType?[] doubleBackchannel => records;
    protected override void write(DoubleBackchannelType record, double v) => record.DOUBLE_VALUE = v;
}

public sealed class FloatServerBackchannel : ServerBackchannel<FloatBackchannelType, float>
{
    public FloatServerBackchannel() : base("Float1", 0f) { }
    public FloatBackchannelType?[] floatBackchannel => records;
    protected override void write(FloatBackchannelType record, float v) => record.FLOAT_VALUE = v;
}

public sealed class IntServerBackchannel : ServerBackchannel<IntBackchannelType, int>
{
    public IntServerBackchannel() : base("Int1", 0) { }
    public IntBackchannelType?[] intBackchannel => records;
    protected override void write(IntBackchannelType record, int v) => record.INT_VALUE = v;
}

public sealed class StringServerBackchannel : ServerBackchannel<StringBackchannelType, string?>
{
    /// <summary>
    /// Starts at null, which goes into the live records on each pass until setValue supplies a
    /// text.
    /// </summary>
    public StringServerBackchannel() : base("String1", null) { }
    public StringBackchannelType?[] stringBackchannel => records;
    protected override void write(StringBackchannelType record, string? v) => record.STRING_VALUE = v;
}
