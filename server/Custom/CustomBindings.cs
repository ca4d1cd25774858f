/*
 * Fixes the record class and default control name of the bindings that pass phone input on to game
 * code. The inherited frame pass sends each live record to the method named by notifyMethod on the
 * same scene object, whether or not its value changed. The control name and player are read when
 * the list is rebuilt, so a later change to them takes effect only at the next rebuild.
 */
using Tamsel.Core;

namespace Tamsel.ServerControls;

// The custom bindings without a change filter: every live record, every frame.

public sealed class CustomAccelerometerServerController : CustomServerBinding<AccelerometerControllerType>
{
    public CustomAccelerometerServerController() : base("Accelerometer") { }
    public AccelerometerControllerType?[] accelerometer => records;
}

/// <summary>
/// The senders use this record class too; here the base passes no kind, so kindOf picks
/// CONTROLLERTYPE_DECIMAL and backchannels of the same name stay out of the list.
/// </summary>
public sealed class CustomDecimalDataServerController : CustomServerBinding<DecimalBackchannelType>
{
    public CustomDecimalDataServerController() : base("DecimalData1") { }
    public DecimalBackchannelType?[] decimalController => records;
}

public sealed class CustomDoubleDataServerController : CustomServerBinding<DoubleBackchannelType>
{
    public CustomDoubleDataServerController() : base("DoubleData1") { }
    public DoubleBackchannelType?[] doubleController => records;
}

public sealed class CustomDpadServerController : CustomServerBinding<DpadControllerType>
{
    public CustomDpadServerController() : base("DPad1") { }
    public DpadControllerType?[] dPad => records;
}

public sealed class CustomFloatDataServerController : CustomServerBinding<FloatBackchannelType>
{
    public CustomFloatDataServerController() : base("FloatData1") { }
    public FloatBackchannelType?[] floatController => records;
}

public sealed class CustomGyroServerController : CustomServerBinding<GyroControllerType>
{
    public CustomGyroServerController() : base("Gyro") { }
    public GyroControllerType?[] gyro => records;
}

public sealed class CustomIntDataServerController : CustomServerBinding<IntBackchannelType>
{
    public CustomIntDataServerController() : base("IntData1") { }
    public IntBackchannelType?[] intController => records;
}

public sealed class CustomJoystickServerController : CustomServerBinding<JoystickControllerType>
{
    public CustomJoystickServerController() : base("Joystick1") { }
    public JoystickControllerType?[] joystick => records;
}

/// <summary>
/// Shares the accessor name touchpad with CustomTouchpadServerController, but its kind differs, so
/// a plain touchpad record under this control name is not taken.
/// </summary>
public sealed class CustomPinchZoomTouchpadServerController : CustomServerBinding<PinchZoomTouchpadControllerType>
{
    public CustomPinchZoomTouchpadServerController() : base("PinchZoom1") { }
    public PinchZoomTouchpadControllerType?[] touchpad => records;
}

public sealed class CustomSliderServerController : CustomServerBinding<SliderControllerType>
{
    public CustomSliderServerController() : base("Slider1") { }
    /// <summary>
    /// A rebuild publishes a new array, so fetch this again instead of keeping the reference across
    /// connection changes.
    /// </summary>
    public SliderControllerType?[] slider => records;
}

public sealed class CustomTouchpadServerController : CustomServerBinding<TouchpadControllerType>
{
    public CustomTouchpadServerController() : base("Touchpad1") { }
    public TouchpadControllerType?[] touchpad => records;
}
