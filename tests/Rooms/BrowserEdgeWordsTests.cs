/*
 * Joins with a bad room code in a real browser and checks the sentence the pad shows. A game opens
 * its room on a NATS server, an edge serves the page along with a language file made from the
 * test's data, and the pad takes the code from its address. NATS, game and edge have to be up in
 * that order before the page opens.
 */
using System.Net;
using Microsoft.Playwright;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Rooms;

/// <summary>A page an edge refuses says why in its own language, from the front's table: the edge sends only the kind.</summary>
public class BrowserEdgeWordsTests
{
    /// <summary>
    /// The first two codes fail on their form, as z is not among the allowed letters, and are
    /// quoted as typed. The third is well formed, but the game here holds KQRPX, so it is refused
    /// as not running and shown in capitals.
    /// </summary>
    [SkippableTheory]
    [InlineData("en", "zzzzz", "“zzzzz” is not a room code: a code is 5 letters of ACDEFGHJKLMNPQRTUVWXY")]
    [InlineData("de", "zzzzz", "„zzzzz“ ist kein Raumcode: ein Code hat 5 Buchstaben aus ACDEFGHJKLMNPQRTUVWXY")]
    [InlineData("de", "acdef", "Kein Spiel mit dem Code ACDEF läuft")]
    public async Task a_refused_page_says_why_in_the_edges_language(string language, string code, string words)
    {
        Skip.IfNot(BrowserPads.available && NatsServers.available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        using var nats = new NatsServers();
        // a game in a room of its own makes the rooms' bucket, without which an edge waits for NATS
        var game = new TamselLink(new UdpTransport(), new NatsTransport(new NatsPlace(new[] { nats.url }), "KQRPX", null, Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName));
        using (game.enter()) game.initialize("words test", TamselConstants.PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, "127.0.0.1", "127.255.255.255");
        using var edge = new RoomEdge(new NatsPlace(new[] { nats.url }), "quiz.html", Path.Combine(AppContext.BaseDirectory, "pages"));
        edge.front.serveAlso("/language.json", System.Text.Encoding.UTF8.GetBytes($"{{\"language\":\"{language}\"}}"), "application/json");
        int port = WebPadClient.freePort();
        await edge.start(IPAddress.Loopback, port, "127.0.0.1", "127.0.0.1");
        for (int i = 0; i < 500 && !edge.natsReached; i++) await Task.Delay(10);
        await using BrowserPads browser = await BrowserPads.start();
        IPage pad = await browser.phone($"http://127.0.0.1:{port}/?room={code}");
        await pad.FillAsync("#name", "Cy");
        await pad.TapAsync("#joinButton");
        // The finally ends the game while NATS still runs: the using locals are disposed only
        // afterwards, browser first, then edge, then NATS.
        try { await Expect(pad.Locator("#joinStatus")).ToHaveTextAsync(words, new() { Timeout = 15000 }); }
        finally { using (game.enter()) game.endUDPClientAndThread(); }
    }
}
