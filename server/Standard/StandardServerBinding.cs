using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ServerControls;

/// <summary>
/// A binding that turns each live record into an action vector and applies it to its own scene
/// object, once per record per frame and not scaled by the frame time. The working values are
/// one set per binding, shared by its records.
/// </summary>
public abstract class StandardServerBinding<TRecord> : ServerBinding<TRecord>, IServerController where TRecord : BaseControllerType
{
    public ACTION_TYPE action = ACTION_TYPE.Position;
    public float sensitivity;
    protected Vec3f actionVector;

    protected StandardServerBinding(string defaultControl, float defaultSensitivity) : base(defaultControl)
    {
        sensitivity = defaultSensitivity;
    }

    public Vec3f lastActionVector => actionVector;

    protected sealed override void passRecord(int index) => mapDataStructureToAction(index);

    public abstract void mapDataStructureToAction(int index);

    protected void applyAction()
    {
        Transform t = transform;
        switch (action)
        {
            case ACTION_TYPE.Position: t.position += actionVector; break;
            case ACTION_TYPE.Rotation: t.rotate(actionVector, Space.World); break;
            case ACTION_TYPE.LocalPosition: t.translate(actionVector, Space.Self); break;
            case ACTION_TYPE.LocalRotation: t.rotate(actionVector, Space.Self); break;
            case ACTION_TYPE.LocalScale: t.localScale += actionVector; break;
            default: Log.write("Invalid Action"); break;
        }
    }
}
