namespace Tamsel.Core;

/// <summary>How game code sees a phone this frame.</summary>
public enum PHONE_PRESENCE
{
    /// <summary>At least one of its controls is live.</summary>
    Connected,
    /// <summary>All its controls went silent past the time-out.</summary>
    Away,
    /// <summary>It said it was leaving (a disconnect).</summary>
    SaidGoodbye,
    /// <summary>The link forgot it: away for longer than it keeps phones.</summary>
    Forgotten,
}

/// <summary>One press of a button, as it arrived.</summary>
public readonly record struct PhonePress(string control, long arrivedAt);

/// <summary>
/// Game code's view of one phone, brought up to date on the frame thread at the start of each
/// frame: its address, how it is there (connected, away, gone, forgotten), its records by name,
/// and the presses of its buttons since the last frame in the order they arrived. A phone the link
/// forgot and that comes back is the same session with new records, so a game follows it through
/// "forgotten and back" without holding records of its own.
/// </summary>
public sealed class PhoneSession
{
    /// <summary>The phone's address, as the texts carry it.</summary>
    public readonly string address;
    /// <summary>How the phone is as of this frame.</summary>
    public PHONE_PRESENCE presence { get; private set; } = PHONE_PRESENCE.Connected;
    /// <summary>How many times its records were made anew (a phone the link forgot, back); the game finds them again.</summary>
    public int generation { get; private set; }
    /// <summary>The presses since the last frame, in arrival order.</summary>
    public IReadOnlyList<PhonePress> presses => pressList;

    private PhoneEntry? entry;
    /// <summary>The entry's records by name as of the last update: game code reads these, never the entry the receive thread changes.</summary>
    private readonly Dictionary<string, BaseControllerType> byName = new(StringComparer.Ordinal);
    private int byNameVersion = -1;
    private readonly List<PhonePress> pressList = new();
    private readonly Dictionary<ButtonControllerType, int> pressesSeen = new();

    /// <summary>The link that follows this phone.</summary>
    public readonly TamselLink link;

    internal PhoneSession(TamselLink link, string address)
    {
        this.link = link;
        this.address = address;
    }

    /// <summary>The phone's record of that control, or null.</summary>
    public T? record<T>(string control) where T : BaseControllerType => byName.GetValueOrDefault(control) as T;

    /// <summary>The player number of one of its controls, or <see cref="TamselConstants.PLAYERNUMBER_DISCONNECTED"/>.</summary>
    public int playerNumber(string control) => record<BaseControllerType>(control)?.logicalPlayerNumber ?? TamselConstants.PLAYERNUMBER_DISCONNECTED;

    /// <summary>
    /// Under the registry's lock: how the phone is now, and the presses its buttons counted since
    /// the last look. <paramref name="watchedSince"/> is when game code began to follow phones: on a
    /// session's first look the presses that arrived before it are history, every later one is new.
    /// </summary>
    internal void update(PhoneEntry? now, long watchedSince)
    {
        pressList.Clear();
        if (now == null)
        {
            presence = PHONE_PRESENCE.Forgotten;
            return;
        }
        if (!ReferenceEquals(now, entry))
        {
            bool first = entry == null;
            if (!first) generation++;
            entry = now;
            pressesSeen.Clear();
            // a phone may have pressed long before game code began to look; what it pressed since
            // counts, even when it arrived before this first look (a press held from the pad's first
            // datagram). The records of a phone back as new are new, and all their presses are.
            if (first)
                foreach (BaseControllerType r in now.recordList)
                    if (r is ButtonControllerType b) pressesSeen[b] = pressesBefore(b, watchedSince);
            byNameVersion = -1;
        }
        if (byNameVersion != now.version)
        {
            byName.Clear();
            foreach (BaseControllerType r in now.recordList) byName[r.clientKey] = r;
            byNameVersion = now.version;
        }
        bool live = false, goodbye = false, anyControl = false;
        foreach (BaseControllerType r in now.recordList) // the list itself: a frame's walk allocates no enumerator
        {
            if (r.isBackchannel) continue;
            anyControl = true;
            if (r.logicalPlayerNumber != TamselConstants.PLAYERNUMBER_DISCONNECTED) live = true;
            else goodbye |= r.saidGoodbye;
            if (r is not ButtonControllerType button) continue;
            int count = button.pressCount, seen = pressesSeen.GetValueOrDefault(button);
            for (int i = seen + 1; i <= count; i++) pressList.Add(new PhonePress(button.clientKey, button.pressedAt(i)));
            pressesSeen[button] = count;
        }
        presence = live || !anyControl ? PHONE_PRESENCE.Connected : goodbye ? PHONE_PRESENCE.SaidGoodbye : PHONE_PRESENCE.Away;
        // in arrival order; presses that share a stamp keep the buttons' order (an insertion sort: a frame holds a few)
        for (int i = 1; i < pressList.Count; i++)
            for (int j = i; j > 0 && pressList[j - 1].arrivedAt > pressList[j].arrivedAt; j--)
                (pressList[j - 1], pressList[j]) = (pressList[j], pressList[j - 1]);
    }

    private static int pressesBefore(ButtonControllerType button, long stamp)
    {
        int count = button.pressCount, before = 0;
        while (before < count && button.pressedAt(before + 1) < stamp) before++;
        return before;
    }
}
