using System.Net;
using System.Net.Sockets;
using System.Text;
using Tamsel.Core;

namespace Tamsel.Tests.Link;

/// <summary>The game's passes send many datagrams to many phones with one call: each arrives whole, where it was meant to go.</summary>
public class BatchSenderTests
{
    private static Socket listener(string address)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000, ReceiveBufferSize = 1 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return s;
    }

    private static string receive(Socket s)
    {
        var buffer = new byte[2048];
        return Encoding.UTF8.GetString(buffer, 0, s.Receive(buffer));
    }

    [SkippableFact]
    public void datagrams_to_many_addresses_arrive_each_at_its_own_and_one_refused_does_not_stop_the_rest()
    {
        Skip.IfNot(SocketMessages.supported, "many datagrams to a call is a Linux facility");
        using Socket a = listener("127.0.0.61"), b = listener("127.0.0.62");
        using var from = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        from.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new[] { (IPEndPoint)a.LocalEndPoint!, (IPEndPoint)b.LocalEndPoint! };
        var bytes = new WireBuffer(64);
        var sender = new BatchSender();
        // more than one call takes, so the descriptions grow and the sends go in several calls
        const int COUNT = 600, REFUSED = 300;
        for (int i = 0; i < COUNT; i++)
        {
            int start = bytes.length;
            bytes.append("datagram " + i);
            sender.add(i == REFUSED ? new IPEndPoint(IPAddress.Loopback, 0) : to[i % 2], start, bytes.length - start);
        }
        var refused = new List<(int item, int error)>();
        sender.send((int)from.SafeHandle.DangerousGetHandle(), bytes.written, (item, error) => refused.Add((item, error)));

        Assert.Equal(REFUSED, Assert.Single(refused).item); // port 0 is no destination
        Assert.NotEqual(0, refused[0].error);
        var expected = Enumerable.Range(0, COUNT).Where(i => i != REFUSED).ToList();
        var gotA = expected.Where(i => i % 2 == 0).Select(_ => receive(a)).ToList();
        var gotB = expected.Where(i => i % 2 == 1).Select(_ => receive(b)).ToList();
        Assert.Equal(expected.Where(i => i % 2 == 0).Select(i => "datagram " + i), gotA);
        Assert.Equal(expected.Where(i => i % 2 == 1).Select(i => "datagram " + i), gotB);

        // the sender is reused for the next batch, as the send thread does
        sender.clear();
        bytes.clear();
        bytes.append("again");
        sender.add(to[1], 0, bytes.length);
        sender.send((int)from.SafeHandle.DangerousGetHandle(), bytes.written, (item, error) => refused.Add((item, error)));
        Assert.Equal("again", receive(b));
        Assert.Single(refused);
    }
}
