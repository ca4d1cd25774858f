using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.App.Load;

/// <summary>
/// Simulated phones for `tamsel load`: each speaks from its own loopback address with the link's
/// real wire texts (broadcast, inventory, controller data at the set rate, disconnect), registers
/// Button1, Joystick1, Int1 and sliders up to the set number of records, and listens for the
/// game's answers, backchannel and heartbeats. One press at a time is marked: the time from the
/// datagram that carries it to the game's new total arriving back is its round trip.
/// With a web port they are pads in a browser instead: each opens the game's WebSocket, is given
/// its session key, and speaks the same texts with the key where a phone puts its address.
/// </summary>
internal sealed class LoadPhones : IDisposable
{
    internal sealed class Phone
    {
        public string address;
        public readonly Socket? socket;
        public readonly ClientWebSocket? web;
        public volatile bool answered, streaming, broadcast;
        public string[] serverKeys = Array.Empty<string>();
        public volatile bool pressed;
        public int pressDatagramsLeft;
        public volatile int total = -1;
        public int packet;
        public long lastSentAt, streamingAt;
        public Phone(string address, Socket socket) { this.address = address; this.socket = socket; }
        /// <summary>Where a pad in a browser speaks from (127.77.x.y, as the phones do), through a handler of its own.</summary>
        public readonly HttpMessageInvoker? from;
        public Phone(ClientWebSocket web, HttpMessageInvoker from) { address = ""; this.web = web; this.from = from; }
    }

    private readonly List<Phone> phones = new();
    private readonly int records, serverPort;
    private readonly double rate;
    /// <summary>Each sender thread's phones send in this many phases of the period, as phones that each keep their own time do; 1: all at once.</summary>
    private readonly int phases;
    private readonly IPEndPoint broadcastTo;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = new();
    private long sentValue, backchannelValue;
    private readonly int? webPort;

    public long sent => Interlocked.Read(ref sentValue);
    public long backchannels => Interlocked.Read(ref backchannelValue);
    public int registered => phones.Count(p => p.streaming);

    /// <summary>Seconds from the first broadcast until every phone streamed; null while some do not.</summary>
    public double? allStreamingAfter => phones.All(p => p.streaming) ? (phones.Max(p => p.streamingAt) - firstBroadcastAt) / (double)Stopwatch.Frequency : null;
    public long firstBroadcastAt { get; private set; }

    /// <summary>Round trips of marked presses, in milliseconds; presses that got no answer within a second.</summary>
    public readonly List<double> roundTrips = new();
    public int unanswered;

    /// <summary>Phone <paramref name="i"/> speaks from 127.77.x.y, clear of the demo's 127.0.0.N.</summary>
    public static string addressOf(int i) => $"127.77.{i / 254}.{i % 254 + 1}";

    public LoadPhones(int count, double rate, int records, int serverPort, int clientPort, bool spread = false, int? webPort = null)
    {
        (this.rate, this.records, this.serverPort, this.webPort) = (rate, records, serverPort, webPort);
        phases = spread ? Math.Clamp(count, 1, 32) : 1;
        broadcastTo = new IPEndPoint(IPAddress.Parse("127.255.255.255"), serverPort);
        for (int i = 0; i < count; i++)
        {
            if (webPort != null)
            {
                // each pad from an address of its own, as pads on a network are: a game keeps a few guards per address
                phones.Add(new Phone(new ClientWebSocket(), LoadQuizPads.speakingFrom(IPAddress.Parse(addressOf(i)))));
                continue;
            }
            string address = addressOf(i);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), clientPort));
            phones.Add(new Phone(address, socket));
        }
    }

    /// <summary>Starts discovery on every phone, then streaming as each is answered.</summary>
    public void start()
    {
        if (webPort != null) openPages();
        else
        {
            var reader = new Thread(readAnswers) { IsBackground = true, Name = "load answers" };
            threads.Add(reader);
            reader.Start();
        }
        firstBroadcastAt = Stopwatch.GetTimestamp();
        foreach (Phone p in phones)
        {
            if (p.broadcast) continue; // a pad said it as its page opened
            p.lastSentAt = Stopwatch.GetTimestamp();
            send(p, "Client_Broadcast:" + p.address, broadcastTo);
        }
        int senders = Math.Clamp((phones.Count + 127) / 128, 1, 8);
        for (int k = 0; k < senders; k++)
        {
            int slice = k;
            var t = new Thread(() => stream(slice, senders)) { IsBackground = true, Name = "load phones " + k };
            threads.Add(t);
            t.Start();
        }
    }

    private IPEndPoint? gameAt;

    /// <summary>
    /// Opens every pad's WebSocket, as a page does when it loads, takes the key the game gives it
    /// and says its broadcast at once, as a page does; then each pad's answers are read as they
    /// come. A few open at a time, as a crowd comes in through the doors.
    /// </summary>
    private void openPages()
    {
        var uri = new Uri($"ws://127.0.0.1:{webPort}/link");
        using var opening = new SemaphoreSlim(8);
        Task.WaitAll(phones.Select(async p =>
        {
            await opening.WaitAsync(stop.Token);
            try
            {
                await p.web!.ConnectAsync(uri, p.from, stop.Token);
                string first = await WebSocketText.next(p.web!, stop.Token);
                if (first.StartsWith("Web_Session:", StringComparison.Ordinal)) p.address = first["Web_Session:".Length..];
                p.lastSentAt = Stopwatch.GetTimestamp();
                await p.web!.SendAsync(Encoding.UTF8.GetBytes("Client_Broadcast:" + p.address), WebSocketMessageType.Text, true, stop.Token);
                Interlocked.Increment(ref sentValue);
                p.broadcast = true;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            finally { opening.Release(); }
        }).ToArray(), TimeSpan.FromSeconds(30));
        foreach (Phone p in phones.Where(p => p.web!.State == WebSocketState.Open)) _ = Task.Run(() => readPage(p));
    }

    private async Task readPage(Phone p)
    {
        try
        {
            while (!stop.IsCancellationRequested && p.web!.State == WebSocketState.Open) handle(p, await WebSocketText.next(p.web, stop.Token), null);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private void send(Phone p, string text, EndPoint? to)
    {
        try
        {
            if (p.web is { } web)
            {
                if (p.address.Length == 0) return; // a pad the game gave no key
                lock (p) web.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).Wait();
            }
            else p.socket!.SendTo(Encoding.UTF8.GetBytes(text), to!);
            Interlocked.Increment(ref sentValue);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or AggregateException or WebSocketException) { }
    }

    private string inventory(Phone p)
    {
        var text = new StringBuilder("Client_Inventory:").Append(p.address).Append(":Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,");
        for (int r = 2; r < records; r++) text.Append("Slider#Slider").Append(r + 1).Append(',');
        return text.ToString();
    }

    /// <summary>
    /// Every phone's answers, read by one thread that looks at all the sockets once a millisecond
    /// without waiting on any of them. On loopback a send includes its delivery, and a phone
    /// asleep on its socket would add waking it to every send the game makes, a cost no phone on
    /// the air puts on the game; the round trips read up to a millisecond late for it.
    /// </summary>
    private void readAnswers()
    {
        var buffer = new byte[65536];
        var ready = new List<Socket>(phones.Count);
        var bySocket = phones.ToDictionary(p => p.socket);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            PreciseSleep.seconds(0.001);
            ready.Clear();
            foreach (Phone p in phones) ready.Add(p.socket);
            try
            {
                Socket.Select(ready, null, null, 0); // a look, not a wait: no send of the game wakes this thread
                foreach (Socket s in ready)
                    while (s.Available > 0)
                    {
                        int length = s.ReceiveFrom(buffer, ref from);
                        handle(bySocket[s], Encoding.UTF8.GetString(buffer, 0, length), (IPEndPoint)from);
                    }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { if (stop.IsCancellationRequested) return; }
        }
    }

    private void handle(Phone p, string text, IPEndPoint? from)
    {
        if (text.StartsWith("Broadcast_ServerResponse:", StringComparison.Ordinal))
        {
            if (from != null) gameAt ??= new IPEndPoint(from.Address, serverPort);
            p.answered = true;
            p.lastSentAt = Stopwatch.GetTimestamp();
            send(p, inventory(p), gameAt);
        }
        else if (text.StartsWith("Inventory_ServerResponse:", StringComparison.Ordinal))
        {
            // server key "#" name "," per item, in the order of the inventory
            p.serverKeys = text[(text.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(item => item.Split('#')).Where(kv => kv.Length == 2 && !kv[1].StartsWith("Int")).Select(kv => kv[0]).ToArray();
            if (!p.streaming) p.streamingAt = Stopwatch.GetTimestamp();
            p.streaming = true;
        }
        else if (text.StartsWith("Server_BackchannelData:", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref backchannelValue);
            int at = text.IndexOf("Int1#", StringComparison.Ordinal);
            if (at < 0) return;
            int end = text.IndexOf('\n', at);
            if (int.TryParse(text.AsSpan(at + 5, (end < 0 ? text.Length : end) - at - 5), out int total)) answer(p, total);
        }
    }

    private readonly object marking = new();
    private Phone? marked;
    private int markedFrom;
    private long markedAt, markedSetAt;

    private void answer(Phone p, int total)
    {
        p.total = total;
        lock (marking)
        {
            if (marked != p || markedAt == 0 || total <= markedFrom) return;
            roundTrips.Add((Stopwatch.GetTimestamp() - markedAt) * 1000.0 / Stopwatch.Frequency);
            marked = null;
        }
    }

    /// <summary>Presses one phone's Button1 after another, <paramref name="perSecond"/> a second, each once its answer is back (or a second has gone).</summary>
    public void pressInTurn(double perSecond, TimeSpan howLong)
    {
        long end = Stopwatch.GetTimestamp() + (long)(howLong.TotalSeconds * Stopwatch.Frequency);
        int next = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            PreciseSleep.seconds(1 / perSecond);
            lock (marking)
            {
                if (marked != null)
                {
                    if ((Stopwatch.GetTimestamp() - markedSetAt) * 1.0 / Stopwatch.Frequency < 1) continue;
                    unanswered++;
                }
                Phone p = phones[next++ % phones.Count];
                if (!p.streaming || p.total < 0) { marked = null; continue; }
                (marked, markedFrom, markedAt, markedSetAt) = (p, p.total, 0, Stopwatch.GetTimestamp());
                p.pressDatagramsLeft = 3;
                p.pressed = true;
            }
        }
    }

    /// <summary>One sender thread's share of the phones, each sending a controller-data datagram every 1/rate s.</summary>
    private void stream(int slice, int of)
    {
        double period = 1 / rate;
        long start = Stopwatch.GetTimestamp();
        long tick = 0;
        var text = new StringBuilder(512);
        long step = 0;
        while (!stop.IsCancellationRequested)
        {
            step++;
            tick = step / phases;
            int phase = (int)(step % phases);
            double due = step * period / phases - (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            if (due > 0) PreciseSleep.seconds(due);
            double angle = tick * period;
            for (int i = slice, n = 0; i < phones.Count; i += of, n++)
            {
                if (n % phases != phase) continue; // another phase's phone
                Phone p = phones[i];
                if (!p.streaming)
                {
                    resendWhileWaiting(p);
                    continue;
                }
                text.Clear().Append("Client_ControllerData:").Append(p.packet).Append(':');
                p.packet = p.packet >= 10000 ? 0 : p.packet + 1;
                bool press = p.pressed;
                for (int r = 0; r < p.serverKeys.Length; r++)
                {
                    text.Append(p.serverKeys[r]).Append('#');
                    if (r == 0) text.Append(press ? "1\n" : "0\n");
                    else if (r == 1) text.Append(WireNumbers.writeFloat(MathF.Cos((float)angle))).Append(',').Append(WireNumbers.writeFloat(MathF.Sin((float)angle))).Append('\n');
                    else text.Append(WireNumbers.writeFloat(0.5f)).Append('\n');
                }
                if (gameAt != null || p.web != null) send(p, text.ToString(), gameAt);
                if (press)
                {
                    lock (marking)
                        if (marked == p && markedAt == 0) markedAt = Stopwatch.GetTimestamp();
                    if (--p.pressDatagramsLeft <= 0) p.pressed = false;
                }
            }
        }
    }

    /// <summary>As a phone does: the broadcast every 3 s until answered, the inventory again while its answer is missing.</summary>
    private void resendWhileWaiting(Phone p)
    {
        long now = Stopwatch.GetTimestamp();
        double since = (now - p.lastSentAt) / (double)Stopwatch.Frequency;
        if (!p.answered && since >= 3)
        {
            p.lastSentAt = now;
            send(p, "Client_Broadcast:" + p.address, broadcastTo);
        }
        else if (p.answered && since >= 0.5 && (gameAt != null || p.web != null))
        {
            p.lastSentAt = now;
            send(p, inventory(p), gameAt);
        }
    }

    private bool disposed;

    /// <summary>Says goodbye for every phone that streams, then stops the threads and closes the sockets; once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (gameAt != null || webPort != null)
            foreach (Phone p in phones.Where(p => p.streaming)) send(p, "Client_Disconnect:" + p.address, gameAt);
        stop.Cancel();
        foreach (Thread t in threads) t.Join(TimeSpan.FromSeconds(2));
        foreach (Phone p in phones)
        {
            p.socket?.Dispose();
            p.web?.Dispose();
            p.from?.Dispose();
        }
    }
}
