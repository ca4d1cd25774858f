using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

public sealed partial class TamselManager
{
    internal int packetNumber;
    internal int heartbeatPacketNumber;
    private int consecutiveAttempts;
    private float lastSendTime;
    private float maxRate;

    /// <summary>The server's backchannel pass runs when more than this has passed (one step below the float nearest 1/30).</summary>
    private const float SERVER_SEND_INTERVAL = 0.0333333313f;

    /// <summary>Least seconds between two controller-data datagrams for each cap.</summary>
    public static float secondsBetweenSends(CONTROLLERDATA_MAX_SEND_RATE rate) => rate switch
    {
        CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz => 0.0111111114f,
        CONTROLLERDATA_MAX_SEND_RATE.CapAt60Hz => 0.0166666657f,
        CONTROLLERDATA_MAX_SEND_RATE.CapAt30Hz => 0.0333333313f,
        CONTROLLERDATA_MAX_SEND_RATE.SendInfrequentlyOncePerSecond => 1f,
        _ => 0f,
    };

    /// <summary>The real time since start as this frame began, so that what a pass sees does not depend on the work done before it in the frame.</summary>
    private float realTime => (float)engine.time.realTimeAtFrameStart;

    protected override void onFirstFrame()
    {
        if (peerType == PEER_TYPE.Client)
        {
            lastSendTime = realTime;
            maxRate = secondsBetweenSends(clientMaxSendRate);
            link.readyToTransmitInventory = true;
            if (link.clientState is not (CURRENT_CLIENT_STATE.Broadcasting or CURRENT_CLIENT_STATE.NotConnected))
            {
                link.sendControllerInventory(link.createInventoryMessage());
                link.clientState = CURRENT_CLIENT_STATE.SendingInventory;
            }
            if (heartbeatTimeout > 0) scheduleRepeating("checkHeartbeatForTimeout", heartbeatTimeout, heartbeatTimeout);
        }
        else
        {
            if (serverSendHeartbeatRate > 0) scheduleRepeating("sendServerHeartbeat", serverSendHeartbeatRate, serverSendHeartbeatRate);
            if (clientTimeout > 0) scheduleRepeating("checkForClientTimeout", clientTimeout, clientTimeout);
            if (forgetDisconnectedAfter > 0) scheduleRepeating("forgetDepartedPhones", 10f, 10f);
        }
    }

    /// <summary>After every frame: at most one controller-data datagram (phone) or backchannel pass (server), within the rate cap.</summary>
    protected override void onAfterFrame()
    {
        float now = realTime;
        if (peerType == PEER_TYPE.Client)
        {
            link.broadcastWhenDue();
            if (link.clientState != CURRENT_CLIENT_STATE.SendingControllerData || !(now - lastSendTime > maxRate)) return;
            lastSendTime = now;
            link.sendControllerData(packetNumber);
        }
        else
        {
            if (!serverSendBackchannel || !(now - lastSendTime > SERVER_SEND_INTERVAL)) return;
            lastSendTime = now;
            link.createAndSendBackchannelMessages(packetNumber);
        }
        packetNumber = packetNumber > ROLLOVER_PACKET_NUMBER - 1 ? 0 : packetNumber + 1;
    }

    private void sendServerHeartbeat()
    {
        link.createAndSendHeartbeatMessages(heartbeatPacketNumber);
        heartbeatPacketNumber = heartbeatPacketNumber < ROLLOVER_PACKET_NUMBER ? heartbeatPacketNumber + 1 : 0;
    }

    /// <summary>
    /// Phone: two timed-out checks in a row send the phone back to discovery. Silence is measured on
    /// the link's monotonic clock, and a check that finds a heartbeat in time starts the count again.
    /// </summary>
    private void checkHeartbeatForTimeout()
    {
        if (link.clientState != CURRENT_CLIENT_STATE.SendingControllerData) return;
        double silence = LinkClock.secondsSince(link.lastHeartbeatAt);
        if (!(silence > heartbeatTimeout))
        {
            consecutiveAttempts = 0;
            return;
        }
        consecutiveAttempts++;
        if (consecutiveAttempts < 2) return;
        if (logVerbose) Log.write("Heartbeat timeout. Going Back to Discovery Mode");
        link.clientState = CURRENT_CLIENT_STATE.NotConnected;
        consecutiveAttempts = 0;
        link.markAllRejoining();
        link.checkForServer();
    }

    /// <summary>
    /// Server: marks phones silent for longer than the time-out disconnected. A phone that (re)connects
    /// has its records stamped then, so its grace is its own: one phone that keeps reconnecting does
    /// not shield the others from being timed out.
    /// </summary>
    private void checkForClientTimeout() => link.checkForClientTimeout(clientTimeout);

    private void forgetDepartedPhones() => link.forgetDepartedPhones(forgetDisconnectedAfter);
}
