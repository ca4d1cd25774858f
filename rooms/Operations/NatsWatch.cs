using NATS.Client.Core;
using Tamsel.Core;

namespace Tamsel.Rooms;

/// <summary>
/// What an operator should hear of a NATS connection: that it was lost, that it was found again,
/// and, while it stays away, that the client is still trying (once a minute, not at every try).
/// Each time it is found again counts as a reconnect.
/// </summary>
internal sealed class NatsWatch
{
    private static readonly TimeSpan STILL_TRYING_EVERY = TimeSpan.FromMinutes(1);
    private readonly string who;
    private readonly LinkLog log;
    private readonly Action reconnected;
    private volatile bool lost;
    private long lostAt, saidAt;
    private int failedTries;

    private NatsWatch(string who, LinkLog log, Action reconnected)
    {
        this.who = who;
        this.log = log;
        this.reconnected = reconnected;
    }

    /// <summary>Watches a connection from now on (before it connects: its first opening is not a reconnect).</summary>
    /// <param name="connection">The connection, not yet opened.</param>
    /// <param name="who">What the lines are about ("Edge E1A2B3C4", "Room KQRPX").</param>
    /// <param name="log">Where they go.</param>
    /// <param name="reconnected">Told each time a lost connection is found again.</param>
    public static void watch(NatsConnection connection, string who, LinkLog log, Action reconnected)
    {
        var watch = new NatsWatch(who, log, reconnected);
        connection.ConnectionDisconnected += watch.disconnected;
        connection.ConnectionOpened += watch.opened;
        connection.ReconnectFailed += watch.failed;
    }

    private ValueTask disconnected(object? sender, NatsEventArgs e)
    {
        if (lost) return ValueTask.CompletedTask;
        lost = true;
        Interlocked.Exchange(ref lostAt, Environment.TickCount64);
        Interlocked.Exchange(ref saidAt, Environment.TickCount64);
        Interlocked.Exchange(ref failedTries, 0);
        log.write($"{who}: NATS lost ({e.Message}); trying again");
        return ValueTask.CompletedTask;
    }

    private ValueTask opened(object? sender, NatsEventArgs e)
    {
        if (!lost) return ValueTask.CompletedTask; // the first opening: its owner says it reached NATS
        lost = false;
        reconnected();
        double away = (Environment.TickCount64 - Interlocked.Read(ref lostAt)) / 1000.0;
        string at = (sender as NatsConnection)?.ServerInfo is { } server ? $" at {server.Host}:{server.Port}" : "";
        log.write(FormattableString.Invariant($"{who}: NATS found again{at} after {away:0.0} s"));
        return ValueTask.CompletedTask;
    }

    private ValueTask failed(object? sender, NatsEventArgs e)
    {
        int tries = Interlocked.Increment(ref failedTries);
        long now = Environment.TickCount64;
        long said = Interlocked.Read(ref saidAt);
        if (now - said < STILL_TRYING_EVERY.TotalMilliseconds || Interlocked.CompareExchange(ref saidAt, now, said) != said) return ValueTask.CompletedTask;
        log.write(FormattableString.Invariant($"{who}: NATS still out of reach after {(now - Interlocked.Read(ref lostAt)) / 1000.0:0} s ({tries} tries; {e.Message}); trying again"));
        return ValueTask.CompletedTask;
    }
}
