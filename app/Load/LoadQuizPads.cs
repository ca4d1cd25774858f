using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tamsel.Quiz;

namespace Tamsel.App.Load;

/// <summary>
/// Quiz pads in a browser for `tamsel load --quiz`: each opens the quiz game's WebSocket, is given
/// its key, registers the quiz pad's inventory under a name of its own, streams at the set rate,
/// holds READY in the lobby, and answers each question once it shows, holding the answer on its
/// record until the game says it heard it (QuizTaken), as the pad's page does. The time from the
/// first datagram that carried an answer to the game's word that it was taken is its round trip.
/// Like the page, a pad sends when its state changes and otherwise at the rate the game asks. In a
/// room the pads go through edges: each keeps its key, and when its edge goes it comes back
/// through the next one, as the page does; on loopback each speaks from an address of its own in
/// 127.0.0.0/8.
/// </summary>
internal sealed class LoadQuizPads : IDisposable
{
    private sealed class Pad
    {
        public ClientWebSocket socket = new();
        public readonly string name;
        public readonly HttpMessageInvoker? from; // the address it speaks from, when it has one of its own
        public int edge;                           // the edge it tries first
        public string lastSent = "";
        public long lastSentAt;
        public string key = "";
        public volatile bool streaming;
        public readonly Dictionary<string, string> serverKeys = new();
        public readonly Dictionary<string, string> values = new();
        public int packet;
        public int answering = -1, answered = -1;   // the question whose answer is held, and the last one the game took
        public string letterButton = "";
        public long answerSentAt;
        public int thinking = -1;                  // the question it is thinking about
        public long answerAt;                      // when it answers it
        public int answersSent;
        public Pad(string name, HttpMessageInvoker? from, int edge) => (this.name, this.from, this.edge) = (name, from, edge);
    }

    private readonly List<Pad> pads = new();
    private readonly IReadOnlyList<Uri> edges;
    private readonly string? room;
    private readonly double rate;
    private int reconnectsValue;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> senders = new();
    /// <summary>Pads one sending thread streams (each send waits for its socket).</summary>
    private const int PADS_A_THREAD = 500;
    private long sentValue;
    private readonly List<double> takenAfter = new();

    /// <param name="edges">The sockets to open ("ws://127.0.0.1:8080/link"): the game's own, or a room's edges, shared out in turn.</param>
    /// <param name="room">The room's code, at edges; null for the game's own front.</param>
    public LoadQuizPads(int count, double rate, IReadOnlyList<Uri> edges, string? room = null)
    {
        (this.rate, this.edges, this.room) = (rate, edges, room);
        bool spread = room != null && edges.All(e => IPAddress.TryParse(e.Host, out IPAddress? a) && IPAddress.IsLoopback(a));
        for (int i = 0; i < count; i++) pads.Add(new Pad($"Load {i + 1}", spread ? speakingFrom(IPAddress.Parse($"127.{1 + i / 62500}.{i / 250 % 250}.{1 + i % 250}")) : null, i % edges.Count));
    }

    /// <summary>A pad that speaks from an address of its own, as phones behind many networks do.</summary>
    internal static HttpMessageInvoker speakingFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    /// <summary>How often a pad came back through an edge after its socket went.</summary>
    public int reconnects => Volatile.Read(ref reconnectsValue);

    public long sent => Interlocked.Read(ref sentValue);
    public int streaming => pads.Count(p => p.streaming);
    public int answersSent => pads.Sum(p => p.answersSent);
    public List<double> roundTrips { get { lock (takenAfter) return new List<double>(takenAfter); } }

    /// <summary>Pads that open their sockets in the same half second, as a crowd comes in through the doors rather than all in one instant.</summary>
    public const int JOINING_AT_ONCE = 100;

    /// <summary>Opens every pad's socket and joins, a hundred every half second; the pads stream from then on.</summary>
    public void start()
    {
        var joining = new List<Task>();
        for (int from = 0; from < pads.Count; from += JOINING_AT_ONCE)
        {
            joining.AddRange(pads.Skip(from).Take(JOINING_AT_ONCE).Select(join));
            if (from + JOINING_AT_ONCE < pads.Count) Thread.Sleep(500);
        }
        Task.WaitAll(joining.ToArray(), TimeSpan.FromSeconds(60));
        for (int from = 0; from < pads.Count; from += PADS_A_THREAD)
        {
            List<Pad> slice = pads.GetRange(from, Math.Min(PADS_A_THREAD, pads.Count - from));
            var random = new Random(2015 + from);
            senders.Add(new Thread(() => stream(slice, random)) { IsBackground = true, Name = "load quiz pads" });
        }
        foreach (Thread t in senders) t.Start();
    }

    private Uri socketFor(Pad p)
    {
        var query = new List<string>();
        if (p.key.Length > 0) query.Add("key=" + Uri.EscapeDataString(p.key) + "&tab=1");
        if (room != null) query.Add("room=" + room);
        return new UriBuilder(edges[p.edge % edges.Count]) { Query = string.Join("&", query) }.Uri;
    }

    /// <summary>Opens the pad's socket at its edge, or at the next ones in turn, and says hello; its key comes back with it.</summary>
    private async Task join(Pad p)
    {
        for (int tries = 0; tries < 5 * edges.Count && !stop.IsCancellationRequested; tries++)
        {
            var socket = new ClientWebSocket();
            try
            {
                if (p.from != null) await socket.ConnectAsync(socketFor(p), p.from, stop.Token);
                else await socket.ConnectAsync(socketFor(p), stop.Token);
                string first = await WebSocketText.next(socket, stop.Token);
                if (first.StartsWith("Web_Session:", StringComparison.Ordinal))
                {
                    lock (p) (p.socket, p.key, p.lastSent) = (socket, first["Web_Session:".Length..], "");
                    _ = Task.Run(() => read(p, socket));
                    send(p, "Client_Broadcast:" + p.key);
                    return;
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException) { }
            socket.Dispose();
            p.edge++;
            try { await Task.Delay(200 + Random.Shared.Next(300), stop.Token); } catch (OperationCanceledException) { return; }
        }
    }

    private string inventory(Pad p)
    {
        var text = new StringBuilder("Client_Inventory:").Append(p.key).Append(':');
        foreach (string b in QuizContract.BUTTONS) text.Append("Button#").Append(b).Append(',');
        text.Append("Data_String#").Append(QuizContract.NICKNAME).Append(',');
        foreach (var c in QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS)) text.Append(c.kind).Append('#').Append(c.name).Append(',');
        text.Append("Backchannel_Int#").Append(QuizContract.LINK_RATE).Append(','); // as the page does: it sends less when the game asks
        return text.ToString();
    }

    private async Task read(Pad p, ClientWebSocket socket)
    {
        try
        {
            while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open) handle(p, await WebSocketText.next(socket, stop.Token));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        if (stop.IsCancellationRequested || edges.Count < 2) return;
        // its edge went: back through the next one with its key, to the same seat
        p.streaming = false;
        Interlocked.Increment(ref reconnectsValue);
        p.edge++;
        await join(p);
    }

    private void handle(Pad p, string text)
    {
        if (text.StartsWith("Broadcast_ServerResponse:", StringComparison.Ordinal)) send(p, inventory(p));
        else if (text.StartsWith("Inventory_ServerResponse:", StringComparison.Ordinal))
        {
            lock (p)
                foreach (string item in text[(text.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    if (item.Split('#') is [var serverKey, var name]) p.serverKeys[name] = serverKey;
            p.streaming = true;
        }
        else if (text.StartsWith("Server_BackchannelData:", StringComparison.Ordinal))
        {
            string rest = text[(text.IndexOf(':') + 1)..];
            lock (p)
            {
                foreach (string line in rest[(rest.IndexOf(':') + 1)..].Split('\n'))
                    if (line.IndexOf('#') is var hash and > 0) p.values[line[..hash]] = line[(hash + 1)..];
                heard(p);
            }
        }
    }

    /// <summary>The game says it took the held answer: it goes from the record, and its round trip is kept.</summary>
    private void heard(Pad p)
    {
        if (p.answering < 0 || !QuizContract.readTaken(p.values.GetValueOrDefault(QuizContract.TAKEN), out int question, out string codes)) return;
        if (question != p.answering || !codes.Contains(QuizContract.codeOf(p.letterButton))) return;
        lock (takenAfter) takenAfter.Add((Stopwatch.GetTimestamp() - p.answerSentAt) * 1000.0 / Stopwatch.Frequency);
        (p.answered, p.answering) = (p.answering, -1);
    }

    /// <summary>Every pad's controller data at the set rate: READY held in the lobby until taken, an answer held until taken.</summary>
    private void stream(List<Pad> pads, Random random)
    {
        var text = new StringBuilder(1024);
        var clock = Stopwatch.StartNew();
        long step = 0;
        while (!stop.IsCancellationRequested)
        {
            step++;
            double due = step / rate - clock.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            foreach (Pad p in pads)
            {
                if (!p.streaming) continue;
                lock (p)
                {
                    string phase = p.values.GetValueOrDefault(QuizContract.PHASE, "");
                    int question = int.TryParse(p.values.GetValueOrDefault("setQuestionNumb"), out int q) ? q : 0;
                    bool wantsReady = phase is "lobby" or "countdown" && p.values.GetValueOrDefault(QuizContract.READY_TAKEN) != "1";
                    if (phase == "question" && question > p.answered && p.thinking != question)
                    {
                        // players take their time: each answers between a third of a second and three seconds in
                        p.thinking = question;
                        p.answerAt = Stopwatch.GetTimestamp() + (long)((0.3 + 2.7 * random.NextDouble()) * Stopwatch.Frequency);
                    }
                    if (phase == "question" && p.thinking == question && p.answering != question && question > p.answered && Stopwatch.GetTimestamp() >= p.answerAt)
                    {
                        p.answering = question;
                        p.letterButton = QuizContract.ANSWERS[random.Next(4)];
                        p.answerSentAt = Stopwatch.GetTimestamp();
                        p.answersSent++;
                    }
                    if (phase != "question" && p.answering >= 0) p.answering = -1; // its moment passed: let go, so the next answer is a press of its own
                    text.Clear().Append("Client_ControllerData:").Append(p.packet).Append(':');
                    p.packet = p.packet >= 10000 ? 0 : p.packet + 1;
                    foreach (string b in QuizContract.BUTTONS)
                    {
                        bool on = b == QuizContract.READY ? wantsReady : p.answering >= 0 && b == p.letterButton;
                        text.Append(p.serverKeys.GetValueOrDefault(b, p.key + b)).Append('#').Append(on ? "1\n" : "0\n");
                    }
                    text.Append(p.serverKeys.GetValueOrDefault(QuizContract.NICKNAME, p.key + QuizContract.NICKNAME)).Append('#').Append(p.name).Append('\n');
                    if (!sendsNow(p, text)) continue;
                }
                send(p, text.ToString());
            }
        }
    }

    /// <summary>The page's rate until the game says one.</summary>
    private const int UNTOLD_RATE = 4;

    /// <summary>A pad sends when its state changes, and otherwise at the rate the game asks (as the page does).</summary>
    private bool sendsNow(Pad p, StringBuilder text)
    {
        if (!int.TryParse(p.values.GetValueOrDefault(QuizContract.LINK_RATE), out int asked) || asked <= 0)
        {
            if (p.values.Count > 0 && !p.values.ContainsKey(QuizContract.LINK_RATE)) return true; // a game that knows no rate gets every tick, as the page does
            asked = UNTOLD_RATE;
        }
        string whole = text.ToString();
        string state = whole[(whole.IndexOf(':', "Client_ControllerData:".Length) + 1)..]; // without the packet number
        long now = Stopwatch.GetTimestamp();
        if (state == p.lastSent && now - p.lastSentAt < Stopwatch.Frequency / Math.Max(1, asked))
        {
            p.packet = p.packet == 0 ? 10000 : p.packet - 1; // the number goes to the next one sent
            return false;
        }
        (p.lastSent, p.lastSentAt) = (state, now);
        return true;
    }

    private void send(Pad p, string text)
    {
        try
        {
            lock (p.socket) p.socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).Wait();
            Interlocked.Increment(ref sentValue);
        }
        catch (Exception e) when (e is AggregateException or WebSocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        foreach (Thread t in senders) t.Join(TimeSpan.FromSeconds(2));
        foreach (Pad p in pads)
        {
            p.socket.Dispose();
            p.from?.Dispose();
        }
    }
}
