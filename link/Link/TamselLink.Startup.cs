using System.Net;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Starts the engine as "Server" or "Client"; finds its own address and broadcasts to 255.255.255.255.</summary>
    public void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically) =>
        initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically, null, "255.255.255.255");

    /// <summary>
    /// Starts the link as "Server" or "Client" on its transports. With <paramref name="ownAddress"/>
    /// set (local mode) the link speaks from that address: over UDP every socket but the game's
    /// receive socket binds to it, so several phones on one machine share the client port.
    /// </summary>
    public void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically,
        string? ownAddress, string broadcastTo)
    {
        appName = name;
        peerType = type;
        serverSocketListenPort = serverPort;
        clientScoketListenPort = clientPort;
        isVerbose = verbose;
        configuredOwnAddress = string.IsNullOrEmpty(ownAddress) ? null : IPAddress.Parse(ownAddress).ToString();
        broadcastAddress = IPAddress.Parse(broadcastTo).ToString();
        lifetime = new CancellationTokenSource();
        myIPAddress = getNetworkIPAddress();
        lock (registryLock) clearRegistry();
        logVerbose("Initializing Tamsel Controller...");

        if (type == PEERTYPE_SERVER)
        {
            serverIPAddress = myIPAddress;
            serverState = CURRENT_SERVER_STATE.Listening;
            foreach (LinkTransport transport in transports) openOrUndo(transport);
        }
        else if (type == PEERTYPE_CLIENT)
        {
            clientState = CURRENT_CLIENT_STATE.NotConnected;
            openOrUndo(transports[0]);
            if (clientConnectAutomatically) checkForServer();
        }
    }

    /// <summary>Opens a transport; one that cannot open closes those opened before it, so a failed start leaves nothing open.</summary>
    private void openOrUndo(LinkTransport transport)
    {
        try
        {
            transport.open(this);
        }
        catch
        {
            foreach (LinkTransport t in transports) t.close();
            throw;
        }
    }

    /// <summary>This device's IPv4 address text, as other hosts see it; the configured one in local mode; "?" when it has none.</summary>
    public string getNetworkIPAddress() => configuredOwnAddress ?? OwnAddress.find(broadcastAddress);

    /// <summary>Stops sending, closes every transport and ends the link's threads. Safe to call twice.</summary>
    public void endUDPClientAndThread()
    {
        sendThread.flush(); // what the last pass handed over still goes out
        serverState = CURRENT_SERVER_STATE.Disconnecting;
        sendThread.stop();
        lifetime.Cancel();
        lock (registryLock) closeRoutes();
        foreach (LinkTransport transport in transports) transport.close();
        Thread? t = broadcastThread;
        broadcastThread = null;
        if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>The broadcast thread while the phone looks for a game (tests watch it end).</summary>
    internal Thread? discoveryThread => broadcastThread;

    internal void logVerbose(string line)
    {
        if (isVerbose) log.write(line);
    }
}
