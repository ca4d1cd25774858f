using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ServerControls;

/// <summary>A binding that hands every live record, each frame, to the method <see cref="notifyMethod"/> on its own scene object.</summary>
public abstract class CustomServerBinding<TRecord> : ServerBinding<TRecord>, IServerController where TRecord : BaseControllerType
{
    public string notifyMethod = "yourMethod";

    protected CustomServerBinding(string defaultControl) : base(defaultControl) { }

    protected sealed override void passRecord(int index) => mapDataStructureToAction(index);

    public virtual void mapDataStructureToAction(int index) => sceneObject.sendNamedMessage(notifyMethod, recordAt(index));
}

/// <summary>
/// A custom binding that can call only when the value changed. Its one <c>lastValue</c> is shared
/// by all its records: each record is compared with the one handled just before it.
/// </summary>
public abstract class FilteredCustomServerBinding<TRecord, TValue> : CustomServerBinding<TRecord> where TRecord : BaseControllerType
{
    public CALL_TYPE callType = CALL_TYPE.Every_Frame;
    protected TValue lastValue;

    protected FilteredCustomServerBinding(string defaultControl, TValue initial) : base(defaultControl) { lastValue = initial; }

    protected abstract TValue valueOf(TRecord record);

    public override void mapDataStructureToAction(int index)
    {
        TRecord record = recordAt(index);
        if (callType == CALL_TYPE.Every_Frame)
        {
            sceneObject.sendNamedMessage(notifyMethod, record);
            return;
        }
        TValue value = valueOf(record);
        if (!EqualityComparer<TValue>.Default.Equals(value, lastValue)) sceneObject.sendNamedMessage(notifyMethod, record);
        lastValue = value;
    }
}
