namespace Tamsel.Core;

/// <summary>
/// What carries a link's datagrams. This file is all a transport's author needs: the link writes
/// each message as one datagram of UTF-8 text and hands it to a transport, and the transport hands
/// every datagram it receives to the <see cref="ILinkSink"/> it was started with.
/// <para>
/// Two roles, each a small interface: a game's link takes any number of
/// <see cref="IGameTransport"/>s (UDP, browser pads, rooms) and answers each phone by the one it
/// came by, on the <see cref="PhoneRoute"/> that transport made for it; a phone's link takes one
/// <see cref="IPhoneTransport"/>. A transport may be both (UDP is).
/// </para>
/// <para>
/// What a transport gets at <see cref="ILinkTransport.start"/>: the start's
/// <see cref="LinkStartup"/> (ports, addresses, role), the sink (<c>received</c> a datagram with its
/// sender and arrival, or a whole batch; the sink takes no lock a transport could hold, and never
/// calls back into the transport), and the link's <see cref="LinkServices"/> as one record: its
/// clock, log, stats, limits and the range of sender numbers this transport may use.
/// </para>
/// <para>
/// Senders are numbers: an IPv4 address (first byte highest) in the low 32 bits, or, for a
/// transport whose phones have keys rather than addresses, a number of its own
/// <see cref="LinkServices.senders"/> range, with the key given by
/// <see cref="IGameTransport.senderText"/>.
/// </para>
/// <para>
/// The rules a transport keeps:
/// - It carries one link. <see cref="ILinkTransport.start"/> comes with each start of that link (it
///   may come again after <see cref="ILinkTransport.stop"/>, and should then open afresh);
///   <see cref="ILinkTransport.stop"/> may come twice, or without a start, and must then do nothing,
///   and ends every thread and task the transport started.
/// - What it receives goes to the sink from any thread of its own; the sink takes datagrams from
///   several threads at once.
/// - The game's sends (<see cref="IGameTransport.send"/>, <see cref="IGameTransport.sendPass"/>) come
///   from one thread at a time (the link's send thread, or the frame thread for a
///   <see cref="ISteppedTransport"/>). Routes are opened and closed under the link's own lock, so
///   <see cref="IGameTransport.openRoute"/> and <see cref="IGameTransport.closeRoute"/> must not
///   call back into the link (the sink and the services included).
/// - The phone's sends come from its frame or discovery thread, and
///   <see cref="IPhoneTransport.useGame"/> before the first <see cref="IPhoneTransport.sendToGame"/>.
/// - A send that cannot go throws; the link logs it and goes on.
/// </para>
/// </summary>
public interface ILinkTransport
{
    /// <summary>Opens what the transport holds for a start of its link: a game at its game port, a phone at its phone port.</summary>
    void start(LinkStartup startup, ILinkSink sink, LinkServices services);

    /// <summary>Stops receiving, closes what it holds and ends its threads and tasks; safe to call twice.</summary>
    void stop();
}

/// <summary>
/// A transport with no thread of its own, driven by whoever steps it (a network in memory, on a
/// test's clock): the link sends its passes through it at once, on the frame thread, and a phone's
/// discovery broadcasts from its frames on the link's clock, so nothing of the link runs on real time.
/// </summary>
public interface ISteppedTransport : ILinkTransport
{
}

/// <summary>A game's way to its phones: routes to them, sends, passes, and where a player joins.</summary>
public interface IGameTransport : ILinkTransport
{
    /// <summary>The way to a phone whose first broadcast came by this transport; null while it cannot be reached. The link keeps it on the phone's entry.</summary>
    PhoneRoute? openRoute(ulong sender, string address);

    /// <summary>Lets go of what the route holds; the link forgets it, and the phone can no longer be sent to.</summary>
    void closeRoute(PhoneRoute route) { }

    /// <summary>One datagram to a phone by its route; throws when it cannot go.</summary>
    void send(PhoneRoute route, ReadOnlySpan<byte> datagram);

    /// <summary>
    /// A pass's datagrams to many phones, each a slice of <paramref name="bytes"/>; by default one
    /// by one. <paramref name="done"/> is told each item's place in the pass, with null when it went
    /// and why when it did not (the link logs it).
    /// </summary>
    void sendPass(IReadOnlyList<PassItem> items, ReadOnlySpan<byte> bytes, Action<int, string?> done) => sendOneByOne(this, items, bytes, done);

    /// <summary>A pass one datagram at a time through <see cref="send"/>, for a transport whose own way of sending passes cannot be used just now.</summary>
    static void sendOneByOne(IGameTransport transport, IReadOnlyList<PassItem> items, ReadOnlySpan<byte> bytes, Action<int, string?> done)
    {
        for (int i = 0; i < items.Count; i++)
        {
            PassItem item = items[i];
            try
            {
                transport.send(item.route, bytes.Slice(item.start, item.length));
                done(i, null);
            }
            catch (Exception e)
            {
                done(i, e.Message);
            }
        }
    }

    /// <summary>
    /// The link's backchannel passes come 30 a second; a transport whose phones are far away takes
    /// one in this many, and the link builds no datagram for them in the others.
    /// </summary>
    int passEvery => 1;

    /// <summary>A sender's address as the texts carry it: its IPv4 address, or for a sender number of this transport's range, its key.</summary>
    string senderText(ulong sender) => addressText(sender);

    /// <summary>A sender number as text with no key behind it: an IPv4 address dotted, any other number in digits.</summary>
    static string addressText(ulong sender) => sender <= uint.MaxValue ? WireAddress.text((uint)sender) : sender.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where a player joins this game from a browser, while it is open; null for a transport that has no such place.</summary>
    string? joinUrl => null;

    /// <summary>Why phones cannot join by this transport, by its kind and details and in words; null while nothing is wrong.</summary>
    JoinProblem? joinProblem => null;

    /// <summary>
    /// Whether this transport hears nothing from any of its phones just now, through no fault of
    /// theirs (the service it reaches them through is away): their silence then times none out.
    /// </summary>
    bool hearsNothing => false;
}

/// <summary>A phone's way to its game: a discovery broadcast, then datagrams to the game it found.</summary>
public interface IPhoneTransport : ILinkTransport
{
    /// <summary>A discovery datagram to every game in reach.</summary>
    void broadcast(ReadOnlySpan<byte> datagram);

    /// <summary>From now on <see cref="sendToGame"/> goes to the game at that address.</summary>
    void useGame(string address);

    /// <summary>One datagram to the game found; throws when none is known.</summary>
    void sendToGame(ReadOnlySpan<byte> datagram);
}

/// <summary>What a game transport keeps to reach one phone: a socket and an end point, a page's session. Each transport subclasses it.</summary>
public abstract class PhoneRoute
{
}

/// <summary>One datagram of a pass: the route it goes by and where it lies in the pass's bytes.</summary>
public readonly record struct PassItem(PhoneRoute route, int start, int length);

/// <summary>
/// The sender numbers a transport may give its phones, handed out by the link: every transport of
/// a link has a range of its own, beyond every IPv4 address, so no two senders share a number.
/// </summary>
/// <param name="first">The first number of the range.</param>
/// <param name="count">How many numbers it holds.</param>
public readonly record struct SenderNumbers(ulong first, ulong count)
{
    /// <summary>The range's number at that place; places wrap around within the range.</summary>
    public ulong at(ulong place) => first + place % count;

    /// <summary>Whether the number is one of this range.</summary>
    public bool holds(ulong number) => number >= first && number - first < count;
}

/// <summary>
/// The link's services, as a transport sees them: its clock, log, counters, limits, the sender
/// numbers this transport may use, and the little it may ask of the link. Each member may be used
/// from any thread, but not from <see cref="IGameTransport.openRoute"/> or
/// <see cref="IGameTransport.closeRoute"/>.
/// </summary>
public sealed class LinkServices
{
    private readonly TamselLink link;

    internal LinkServices(TamselLink link, SenderNumbers senders)
    {
        this.link = link;
        this.senders = senders;
    }

    /// <summary>The link's clock, which its stamps and silences are measured on.</summary>
    public LinkClock clock => link.clock;

    /// <summary>Where the transport's lines go.</summary>
    public LinkLog log => link.log;

    /// <summary>Where it says what the network sent wrong, at most once a second per kind.</summary>
    public RefusalLog refusals => link.refusals;

    /// <summary>The link's counters, for what the transport refused.</summary>
    public LinkStats stats => link.stats;

    /// <summary>Game: what it takes from the network, as it stands now (a game may change it while it runs).</summary>
    public LinkLimits limits => link.limits;

    /// <summary>The sender numbers this transport gives phones that have keys rather than addresses.</summary>
    public SenderNumbers senders { get; }

    /// <summary>A traffic line, written only when the link logs its traffic.</summary>
    public void verbose(string line) => link.logVerbose(line);

    /// <summary>Game: whether the sender is a phone that registered (not one that only broadcast).</summary>
    public bool holdsPhone(ulong sender) => link.holdsPhone(sender);

    /// <summary>Game: the file game code hands its pads by that name, or null (a name is never a path).</summary>
    public PadFile? picture(string name) => link.padPictures?.Invoke(name);
}
