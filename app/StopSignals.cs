using System.Runtime.InteropServices;
using Tamsel.Platform;

namespace Tamsel.App;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM (kill, systemctl stop) and SIGHUP (its terminal closed) end a run the
/// way its own end does: the quit hooks write what the game keeps, give up its room and close its
/// sockets. Registered
/// before a scene starts, so the web server it may start (which takes both signals for itself and
/// swallows them) never stands between the signal and the game.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    private StopSignals(Action stop)
    {
        registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            Log.write($"Stopping on {context.Signal}");
            stop();
        })).ToArray();
    }

    public static StopSignals on(Action stop) => new(stop);

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
    }
}
