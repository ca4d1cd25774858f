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
    /// <summary>
    /// The phone's address, as the texts carry it. Warning: for a pad in a browser (or through a
    /// room) this is its whole session key, which is its credential: whoever holds it takes the
    /// pad's seat. Never log it, show it or send it to another phone; use <see cref="label"/>.
    /// </summary>
    public readonly string address;

    /// <summary>A name for the phone that is safe in logs and on screens: its IPv4 address, or for a key "pad" and a short digest of it (never the key).</summary>
    public readonly string label;

    /// <summary>
    /// The player number the connections-changed event gave when it last joined (that of the last
    /// control of its inventory), kept while it is away; <see cref="TamselConstants.PLAYERNUMBER_DISCONNECTED"/> before.
    /// </summary>
    public int player { get; private set; } = TamselConstants.PLAYERNUMBER_DISCONNECTED;

    /// <summary>The control a phone sends its player's name by (a "Data_String").</summary>
    public const string NAME_CONTROL = "Name";
    /// <summary>The receiver (a "Backchannel_String") by which a pad takes the labels the game sets for its controls.</summary>
    public const string LABELS_RECEIVER = "Labels";

    /// <summary>What the player calls itself (its <see cref="NAME_CONTROL"/> text), or else <see cref="label"/>.</summary>
    public string name => record<StringBackchannelType>(NAME_CONTROL)?.STRING_VALUE is { Length: > 0 } said ? said : label;

    /// <summary>Whether game code had a look at it before (the game link's events tell the first look apart).</summary>
    internal bool seen;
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
        label = labelFor(address);
    }

    /// <summary>The <see cref="label"/> of an address: an IPv4 address as it is; a key (a browser pad's, a room's) as "pad" and six hex digits of its SHA-256.</summary>
    public static string labelFor(string address)
    {
        if (System.Net.IPAddress.TryParse(address, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && address.Count(c => c == '.') == 3)
            return address;
        byte[] digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address));
        return "pad " + Convert.ToHexStringLower(digest, 0, 3);
    }

    /// <summary>Sends the phone a number by its receiver of that name (a "Backchannel_Int"), with the next pass; false when it has none.</summary>
    public bool send(string receiver, int value)
    {
        if (record<IntBackchannelType>(receiver) is not { } r) return false;
        r.INT_VALUE = value;
        return true;
    }

    /// <summary>Sends the phone a number by its "Backchannel_Float" receiver of that name; false when it has none.</summary>
    public bool send(string receiver, float value)
    {
        if (record<FloatBackchannelType>(receiver) is not { } r) return false;
        r.FLOAT_VALUE = value;
        return true;
    }

    /// <summary>Sends the phone a yes or no by its "Backchannel_Bool" receiver of that name; false when it has none.</summary>
    public bool send(string receiver, bool value)
    {
        if (record<BoolBackchannelType>(receiver) is not { } r) return false;
        r.BOOL_VALUE = value;
        return true;
    }

    /// <summary>Sends the phone a text by its "Backchannel_String" receiver of that name (":", "#" and line ends are left out on the wire); false when it has none.</summary>
    public bool send(string receiver, string value)
    {
        if (record<StringBackchannelType>(receiver) is not { } r) return false;
        r.STRING_VALUE = value;
        return true;
    }

    private readonly SortedDictionary<string, string> labels = new(StringComparer.Ordinal);

    /// <summary>
    /// Shows <paramref name="text"/> on the phone's control <paramref name="control"/> (a button's
    /// caption, say), for pads that take labels (<see cref="LABELS_RECEIVER"/>: the stock pads and
    /// those made with the pad kit); false for a phone that takes none. Empty puts the pad's own back.
    /// </summary>
    public bool setLabel(string control, string text)
    {
        string clean = new(text.Where(c => c is not ('\t' or '=')).ToArray());
        if (clean.Length == 0) labels.Remove(control);
        else labels[control] = clean;
        // one text for all of them, "control=text" a tab apart; an empty text would not go out, so none says "="
        return send(LABELS_RECEIVER, labels.Count == 0 ? "=" : string.Join('\t', labels.Select(p => p.Key + "=" + p.Value)));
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
        if (now.recordList.Count > 0)
        {
            BaseControllerType last = now.recordList[^1];
            int number = last.logicalPlayerNumber != TamselConstants.PLAYERNUMBER_DISCONNECTED ? last.logicalPlayerNumber : last.previousConnectionPlayerNumber;
            if (number != TamselConstants.PLAYERNUMBER_DISCONNECTED) player = number;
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
