/*
 * Turns the records of phone controls into motion of a scene object. The inherited passRecord
 * calls mapDataStructureToAction with a record's index; each override fetches the record, scales
 * its readings by sensitivity, has getControllerVector place them on the chosen axes and hands the
 * result to applyAction, which moves, turns or scales the object by that vector. The vector is a
 * step, not a pose, so a stick held over goes on acting at each call. Only the touchpad reads back
 * values of the previous call.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ServerControls;

/// <summary>Tilting the phone moves its object: 90 degrees of tilt about an axis is one sensitivity, unclamped.</summary>
public sealed class StandardAccelerometerServerController : StandardServerBinding<AccelerometerControllerType>
{
    public AXIS tiltHorizontal = AXIS.XAxis;
    public AXIS tiltVertical = AXIS.YAxis;
    private Vec3f accel;
    private float horizontal;
    private float vertical;
    private readonly float normalizeDegrees = 90f;

    public StandardAccelerometerServerController() : base("Accelerometer", 1.0f) { }
    public AccelerometerControllerType?[] accelerometer => records;

    public override void mapDataStructureToAction(int index)
    {
        AccelerometerControllerType r = recordAt(index);
        accel = new Vec3f(r.ACCELERATION_X, r.ACCELERATION_Y, r.ACCELERATION_Z);
        float h = TamselUtilities.relativeAngleInAxis(Vec3f.up, -accel, Vec3f.forward) / normalizeDegrees;
        float a = TamselUtilities.relativeAngleInAxis(Vec3f.up, -accel, Vec3f.right);
        // h was already divided by 90 above while a is divided below, so both end on the same
        // scale; only the horizontal value changes sign. At sensitivity 1, h = 0.5 gives -0.5 and
        // a = 45 gives 0.5.
        horizontal = -(h * sensitivity);
        vertical = a / normalizeDegrees * sensitivity;
        actionVector = TamselUtilities.getControllerVector(horizontal, vertical, tiltHorizontal, tiltVertical);
        applyAction();
    }
}

/// <summary>The d-pad's directions as -1, 0 or 1 per axis (right wins over left, up over down), times the sensitivity.</summary>
public sealed class StandardDpadServerController : StandardServerBinding<DpadControllerType>
{
    public AXIS dPadHorizontal = AXIS.XAxis;
    public AXIS dPadVertical = AXIS.YAxis;
    private float horizontal;
    private float vertical;

    public StandardDpadServerController() : base("DPad1", 0.01f) { }
    public DpadControllerType?[] dPad => records;

    public override void mapDataStructureToAction(int index)
    {
        DpadControllerType r = recordAt(index);
        // The fields outlive the call, so they start from 0 each time; otherwise a direction
        // released since the last record would go on acting.
        horizontal = 0;
        vertical = 0;
        // Plain ifs without else: the later one overwrites the earlier, so left and right together
        // give 1, or 0.01 after the default sensitivity.
        if (r.DPAD_LEFT_PRESSED) horizontal = -1;
        if (r.DPAD_RIGHT_PRESSED) horizontal = 1;
        if (r.DPAD_DOWN_PRESSED) vertical = -1;
        if (r.DPAD_UP_PRESSED) vertical = 1;
        horizontal *= sensitivity;
        vertical *= sensitivity;
        actionVector = TamselUtilities.getControllerVector(horizontal, vertical, dPadHorizontal, dPadVertical);
        applyAction();
    }
}

/// <summary>The stick's two values times the sensitivity, as the phone computed them (no dead zone here).</summary>
public sealed class StandardJoystickServerController : StandardServerBinding<JoystickControllerType>
{
    public AXIS joystickHorizontal = AXIS.XAxis;
    public AXIS joystickVertical = AXIS.YAxis;
    private float horizontal;
    private float vertical;

    public StandardJoystickServerController() : base("Joystick1", 0.01f) { }
    public JoystickControllerType?[] joystick => records;

    public override void mapDataStructureToAction(int index)
    {
        JoystickControllerType r = recordAt(index);
        // any host can send any number: a stick reads -1 to 1
        horizontal = Math.Clamp(r.JOYSTICK_HORIZONTAL, -1f, 1f) * sensitivity;
        vertical = Math.Clamp(r.JOYSTICK_VERTICAL, -1f, 1f) * sensitivity;
        actionVector = TamselUtilities.getControllerVector(horizontal, vertical, joystickHorizontal, joystickVertical);
        applyAction();
    }
}

/// <summary>The slider's value times the sensitivity on one axis, every frame.</summary>
public sealed class StandardSliderServerController : StandardServerBinding<SliderControllerType>
{
    public AXIS sliderEffect = AXIS.XAxis;
    private float sliderValue;

    public StandardSliderServerController() : base("Slider1", 0.01f) { }
    public SliderControllerType?[] slider => records;

    public override void mapDataStructureToAction(int index)
    {
        sliderValue = Math.Clamp(recordAt(index).SLIDER_VALUE, -1f, 1f) * sensitivity; // a slider reads -1 to 1
        // The second value goes in as 0 with AXIS.None, so sliderEffect alone decides where the
        // slider acts. At 0.5 and the default sensitivity each call adds a step of 0.005.
        actionVector = TamselUtilities.getControllerVector(sliderValue, 0, sliderEffect, AXIS.None);
        applyAction();
    }
}

/// <summary>A drag: the finger's motion since the last call, while a finger was down in both.</summary>
public sealed class StandardTouchpadServerController : StandardServerBinding<TouchpadControllerType>
{
    public AXIS touchpadHorizontal = AXIS.XAxis;
    public AXIS touchpadVertical = AXIS.YAxis;
    private float horizontal;
    private float vertical;
    private bool isTouching;
    private float lastFrameHorizontal;
    private float lastFrameVertical;
    private bool lastFrameIsTouching;

    public StandardTouchpadServerController() : base("Touchpad1", 0.01f) { }
    public TouchpadControllerType?[] touchpad => records;

    public override void mapDataStructureToAction(int index)
    {
        TouchpadControllerType r = recordAt(index);
        // The old readings must be saved before the new ones overwrite them; they are stored
        // already multiplied by the sensitivity, so their difference needs no scaling.
        lastFrameHorizontal = horizontal;
        lastFrameVertical = vertical;
        lastFrameIsTouching = isTouching;
        horizontal = Math.Clamp(r.POSITION_HORIZONTAL, 0f, 1f) * sensitivity; // a touchpad reads 0 to 1
        vertical = Math.Clamp(r.POSITION_VERTICAL, 0f, 1f) * sensitivity;
        isTouching = r.IS_TOUCHING;
        // The readings are stored even when this returns, so the first touched call only sets the
        // starting point and a finger put down elsewhere causes no jump. actionVector then keeps
        // the last drag's step.
        if (!isTouching || !lastFrameIsTouching) return;
        // Moving from 0.40 to 0.45 at the default sensitivity gives 0.0045 - 0.0040 = 0.0005; a
        // finger held still gives 0.
        actionVector = TamselUtilities.getControllerVector(horizontal - lastFrameHorizontal, vertical - lastFrameVertical, touchpadHorizontal, touchpadVertical);
        applyAction();
    }
}
