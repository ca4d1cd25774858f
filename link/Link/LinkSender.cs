using System.Net.Sockets;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The game's own thread for the datagrams of its frame passes: a pass writes the datagrams of
/// all its phones into a batch and hands it over, and this thread makes the sends, so a thousand
/// phones cost the frame the writing only. Two batches take turns: a pass fills one while the
/// other may still be going out, and waits only when both are busy. Batches keep their buffers,
/// so a pass allocates nothing.
/// </summary>
internal sealed class LinkSender
{
    private readonly TamselLink link;

    public LinkSender(TamselLink link) { this.link = link; }

    internal sealed class Batch
    {
        public readonly WireBuffer bytes = new(64 * 1024);
        public readonly List<(PhoneEntry phone, int start, int length)> items = new();
        public bool busy;

        public void add(PhoneEntry phone, ReadOnlySpan<byte> datagram)
        {
            int start = bytes.length;
            bytes.append(datagram);
            items.Add((phone, start, datagram.Length));
        }
    }

    private readonly Batch[] batches = { new(), new() };
    private readonly Queue<Batch> handedOver = new();
    private readonly object gate = new();
    private int turn;
    private Thread? thread;
    private bool stopping;

    /// <summary>The next batch to fill, empty; waits while the sender still has both.</summary>
    public Batch take()
    {
        lock (gate)
        {
            Batch b = batches[turn];
            turn = 1 - turn;
            while (b.busy && !stopping) Monitor.Wait(gate, 100);
            b.bytes.clear();
            b.items.Clear();
            return b;
        }
    }

    public void handOver(Batch b)
    {
        if (b.items.Count == 0) return;
        lock (gate)
        {
            b.busy = true;
            handedOver.Enqueue(b);
            if (thread == null)
            {
                stopping = false;
                thread = new Thread(run) { IsBackground = true, Name = "Tamsel send" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    private void run()
    {
        while (true)
        {
            Batch b;
            lock (gate)
            {
                while (handedOver.Count == 0 && !stopping) Monitor.Wait(gate);
                if (handedOver.Count == 0) return;
                b = handedOver.Dequeue();
            }
            link.sendBatch(b);
            lock (gate)
            {
                b.busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Sends what was handed over, then ends the thread.</summary>
    public void stop()
    {
        Thread? t;
        lock (gate)
        {
            stopping = true;
            t = thread;
            thread = null;
            Monitor.PulseAll(gate);
        }
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Waits until everything handed over has gone out (for tests and shut-down).</summary>
    public void flush()
    {
        lock (gate)
            while (batches.Any(b => b.busy) && thread != null) Monitor.Wait(gate, 100);
    }
}
