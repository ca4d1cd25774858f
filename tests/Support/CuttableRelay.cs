using System.Net;
using System.Net.Sockets;

namespace Tamsel.Tests.Support;

/// <summary>
/// A TCP relay on loopback between one client and a server, which a test can cut for a while:
/// every connection through it drops and new ones are refused until it is mended. It stands for
/// the network between a game and its NATS going away.
/// </summary>
public sealed class CuttableRelay : IDisposable
{
    private readonly int target;
    public readonly int port = WebPadClient.freePort();
    private readonly List<Socket> open = new();
    private TcpListener? listener;

    public CuttableRelay(int target)
    {
        this.target = target;
        listen();
    }

    private void listen()
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        listener = l;
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    Socket client = await l.AcceptSocketAsync();
                    var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    await server.ConnectAsync(IPAddress.Loopback, target);
                    lock (open) open.AddRange(new[] { client, server });
                    _ = pump(client, server);
                    _ = pump(server, client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    private static async Task pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>Drops every connection and refuses new ones until <see cref="mend"/>.</summary>
    public void cut()
    {
        listener?.Stop();
        listener = null;
        lock (open)
        {
            foreach (Socket s in open) s.Dispose();
            open.Clear();
        }
    }

    public void mend() => listen();

    public void Dispose() => cut();
}
