using System.Net;
using System.Net.Sockets;

namespace Tamsel.Tests.Support;

/// <summary>
/// A TCP relay on loopback in front of a server, which a test can make hang: from then on every
/// connection through it stays open and nothing passes either way, and a new one is taken and
/// never answered. It stands for a server that is there but does not answer (a machine gone from
/// the network, a process stopped), which no client hears close.
/// </summary>
public sealed class HangingRelay : IDisposable
{
    private readonly int target;
    public readonly int port = WebPadClient.freePort();
    private readonly TcpListener listener;
    private readonly List<Socket> open = new();
    private volatile bool hung;

    public HangingRelay(int target)
    {
        this.target = target;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = Task.Run(accept);
    }

    private async Task accept()
    {
        try
        {
            while (true)
            {
                Socket client = await listener.AcceptSocketAsync();
                lock (open) open.Add(client);
                if (hung) { _ = pump(client, null); continue; }
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(IPAddress.Loopback, target);
                lock (open) open.Add(server);
                _ = pump(client, server);
                _ = pump(server, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Passes what arrives on, until the relay hangs; then what arrives is let go.</summary>
    private async Task pump(Socket from, Socket? to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0)
                if (!hung && to != null) await to.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        if (hung) return; // a hung relay closes nothing
        from.Dispose();
        to?.Dispose();
    }

    /// <summary>From now on nothing passes and nothing closes.</summary>
    public void hang() => hung = true;

    public void Dispose()
    {
        listener.Stop();
        lock (open)
        {
            foreach (Socket s in open) s.Dispose();
            open.Clear();
        }
    }
}
