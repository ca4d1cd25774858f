namespace Tamsel.Core;

/// <summary>
/// What carries a link's datagrams: the link writes each message as one datagram of UTF-8 text and
/// hands it here, and the transport hands every datagram it receives to its <see cref="sink"/>
/// with its sender as a number (an IPv4 address, first byte highest, in the low 32 bits). A
/// phone's link has one transport; a game's may have several, and each phone is sent to through
/// the transport it came by, on the <see cref="PhoneRoute"/> that transport made for it.
/// <para>
/// The rules a transport keeps:
/// - A transport carries one link, from the moment the link takes it; <see cref="start"/> comes
///   with each start of that link (it may come again after <see cref="close"/>, and should then
///   open afresh) and is told the start's <see cref="LinkStartup"/>; <see cref="close"/> may
///   come twice, or without a start, and must then do nothing.
/// - What it receives goes to the sink from any thread of its own; the sink takes datagrams from
///   several threads at once.
/// - The game's sends (<see cref="sendToPhone"/>, <see cref="sendPass"/>) come from one thread at a
///   time: the link's send thread where <see cref="sendsOnOwnThread"/>, else the frame thread.
///   <see cref="openRoute"/> and <see cref="closeRoute"/> come under the link's registry lock, so
///   they must not call back into the link.
/// - The phone's sends (<see cref="broadcast"/>, <see cref="sendToGame"/>) come from its frame or
///   broadcast thread, and <see cref="useGame"/> before the first <see cref="sendToGame"/>.
/// - A send that cannot go throws; the link logs it and goes on.
/// </para>
/// </summary>
public abstract class LinkTransport
{
    /// <summary>Where what it receives goes, from the moment a link takes the transport.</summary>
    protected ILinkSink? sink { get; private set; }

    /// <summary>The start this transport was last opened with; null before the first.</summary>
    protected LinkStartup? startup { get; private set; }

    /// <summary>Where the transport's lines go: its link's log, once it has one.</summary>
    protected LinkLog log => sink?.log ?? orphanLog;
    private static readonly LinkLog orphanLog = new();

    /// <summary>The link takes the transport (a transport carries one link).</summary>
    internal void attach(ILinkSink owner)
    {
        if (sink != null && sink != owner) throw new InvalidOperationException("a transport carries one link");
        sink = owner;
    }

    /// <summary>Starts receiving for that link: a game at its game port, a phone at its phone port.</summary>
    internal void open(LinkStartup start, ILinkSink owner)
    {
        attach(owner);
        startup = start;
        this.start(start);
    }

    /// <summary>Opens what the transport holds for a start of its link (see the rules above).</summary>
    protected abstract void start(LinkStartup startup);

    /// <summary>Stops receiving and closes what it holds; safe to call twice.</summary>
    public abstract void close();

    /// <summary>Whether it takes ports of this machine that a second game at the same address and ports would fight over (the link then holds the game lock while it runs).</summary>
    public virtual bool usesMachinePorts => false;

    /// <summary>
    /// A sender's address as the texts carry it: its IPv4 address over UDP and in memory. A
    /// transport whose phones have keys rather than addresses numbers its senders from 2^32 on,
    /// where no IPv4 address reaches, and gives each number's key here.
    /// </summary>
    public virtual string senderText(ulong sender) => sender <= uint.MaxValue ? WireAddress.text((uint)sender) : sender.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where a player joins this game from a browser, while it is open; null for a transport that has no such place.</summary>
    public virtual string? joinUrl => null;

    /// <summary>Why phones cannot join by this transport, in words for the big screen; null while nothing is wrong.</summary>
    public virtual string? problem => joinProblem?.text;

    /// <summary>Why phones cannot join by this transport, by its kind and details, for a screen that says it in its own language; null while nothing is wrong.</summary>
    public virtual JoinProblem? joinProblem => null;

    /// <summary>Whether the game's passes go out on the link's send thread (a socket's sends) or at once (a queue in memory).</summary>
    public virtual bool sendsOnOwnThread => true;

    /// <summary>Whether the transport is driven by the frames alone, with no thread of its own (a phone's discovery then is too).</summary>
    public virtual bool stepsWithFrames => false;

    // the game's end

    /// <summary>The way to a phone whose first broadcast came by this transport; null while it cannot be reached. The link keeps it on the phone's entry.</summary>
    protected internal abstract PhoneRoute? openRoute(PhoneEntry phone);

    /// <summary>Lets go of what the route holds; the link forgets it, and the phone can no longer be sent to.</summary>
    protected internal virtual void closeRoute(PhoneEntry phone, PhoneRoute route) { }

    /// <summary>One datagram to a phone with a route on this transport (<see cref="PhoneEntry.route"/>); throws when it cannot go.</summary>
    protected internal abstract void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram);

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
    protected internal virtual bool takesPass(int pass) => true;

    /// <summary>A pass's datagrams to many phones of this transport, by default one by one; <paramref name="sent"/> for each that went.</summary>
    protected internal virtual void sendPass(IReadOnlyList<(PhoneEntry phone, int start, int length)> items, ReadOnlySpan<byte> bytes, Action<PhoneEntry> sent)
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
    protected internal abstract void broadcast(ReadOnlySpan<byte> datagram);

    /// <summary>From now on <see cref="sendToGame"/> goes to the game at that address.</summary>
    protected internal abstract void useGame(string address);

    /// <summary>One datagram to the game found; throws when none is known.</summary>
    protected internal abstract void sendToGame(ReadOnlySpan<byte> datagram);
}
