using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Tamsel.Web;

/// <summary>
/// What one connection may send, in bytes, whatever they carry: requests, messages, pings, pongs
/// and frames the WebSocket layer answers by itself all draw on one bucket, which refills at
/// <see cref="BYTES_PER_SECOND"/> up to <see cref="BURST_BYTES"/>. A pad streams a few tens of
/// kilobytes a second; a connection past its budget is closed.
/// </summary>
internal sealed class ByteBudget
{
    public const long BYTES_PER_SECOND = 128 * 1024;
    public const long BURST_BYTES = 256 * 1024;

    private long tokens = BURST_BYTES;
    private long lastMs = Environment.TickCount64;

    /// <summary>Takes <paramref name="bytes"/> from the bucket; false once it ran dry.</summary>
    public bool take(long bytes)
    {
        long now = Environment.TickCount64;
        if (now != lastMs)
        {
            tokens = Math.Min(BURST_BYTES, tokens + (now - lastMs) * BYTES_PER_SECOND / 1000);
            lastMs = now;
        }
        tokens -= bytes;
        return tokens >= 0;
    }

    /// <summary>
    /// Connection middleware: every byte a client sends counts against a budget of its own; past
    /// it the connection is aborted and <paramref name="overBudget"/> told. Where the kernel counts
    /// a connection's bytes, <paramref name="kernel"/> reads its counts; elsewhere its input is
    /// read through a counting layer.
    /// </summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> guard(Action overBudget, KernelCountedBudgets kernel) => next => async context =>
    {
        Action spent = () =>
        {
            overBudget();
            context.Abort(new ConnectionAbortedException("over its byte budget"));
        };
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket && KernelCountedBudgets.counts(socket, out long received))
        {
            using IDisposable watched = kernel.watch(socket, received, spent);
            await next(context);
            return;
        }
        IDuplexPipe transport = context.Transport;
        context.Transport = new Pipe(new BudgetedReader(transport.Input, new ByteBudget(), spent), transport.Output);
        await next(context);
    };

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Counts what the server consumes of the client's bytes (each byte once, however often it is looked at).</summary>
    private sealed class BudgetedReader(PipeReader inner, ByteBudget budget, Action spent) : PipeReader
    {
        private ReadOnlySequence<byte> last;
        private bool over;

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            last = result.Buffer;
            return true;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            ValueTask<ReadResult> reading = inner.ReadAsync(cancellationToken);
            if (reading.IsCompletedSuccessfully)
            {
                ReadResult result = reading.Result;
                last = result.Buffer;
                return new ValueTask<ReadResult>(result);
            }
            return remember(reading);
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<ReadResult> remember(ValueTask<ReadResult> reading)
        {
            ReadResult result = await reading;
            last = result.Buffer;
            return result;
        }

        public override void AdvanceTo(SequencePosition consumed)
        {
            count(consumed);
            inner.AdvanceTo(consumed);
        }

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
        {
            count(consumed);
            inner.AdvanceTo(consumed, examined);
        }

        private void count(SequencePosition consumed)
        {
            long bytes = last.Slice(last.Start, consumed).Length;
            last = default;
            if (bytes == 0 || over || budget.take(bytes)) return;
            over = true;
            spent();
        }

        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
