/*
 * Binds each value type to the shared receiver base: the constructor passes on the backchannel
 * kind and default control name, and a typed property exposes the inherited record. Registration,
 * the per-frame check and delivery stay in the base classes. The bool and text receivers also
 * supply valueOf, which the filtered base compares with lastValue when callType is not
 * Every_Frame.
 */
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientBackchannels;

// The six receivers, one per value type. The text receiver tells an absent text from "".

public sealed class IntClientBackchannel : ClientBackchannel<IntBackchannelType>
{
    public IntClientBackchannel() : base(BACKCHANNELTYPE_INT, "Int1") { }
    /// <summary>
    /// Reads the base field on each access, so it follows the swap to the registered record in
    /// onCreated.
    /// </summary>
    public IntBackchannelType intBackchannel => record;
}

public sealed class FloatClientBackchannel : ClientBackchannel<FloatBackchannelType>
{
    public FloatClientBackchannel() : base(BACKCHANNELTYPE_FLOAT, "Float1") { }
    public FloatBackchannelType floatBackchannel => record;
}

public sealed class DoubleClientBackchannel : ClientBackchannel<DoubleBackchannelType>
{
    public DoubleClientBackchannel() : base(BACKCHANNELTYPE_DOUBLE, "Double1") { }
    public DoubleBackchannelType doubleBackchannel => record;
}

public sealed class DecimalClientBackchannel : ClientBackchannel<DecimalBackchannelType>
{
    public DecimalClientBackchannel() : base(BACKCHANNELTYPE_DECIMAL, "Decimal1") { }
    public DecimalBackchannelType decimalBackchannel => record;
}

public sealed class BoolClientBackchannel : FilteredClientBackchannel<BoolBackchannelType, bool>
{
    /// <summary>
    /// The last value starts as false, so in filtered mode an initial false sends nothing and the
    /// first true does.
    /// </summary>
    public BoolClientBackchannel() : base(BACKCHANNELTYPE_BOOL, "Bool1", false) { }
    public BoolBackchannelType boolBackchannel => record;
    protected override bool valueOf(BoolBackchannelType r) => r.BOOL_VALUE;
}

public sealed class StringClientBackchannel : FilteredClientBackchannel<StringBackchannelType, string?>
{
    public StringClientBackchannel() : base(BACKCHANNELTYPE_STRING, "String1", "") { }
    public StringBackchannelType stringBackchannel => record;
    /// <summary>
    /// May be null; the base's default equality comparer accepts that and treats null as a value of
    /// its own.
    /// </summary>
    protected override string? valueOf(StringBackchannelType r) => r.STRING_VALUE;
}
