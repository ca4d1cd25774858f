using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tamsel.Tests.Support;

/// <summary>A raw UDP endpoint that speaks the wire texts as the test writes them, on loopback.</summary>
public sealed class UdpPeer : IDisposable
{
    private readonly Socket socket;

    public UdpPeer(string bindAddress, int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(new IPEndPoint(IPAddress.Parse(bindAddress), port));
    }

    public int port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public void send(string text, string address, int toPort) =>
        socket.SendTo(Encoding.UTF8.GetBytes(text), new IPEndPoint(IPAddress.Parse(address), toPort));

    /// <summary>The next datagram within the timeout, or null.</summary>
    public (string text, string from)? receive(int timeoutMs = 2000)
    {
        if (!socket.Poll(timeoutMs * 1000, SelectMode.SelectRead)) return null;
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = socket.ReceiveFrom(buffer, ref from);
        return (Encoding.UTF8.GetString(buffer, 0, n), ((IPEndPoint)from).Address.ToString());
    }

    /// <summary>The next datagram that opens with <paramref name="kind"/>, skipping others, or null.</summary>
    public string? receiveKind(string kind, int timeoutMs = 2000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            var got = receive((int)Math.Max(1, timeoutMs - watch.ElapsedMilliseconds));
            if (got == null) return null;
            if (got.Value.text.StartsWith(kind + ":")) return got.Value.text;
        }
        return null;
    }

    /// <summary>Every datagram that arrives within the window.</summary>
    public List<string> drain(int windowMs)
    {
        var all = new List<string>();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < windowMs)
        {
            var got = receive((int)Math.Max(1, windowMs - watch.ElapsedMilliseconds));
            if (got != null) all.Add(got.Value.text);
        }
        return all;
    }

    public void Dispose() => socket.Dispose();

    /// <summary>A UDP port that is free on loopback right now.</summary>
    public static int freePort() => TestPorts.next();
}
