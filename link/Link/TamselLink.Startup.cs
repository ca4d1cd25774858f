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
        delays.stop();
        delays = new DelayLine();
        myIPAddress = getNetworkIPAddress();
        lock (registryLock) clearRegistry();
        logVerbose("Initializing Tamsel Controller...");

        if (type == PEERTYPE_SERVER)
        {
            serverIPAddress = myIPAddress;
            serverState = CURRENT_SERVER_STATE.Listening;
            var startup = new LinkStartup(LinkRole.Game, serverPort, clientPort, configuredOwnAddress, broadcastAddress, myIPAddress);
            lockTheGame(startup);
            foreach (LinkTransport transport in transports) openOrUndo(transport, startup);
        }
        else if (type == PEERTYPE_CLIENT)
        {
            clientState = CURRENT_CLIENT_STATE.NotConnected;
            openOrUndo(transports[0], new LinkStartup(LinkRole.Phone, serverPort, clientPort, configuredOwnAddress, broadcastAddress, myIPAddress));
            if (clientConnectAutomatically) checkForServer();
        }
    }

    /// <summary>
    /// One game per address and ports on a machine, where a transport takes the machine's ports: a
    /// second game started by mistake says so (<see cref="LinkInUseException"/>) instead of taking
    /// the first one's traffic. Held until the link ends.
    /// </summary>
    private void lockTheGame(LinkStartup startup)
    {
        releaseGameLock(); // a link started again takes it afresh
        foreach (LinkTransport t in transports)
            if (t.usesMachinePorts)
            {
                gameLock = GameLock.take(startup.ownAddress ?? "any", startup.gamePort, startup.phonePort);
                return;
            }
    }

    private GameLock? gameLock;

    private void releaseGameLock()
    {
        gameLock?.Dispose();
        gameLock = null;
    }

    /// <summary>Opens a transport; one that cannot open closes those opened before it, so a failed start leaves nothing open.</summary>
    private void openOrUndo(LinkTransport transport, LinkStartup startup)
    {
        try
        {
            transport.open(startup, this);
        }
        catch
        {
            foreach (LinkTransport t in transports) t.close();
            releaseGameLock();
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
        delays.stop();
        lock (registryLock) closeRoutes();
        foreach (LinkTransport transport in transports) transport.close();
        releaseGameLock();
        phone.endDiscovery();
    }

    internal void logVerbose(string line)
    {
        if (isVerbose) log.write(line);
    }
}
