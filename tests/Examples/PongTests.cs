using Pong;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Examples;

/// <summary>
/// The Pong example as a game maker wrote it, on a game link and phone links in memory, all on
/// one stepped clock: phones join as the session events say, move their paddles, and each is told
/// its own score; one that leaves frees its side for one that waited.
/// </summary>
public class PongTests : IDisposable
{
    private const double FRAME = 1.0 / 60;
    private double now;
    private readonly MemoryNetwork network;
    private readonly GameLink game;
    private readonly PongGame pong;
    private readonly List<string> said = new();
    private readonly List<(string what, PhoneSession session, int thread)> events = new();
    private readonly List<int> connectNumbers = new();
    private readonly List<Phone> phones = new();

    private sealed class Phone(PhoneLink link)
    {
        public readonly PhoneLink link = link;
        public readonly SliderControllerType paddle = link.add<SliderControllerType>(CONTROLLERTYPE_SLIDER, PongGame.PADDLE);
        public readonly IntBackchannelType score = link.add<IntBackchannelType>(BACKCHANNELTYPE_INT, PongGame.SCORE);
        public readonly StringBackchannelType labels = link.add<StringBackchannelType>(BACKCHANNELTYPE_STRING, PhoneSession.LABELS_RECEIVER);
        public bool streaming => link.clientState == CURRENT_CLIENT_STATE.SendingControllerData;
    }

    public PongTests()
    {
        network = new MemoryNetwork();
        game = GameLink.start(new LinkOptions
        {
            applicationName = "Pong", serverSendBackchannel = true, serverSendHeartbeatRate = 0.5f, clientTimeout = 4,
            clock = () => now, log = (line, _) => { lock (said) said.Add(line); },
        }.local(1), network.transport());
        pong = new PongGame(game, line => said.Add(line));
        foreach (string what in new[] { "joined", "away", "back", "left" })
        {
            Action<PhoneSession> note = s => events.Add((what, s, Environment.CurrentManagedThreadId));
            if (what == "joined") game.joined += note;
            else if (what == "away") game.away += note;
            else if (what == "back") game.back += note;
            else game.left += note;
        }
        game.On_ConnectionsChanged += (connect, number) => { if (connect) connectNumbers.Add(number); };
    }

    private Phone join(int host)
    {
        var link = PhoneLink.start(new LinkOptions { heartbeatTimeout = 3, clock = () => now, log = (_, _) => { } }.local(host), network.transport());
        var phone = new Phone(link);
        phones.Add(phone);
        return phone;
    }

    /// <summary>One frame of the game and every phone, then the network hands over what they sent.</summary>
    private void round(Action? play = null)
    {
        game.update(now);
        pong.frame((float)FRAME);
        play?.Invoke();
        foreach (Phone p in phones) p.link.update(now);
        network.deliver();
        now += FRAME;
    }

    private void roundsUntil(Func<bool> done, Action? play = null, int most = 600)
    {
        for (int i = 0; i < most && !done(); i++) round(play);
        Assert.True(done(), string.Join("\n", said));
    }

    private PhoneSession sessionOf(Phone phone) => game.sessions.Single(s => s.address == phone.link.address);

    [Fact]
    public void two_phones_play_each_told_its_own_score_and_a_waiting_phone_takes_the_side_one_leaves()
    {
        Phone left = join(2), right = join(3);
        roundsUntil(() => left.streaming && right.streaming && pong.rightSide.player != null);

        // the events came on the game's own thread, with the numbers the connections-changed event gave
        int gameThread = Environment.CurrentManagedThreadId;
        Assert.Equal(["joined", "joined"], events.Select(e => e.what));
        Assert.All(events, e => Assert.Equal(gameThread, e.thread));
        Assert.Equal(connectNumbers, events.Select(e => e.session.player));
        Assert.Equal(sessionOf(left), pong.leftSide.player);
        Assert.Equal(sessionOf(right), pong.rightSide.player);
        Assert.Equal("127.0.0.2", sessionOf(left).label); // an address is no credential: the label is the address

        // the left phone follows the ball, the right one leaves its paddle at the bottom
        roundsUntil(() => pong.leftSide.score >= 2, () =>
        {
            left.paddle.SLIDER_VALUE = pong.ballY / PongGame.HEIGHT * 2 - 1;
            right.paddle.SLIDER_VALUE = -1;
        }, most: 60 * 60);
        roundsUntil(() => left.score.INT_VALUE == pong.leftSide.score && right.score.INT_VALUE == pong.rightSide.score, most: 30);
        Assert.True(left.score.INT_VALUE > right.score.INT_VALUE, $"{left.score.INT_VALUE} : {right.score.INT_VALUE}");
        Assert.Contains("Paddle=left paddle", left.labels.STRING_VALUE);
        Assert.Contains("Paddle=right paddle", right.labels.STRING_VALUE);

        // a third phone waits; the right one says goodbye, and the third takes its side
        Phone third = join(4);
        roundsUntil(() => third.streaming && events.Count == 3);
        roundsUntil(() => third.labels.STRING_VALUE == "Paddle=waiting for a side");
        right.link.Dispose();
        right.link.Dispose(); // twice is once
        phones.Remove(right);
        roundsUntil(() => pong.rightSide.player == sessionOf(third));
        Assert.Equal(["joined", "joined", "joined", "left"], events.Select(e => e.what));
        Assert.Equal(sessionOf(right), events[^1].session);
        roundsUntil(() => third.labels.STRING_VALUE == "Paddle=right paddle");
    }

    [Fact]
    public void a_silent_phone_is_away_and_the_same_session_when_it_comes_back()
    {
        Phone left = join(2);
        roundsUntil(() => left.streaming && events.Count == 1);
        PhoneSession session = events[0].session;
        phones.Remove(left); // its frames stop: it says nothing, as a phone in a pocket
        roundsUntil(() => events.Count == 2, most: 60 * 10);
        phones.Add(left);
        roundsUntil(() => events.Count == 3, most: 60 * 10);
        Assert.Equal(["joined", "away", "back"], events.Select(e => e.what));
        Assert.All(events, e => Assert.Same(session, e.session));
        Assert.Equal(pong.leftSide.player, session); // it kept its side
    }

    public void Dispose()
    {
        foreach (Phone p in phones) p.link.Dispose();
        game.Dispose();
        game.Dispose();
    }
}
