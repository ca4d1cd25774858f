namespace Tamsel.Core;

/// <summary>
/// What carries a link's datagrams: the link writes each message as one datagram of UTF-8 text and
/// hands it here, and the transport hands every datagram it receives to
/// the link's <c>received</c> with its sender as a number (an IPv4 address, first byte
/// highest, in the low 32 bits). A phone's link has one transport; a game's may have several, and each phone is sent
/// to through the transport it came by (its <see cref="PhoneEntry.route"/>).
/// </summary>
public abstract class LinkTransport
{
    /// <summary>The link it carries, from the moment the link takes it.</summary>
    protected TamselLink? link { get; private set; }

    /// <summary>Where the transport's lines go: its link's log, once it has one.</summary>
    protected LinkLog log => link?.log ?? orphanLog;
    private static readonly LinkLog orphanLog = new();

    /// <summary>The link takes the transport (a transport carries one link).</summary>
    internal void attach(TamselLink owner)
    {
        if (link != null && link != owner) throw new InvalidOperationException("a transport carries one link");
        link = owner;
    }

    /// <summary>Starts receiving for that link: a game at its server port, a phone at its client port.</summary>
    internal void open(TamselLink owner)
    {
        attach(owner);
        start(owner);
    }

    protected abstract void start(TamselLink owner);

    /// <summary>Stops receiving and closes what it holds; safe to call twice.</summary>
    public abstract void close();

    /// <summary>
    /// A sender's address as the texts carry it: its IPv4 address over UDP and in memory. A
    /// transport whose phones have keys rather than addresses numbers its senders from 2^32 on,
    /// where no IPv4 address reaches, and gives each number's key here.
    /// </summary>
    internal virtual string senderText(ulong sender) => sender <= uint.MaxValue ? WireAddress.text((uint)sender) : sender.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where a player joins this game from a browser, while it is open; null for a transport that has no such place.</summary>
    public virtual string? joinUrl => null;

    /// <summary>Why phones cannot join by this transport, in words for the big screen; null while nothing is wrong.</summary>
    public virtual string? problem => null;

    /// <summary>Whether the game's passes go out on the link's send thread (a socket's sends) or at once (a queue in memory).</summary>
    public virtual bool sendsOnOwnThread => true;

    /// <summary>Whether the transport is driven by the frames alone, with no thread of its own (a phone's discovery then is too).</summary>
    public virtual bool stepsWithFrames => false;

    // the game's end

    /// <summary>Makes the phone reachable (its first broadcast came by this transport); the route goes on the phone's entry.</summary>
    internal abstract void openRoute(PhoneEntry phone);

    /// <summary>Lets go of what the route holds; the phone can no longer be sent to.</summary>
    internal virtual void closeRoute(PhoneEntry phone) => phone.route = null;

    /// <summary>One datagram to a phone with a route on this transport; throws when it cannot go.</summary>
    internal abstract void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram);

    /// <summary>
    /// Whether this transport hears nothing from any of its phones just now, through no fault of
    /// theirs (the service it reaches them through is away): their silence then times none out.
    /// </summary>
    public virtual bool hearsNothing => false;

    /// <summary>
    /// Whether the backchannel pass numbered <paramref name="pass"/> goes to this transport's phones
    /// (every pass by default); one whose phones are far away may take fewer, and the link then
    /// builds no datagram for them in the others.
    /// </summary>
    internal virtual bool takesPass(int pass) => true;

    /// <summary>A pass's datagrams to many phones of this transport, by default one by one; <paramref name="sent"/> for each that went.</summary>
    internal virtual void sendPass(IReadOnlyList<(PhoneEntry phone, int start, int length)> items, ReadOnlySpan<byte> bytes, Action<PhoneEntry> sent)
    {
        foreach (var (phone, start, length) in items)
        {
            try
            {
                sendToPhone(phone, bytes.Slice(start, length));
                sent(phone);
            }
            catch (Exception e)
            {
                log.write(e.Message);
            }
        }
    }

    // the phone's end

    /// <summary>A discovery datagram to every game in reach.</summary>
    internal abstract void broadcast(ReadOnlySpan<byte> datagram);

    /// <summary>From now on <see cref="sendToGame"/> goes to the game at that address.</summary>
    internal abstract void useGame(string address);

    /// <summary>One datagram to the game found; throws when none is known.</summary>
    internal abstract void sendToGame(ReadOnlySpan<byte> datagram);
}
