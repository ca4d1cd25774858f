using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Baseline;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// The game's receive path per controller-data datagram of 10 records, on a real loopback socket
/// from 16 phones: the socket holds 4,000 queued datagrams before each iteration, and each
/// benchmark reads and applies all of them. The baseline is the path as it was (an end point and
/// an address text per datagram, the datagram split into strings); the others read in place, one
/// datagram a call, and many a call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class ReceiveBenchmarks
{
    private const int QUEUED = 4000, PHONES = 16, PORT = 47015;
    private Socket game = null!;
    private readonly List<Socket> phones = new();
    private readonly List<string> addresses = new();
    private readonly byte[] buffer = new byte[65536];
    private readonly SocketAddress from = new(AddressFamily.InterNetwork);
    private BatchReceiver batch = null!;
    private readonly StringWire.Refusals refused = new();
    private int packet;

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        TamselController.limits = new LinkLimits { maxPhones = 4096 };
        game = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = TamselController.RECEIVE_BUFFER_BYTES, ReceiveTimeout = 2000 };
        game.Bind(new IPEndPoint(IPAddress.Loopback, PORT));
        for (int i = 0; i < PHONES; i++)
        {
            string a = $"127.79.0.{i + 1}";
            addresses.Add(a);
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse(a), 0));
            phones.Add(s);
            TamselController.dispatchOnServer(LinkGameCrowd.inventory(a), a);
        }
        batch = new BatchReceiver();
    }

    /// <summary>4,000 datagrams wait in the game's socket, each with a packet number newer than the last.</summary>
    [IterationSetup]
    public void queue()
    {
        var to = new IPEndPoint(IPAddress.Loopback, PORT);
        for (int n = 0; n < QUEUED / PHONES; n++)
        {
            packet = packet >= ROLLOVER_PACKET_NUMBER ? 0 : packet + 1;
            for (int i = 0; i < PHONES; i++) phones[i].SendTo(Encoding.UTF8.GetBytes(LinkGameCrowd.controllerData(addresses[i], packet)), to);
        }
        GC.Collect(); // the queueing's garbage is not collected while the receive is measured
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = QUEUED)]
    public void asStrings()
    {
        for (int n = 0; n < QUEUED; n++)
        {
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            int length = game.ReceiveFrom(buffer, ref sender);
            string text = Encoding.UTF8.GetString(buffer, 0, length);
            string address = ((IPEndPoint)sender).Address.ToString();
            TamselController.stats.received(address);
            StringWire.controllerData(text, address, name => TamselController.findRecord(address, name), refused);
        }
    }

    [Benchmark(OperationsPerInvoke = QUEUED)]
    public void inPlace()
    {
        for (int n = 0; n < QUEUED; n++)
        {
            int length = game.ReceiveFrom(buffer, SocketFlags.None, from);
            TamselController.handleDatagram(buffer.AsSpan(0, length), UdpTransport.senderKey(from), server: true);
        }
    }

    [Benchmark(OperationsPerInvoke = QUEUED)]
    public void inPlaceManyPerCall()
    {
        int fd = (int)game.SafeHandle.DangerousGetHandle();
        for (int n = 0; n < QUEUED;)
        {
            int got = batch.receive(fd, 1000, expectSome: true, out _);
            if (got <= 0) throw new InvalidOperationException("the queued datagrams did not all arrive");
            for (int i = 0; i < got; i++) TamselController.handleDatagram(batch.datagram(i), batch.sender(i), server: true);
            n += Math.Max(got, 0);
        }
    }

    [GlobalCleanup]
    public void cleanUp()
    {
        batch.Dispose();
        game.Dispose();
        foreach (Socket s in phones) s.Dispose();
        TamselController.reset();
    }
}
