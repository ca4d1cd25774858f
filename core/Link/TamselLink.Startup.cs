using System.Net;
using System.Net.Sockets;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Starts the engine as "Server" or "Client"; finds its own address and broadcasts to 255.255.255.255.</summary>
    public void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically) =>
        initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically, null, "255.255.255.255");

    /// <summary>
    /// Starts the engine. With <paramref name="ownAddress"/> set (local mode), every socket but the
    /// server's receive socket binds to it, so each datagram's source is that address and several
    /// phones on one machine share the client port; the server keeps receiving on the any-address,
    /// where broadcasts arrive.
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
            gameLock?.Dispose();
            gameLock = GameLock.take(configuredOwnAddress ?? "any", serverPort, clientPort);
            serverIPAddress = myIPAddress;
            serverListen = newSocket();
            serverListen.ReceiveBufferSize = RECEIVE_BUFFER_BYTES;
            serverListen.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            serverListenEndPoint = new IPEndPoint(IPAddress.Any, serverSocketListenPort);
            serverListen.Bind(serverListenEndPoint);
            startListening(serverListen);
            serverState = CURRENT_SERVER_STATE.Listening;
        }
        else if (type == PEERTYPE_CLIENT)
        {
            clientState = CURRENT_CLIENT_STATE.NotConnected;
            clientBroadcast = newSendSocket();
            clientBroadcastEndPoint = new IPEndPoint(IPAddress.Parse(broadcastAddress), serverSocketListenPort);
            clientListen = newSocket();
            clientListen.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            clientListenEndPoint = new IPEndPoint(configuredOwnAddress != null ? IPAddress.Parse(configuredOwnAddress) : IPAddress.Any, clientScoketListenPort);
            clientListen.Bind(clientListenEndPoint);
            startListening(clientListen);
            if (clientConnectAutomatically) checkForServer();
        }
    }

    /// <summary>This device's IPv4 address text, as other hosts see it; the configured one in local mode; "?" when it has none.</summary>
    public string getNetworkIPAddress() => configuredOwnAddress ?? OwnAddress.find(broadcastAddress);

    private Socket newSocket() =>
        new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };

    /// <summary>A socket for sending: bound to the own address in local mode, otherwise left to the system.</summary>
    private Socket newSendSocket()
    {
        Socket s = newSocket();
        if (configuredOwnAddress != null) s.Bind(new IPEndPoint(IPAddress.Parse(configuredOwnAddress), 0));
        return s;
    }

    private void startListening(Socket socket)
    {
        listenThread = new Thread(() => { using Scope own = enter(); listen(socket); }) { IsBackground = true, Name = "Tamsel receive" };
        listenThread.Start();
    }

    private GameLock? gameLock;

    /// <summary>Stops sending, closes every socket and ends both threads. Safe to call twice.</summary>
    public void endUDPClientAndThread()
    {
        gameLock?.Dispose();
        gameLock = null;
        sendThread.flush(); // what the last pass handed over still goes out
        serverState = CURRENT_SERVER_STATE.Disconnecting;
        sendThread.stop();
        lifetime.Cancel();
        closeAndForget(ref clientListen);
        closeAndForget(ref clientBroadcast);
        closeAndForget(ref serverListen);
        closeAndForget(ref clientSend);
        closeAndForget(ref passSocket);
        lock (registryLock) closePhoneSockets();
        stopAndForget(ref listenThread);
        stopAndForget(ref broadcastThread);
    }

    /// <summary>Forgets the socket before closing it, so that the receive loop knows a failed receive means the end.</summary>
    private void closeAndForget(ref Socket? socket)
    {
        Socket? closing = socket;
        socket = null;
        closing?.Close();
    }

    /// <summary>The sockets are closed and the broadcast pause is cut short, so the threads end on their own; wait briefly for them.</summary>
    private void stopAndForget(ref Thread? thread)
    {
        Thread? t = thread;
        thread = null;
        if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(TimeSpan.FromSeconds(2));
    }

    private void logVerbose(string line)
    {
        if (isVerbose) Log.write(line);
    }
}
