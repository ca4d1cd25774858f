/*
 * Tests the page writer against a fake socket that can finish a send at once, hold it open or fail
 * it. The first test fills the writer's ring behind a held send, lets it go and checks what comes
 * out and in which order. The second checks that send returns false once the socket has failed or
 * the writer was closed. After a release the sends may run on another thread, so the list of sent
 * texts is locked and polled.
 */
using System.Net.WebSockets;
using System.Text;
using Tamsel.Web;

namespace Tamsel.Tests.Web;

/// <summary>A page's writer: texts in order, a short wait while a send is under way, the oldest let go past it, nothing once the socket failed.</summary>
public class PadWriterTests
{
    /// <summary>A socket whose sends finish at once, or, while held, only when let go.</summary>
    private sealed class HeldSocket : WebSocket
    {
        public readonly List<string> sent = new();
        public bool holding, failing;
        private TaskCompletionSource? held;

        public void release()
        {
            // Cleared before the held send completes; otherwise the writer's next send could still
            // see it set and be held with nobody left to release it.
            holding = false;
            held?.SetResult();
        }

        public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            // Thrown straight from the call rather than through the returned task, and before the
            // text is recorded.
            if (failing) throw new WebSocketException("gone");
            // A text is recorded when its send begins, so a held one is already in the list.
            lock (sent) sent.Add(Encoding.UTF8.GetString(buffer.Span));
            if (!holding) return ValueTask.CompletedTask;
            // Keeps the writer's continuation from running inside release, on the test's own
            // thread.
            held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return new ValueTask(held.Task);
        }

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        /// <summary>
        /// Stays Open even while sends fail, so the exception is the only sign of a lost socket the
        /// writer gets from here.
        /// </summary>
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) => throw new NotSupportedException();
        public override void Dispose() { }
    }

    private static bool send(PadWriter w, string text) => w.send(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void texts_go_out_whole_and_in_order_and_while_a_send_waits_the_oldest_waiting_goes_past_the_ring()
    {
        var socket = new HeldSocket();
        var writer = new PadWriter(socket);
        send(writer, "Server_Heartbeat:1");
        send(writer, "Server_BackchannelData:2:Int1#3\n");
        // Checked without waiting: while the socket is free, a text has to be sent before send
        // returns.
        Assert.Equal(new[] { "Server_Heartbeat:1", "Server_BackchannelData:2:Int1#3\n" }, socket.sent);

        socket.holding = true;
        send(writer, "held");
        // "held" is under way and not in the ring, so QUEUE + 5 texts compete for QUEUE places.
        // Numbers 0 to 4 are dropped and 5 to QUEUE + 4 stay.
        for (int i = 0; i < PadWriter.QUEUE + 5; i++) Assert.True(send(writer, "wait " + i)); // the caller never waits
        Assert.Equal(5, writer.droppedTexts);
        socket.release();
        // Three texts began before the release, the two server lines and "held"; the ring adds
        // QUEUE more.
        Assert.True(SpinWait.SpinUntil(() => { lock (socket.sent) return socket.sent.Count == 3 + PadWriter.QUEUE; }, 5000));
        lock (socket.sent)
            Assert.Equal(Enumerable.Range(5, PadWriter.QUEUE).Select(i => "wait " + i), socket.sent.Skip(3)); // the five oldest went
        send(writer, "after");
        Assert.True(SpinWait.SpinUntil(() => { lock (socket.sent) return socket.sent[^1] == "after"; }, 5000), "the writer did not go on once the ring was empty");
    }

    [Fact]
    public void a_socket_that_fails_closes_the_writer_and_a_closed_writer_takes_nothing()
    {
        var socket = new HeldSocket { failing = true };
        var writer = new PadWriter(socket);
        Assert.True(send(writer, "first")); // taken, and lost with the socket
        // There is no wait in between, so the failure must have closed the writer before the first
        // send returned.
        Assert.False(send(writer, "second"));

        var open = new HeldSocket();
        var closing = new PadWriter(open);
        closing.close();
        Assert.False(send(closing, "late"));
        Assert.Empty(open.sent);
    }
}
