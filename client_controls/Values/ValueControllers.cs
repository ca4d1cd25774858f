/*
 * Holds a value set by the app and copies it into a registered record on each frame step. The
 * generic base does the registering, storing and timing, while each sealed subclass supplies the
 * kind, a default name, a starting value and the one assignment that fits its record class.
 * Setting a value touches only the private field, so it works before the record exists.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>
/// A value control sends what the app's own code puts in it with <see cref="setValue"/>: the value
/// reaches the record in the control's next frame step and goes out with every controller-data
/// datagram after it.
/// </summary>
public abstract class DataClientController<TRecord, TValue> : Component, IClientController where TRecord : BaseControllerType, new()
{
    /// <summary>
    /// Read once at registration, so a different name must be set before the control is created;
    /// later changes don't rename the record.
    /// </summary>
    public string controlName;
    protected TRecord record = null!;
    protected string key = "";
    private TValue value;
    private readonly string kind;

    protected DataClientController(string kind, string defaultName, TValue initial)
    {
        this.kind = kind;
        controlName = defaultName;
        value = initial;
    }

    /// <summary>
    /// Only the latest value counts: setting 3 and then 5 between two frame steps writes just 5.
    /// The value is kept and written again each frame until replaced.
    /// </summary>
    public void setValue(TValue newValue) => value = newValue;

    protected override void onCreated() => record = ClientRegistration.register<TRecord>(this.link, kind, controlName, out key);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => write(record, value);

    /// <summary>
    /// Called with the registered record on every mapping pass; an implementation assigns the value
    /// to its record's own field.
    /// </summary>
    protected abstract void write(TRecord r, TValue v);
}

/// <summary>
/// The kind and the record class must belong together: the registry creates a BoolBackchannelType
/// for CONTROLLERTYPE_BOOL. The same pairing holds for the other subclasses.
/// </summary>
public sealed class BoolDataClientController : DataClientController<BoolBackchannelType, bool>
{
    public BoolDataClientController() : base(CONTROLLERTYPE_BOOL, "BoolData1", false) { }
    public BoolBackchannelType boolData => record;
    public string boolKey => key;
    protected override void write(BoolBackchannelType r, bool v) => r.BOOL_VALUE = v;
}

public sealed class IntDataClientController : DataClientController<IntBackchannelType, int>
{
    public IntDataClientController() : base(CONTROLLERTYPE_INT, "IntData1", 0) { }
    /// <summary>
    /// Null until creation has registered the control. A value written straight into this record is
    /// overwritten by the next frame step, so changes belong in setValue.
    /// </summary>
    public IntBackchannelType intData => record;
    public string intKey => key;
    protected override void write(IntBackchannelType r, int v) => r.INT_VALUE = v;
}

public sealed class FloatDataClientController : DataClientController<FloatBackchannelType, float>
{
    public FloatDataClientController() : base(CONTROLLERTYPE_FLOAT, "FloatData1", 0) { }
    public FloatBackchannelType floatData => record;
    public string floatKey => key;
    protected override void write(FloatBackchannelType r, float v) => r.FLOAT_VALUE = v;
}

public sealed class DoubleDataClientController : DataClientController<DoubleBackchannelType, double>
{
    public DoubleDataClientController() : base(CONTROLLERTYPE_DOUBLE, "DoubleData1", 0) { }
    public DoubleBackchannelType doubleData => record;
    public string doubleKey => key;
    protected override void write(DoubleBackchannelType r, double v) => r.DOUBLE_VALUE = v;
}

public sealed class DecimalDataClientController : DataClientController<DecimalBackchannelType, decimal>
{
    public DecimalDataClientController() : base(CONTROLLERTYPE_DECIMAL, "DecimalData1", 0m) { }
    public DecimalBackchannelType decimalData => record;
    public string decimalKey => key;
    protected override void write(DecimalBackchannelType r, decimal v) => r.DECIMAL_VALUE = v;
}

/// <summary>
/// Starts as null rather than empty text, so the record's STRING_VALUE is assigned null each frame
/// until the app sets something.
/// </summary>
public sealed class StringDataClientController : DataClientController<StringBackchannelType, string?>
{
    public StringDataClientController() : base(CONTROLLERTYPE_STRING, "StringData1", null) { }
    public StringBackchannelType stringData => record;
    public string stringKey => key;
    protected override void write(StringBackchannelType r, string? v) => r.STRING_VALUE = v;
}
