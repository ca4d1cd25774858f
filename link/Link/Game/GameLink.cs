using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The game's end of a link: it answers phones' broadcasts and inventories, numbers the players,
/// reads the phones' datagrams into their records, sends them its values and heartbeats, and
/// follows each phone as game code sees it (<see cref="PhoneSession"/>). It works on its link's
/// shared registry and wire (<see cref="TamselLink"/>), which runs this end when started as a
/// "Server". Threads: the frame thread, the receive threads of its transports, and the link's
/// send thread for the passes.
/// </summary>
public sealed partial class GameLink
{
    private readonly TamselLink link;

    internal GameLink(TamselLink link) { this.link = link; }

    private readonly Dictionary<string, PhoneSession> sessionsByAddress = new();

    private readonly List<PhoneSession> sessionList = new();

    private long sessionsFrame = -1;

    /// <summary>When game code first asked for the sessions (<see cref="LinkClock"/>).</summary>
    private long? sessionsWatchedSince;

    /// <summary>
    /// Server: every phone that registered, as game code follows it (<see cref="PhoneSession"/>),
    /// brought up to date once per frame: the first call of a frame (its number from the engine)
    /// takes the presses since the last frame and each phone's presence; later calls of the same
    /// frame see the same. A forgotten phone stays in the list as forgotten, and is the same
    /// session when it comes back.
    /// </summary>
    public IReadOnlyList<PhoneSession> sessionsAt(long frame)
    {
        if (frame == sessionsFrame) return sessionList;
        sessionsFrame = frame;
        sessionsWatchedSince ??= link.clock.now;
        lock (link.registryLock)
        {
            foreach (PhoneEntry phone in link.phoneList)
            {
                if (phone.broadcastOnly || sessionsByAddress.ContainsKey(phone.address)) continue;
                var session = new PhoneSession(link, phone.address);
                sessionsByAddress[phone.address] = session;
                sessionList.Add(session);
            }
            foreach (PhoneSession session in sessionList)
            {
                PHONE_PRESENCE? before = session.seen ? session.presence : null;
                session.update(link.findPhone(session.address), sessionsWatchedSince.Value);
                session.seen = true;
                noteChange(session, before);
            }
        }
        raiseSessionEvents();
        return sessionList;
    }

    internal void clearSessions()
    {
        sessionsByAddress.Clear();
        sessionList.Clear();
        sessionsFrame = -1;
        sessionsWatchedSince = null;
        sessionChanges.Clear();
    }
}
