using System.Net;
using System.Net.Sockets;

namespace Tamsel.Tests.Support;

/// <summary>
/// Ports for the tests' games, edges and pads: below the system's ephemeral range (where any
/// process's outgoing socket may take a port between a test's probe and its game's bind), each
/// handed out once a run, and free for both UDP and TCP on loopback when it is handed out. Tests
/// side by side never get the same one, nor one just above another's (a demo takes P and P+1).
/// </summary>
public static class TestPorts
{
    private const int FIRST = 20000, LAST = 32000, STEP = 3;
    private static int last = FIRST + Environment.ProcessId % 50 * 200;

    public static int next()
    {
        for (int tries = 0; tries < (LAST - FIRST) / STEP; tries++)
        {
            int port = Interlocked.Add(ref last, STEP);
            if (port > LAST) port = FIRST + (port - FIRST) % (LAST - FIRST);
            if (free(port)) return port;
        }
        throw new InvalidOperationException($"no free port between {FIRST} and {LAST}");
    }

    private static bool free(int port)
    {
        try
        {
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
            var tcp = new TcpListener(IPAddress.Loopback, port);
            tcp.Start();
            tcp.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
