namespace Tamsel.Core;

/// <summary>
/// A game's link as a game maker starts it: from <see cref="LinkOptions"/> with its transports,
/// driven by one <see cref="update()"/> a frame, which raises the phones' comings and goings on
/// the calling thread, and ended by <see cref="Dispose"/>.
/// </summary>
public sealed partial class GameLink : IDisposable
{
    /// <summary>
    /// Starts a game's link on <paramref name="transports"/> (UDP when none is given). A port in
    /// use (<see cref="LinkInUseException"/>) or any other failure to start goes to the caller, with
    /// nothing left open: a game says in words what to do (another game runs there; other ports).
    /// </summary>
    public static GameLink start(LinkOptions options, params IGameTransport[] transports)
    {
        ArgumentNullException.ThrowIfNull(options);
        TamselLink shared = transports.Length == 0 ? new TamselLink() : new TamselLink(transports.Cast<ILinkTransport>().ToArray());
        GameLink game = shared.game;
        game.options = options;
        shared.initialize(LinkRole.Game, options);
        shared.handOverAtFrameStart(true); // game code sees the phones change only in update, on its own thread
        return game;
    }

    /// <summary>What it was started with (the manager's defaults for a link a manager started).</summary>
    public LinkOptions options { get; private set; } = new();

    /// <summary>A phone registered: its first frame as game code sees it.</summary>
    public event Action<PhoneSession>? joined;
    /// <summary>A phone went silent past the time-out (<see cref="LinkOptions.clientTimeout"/>); it may come back.</summary>
    public event Action<PhoneSession>? away;
    /// <summary>A phone that was away, had left or had been forgotten is connected again, as the same session.</summary>
    public event Action<PhoneSession>? back;
    /// <summary>A phone said goodbye, or the link forgot it (<see cref="LinkOptions.forgetDisconnectedAfter"/>).</summary>
    public event Action<PhoneSession>? left;

    /// <summary>The connections-changed event of this game's link (see <see cref="TamselLink.On_ConnectionsChanged"/>); raised in <see cref="update()"/>.</summary>
    public event controllerConnectionsChangedHandler? On_ConnectionsChanged
    {
        add => link.On_ConnectionsChanged += value;
        remove => link.On_ConnectionsChanged -= value;
    }

    /// <summary>Every phone that registered, as of the last <see cref="update()"/>, in the order they came.</summary>
    public IReadOnlyList<PhoneSession> sessions => sessionList;

    /// <summary>This game's own address, as phones reach it.</summary>
    public string address => link.myIPAddress;
    /// <summary>The game's receive port.</summary>
    public int port => link.serverSocketListenPort;
    /// <summary>Where a player joins from a browser, for each transport that has such a place.</summary>
    public IEnumerable<string> joinUrls => link.joinUrls;
    /// <summary>What the link has seen and dropped.</summary>
    public LinkStats stats => link.stats;
    /// <summary>Where the link's lines go.</summary>
    public LinkLog log => link.log;
    /// <summary>The seconds the link measures on (<see cref="LinkOptions.clock"/>).</summary>
    public double seconds => link.clock.seconds;

    private LinkPump? pump;
    private long frames;
    private bool disposed;

    /// <summary>Once a frame on the game's thread, on the link's clock: see <see cref="update(double)"/>.</summary>
    public void update() => update(link.clock.seconds);

    /// <summary>
    /// Once a frame, on the game's thread, before game code: what game code set last frame goes
    /// out (the values sent back, heartbeats) and silent phones time out, then the phones' values
    /// and presses that arrived since are handed over, and <see cref="joined"/>, <see cref="away"/>,
    /// <see cref="back"/> and <see cref="left"/> are raised here, on this thread.
    /// <paramref name="seconds"/> is the loop's time since it began.
    /// </summary>
    public void update(double seconds)
    {
        pump ??= new LinkPump(link)
        {
            sendBackchannel = options.serverSendBackchannel, heartbeatEvery = options.serverSendHeartbeatRate,
            phoneTimeout = options.clientTimeout, forgetAfter = options.forgetDisconnectedAfter,
        };
        pump.frame(seconds);
        link.startOfFrame();
        sessionsAt(++frames);
    }

    /// <summary>Ends the link: its threads and sockets, every transport. Safe to call twice.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        link.endUDPClientAndThread();
    }

    /// <summary>
    /// For a host that hands the phones over itself (an engine's manager), at the start of each
    /// frame: where game code listens for sessions coming and going, brings the sessions up to date
    /// for <paramref name="frame"/> so the events are raised then, on the frame thread.
    /// </summary>
    public void followSessions(long frame)
    {
        if (joined != null || away != null || back != null || left != null) sessionsAt(frame);
    }

    private readonly List<(PhoneSession session, Action<PhoneSession>? raise)> sessionChanges = new();

    /// <summary>How a session's presence moved in one look; raised once the registry's lock is let go.</summary>
    private void noteChange(PhoneSession session, PHONE_PRESENCE? before)
    {
        PHONE_PRESENCE now = session.presence;
        if (before == null) sessionChanges.Add((session, joined));
        bool wasIn = before is null or PHONE_PRESENCE.Connected;
        bool wasGone = before is PHONE_PRESENCE.SaidGoodbye or PHONE_PRESENCE.Forgotten;
        if (now == PHONE_PRESENCE.Connected)
        {
            if (before is not null and not PHONE_PRESENCE.Connected) sessionChanges.Add((session, back));
        }
        else if (now == PHONE_PRESENCE.Away)
        {
            if (wasIn) sessionChanges.Add((session, away));
        }
        else if (!wasGone) sessionChanges.Add((session, left));
    }

    private void raiseSessionEvents()
    {
        if (sessionChanges.Count == 0) return;
        var changes = sessionChanges.ToArray();
        sessionChanges.Clear();
        foreach (var (session, raise) in changes)
        {
            if (raise == null) continue;
            foreach (Action<PhoneSession> handler in raise.GetInvocationList().Cast<Action<PhoneSession>>())
            {
                try { handler(session); }
                catch (Exception e) { link.log.write($"A session handler failed for {session.label}: {e.Message}"); }
            }
        }
    }
}
