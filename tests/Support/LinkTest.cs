using System.Diagnostics;
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Support;

/// <summary>
/// Base of every test that starts the link: a link of the test's own (<see cref="OwnLink"/>, which
/// the static facade acts on), its log and the engine's captured for this test alone, and ports of
/// the test's own; so these tests run beside others. Local mode: the game at 127.0.0.1, phones at
/// 127.0.0.2 and up.
/// </summary>
public abstract class LinkTest : IDisposable
{
    protected const string GAME = "127.0.0.1";
    protected const string PHONE = "127.0.0.2";
    protected const string LOCAL_BROADCAST = "127.255.255.255";
    protected readonly int serverPort = UdpPeer.freePort();
    protected readonly int clientPort = UdpPeer.freePort();
    private readonly List<string> logLines = new();
    private readonly OwnLink ownLink = new();
    private readonly Log.Capture capturing;
    private readonly List<IDisposable> owned = new();

    protected LinkTest()
    {
        Action<string> keep = line => { lock (logLines) logLines.Add(line); };
        ownLink.link.log.sink = (line, _) => keep(line); // whichever thread writes it
        capturing = Log.capture(keep);
    }

    /// <summary>The test's own link, which the static facade acts on.</summary>
    protected TamselLink link => ownLink.link;

    protected List<string> log { get { lock (logLines) return new List<string>(logLines); } }

    protected T own<T>(T thing) where T : IDisposable { owned.Add(thing); return thing; }

    protected void startServer(bool verbose = false) =>
        TamselController.initialize("test", TamselConstants.PEERTYPE_SERVER, serverPort, clientPort, verbose, true, GAME, LOCAL_BROADCAST);

    protected void startPhone(bool verbose = false, bool connectAutomatically = true, string address = PHONE) =>
        TamselController.initialize("test", TamselConstants.PEERTYPE_CLIENT, serverPort, clientPort, verbose, connectAutomatically, address, LOCAL_BROADCAST);

    /// <summary>A raw phone at <paramref name="address"/> that listens on the client port.</summary>
    protected UdpPeer rawPhone(string address = PHONE) => own(new UdpPeer(address, clientPort));

    /// <summary>A raw game that receives broadcasts on the server port.</summary>
    protected UdpPeer rawGame() => own(new UdpPeer("0.0.0.0", serverPort));

    /// <summary>Waits for a condition that another thread makes true.</summary>
    protected static bool eventually(Func<bool> condition, int timeoutMs = 3000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }


    /// <summary>Registers a phone's inventory through the real receive path and waits for the response.</summary>
    protected string connectRawPhone(UdpPeer phone, string address, string items)
    {
        phone.send($"Client_Broadcast:{address}", GAME, serverPort);
        Assert.NotNull(phone.receiveKind("Broadcast_ServerResponse"));
        phone.send($"Client_Inventory:{address}:{items}", GAME, serverPort);
        return phone.receiveKind("Inventory_ServerResponse") ?? throw new Xunit.Sdk.XunitException("no inventory response");
    }

    public virtual void Dispose()
    {
        ownLink.Dispose();
        foreach (IDisposable d in owned) d.Dispose();
        capturing.Dispose();
    }
}
