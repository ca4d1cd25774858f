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
public sealed class UdpTransport : LinkTransport
{
    /// <summary>Both ends' receive buffer: a game's fills within a frame when a thousand phones stream.</summary>
    public const int RECEIVE_BUFFER_BYTES = 4 * 1024 * 1024;

    private ILinkSink owner => sink!;
    private int phonePort, gamePort;
    private string? ownAddress;
    private Socket? listenSocket, broadcastSocket, gameSocket, passSocket;
    private IPEndPoint? broadcastEndPoint, gameEndPoint;
    private SocketAddress? gameSocketAddress;
    private readonly BatchSender passSender = new();
    private readonly List<PhoneEntry> passTargets = new();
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

    /// <summary>The game's receive port and the phones' are the machine's: a second game at the same address and ports would take the first one's traffic.</summary>
    public override bool usesMachinePorts => true;

    /// <inheritdoc/>
    protected override void start(LinkStartup startup)
    {
        close(); // a link started again opens afresh
        ownAddress = startup.ownAddress;
        (phonePort, gamePort) = (startup.phonePort, startup.gamePort);
        if (startup.isGame)
        {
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
    public override void close()
    {
        closeAndForget(ref listenSocket);
        closeAndForget(ref broadcastSocket);
        closeAndForget(ref gameSocket);
        closeAndForget(ref passSocket);
        Thread? t = receiveThread;
        receiveThread = null;
        if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(TimeSpan.FromSeconds(2));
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
        if (server) owner.logVerbose("listening for communication...");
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
                    owner.logVerbose("Normal socket listening interrupted to exit. Source:" + (e.Source ?? e.GetType().Name));
                    return;
                }
                if (e is SocketException { SocketErrorCode: SocketError.Interrupted or SocketError.MessageSize }) continue;
                log.write("Receive failed, still listening: " + e.Message);
                Thread.Sleep(10); // an error that repeats must not spin the thread
                continue;
            }
            owner.received(buffer.AsSpan(0, length), senderKey(from), this);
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
        owner.logVerbose("listening for communication...");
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
                    owner.logVerbose("Normal socket listening interrupted to exit. Source:batch receive");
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
                // the batch's senders are reached for first, all at once; the clocks are read once for it
                for (int i = 0; i < got; i++) senders[i] = batch.sender(i);
                warmth = owner.warm(senders.AsSpan(0, got));
                var arrived = owner.clock.stamp();
                for (int i = 0; i < got; i++)
                {
                    if (batch.truncated(i)) owner.stats.dropMalformed();
                    else owner.received(batch.datagram(i), batch.sender(i), this, arrived);
                }
                if (got > 0) pace.after(got, drained: got < BatchReceiver.BATCH);
            }
        }
        catch (ObjectDisposedException)
        {
            owner.logVerbose("Normal socket listening interrupted to exit. Source:batch receive");
        }
        finally
        {
            if (held) socket.SafeHandle.DangerousRelease();
        }
    }

    /// <summary>Keeps the reads of the warm pass from being left out as unused.</summary>
    private int warmth;
    /// <summary>A batch's senders, for the link to warm together.</summary>
    private readonly ulong[] senders = new ulong[BatchReceiver.BATCH];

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
    protected internal override PhoneRoute? openRoute(PhoneEntry phone) =>
        IPAddress.TryParse(phone.address, out IPAddress? ip) && ip.AddressFamily == AddressFamily.InterNetwork
            ? new Route(newSendSocket(), new IPEndPoint(ip, phonePort))
            : null;

    /// <inheritdoc/>
    protected internal override void closeRoute(PhoneEntry phone, PhoneRoute route)
    {
        if (route is Route r) r.socket.Close();
    }

    /// <inheritdoc/>
    protected internal override void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        Route r = phone.route as Route ?? throw new InvalidOperationException($"no send socket for {phone.address}");
        r.socket.SendTo(datagram, SocketFlags.None, r.socketAddress);
    }

    /// <summary>
    /// Where the system allows it, all of a pass's datagrams from one socket with a call for many;
    /// elsewhere one by one through each phone's own socket.
    /// </summary>
    protected internal override void sendPass(IReadOnlyList<(PhoneEntry phone, int start, int length)> items, ReadOnlySpan<byte> bytes, Action<PhoneEntry> sent)
    {
        if (!SocketMessages.supported)
        {
            base.sendPass(items, bytes, sent);
            return;
        }
        passSender.clear();
        passTargets.Clear();
        passRefused.Clear();
        foreach (var (phone, start, length) in items)
        {
            if (phone.route is not Route r)
            {
                log.write($"no send socket for {phone.address}");
                continue;
            }
            passSender.add(r.endPoint, start, length);
            passTargets.Add(phone);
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
                log.write($"{System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)} (sending to {passTargets[i].address})");
            });
            for (int i = 0; i < passTargets.Count; i++)
                if (passRefused.Count == 0 || !passRefused.Contains(i)) sent(passTargets[i]);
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
    protected internal override void broadcast(ReadOnlySpan<byte> datagram)
    {
        Socket s = broadcastSocket ?? throw new ObjectDisposedException("the broadcast socket");
        s.SendTo(datagram, SocketFlags.None, broadcastEndPoint!);
    }

    /// <inheritdoc/>
    protected internal override void useGame(string address)
    {
        Socket? previous = gameSocket;
        gameSocket = newSendSocket();
        previous?.Close(); // a phone that rediscovers its game often would otherwise keep every old socket open
        gameEndPoint = new IPEndPoint(IPAddress.Parse(address), gamePort);
        gameSocketAddress = gameEndPoint.Serialize();
    }

    /// <inheritdoc/>
    protected internal override void sendToGame(ReadOnlySpan<byte> datagram)
    {
        Socket s = gameSocket ?? throw new InvalidOperationException("no server has been found to send to");
        s.SendTo(datagram, SocketFlags.None, gameSocketAddress!);
    }
}
