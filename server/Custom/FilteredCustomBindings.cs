/*
 * Supplies the value that the base compares before it calls notifyMethod; while callType stays at
 * Every_Frame, valueOf is not consulted and every live record is passed on.
 */
using Tamsel.Core;

namespace Tamsel.ServerControls;

// The custom bindings with a change filter. An unset text equals only another unset text; it differs from "".

public sealed class CustomBoolDataServerController : FilteredCustomServerBinding<BoolBackchannelType, bool>
{
    public CustomBoolDataServerController() : base("BoolData1", false) { }
    public BoolBackchannelType?[] boolController => records;
    protected override bool valueOf(BoolBackchannelType record) => record.BOOL_VALUE;
}

public sealed class CustomButtonServerController : FilteredCustomServerBinding<ButtonControllerType, bool>
{
    /// <summary>
    /// When filtering, lastValue starts at false: with one phone's button up and the next one's
    /// held, the first pass calls only for the held one, later passes for both, as false and true
    /// alternate.
    /// </summary>
    public CustomButtonServerController() : base("Button1", false) { }
    public ButtonControllerType?[] button => records;
    protected override bool valueOf(ButtonControllerType record) => record.BUTTON_STATE_IS_PRESSED;
}

public sealed class CustomStringDataServerController : FilteredCustomServerBinding<StringBackchannelType, string?>
{
    /// <summary>
    /// When filtering, a first text of null differs from this start and makes a call; a first ""
    /// makes none.
    /// </summary>
    public CustomStringDataServerController() : base("StringData1", "") { }
    public StringBackchannelType?[] stringController => records;
    protected override string? valueOf(StringBackchannelType record) => record.STRING_VALUE;
}
