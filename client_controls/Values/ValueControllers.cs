using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

// Value controls send what the app's own code puts in them with setValue: the value reaches the
// record in the control's next frame step, and goes out with every controller-data datagram after it.

public sealed class BoolDataClientController : Component, IClientController
{
    public string controlName = "BoolData1";
    public BoolBackchannelType boolData = null!;
    public string boolKey = "";
    private bool value = false;

    public void setValue(bool newValue) => value = newValue;

    protected override void onCreated() => boolData = ClientRegistration.register<BoolBackchannelType>(CONTROLLERTYPE_BOOL, controlName, out boolKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => boolData.BOOL_VALUE = value;
}

public sealed class IntDataClientController : Component, IClientController
{
    public string controlName = "IntData1";
    public IntBackchannelType intData = null!;
    public string intKey = "";
    private int value = 0;

    public void setValue(int newValue) => value = newValue;

    protected override void onCreated() => intData = ClientRegistration.register<IntBackchannelType>(CONTROLLERTYPE_INT, controlName, out intKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => intData.INT_VALUE = value;
}

public sealed class FloatDataClientController : Component, IClientController
{
    public string controlName = "FloatData1";
    public FloatBackchannelType floatData = null!;
    public string floatKey = "";
    private float value = 0;

    public void setValue(float newValue) => value = newValue;

    protected override void onCreated() => floatData = ClientRegistration.register<FloatBackchannelType>(CONTROLLERTYPE_FLOAT, controlName, out floatKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => floatData.FLOAT_VALUE = value;
}

public sealed class DoubleDataClientController : Component, IClientController
{
    public string controlName = "DoubleData1";
    public DoubleBackchannelType doubleData = null!;
    public string doubleKey = "";
    private double value = 0;

    public void setValue(double newValue) => value = newValue;

    protected override void onCreated() => doubleData = ClientRegistration.register<DoubleBackchannelType>(CONTROLLERTYPE_DOUBLE, controlName, out doubleKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => doubleData.DOUBLE_VALUE = value;
}

public sealed class DecimalDataClientController : Component, IClientController
{
    public string controlName = "DecimalData1";
    public DecimalBackchannelType decimalData = null!;
    public string decimalKey = "";
    private decimal value = 0;

    public void setValue(decimal newValue) => value = newValue;

    protected override void onCreated() => decimalData = ClientRegistration.register<DecimalBackchannelType>(CONTROLLERTYPE_DECIMAL, controlName, out decimalKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => decimalData.DECIMAL_VALUE = value;
}

public sealed class StringDataClientController : Component, IClientController
{
    public string controlName = "StringData1";
    public StringBackchannelType stringData = null!;
    public string stringKey = "";
    private string? value = null;

    public void setValue(string? newValue) => value = newValue;

    protected override void onCreated() => stringData = ClientRegistration.register<StringBackchannelType>(CONTROLLERTYPE_STRING, controlName, out stringKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream() => stringData.STRING_VALUE = value;
}
