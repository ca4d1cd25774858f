using System.Net;
using System.Net.Sockets;
using Tamsel.Core;

namespace Tamsel.Tests.Link;

/// <summary>The game reads many datagrams with one call: each slot gives back its own datagram, whole, whatever its size.</summary>
public class BatchReceiverTests
{
    [SkippableFact]
    public void a_batch_gives_every_datagram_whole_from_its_own_slot_the_longest_too()
    {
        Skip.IfNot(SocketMessages.supported, "many datagrams to a call is a Linux facility");
        using var game = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
        game.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var phone = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        phone.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.71"), 0));
        const int LONGEST = 65507; // the most a UDP datagram over IPv4 carries
        // more than a batch takes, sizes every slot must hold, each datagram's bytes its own
        int[] sizes = Enumerable.Range(0, BatchReceiver.BATCH + 8).Select(i => i == 5 ? LONGEST : i == 6 ? 2049 : 1 + i * 97).ToArray();
        byte[] datagram(int i) => Enumerable.Range(0, sizes[i]).Select(k => (byte)(i * 31 + k)).ToArray();
        for (int i = 0; i < sizes.Length; i++) phone.SendTo(datagram(i), game.LocalEndPoint!);

        using var batch = new BatchReceiver();
        int fd = (int)game.SafeHandle.DangerousGetHandle();
        var got = new List<byte[]>();
        while (got.Count < sizes.Length)
        {
            int n = batch.receive(fd, 2000, expectSome: true, out int error);
            Assert.Equal(0, error);
            Assert.True(n > 0, $"the socket ran dry after {got.Count} datagrams");
            for (int i = 0; i < n; i++)
            {
                Assert.False(batch.truncated(i));
                Assert.Equal(WireAddress.key("127.0.0.71"), batch.sender(i));
                got.Add(batch.datagram(i).ToArray());
            }
        }
        for (int i = 0; i < sizes.Length; i++) Assert.Equal(datagram(i), got[i]);
    }
}
