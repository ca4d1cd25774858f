/*
 * Checks that a connection sending more than its byte budget is reported exactly once, on either
 * way of counting. The first test uses a real loopback socket pair and the kernel's counters,
 * which a watcher polls, so it has to wait for polls to pass. The second runs the guard around a
 * connection made of in-memory pipes, where bytes are counted as the handler reads them. In both,
 * a callback increments told, and the tests compare it before and after the budget is passed.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Tamsel.Web;

namespace Tamsel.Tests.Web;

/// <summary>
/// A connection's byte budget, both ways it is counted: from the kernel's count of a socket's
/// bytes, and through a layer on the connection's input where the kernel keeps none.
/// </summary>
public class ByteBudgetTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, but the
    /// accepted connection lives on, and the caller owns both sockets.
    /// </summary>
    private static (Socket client, Socket server) connectedPair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(listener.LocalEndPoint!);
        return (client, listener.Accept());
    }

    /// <summary>
    /// Polls every 10 ms and asks once more at the end, so the condition may run several times and
    /// must bear repeating.
    /// </summary>
    private static bool eventually(Func<bool> condition, int timeoutMs = 5000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.ElapsedMilliseconds < timeoutMs) Thread.Sleep(10);
        return condition();
    }

    [SkippableFact]
    public void the_kernels_count_of_a_sockets_bytes_is_read_and_a_flood_past_the_budget_is_told_once()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kernel counts a socket's bytes on Linux");
        (Socket client, Socket server) = connectedPair();
        using (client)
        using (server)
        {
            Assert.True(KernelCountedBudgets.counts(server, out long before));
            client.Send(new byte[1000]);
            Assert.True(eventually(() => KernelCountedBudgets.counts(server, out long now) && now - before == 1000)); // what arrived, read or not

            using var budgets = new KernelCountedBudgets();
            int told = 0;
            // Counting starts from here, so the 1000 bytes sent above are not charged to the
            // budget.
            KernelCountedBudgets.counts(server, out long start);
            using IDisposable watched = budgets.watch(server, start, () => Interlocked.Increment(ref told));
            client.Send(new byte[ByteBudget.BURST_BYTES / 2]); // within the budget
            Thread.Sleep(3 * KernelCountedBudgets.POLL_MS);
            Assert.Equal(0, told);
            // Send blocks once the socket buffers are full, so something has to keep reading at
            // the other end or the large sends below would hang.
            var reading = Task.Run(() => { var sink = new byte[65536]; while (server.Receive(sink) > 0) { } });
            client.Send(new byte[ByteBudget.BURST_BYTES]); // far past it
            Assert.True(eventually(() => told == 1), $"told {told} times");
            client.Send(new byte[ByteBudget.BURST_BYTES]);
            Thread.Sleep(3 * KernelCountedBudgets.POLL_MS);
            Assert.Equal(1, told);

            // None of these calls may throw: a watch is let go after its budgets are disposed, and
            // a new one is asked for after that. The using declarations then dispose both a second
            // time.
            budgets.Dispose(); // the front stops before its last connection has gone
            watched.Dispose();
            budgets.watch(server, start, () => Interlocked.Increment(ref told)).Dispose();
        }
    }

    [Fact]
    public void a_connection_the_kernel_does_not_count_is_counted_on_its_input_as_it_is_read()
    {
        var input = new Pipe();
        // There is no socket behind this context, only pipes, so the kernel has nothing to count.
        var context = new DefaultConnectionContext("plain", new DuplexPipe(input.Reader, new Pipe().Writer), new DuplexPipe(new Pipe().Reader, new Pipe().Writer));
        int told = 0;
        using var budgets = new KernelCountedBudgets();
        ConnectionDelegate guarded = ByteBudget.guard(() => Interlocked.Increment(ref told), budgets)(async c =>
        {
            // the server's reads: a look at a few bytes without taking them, then taking them all
            PipeReader reader = c.Transport.Input;
            while (true)
            {
                ReadResult r = await reader.ReadAsync();
                // Takes nothing but marks it all as seen, so the next read waits for more and then
                // returns the old bytes again. With two writes of 4096 the reads see 4096 and then
                // 8192: the right count is 8192, not 12288.
                reader.AdvanceTo(r.Buffer.Start, r.Buffer.End);
                r = await reader.ReadAsync();
                reader.AdvanceTo(r.Buffer.End);
                if (r.IsCompleted) return;
            }
        });
        Task serving = guarded(context);
        for (int i = 0; i < ByteBudget.BURST_BYTES / 4096; i++) input.Writer.WriteAsync(new byte[4096]).AsTask().Wait(); // the burst, each byte counted once
        Assert.Equal(0, Volatile.Read(ref told));
        for (int i = 0; i < 32; i++) input.Writer.WriteAsync(new byte[4096]).AsTask().Wait();
        Assert.True(eventually(() => told == 1), $"told {told} times");
        // Completing the input is what ends the handler's loop, so that the last check comes after
        // everything has been read.
        input.Writer.Complete();
        serving.Wait(TimeSpan.FromSeconds(5));
        Assert.Equal(1, told);
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
