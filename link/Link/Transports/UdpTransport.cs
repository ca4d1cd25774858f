using System.Net;
using System.Net.Sockets;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The link over UDP on the local network. A game receives at its server port on the any-address
/// (where broadcasts arrive), sends to each phone from a socket of that phone's own and its passes
/// from one socket, many datagrams a call on Linux; a phone receives at its client port, broadcasts
/// to find a game and sends to the game it found. In local mode every socket but the game's receive
/// socket binds to the link's own address, so several phones on one machine share the client port.
/// One receive thread per transport; a game on Linux reads its queue many datagrams a call.
/// </summary>
public sealed class UdpTransport : IGameTransport, IPhoneTransport
{
    /// <summary>Both ends' receive buffer: a game's fills within a frame when a thousand phones stream.</summary>
    public const int RECEIVE_BUFFER_BYTES = 4 * 1024 * 1024;

    private ILinkSink? sink;
    private LinkServices? services;
    private LinkLog log => services?.log ?? orphanLog;
    private static readonly LinkLog orphanLog = new();
    private void verbose(string line) => services?.verbose(line);
    /// <summary>A game's hold on its address and ports on this machine, while it runs.</summary>
    private GameLock? gameLock;
    private int phonePort, gamePort;
    private string? ownAddress;
    private Socket? listenSocket, broadcastSocket, gameSocket, passSocket;
    private IPEndPoint? broadcastEndPoint, gameEndPoint;
    private SocketAddress? gameSocketAddress;
    private readonly BatchSender passSender = new();
    /// <summary>The places in the pass of the datagrams handed to the call for many.</summary>
    private readonly List<int> passTargets = new();
    private readonly List<int> passRefused = new();

    /// <summary>The receive thread while the transport is open (tests watch it end).</summary>
    internal Thread? receiveThread { get; private set; }
    internal bool isOpen => listenSocket != null;

    /// <summary>A phone's way back: its own socket and where its datagrams go.</summary>
    private sealed class Route : PhoneRoute
    {
        public readonly Socket socket;
        public readonly IPEndPoint endPoint;
        public readonly SocketAddress socketAddress;

        public Route(Socket socket, IPEndPoint endPoint)
        {
            this.socket = socket;
            this.endPoint = endPoint;
            socketAddress = endPoint.Serialize();
        }
    }

    /// <inheritdoc/>
    public void start(LinkStartup startup, ILinkSink sink, LinkServices services)
    {
        stop(); // a link started again opens afresh
        (this.sink, this.services) = (sink, services);
        ownAddress = startup.ownAddress;
        (phonePort, gamePort) = (startup.phonePort, startup.gamePort);
        if (startup.isGame)
        {
            // the game's receive port and the phones' are the machine's: a second game at the same address and ports would take the first one's traffic
            gameLock = GameLock.take(startup.ownAddress ?? "any", startup.gamePort, startup.phonePort);
            Socket s = newSocket();
            s.ReceiveBufferSize = RECEIVE_BUFFER_BYTES;
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(IPAddress.Any, startup.gamePort));
            listenSocket = s;
        }
        else
        {
            broadcastSocket = newSendSocket();
            broadcastEndPoint = new IPEndPoint(IPAddress.Parse(startup.broadcastAddress), startup.gamePort);
            Socket s = newSocket();
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(ownAddress != null ? IPAddress.Parse(ownAddress) : IPAddress.Any, startup.phonePort));
            listenSocket = s;
        }
        Socket listening = listenSocket;
        bool server = startup.isGame;
        receiveThread = new Thread(() =>
        {
            if (server && SocketMessages.supported) listenInBatches(listening);
            else listen(listening, server);
        }) { IsBackground = true, Name = "Tamsel receive" };
        receiveThread.Start();
    }

    /// <inheritdoc/>
    public void stop()
    {
        closeAndForget(ref listenSocket);
        closeAndForget(ref broadcastSocket);
        closeAndForget(ref gameSocket);
        closeAndForget(ref passSocket);
        Thread? t = receiveThread;
        receiveThread = null;
        if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(TimeSpan.FromSeconds(2));
        gameLock?.Dispose();
        gameLock = null;
    }

    /// <summary>Forgets the socket before closing it, so that the receive loop knows a failed receive means the end.</summary>
    private static void closeAndForget(ref Socket? socket)
    {
        Socket? closing = socket;
        socket = null;
        closing?.Close();
    }

    private bool isClosed(Socket socket) => socket != listenSocket;

    private static Socket newSocket() =>
        new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };

    /// <summary>A socket for sending: bound to the own address in local mode, otherwise left to the system.</summary>
    private Socket newSendSocket()
    {
        Socket s = newSocket();
        if (ownAddress != null) s.Bind(new IPEndPoint(IPAddress.Parse(ownAddress), 0));
        return s;
    }

    // receiving

    /// <summary>
    /// The receive loop: one datagram at a time, until its socket is closed. The datagram and its
    /// sender's address land in buffers kept for the life of the loop, so a datagram that only
    /// updates records allocates nothing.
    /// </summary>
    private void listen(Socket socket, bool server)
    {
        if (server) verbose("listening for communication...");
        var buffer = new byte[65536];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var pace = new ReceivePace();
        while (true)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (e is ObjectDisposedException || isClosed(socket))
                {
                    verbose("Normal socket listening interrupted to exit. Source:" + (e.Source ?? e.GetType().Name));
                    return;
                }
                if (e is SocketException { SocketErrorCode: SocketError.Interrupted or SocketError.MessageSize }) continue;
                log.write("Receive failed, still listening: " + e.Message);
                Thread.Sleep(10); // an error that repeats must not spin the thread
                continue;
            }
            sink!.received(buffer.AsSpan(0, length), senderKey(from));
            pace.after(1, drained: pace.heavy && queueIsEmpty(socket));
        }
    }

    private static bool queueIsEmpty(Socket socket)
    {
        try { return socket.Available == 0; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; } // closed: the next receive ends the loop
    }

    /// <summary>The game's receive loop on Linux: what is queued, many datagrams a call, until the socket is closed.</summary>
    private void listenInBatches(Socket socket)
    {
        verbose("listening for communication...");
        using var batch = new BatchReceiver();
        var pace = new ReceivePace();
        bool held = false;
        try
        {
            socket.SafeHandle.DangerousAddRef(ref held); // the descriptor stays ours until the loop lets go, even once closed
            int fd = (int)socket.SafeHandle.DangerousGetHandle();
            while (true)
            {
                if (isClosed(socket))
                {
                    verbose("Normal socket listening interrupted to exit. Source:batch receive");
                    return;
                }
                int got = batch.receive(fd, 200, expectSome: pace.heavy, out int error);
                if (got < 0)
                {
                    if (isClosed(socket)) continue;
                    log.write($"Receive failed, still listening: error {error}");
                    Thread.Sleep(10); // an error that repeats must not spin the thread
                    continue;
                }
                if (got > 0) sink!.received(batch.read(got));
                if (got > 0) pace.after(got, drained: got < BatchReceiver.BATCH);
            }
        }
        catch (ObjectDisposedException)
        {
            verbose("Normal socket listening interrupted to exit. Source:batch receive");
        }
        finally
        {
            if (held) socket.SafeHandle.DangerousRelease();
        }
    }

    /// <summary>
    /// Under a heavy stream (more than 4,000 datagrams a second), a short pause whenever the queue
    /// runs dry, so that the datagrams of the next two milliseconds are read in one go rather than
    /// each waking the thread on its own. A light stream is read as it comes.
    /// </summary>
    private sealed class ReceivePace
    {
        /// <summary>How long the thread dozes when the queue runs dry: long enough to wake once for many phones, short against a frame (whole milliseconds: the runtime's sleep keeps them).</summary>
        private static readonly TimeSpan DOZE = TimeSpan.FromMilliseconds(2);

        private long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        private int inWindow;
        public bool heavy { get; private set; }

        /// <summary>After a datagram or a batch of them; <paramref name="drained"/> when nothing more is queued.</summary>
        public void after(int datagrams, bool drained)
        {
            inWindow += datagrams;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - windowStart > System.Diagnostics.Stopwatch.Frequency / 100)
            {
                heavy = inWindow > 40;
                (windowStart, inWindow) = (now, 0);
            }
            if (heavy && drained) Thread.Sleep(DOZE);
        }
    }

    /// <summary>The sender's IPv4 address as one number, from the address's bytes 4 to 7 (after family and port).</summary>
    internal static uint senderKey(SocketAddress from) => WireAddress.key(from.Buffer.Span.Slice(4, 4));

    // the game's end

    /// <inheritdoc/>
    public PhoneRoute? openRoute(ulong sender, string address) =>
        IPAddress.TryParse(address, out IPAddress? ip) && ip.AddressFamily == AddressFamily.InterNetwork
            ? new Route(newSendSocket(), new IPEndPoint(ip, phonePort))
            : null;

    /// <inheritdoc/>
    public void closeRoute(PhoneRoute route)
    {
        if (route is Route r) r.socket.Close();
    }

    /// <inheritdoc/>
    public void send(PhoneRoute route, ReadOnlySpan<byte> datagram)
    {
        Route r = route as Route ?? throw new InvalidOperationException("no send socket for a phone of another transport");
        r.socket.SendTo(datagram, SocketFlags.None, r.socketAddress);
    }

    /// <summary>
    /// Where the system allows it, all of a pass's datagrams from one socket with a call for many;
    /// elsewhere one by one through each phone's own socket.
    /// </summary>
    public void sendPass(IReadOnlyList<PassItem> items, ReadOnlySpan<byte> bytes, Action<int, string?> done)
    {
        if (!SocketMessages.supported)
        {
            IGameTransport.sendOneByOne(this, items, bytes, done);
            return;
        }
        passSender.clear();
        passTargets.Clear();
        passRefused.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            PassItem item = items[i];
            if (item.route is not Route r)
            {
                done(i, "no send socket for a phone of another transport");
                continue;
            }
            passSender.add(r.endPoint, item.start, item.length);
            passTargets.Add(i);
        }
        if (passTargets.Count == 0) return;
        Socket socket;
        bool held = false;
        try
        {
            socket = passSocket ??= newPassSocket();
            socket.SafeHandle.DangerousAddRef(ref held);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            log.write(e.Message);
            return;
        }
        try
        {
            passSender.send((int)socket.SafeHandle.DangerousGetHandle(), bytes, (i, error) =>
            {
                passRefused.Add(i);
                done(passTargets[i], $"{System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)} (sending to {((Route)items[passTargets[i]].route).endPoint.Address})");
            });
            for (int i = 0; i < passTargets.Count; i++)
                if (passRefused.Count == 0 || !passRefused.Contains(i)) done(passTargets[i], null);
        }
        finally
        {
            socket.SafeHandle.DangerousRelease();
        }
    }

    private Socket newPassSocket()
    {
        Socket s = newSendSocket();
        s.SendBufferSize = RECEIVE_BUFFER_BYTES; // a pass to a thousand phones goes out in one go
        return s;
    }

    // the phone's end

    /// <inheritdoc/>
    public void broadcast(ReadOnlySpan<byte> datagram)
    {
        Socket s = broadcastSocket ?? throw new ObjectDisposedException("the broadcast socket");
        s.SendTo(datagram, SocketFlags.None, broadcastEndPoint!);
    }

    /// <inheritdoc/>
    public void useGame(string address)
    {
        Socket? previous = gameSocket;
        gameSocket = newSendSocket();
        previous?.Close(); // a phone that rediscovers its game often would otherwise keep every old socket open
        gameEndPoint = new IPEndPoint(IPAddress.Parse(address), gamePort);
        gameSocketAddress = gameEndPoint.Serialize();
    }

    /// <inheritdoc/>
    public void sendToGame(ReadOnlySpan<byte> datagram)
    {
        Socket s = gameSocket ?? throw new InvalidOperationException("no server has been found to send to");
        s.SendTo(datagram, SocketFlags.None, gameSocketAddress!);
    }
}
