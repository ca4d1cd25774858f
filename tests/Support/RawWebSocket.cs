using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tamsel.Tests.Support;

/// <summary>
/// A WebSocket spoken by hand over a TCP socket bound to an address of the test's choosing, as a
/// hostile host on the Wi-Fi would: any Host and Origin, frames of any kind, as fast as it likes.
/// </summary>
public sealed class RawWebSocket : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>The status code of the server's answer to the upgrade (101 when the socket is open).</summary>
    public int status { get; private set; }

    public static RawWebSocket open(int port, string from = "127.0.0.1", string? host = null, string? origin = null, string path = "/link", string? forwardedFor = null)
    {
        var raw = new RawWebSocket();
        raw.socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        raw.socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        raw.socket.ReceiveTimeout = 5000;
        string request = $"GET {path} HTTP/1.1\r\nHost: {host ?? "127.0.0.1:" + port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {Convert.ToBase64String(Guid.NewGuid().ToByteArray())}\r\nSec-WebSocket-Version: 13\r\n" +
            (origin != null ? $"Origin: {origin}\r\n" : "") + (forwardedFor != null ? $"X-Forwarded-For: {forwardedFor}\r\n" : "") + "\r\n";
        raw.socket.Send(Encoding.ASCII.GetBytes(request));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && raw.socket.Receive(one) == 1) head.Append((char)one[0]);
        string[] first = head.ToString().Split(' ', 3);
        raw.status = first.Length > 1 && int.TryParse(first[1], out int code) ? code : 0;
        return raw;
    }

    /// <summary>One masked frame, as a client must send it: 0x1 text, 0x9 ping.</summary>
    public void frame(byte opcode, byte[] payload)
    {
        var bytes = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126) bytes.Add((byte)(0x80 | payload.Length));
        else bytes.AddRange(new byte[] { 0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length });
        byte[] mask = { 1, 2, 3, 4 };
        bytes.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) bytes.Add((byte)(payload[i] ^ mask[i % 4]));
        socket.Send(bytes.ToArray());
    }

    public void text(string text) => frame(0x1, Encoding.UTF8.GetBytes(text));

    /// <summary>Whether the server has closed the connection (reads come back empty or fail).</summary>
    public bool closedByServer()
    {
        try
        {
            var buffer = new byte[4096];
            socket.ReceiveTimeout = 3000;
            while (true)
                if (socket.Receive(buffer) == 0) return true;
        }
        catch (SocketException e) { return e.SocketErrorCode != SocketError.TimedOut; }
    }

    public void Dispose() => socket.Dispose();
}
