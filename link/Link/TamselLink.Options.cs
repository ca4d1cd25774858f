using System.Diagnostics;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>
    /// Starts the link as the game or a phone with <paramref name="options"/>: its limits, log and
    /// clock first, then <see cref="initialize(string, string, int, int, bool, bool, string, string)"/>.
    /// A failure to start (a port in use: <see cref="LinkInUseException"/>, a socket error) goes to
    /// the caller, with nothing left open.
    /// </summary>
    public void initialize(LinkRole role, LinkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.log != null) log.sink = options.log;
        limits = options.limits;
        if (options.clock != null) clock.use(options.clock);
        else
        {
            var since = Stopwatch.StartNew(); // seconds from the start, which a loop's float seconds hold exactly enough
            clock.use(() => since.Elapsed.TotalSeconds);
        }
        initialize(options.applicationName, role == LinkRole.Game ? PEERTYPE_SERVER : PEERTYPE_CLIENT,
            options.serverSocketPort, options.clientSocketPort, options.logVerbose, options.clientConnectAutomatically,
            options.ownAddress, options.broadcastAddress);
    }
}
