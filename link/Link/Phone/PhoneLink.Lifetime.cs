using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// A phone's link as a program starts it: from <see cref="LinkOptions"/> with its transport, its
/// controls and receivers registered by <see cref="add{T}"/>, driven by one <see cref="update()"/>
/// a frame and ended by <see cref="Dispose"/>.
/// </summary>
public sealed partial class PhoneLink : IDisposable
{
    /// <summary>
    /// Starts a phone's link on <paramref name="transport"/> (UDP when none is given); with
    /// <see cref="LinkOptions.clientConnectAutomatically"/> it looks for a game at once. A failure
    /// to start goes to the caller, with nothing left open.
    /// </summary>
    public static PhoneLink start(LinkOptions options, IPhoneTransport? transport = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        TamselLink shared = transport == null ? new TamselLink() : new TamselLink(transport);
        PhoneLink phone = shared.phone;
        phone.options = options;
        shared.initialize(LinkRole.Phone, options);
        shared.handOverAtFrameStart(true);
        return phone;
    }

    /// <summary>What it was started with.</summary>
    public LinkOptions options { get; private set; } = new();

    /// <summary>The game it found ("" while it looks).</summary>
    public string game => link.serverIPAddress;
    /// <summary>This phone's own address, as the game knows it.</summary>
    public string address => link.myIPAddress;
    /// <summary>Where the link's lines go.</summary>
    public LinkLog log => link.log;

    /// <summary>
    /// Registers a control (a "Button", "Joystick", "Data_String"...) or a receiver (a
    /// "Backchannel_" kind) under <paramref name="name"/> and returns its record, which the phone's
    /// code writes (a control's value) or reads (what the game sent). Before the first update.
    /// </summary>
    public T add<T>(string kind, string name) where T : BaseControllerType =>
        link.register(kind, name, "").record as T ?? throw new ArgumentException($"a \"{kind}\" is not a {typeof(T).Name}", nameof(kind));

    private LinkPump? pump;
    private bool disposed;

    /// <summary>Once a frame on the link's clock: see <see cref="update(double)"/>.</summary>
    public void update() => update(link.clock.seconds);

    /// <summary>
    /// Once a frame, after the phone's code wrote its controls: what the game sent since is handed
    /// over, and the controls go out (within the rate cap), as do its broadcasts while it looks for
    /// a game; a game whose heartbeats stay away sends it back to looking.
    /// </summary>
    public void update(double seconds)
    {
        pump ??= new LinkPump(link) { heartbeatTimeout = options.heartbeatTimeout, maxSendRate = options.clientMaxSendRate };
        link.startOfFrame();
        pump.frame(seconds);
    }

    /// <summary>Says goodbye to its game if it streams, then ends the link: its threads and sockets. Safe to call twice.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (clientState == CURRENT_CLIENT_STATE.SendingControllerData) sendDisconnect(createDisconnectMessage());
        link.endUDPClientAndThread();
    }
}
