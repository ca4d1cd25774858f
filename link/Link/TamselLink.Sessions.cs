namespace Tamsel.Core;

public sealed partial class TamselLink
{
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
        sessionsWatchedSince ??= clock.now;
        lock (registryLock)
        {
            foreach (PhoneEntry phone in phoneList)
            {
                if (phone.broadcastOnly || sessionsByAddress.ContainsKey(phone.address)) continue;
                var session = new PhoneSession(this, phone.address);
                sessionsByAddress[phone.address] = session;
                sessionList.Add(session);
            }
            foreach (PhoneSession session in sessionList) session.update(findPhone(session.address), sessionsWatchedSince.Value);
        }
        return sessionList;
    }

    private void clearSessions()
    {
        sessionsByAddress.Clear();
        sessionList.Clear();
        sessionsFrame = -1;
        sessionsWatchedSince = null;
    }
}
