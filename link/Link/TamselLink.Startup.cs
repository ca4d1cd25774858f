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
        delays.stop(); // what the last start held back is dropped with it
        delays.restart();
        myIPAddress = getNetworkIPAddress();
        lock (registryLock) clearRegistry();
        logVerbose("Initializing Tamsel Controller...");

        if (type == PEERTYPE_SERVER)
        {
            serverIPAddress = myIPAddress;
            serverState = CURRENT_SERVER_STATE.Listening;
            var startup = new LinkStartup(LinkRole.Game, serverPort, clientPort, configuredOwnAddress, broadcastAddress, myIPAddress);
            foreach (TransportPort port in ports)
                if (port.game == null) throw new InvalidOperationException($"a game's link takes game transports; {port.transport.GetType().Name} is a phone's");
            foreach (TransportPort port in ports) openOrUndo(port, startup);
        }
        else if (type == PEERTYPE_CLIENT)
        {
            clientState = CURRENT_CLIENT_STATE.NotConnected;
            if (transports[0] is not IPhoneTransport) throw new InvalidOperationException($"a phone's link takes a phone transport first; {transports[0].GetType().Name} is a game's");
            openOrUndo(ports[0], new LinkStartup(LinkRole.Phone, serverPort, clientPort, configuredOwnAddress, broadcastAddress, myIPAddress));
            if (clientConnectAutomatically) checkForServer();
        }
    }

    /// <summary>Opens a transport; one that cannot open closes those opened before it, so a failed start leaves nothing open.</summary>
    private void openOrUndo(TransportPort port, LinkStartup startup)
    {
        try
        {
            port.start(startup);
        }
        catch
        {
            foreach (ILinkTransport t in transports) t.stop();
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
        foreach (ILinkTransport transport in transports) transport.stop();
        phone.endDiscovery();
    }

    internal void logVerbose(string line)
    {
        if (isVerbose) log.write(line);
    }
}
