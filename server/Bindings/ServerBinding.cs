using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ServerControls;

/// <summary>
/// The binding lifecycle every game-side component shares. On activation it subscribes to the
/// link's connections-changed event (and fills its list at once if it never was and a phone has
/// connected); each event rebuilds the list of records of <see cref="control"/> for
/// <see cref="player"/>; each frame it passes every live record (matched, not disconnected) to
/// <see cref="passRecord"/>; on destruction it unsubscribes.
///
/// A rebuild runs on whichever thread raises the event, the pass on the main thread: a rebuild
/// fills a fresh copy of the list and publishes it whole, so a pass sees the list before or after,
/// never half rebuilt; and destruction waits for a running rebuild, after which none reaches it.
/// </summary>
public abstract class ServerBinding<TRecord> : Component where TRecord : BaseControllerType
{
    public string control;
    public PLAYER_NUMBER player = PLAYER_NUMBER.Player1;

    /// <summary>A published list: its slots are never written again once it is published.</summary>
    private sealed class RecordList
    {
        public readonly TRecord?[] slots;
        public readonly int count;
        public RecordList(TRecord?[] slots, int count) { this.slots = slots; this.count = count; }
    }

    private RecordList published = new(new TRecord?[MAX_CONTROLLERS], 0);
    private RecordList? inPass;
    private readonly object rebuildLock = new();
    /// <summary>The link whose notices it takes, from its activation on: it lets go of the same one.</summary>
    private TamselLink? subscribedTo;

    /// <summary>The link it acts on: the one it subscribed to, or its engine's.</summary>
    private TamselLink ownLink => subscribedTo ?? this.link;
    private bool destroyed;
    private readonly controllerConnectionsChangedHandler handler;

    /// <summary>The kind string of the records this binding takes; others under its name are skipped.</summary>
    protected readonly string kind;

    protected ServerBinding(string defaultControl, string? kind = null)
    {
        control = defaultControl;
        this.kind = kind ?? kindOf(typeof(TRecord), backchannel: false);
        handler = onConnectionsChanged;
    }

    /// <summary>The kind string a record class stands for: the value classes as phone data, or as backchannels for senders.</summary>
    public static string kindOf(Type record, bool backchannel)
    {
        string valueKind(string data, string back) => backchannel ? back : data;
        return record.Name switch
        {
            nameof(ButtonControllerType) => CONTROLLERTYPE_BUTTON,
            nameof(DpadControllerType) => CONTROLLERTYPE_DPAD,
            nameof(JoystickControllerType) => CONTROLLERTYPE_JOYSTICK,
            nameof(TouchpadControllerType) => CONTROLLERTYPE_TOUCHPAD,
            nameof(SliderControllerType) => CONTROLLERTYPE_SLIDER,
            nameof(PinchZoomTouchpadControllerType) => CONTROLLERTYPE_PINCHZOOMTOUCHPAD,
            nameof(AccelerometerControllerType) => CONTROLLERTYPE_ACCELEROMETER,
            nameof(GyroControllerType) => CONTROLLERTYPE_GYRO,
            nameof(BoolBackchannelType) => valueKind(CONTROLLERTYPE_BOOL, BACKCHANNELTYPE_BOOL),
            nameof(IntBackchannelType) => valueKind(CONTROLLERTYPE_INT, BACKCHANNELTYPE_INT),
            nameof(FloatBackchannelType) => valueKind(CONTROLLERTYPE_FLOAT, BACKCHANNELTYPE_FLOAT),
            nameof(DoubleBackchannelType) => valueKind(CONTROLLERTYPE_DOUBLE, BACKCHANNELTYPE_DOUBLE),
            nameof(DecimalBackchannelType) => valueKind(CONTROLLERTYPE_DECIMAL, BACKCHANNELTYPE_DECIMAL),
            nameof(StringBackchannelType) => valueKind(CONTROLLERTYPE_STRING, BACKCHANNELTYPE_STRING),
            _ => throw new ArgumentException($"no kind for {record.Name}"),
        };
    }

    /// <summary>The record list (16 slots); only the first <see cref="currentNumberControllers"/> are valid.</summary>
    protected TRecord?[] records => Volatile.Read(ref published).slots;

    public int currentNumberControllers => Volatile.Read(ref published).count;

    /// <summary>The record in slot <paramref name="index"/> of the list the current pass walks.</summary>
    protected TRecord recordAt(int index) => (inPass ?? Volatile.Read(ref published)).slots[index]!;

    /// <summary>What this binding does with one live record of its list.</summary>
    protected abstract void passRecord(int index);

    protected override void onActivated()
    {
        lock (rebuildLock)
        {
            if (destroyed) return;
            if (subscribedTo == null)
            {
                subscribedTo = this.link;
                subscribedTo.On_ConnectionsChanged += handler;
            }
        }
        if (records[0] == null) checkForNewConnections(true, 0); // phones already in: the list from the registry as it is, whoever came last
    }

    private volatile bool rebuildOwed;

    /// <summary>
    /// A notice at the start of a frame marks the list for one rebuild before this frame's pass,
    /// however many came (a crowd that joins or drops sends hundreds a frame, and each rebuild reads
    /// the whole registry); without a frame thread the list is rebuilt at once.
    /// </summary>
    private void onConnectionsChanged(bool isConnect, int playerNumber)
    {
        if (ownLink.handsOverAtFrameStart) rebuildOwed = true;
        else checkForNewConnections(isConnect, playerNumber);
    }

    /// <summary>Rebuilds the list from the registry; both arguments are ignored. Safe from any thread.</summary>
    public void checkForNewConnections(bool isConnect, int playerNumber)
    {
        lock (rebuildLock)
        {
            if (destroyed) return;
            // a copy of the list (its old entries stay beyond the new count), with room for every record of the name
            TRecord?[] old = Volatile.Read(ref published).slots;
            int named;
            named = ownLink.countRecordsNamed(control);
            var slots = new TRecord?[Math.Max(old.Length, Math.Max(MAX_CONTROLLERS, named))];
            Array.Copy(old, slots, old.Length);
            int count = 0;
            TRecord[] fill = slots!;
            try
            {
                TamselUtilities.checkForClient(ownLink, control, (int)player, ref fill, ref count, kind);
            }
            finally
            {
                Volatile.Write(ref published, new RecordList(fill, count));
            }
        }
    }

    protected override void onEachFrame()
    {
        if (rebuildOwed)
        {
            rebuildOwed = false;
            checkForNewConnections(true, 0);
        }
        RecordList list = Volatile.Read(ref published);
        inPass = list;
        try
        {
            for (int i = 0; i < list.count; i++)
            {
                TRecord? r = list.slots[i];
                if (r != null && r.serverKey != null && r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) passRecord(i);
            }
        }
        finally
        {
            inPass = null;
        }
    }

    protected override void onDestroyed()
    {
        lock (rebuildLock)
        {
            destroyed = true;
            if (subscribedTo != null) subscribedTo.On_ConnectionsChanged -= handler;
            subscribedTo = null;
        }
    }
}
