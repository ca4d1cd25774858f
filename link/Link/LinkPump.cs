using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The link's timed work, for a loop of any kind: after each frame the phone's controller data
/// (within its rate cap) or the game's backchannel pass (30 a second), and on their own periods the
/// game's heartbeats, its time-outs of silent phones and its forgetting of departed ones, or the
/// phone's check that the game still answers. A plain loop calls <see cref="frame"/> once a frame;
/// an engine with timers of its own calls <see cref="afterFrame"/> and the periodic operations
/// from them. Times are seconds on one clock, the loop's; the frame thread alone calls it.
/// </summary>
public sealed class LinkPump
{
    private readonly TamselLink link;

    /// <summary>The timed work of <paramref name="link"/>, which must be started before the first frame.</summary>
    public LinkPump(TamselLink link) { this.link = link; }

    /// <summary>Game: whether it sends backchannel values at all.</summary>
    public bool sendBackchannel = true;
    /// <summary>Game: seconds between heartbeat passes (0: none).</summary>
    public float heartbeatEvery = 0.5f;
    /// <summary>Game: a phone silent for longer is marked disconnected (0: never).</summary>
    public float phoneTimeout = 4f;
    /// <summary>Game: a phone away for longer is forgotten (0: kept).</summary>
    public float forgetAfter = 600f;
    /// <summary>Phone: two checks this far apart that find no heartbeat send it back to discovery (0: never).</summary>
    public float heartbeatTimeout = 3f;
    /// <summary>Phone: the cap on its controller data.</summary>
    public CONTROLLERDATA_MAX_SEND_RATE maxSendRate = CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz;
    /// <summary>How often the game's check for departed phones runs, in seconds.</summary>
    public const float FORGET_CHECK_EVERY = 10f;

    /// <summary>The next controller-data or backchannel datagram's number.</summary>
    public int packetNumber;
    /// <summary>The next heartbeat pass's number.</summary>
    public int heartbeatPacketNumber;
    private int consecutiveAttempts;
    private float lastSendTime;
    private float maxRate;
    private bool started;
    private double heartbeatDue, timeoutDue, forgetDue;

    /// <summary>The backchannel pass runs when more than this has passed (one step below the float nearest 1/30).</summary>
    private const float SERVER_SEND_INTERVAL = 0.0333333313f;

    private bool isPhone => link.peerType == PEERTYPE_CLIENT;

    /// <summary>Least seconds between two controller-data datagrams for each cap.</summary>
    public static float secondsBetweenSends(CONTROLLERDATA_MAX_SEND_RATE rate) => rate switch
    {
        CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz => 0.0111111114f,
        CONTROLLERDATA_MAX_SEND_RATE.CapAt60Hz => 0.0166666657f,
        CONTROLLERDATA_MAX_SEND_RATE.CapAt30Hz => 0.0333333313f,
        CONTROLLERDATA_MAX_SEND_RATE.SendInfrequentlyOncePerSecond => 1f,
        _ => 0f,
    };

    /// <summary>The first frame of a started link: a phone that already found its game sends it its controls.</summary>
    public void start(float now)
    {
        started = true;
        lastSendTime = now;
        heartbeatDue = now + heartbeatEvery;
        timeoutDue = now + (isPhone ? heartbeatTimeout : phoneTimeout);
        forgetDue = now + FORGET_CHECK_EVERY;
        if (!isPhone) return;
        maxRate = secondsBetweenSends(maxSendRate);
        link.readyToTransmitInventory = true;
        if (link.clientState is not (CURRENT_CLIENT_STATE.Broadcasting or CURRENT_CLIENT_STATE.NotConnected))
        {
            link.sendControllerInventory(link.createInventoryMessage());
            link.clientState = CURRENT_CLIENT_STATE.SendingInventory;
        }
    }

    /// <summary>For a plain loop, after each frame's game code: the frame's sends, then whatever periodic work is due.</summary>
    public void frame(double seconds)
    {
        float now = (float)seconds;
        if (!started) start(now);
        afterFrame(now);
        if (isPhone)
        {
            if (heartbeatTimeout > 0 && due(ref timeoutDue, heartbeatTimeout, seconds)) checkHeartbeatForTimeout();
            return;
        }
        if (heartbeatEvery > 0 && due(ref heartbeatDue, heartbeatEvery, seconds)) sendHeartbeats();
        if (phoneTimeout > 0 && due(ref timeoutDue, phoneTimeout, seconds)) link.checkForClientTimeout(phoneTimeout);
        if (forgetAfter > 0 && due(ref forgetDue, FORGET_CHECK_EVERY, seconds)) link.forgetDepartedPhones(forgetAfter);
    }

    private static bool due(ref double at, float period, double now)
    {
        if (now < at) return false;
        at = Math.Max(at + period, now); // a long stall runs it once, not once per period missed
        return true;
    }

    /// <summary>After every frame: at most one controller-data datagram (phone) or backchannel pass (game), within the rate cap.</summary>
    public void afterFrame(float now)
    {
        link.releaseHeld(); // what the faults held back and is due goes on, on the link's clock
        if (isPhone)
        {
            link.broadcastWhenDue();
            if (link.clientState != CURRENT_CLIENT_STATE.SendingControllerData || !(now - lastSendTime > maxRate)) return;
            lastSendTime = now;
            link.sendControllerData(packetNumber);
        }
        else
        {
            if (!sendBackchannel || !(now - lastSendTime > SERVER_SEND_INTERVAL)) return;
            lastSendTime = now;
            link.createAndSendBackchannelMessages(packetNumber);
        }
        packetNumber = packetNumber > ROLLOVER_PACKET_NUMBER - 1 ? 0 : packetNumber + 1;
    }

    /// <summary>Game: one heartbeat to every phone.</summary>
    public void sendHeartbeats()
    {
        link.createAndSendHeartbeatMessages(heartbeatPacketNumber);
        heartbeatPacketNumber = heartbeatPacketNumber < ROLLOVER_PACKET_NUMBER ? heartbeatPacketNumber + 1 : 0;
    }

    /// <summary>
    /// Phone: two timed-out checks in a row send the phone back to discovery. Silence is measured on
    /// the link's monotonic clock, and a check that finds a heartbeat in time starts the count again.
    /// </summary>
    public void checkHeartbeatForTimeout()
    {
        if (link.clientState != CURRENT_CLIENT_STATE.SendingControllerData) return;
        double silence = link.clock.secondsSince(link.lastHeartbeatAt);
        if (!(silence > heartbeatTimeout))
        {
            consecutiveAttempts = 0;
            return;
        }
        consecutiveAttempts++;
        if (consecutiveAttempts < 2) return;
        if (link.isVerbose) link.log.write("Heartbeat timeout. Going Back to Discovery Mode");
        link.clientState = CURRENT_CLIENT_STATE.NotConnected;
        consecutiveAttempts = 0;
        link.markAllRejoining();
        link.checkForServer();
    }
}
