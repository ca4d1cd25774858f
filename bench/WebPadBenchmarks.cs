using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// A tap on a pad in a browser to its arrival at the game, on loopback: the game's link with its
/// web transport, a pad's WebSocket that registered a button, and each operation one message
/// that presses the button, timed until the game has counted the press (where a press is
/// stamped on arrival), then one that lets it go. With 200, as many other pads stream at 60 Hz
/// meanwhile, as a full quiz does. One tap an iteration, 10 ms apart, as a page may send no more
/// than 240 messages a second; the median is the p50.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 300, invocationCount: 1)]
[MedianColumn, Q3Column, MaxColumn]
public class WebPadBenchmarks
{
    [Params(0, 200)] public int otherPads;

    private TamselLink link = null!;
    private string pages = "";
    private ClientWebSocket pad = null!;
    private string key = "";
    private ButtonControllerType button = null!;
    private readonly List<(ClientWebSocket socket, string key)> others = new();
    private readonly CancellationTokenSource stop = new();
    private Thread? streaming;
    private int packet;

    [GlobalSetup]
    public void setUp()
    {
        pages = Directory.CreateTempSubdirectory("tamsel-bench-pages").FullName;
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        int webPort = FreePorts.tcp();
        link = new TamselLink(new UdpTransport(), new WebTransport(webPort, "pad.html", pages));
        link.limits = new LinkLimits { maxPhones = 512 };
        using (link.enter()) link.initialize("bench", PEERTYPE_SERVER, FreePorts.udp(), FreePorts.udp(), false, false, "127.0.0.1", "127.255.255.255");
        (pad, key) = join(webPort);
        button = (ButtonControllerType)link.findRecord(key, "Button1")!;
        for (int i = 0; i < otherPads; i++) others.Add(join(webPort));
        if (otherPads > 0)
        {
            streaming = new Thread(() => streamOthers()) { IsBackground = true, Name = "other pads" };
            streaming.Start();
        }
    }

    private (ClientWebSocket socket, string key) join(int webPort)
    {
        var socket = new ClientWebSocket();
        socket.ConnectAsync(new Uri($"ws://127.0.0.1:{webPort}/link"), CancellationToken.None).Wait();
        string k = receive(socket)["Web_Session:".Length..];
        send(socket, $"Client_Broadcast:{k}");
        while (!receive(socket).StartsWith("Broadcast_ServerResponse")) { }
        send(socket, $"Client_Inventory:{k}:Button#Button1,Joystick#Joystick1,");
        while (!receive(socket).StartsWith("Inventory_ServerResponse")) { }
        _ = Task.Run(() => drain(socket));
        return (socket, k);
    }

    /// <summary>The other pads stream a button and a stick at 60 Hz, each in its own moment of the frame.</summary>
    private void streamOthers()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        long frame = 0;
        while (!stop.IsCancellationRequested)
        {
            frame++;
            for (int i = 0; i < others.Count; i++)
            {
                double due = (frame + i / (double)others.Count) / 60.0 - started.Elapsed.TotalSeconds;
                if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
                (ClientWebSocket socket, string k) = others[i];
                float angle = frame / 60f;
                send(socket, FormattableString.Invariant($"Client_ControllerData:{frame % 10000}:{k}Button1#0\n{k}Joystick1#{MathF.Cos(angle):0.###},{MathF.Sin(angle):0.###}\n"));
            }
        }
    }

    [IterationSetup]
    public void pace() => Thread.Sleep(10);

    [Benchmark(Description = "tap to its arrival at the game")]
    public void tapToArrival()
    {
        int before = button.pressCount;
        send(pad, $"Client_ControllerData:{next()}:{key}Button1#1\n");
        while (button.pressCount == before) Thread.SpinWait(20);
        send(pad, $"Client_ControllerData:{next()}:{key}Button1#0\n"); // arrives before the next press: one socket keeps its order
    }

    private int next() => packet = packet >= ROLLOVER_PACKET_NUMBER ? 0 : packet + 1;

    [GlobalCleanup]
    public void cleanUp()
    {
        stop.Cancel();
        streaming?.Join();
        using (link.enter()) link.endUDPClientAndThread();
        Directory.Delete(pages, recursive: true);
    }

    private static void send(ClientWebSocket s, string text) => s.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).Wait();

    private static string receive(ClientWebSocket s)
    {
        var buffer = new byte[16384];
        WebSocketReceiveResult got = s.ReceiveAsync(buffer, CancellationToken.None).Result;
        return Encoding.UTF8.GetString(buffer, 0, got.Count);
    }

    private static async Task drain(ClientWebSocket s)
    {
        var buffer = new byte[16384];
        try { while (s.State == WebSocketState.Open) await s.ReceiveAsync(buffer, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }
}
