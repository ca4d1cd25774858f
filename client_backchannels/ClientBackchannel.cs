using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.ClientBackchannels;

/// <summary>
/// A phone receiver: owns one backchannel record, which the link's receive thread fills, and from
/// the frame after the game answered the inventory hands it each frame to the method
/// <see cref="notifyMethod"/> on its own scene object. No such method is no error.
/// </summary>
public abstract class ClientBackchannel<TRecord> : Component, IClientBackchannel where TRecord : BaseControllerType, new()
{
    public string controlName;
    public string notifyMethod = "yourMethod";
    public string backchannelKey = "";
    private readonly string kind;

    /// <summary>A fresh unregistered record until <c>onCreated</c> has run, so nothing is delivered before.</summary>
    protected TRecord record = new();

    protected ClientBackchannel(string kind, string defaultName)
    {
        this.kind = kind;
        controlName = defaultName;
    }

    protected override void onCreated() => record = ClientRegistration.register<TRecord>(this.link, kind, controlName, out backchannelKey);

    protected override void onEachFrame()
    {
        if (record.serverKey != null) mapDataStructureToMethod();
    }

    public virtual void mapDataStructureToMethod() => sceneObject.sendNamedMessage(notifyMethod, record);
}

/// <summary>A receiver that can hand on its record only in frames where the value differs from the one seen last.</summary>
public abstract class FilteredClientBackchannel<TRecord, TValue> : ClientBackchannel<TRecord> where TRecord : BaseControllerType, new()
{
    public TamselConstants.CALL_TYPE callType = TamselConstants.CALL_TYPE.Every_Frame;
    public TValue lastValue;

    protected FilteredClientBackchannel(string kind, string defaultName, TValue initial) : base(kind, defaultName) { lastValue = initial; }

    protected abstract TValue valueOf(TRecord r);

    public override void mapDataStructureToMethod()
    {
        if (callType == TamselConstants.CALL_TYPE.Every_Frame)
        {
            base.mapDataStructureToMethod();
            return;
        }
        TValue value = valueOf(record);
        if (!EqualityComparer<TValue>.Default.Equals(value, lastValue)) base.mapDataStructureToMethod();
        lastValue = value;
    }
}
