using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Support;

/// <summary>
/// A game and its phones in this process, each end a headless engine with a link of its own over
/// one <see cref="MemoryNetwork"/>, all on one stepped clock. A round runs one frame of every end
/// (the game first, each inside its own link) and then hands over what they sent; so the game sees
/// a phone's datagram one round after the phone sent it, and the phone the answer one round later.
/// </summary>
public sealed class InProcessParty : IDisposable
{
    public sealed class End
    {
        public readonly string address;
        public readonly TamselLink link;
        public readonly HeadlessHost host;
        public GameEngine engine => host.engine;

        internal End(string address, TamselLink link, HeadlessHost host)
        {
            this.address = address;
            this.link = link;
            this.host = host;
        }

        /// <summary>Runs game code of this end (a look at its components, a key press) inside its link.</summary>
        public T inside<T>(Func<T> look)
        {
            using TamselLink.Scope scope = link.enter();
            return look();
        }

        public void inside(Action act)
        {
            using TamselLink.Scope scope = link.enter();
            act();
        }
    }

    public readonly ManualClock clock = new();
    /// <summary>The network between the ends; a bad one is the ends' own faults (<see cref="options"/>' loss and the rest), on the party's clock.</summary>
    public readonly MemoryNetwork network = new();
    public readonly List<End> ends = new();
    public const double FRAME = 1.0 / 60.0;
    private readonly List<string> logLines = new();
    private readonly Log.Capture capturing;
    /// <summary>Ports as the scenes' options give them; no socket is opened, so any will do.</summary>
    public readonly LaunchOptions options = new() { headless = true, serverPort = 2015, clientPort = 2016 };

    private readonly Dictionary<TamselLink, List<string>> linesOf = new();

    public InProcessParty()
    {
        capturing = Log.capture(line =>
        {
            lock (logLines)
            {
                logLines.Add(line);
                // the engine's own lines: every end's frames run inside its link (the link's lines come by its own sink)
                if (linesOf.TryGetValue(TamselLink.current, out List<string>? own)) own.Add(line);
            }
        });
    }

    /// <summary>The log lines written inside that end's link, in order.</summary>
    public List<string> logOf(End end) { lock (logLines) return new List<string>(linesOf[end.link]); }

    /// <summary>Every end's log lines so far, in order.</summary>
    public List<string> log { get { lock (logLines) return new List<string>(logLines); } }

    /// <summary>An end at 127.0.0.<paramref name="host"/>, its scene built by <paramref name="build"/> inside its own link.</summary>
    public End add(int host, Action<GameEngine, LaunchOptions> build, object? sceneSettings = null, int screenWidth = 1280, int screenHeight = 720)
    {
        var link = new TamselLink(network.transport());
        var headless = new HeadlessHost(screenWidth, screenHeight, captureLog: false, sharedClock: clock) { frameTime = 0 };
        var end = new End($"127.0.0.{host}", link, headless);
        lock (logLines) linesOf[link] = new List<string>();
        link.log.sink = (line, _) =>
        {
            lock (logLines)
            {
                logLines.Add(line);
                linesOf[link].Add(line);
            }
        };
        var own = new LaunchOptions
        {
            headless = true, localHost = host, serverPort = options.serverPort, clientPort = options.clientPort, sceneSettings = sceneSettings,
            loss = options.loss, duplicate = options.duplicate, reorder = options.reorder, delayMs = options.delayMs, jitterMs = options.jitterMs,
        };
        end.inside(() => build(headless.engine, own));
        ends.Add(end);
        return end;
    }

    /// <summary>One round: a frame of every end, then the network hands over what they sent; the clock moves on a frame.</summary>
    public void round()
    {
        foreach (End end in ends) end.inside(end.host.runFrame);
        network.deliver();
        clock.advance(FRAME);
    }

    public void rounds(int count)
    {
        for (int i = 0; i < count; i++) round();
    }

    /// <summary>Rounds until <paramref name="done"/> holds (checked after each), at most <paramref name="most"/>; false if it never did.</summary>
    public bool roundsUntil(Func<bool> done, int most = 600)
    {
        for (int i = 0; i < most; i++)
        {
            round();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The end leaves the party at once, as a phone that is switched off: no goodbye, its link closed.</summary>
    public void vanish(End end)
    {
        end.inside(() => end.link.endUDPClientAndThread());
        ends.Remove(end);
    }

    public void Dispose()
    {
        foreach (End end in ends)
            end.inside(() =>
            {
                end.host.Dispose();
                end.link.endUDPClientAndThread();
            });
        capturing.Dispose();
    }
}
