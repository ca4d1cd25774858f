using Tamsel.Core;
using Tamsel.ServerControls;

namespace Tamsel.ServerBackchannels;

/// <summary>
/// Holds one value and writes it into every bound phone's backchannel record each frame; the
/// manager's pump sends the records. Sends nothing itself.
/// </summary>
public abstract class ServerBackchannel<TRecord, TValue> : ServerBinding<TRecord>, IServerBackchannel where TRecord : BaseControllerType
{
    protected TValue value;

    protected ServerBackchannel(string defaultControl, TValue initial) : base(defaultControl, kindOf(typeof(TRecord), backchannel: true)) { value = initial; }

    /// <summary>The records take the value at the next per-frame pass.</summary>
    public void setValue(TValue newValue) => value = newValue;

    protected sealed override void passRecord(int index) => mapPropertyToDataStream(index);

    public void mapPropertyToDataStream(int index) => write(recordAt(index), value);

    protected abstract void write(TRecord record, TValue v);
}
