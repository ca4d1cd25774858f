using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ServerControls;

/// <summary>
/// The phone's pinch-zoom touchpad as camera moves: two fingers dolly along the object's own
/// forward axis by the change of the phone's zoom factor; one finger and three fingers pan (move
/// along its own x and y) or tilt (turn about its own x and y), as <see cref="secondTouchType"/> says.
/// A gesture acts from its second frame on.
/// </summary>
public sealed class CameraPinchZoomTouchpadServerController : ServerBinding<PinchZoomTouchpadControllerType>, IServerController
{
    public SECOND_TOUCH_TYPE secondTouchType = SECOND_TOUCH_TYPE.Tilt;
    public float panSensitivity = 2.0f;
    public float tiltSensitivity = 50.0f;
    public float zoomSensitivity = 4.0f;
    private Vec3f actionVector;
    private float horizontal, vertical, zoomFactor;
    private int numTouches;
    private float lastFrameHorizontal, lastFrameVertical, lastFrameZoomFactor;
    private int lastFrameNumTouches;

    public CameraPinchZoomTouchpadServerController() : base("PinchZoom1") { }
    public PinchZoomTouchpadControllerType?[] touchpad => records;
    public Vec3f lastActionVector => actionVector;

    protected override void passRecord(int index) => mapDataStructureToAction(index);

    public void mapDataStructureToAction(int index)
    {
        PinchZoomTouchpadControllerType r = recordAt(index);
        lastFrameHorizontal = horizontal;
        lastFrameVertical = vertical;
        lastFrameNumTouches = numTouches;
        lastFrameZoomFactor = zoomFactor;
        numTouches = r.TOUCH_COUNT;
        zoomFactor = r.ZOOM_FACTOR * zoomSensitivity;
        horizontal = r.TOUCH1_POSITION_HORIZONTAL;
        vertical = r.TOUCH1_POSITION_VERTICAL;
        if (numTouches < 1 || lastFrameNumTouches < 1) return;
        float dh = horizontal - lastFrameHorizontal, dv = vertical - lastFrameVertical;
        bool pan;
        switch (numTouches)
        {
            case 2:
                actionVector = new Vec3f(0, 0, zoomFactor - lastFrameZoomFactor);
                transform.translate(actionVector, Space.Self);
                return;
            case 1: pan = secondTouchType == SECOND_TOUCH_TYPE.Tilt; break;
            case 3: pan = secondTouchType == SECOND_TOUCH_TYPE.Pan; break;
            default: return;
        }
        if (pan)
        {
            actionVector = new Vec3f(dh * panSensitivity, dv * panSensitivity, 0);
            transform.translate(actionVector, Space.Self);
        }
        else
        {
            actionVector = new Vec3f(dv * tiltSensitivity, dh * tiltSensitivity, 0);
            transform.rotate(actionVector, Space.Self);
        }
    }
}

/// <summary>Sets the object's local rotation to the phone's attitude, unchanged; the last record handled in a frame wins.</summary>
public sealed class MatchOrientationGyroServerController : ServerBinding<GyroControllerType>, IServerController
{
    private Quatf orientation = Quatf.identity;

    public MatchOrientationGyroServerController() : base("Gyro") { }
    public GyroControllerType?[] gyro => records;

    protected override void passRecord(int index) => mapDataStructureToAction(index);

    public void mapDataStructureToAction(int index)
    {
        GyroControllerType r = recordAt(index);
        orientation = new Quatf(r.GYRO_X, r.GYRO_Y, r.GYRO_Z, r.GYRO_W);
        transform.localRotation = orientation;
    }
}
