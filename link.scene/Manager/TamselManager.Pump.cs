using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

public sealed partial class TamselManager
{
    /// <summary>The link's timed work, driven by the engine: its frames and its timers.</summary>
    private LinkPump? pumpValue;
    private LinkPump pump => pumpValue ??= new LinkPump(link)
    {
        sendBackchannel = serverSendBackchannel, heartbeatEvery = serverSendHeartbeatRate, phoneTimeout = clientTimeout,
        forgetAfter = forgetDisconnectedAfter, heartbeatTimeout = heartbeatTimeout, maxSendRate = clientMaxSendRate,
    };

    internal int packetNumber { get => pump.packetNumber; set => pump.packetNumber = value; }
    internal int heartbeatPacketNumber { get => pump.heartbeatPacketNumber; set => pump.heartbeatPacketNumber = value; }

    /// <summary>The real time since start as this frame began, so that what a pass sees does not depend on the work done before it in the frame.</summary>
    private float realTime => (float)engine.time.realTimeAtFrameStart;

    protected override void onFirstFrame()
    {
        pump.start(realTime);
        if (peerType == PEER_TYPE.Client)
        {
            if (heartbeatTimeout > 0) scheduleRepeating("checkHeartbeatForTimeout", heartbeatTimeout, heartbeatTimeout);
        }
        else
        {
            if (serverSendHeartbeatRate > 0) scheduleRepeating("sendServerHeartbeat", serverSendHeartbeatRate, serverSendHeartbeatRate);
            if (clientTimeout > 0) scheduleRepeating("checkForClientTimeout", clientTimeout, clientTimeout);
            if (forgetDisconnectedAfter > 0) scheduleRepeating("forgetDepartedPhones", LinkPump.FORGET_CHECK_EVERY, LinkPump.FORGET_CHECK_EVERY);
        }
    }

    /// <summary>After every frame: at most one controller-data datagram (phone) or backchannel pass (server), within the rate cap.</summary>
    protected override void onAfterFrame() => pump.afterFrame(realTime);

    private void sendServerHeartbeat() => pump.sendHeartbeats();

    private void checkHeartbeatForTimeout() => pump.checkHeartbeatForTimeout();

    /// <summary>
    /// Server: marks phones silent for longer than the time-out disconnected. A phone that (re)connects
    /// has its records stamped then, so its grace is its own: one phone that keeps reconnecting does
    /// not shield the others from being timed out.
    /// </summary>
    private void checkForClientTimeout() => link.checkForClientTimeout(clientTimeout);

    private void forgetDepartedPhones() => link.forgetDepartedPhones(forgetDisconnectedAfter);
}
