using System.Diagnostics;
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
/// </summary>
internal sealed class LoadQuizPads : IDisposable
{
    private sealed class Pad
    {
        public readonly ClientWebSocket socket = new();
        public readonly string name;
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
        public Pad(string name) => this.name = name;
    }

    private readonly List<Pad> pads = new();
    private readonly int webPort;
    private readonly double rate;
    private readonly CancellationTokenSource stop = new();
    private readonly Random random = new(2015); // the stream thread's alone
    private Thread? sender;
    private long sentValue;
    private readonly List<double> takenAfter = new();

    public LoadQuizPads(int count, double rate, int webPort)
    {
        (this.rate, this.webPort) = (rate, webPort);
        for (int i = 0; i < count; i++) pads.Add(new Pad($"Load {i + 1}"));
    }

    public long sent => Interlocked.Read(ref sentValue);
    public int streaming => pads.Count(p => p.streaming);
    public int answersSent => pads.Sum(p => p.answersSent);
    public List<double> roundTrips { get { lock (takenAfter) return new List<double>(takenAfter); } }

    /// <summary>Opens every pad's socket and joins; the pads stream from then on.</summary>
    public void start()
    {
        var uri = new Uri($"ws://127.0.0.1:{webPort}/link");
        Task.WaitAll(pads.Select(async p =>
        {
            try
            {
                await p.socket.ConnectAsync(uri, stop.Token);
                string first = await WebSocketText.next(p.socket, stop.Token);
                if (!first.StartsWith("Web_Session:", StringComparison.Ordinal)) return;
                p.key = first["Web_Session:".Length..];
                _ = Task.Run(() => read(p));
                send(p, "Client_Broadcast:" + p.key);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }).ToArray(), TimeSpan.FromSeconds(30));
        sender = new Thread(stream) { IsBackground = true, Name = "load quiz pads" };
        sender.Start();
    }

    private string inventory(Pad p)
    {
        var text = new StringBuilder("Client_Inventory:").Append(p.key).Append(':');
        foreach (string b in QuizContract.BUTTONS) text.Append("Button#").Append(b).Append(',');
        text.Append("Data_String#").Append(QuizContract.NICKNAME).Append(',');
        foreach (var c in QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS)) text.Append(c.kind).Append('#').Append(c.name).Append(',');
        return text.ToString();
    }

    private async Task read(Pad p)
    {
        try
        {
            while (!stop.IsCancellationRequested && p.socket.State == WebSocketState.Open) handle(p, await WebSocketText.next(p.socket, stop.Token));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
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
    private void stream()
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
                }
                send(p, text.ToString());
            }
        }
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
        sender?.Join(TimeSpan.FromSeconds(2));
        foreach (Pad p in pads) p.socket.Dispose();
    }
}
