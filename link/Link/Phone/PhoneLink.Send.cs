using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class PhoneLink
{
    private bool phoneIsConnected =>
        clientState is not (CURRENT_CLIENT_STATE.Broadcasting or CURRENT_CLIENT_STATE.NotConnected);

    private long controllerDataSentValue;

    /// <summary>Phone: how many controller-data datagrams have gone out since start-up.</summary>
    public long controllerDataSent => Interlocked.Read(ref controllerDataSentValue);

    private readonly WireBuffer controllerData = new(512);

    /// <summary>What the phone's lines about its own sends are about, where the console shows them.</summary>
    private LinkLog.Subject toServer() => LinkLog.about(link.isVerbose ? "[out " + link.serverIPAddress + "]" : null);

    /// <summary>Phone: one controller-data datagram to its game.</summary>
    public void sendWiFIControllerData(string message)
    {
        Interlocked.Increment(ref controllerDataSentValue);
        using LinkLog.Subject about = toServer();
        if (link.isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + message));
        sendToServer(message);
    }

    /// <summary>Phone: builds the controller-data datagram in a buffer kept for it and sends it; what the manager's pump calls every frame.</summary>
    public void sendControllerData(int packetNumber)
    {
        writeControllerData(controllerData, packetNumber);
        Interlocked.Increment(ref controllerDataSentValue);
        using LinkLog.Subject about = toServer();
        if (link.isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + controllerData));
        sendToServer(controllerData.written);
    }

    /// <summary>Phone: its inventory to the game it found.</summary>
    public void sendControllerInventory(string message)
    {
        using LinkLog.Subject about = toServer();
        if (link.isVerbose) sendClientLog(createClientLogMessage("Sending out client Inventory..." + message));
        sendToServer(message);
    }

    /// <summary>Logs the message here and, while connected, sends it to the server.</summary>
    public void sendClientLog(string message)
    {
        bool connected = phoneIsConnected;
        using (LinkLog.about(connected ? "[out " + link.serverIPAddress + "]" : null)) link.log.write(message); // the line is itself a datagram to the game
        if (connected) sendToServer(message);
    }

    /// <summary>Tells the server this phone leaves; only while connected. Afterwards the phone is NotConnected, even if the send failed.</summary>
    public void sendDisconnect(string message)
    {
        if (!phoneIsConnected) return;
        using LinkLog.Subject about = toServer();
        if (link.isVerbose) sendClientLog(createClientLogMessage("Sending Disconnect message... " + message));
        sendToServer(message);
        clientState = CURRENT_CLIENT_STATE.NotConnected;
    }

    /// <summary>Logs <paramref name="logMessage"/> here and returns the client log datagram that carries it.</summary>
    public string createClientLogMessage(string logMessage)
    {
        link.log.write(logMessage);
        return MESSAGETYPE_CLIENTLOG + ":" + logMessage;
    }

    private void sendToServer(string message) => sendToServer(Encoding.UTF8.GetBytes(message));

    private void sendToServer(ReadOnlySpan<byte> datagram)
    {
        try
        {
            link.transmit(datagram, link.ports[0], null, broadcast: false);
        }
        catch (Exception e)
        {
            link.log.write(e.Message);
        }
    }
}
