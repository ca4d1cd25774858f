using System.Net;
using Tamsel.App;
using Tamsel.Rooms;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// An edge started as the README starts one behind a public name answers for every name it is
/// told is its own (the public URL's, each edge socket's, each --web-host) and no other, and takes
/// sockets from pages of the public origin and of every edge's origin, and no other.
/// </summary>
public class EdgeNamesTests : IClassFixture<EdgeNamesTests.NamedEdge>
{
    /// <summary>
    /// One `tamsel edge` with the README's names (and two of the operator's own), at loopback;
    /// NATS is not needed to judge a name, which comes first.
    /// </summary>
    public sealed class NamedEdge : IDisposable
    {
        public readonly int port = WebPadClient.freePort(), otherPort = WebPadClient.freePort();
        public readonly TamselProcess edge;

        public NamedEdge()
        {
            edge = new TamselProcess("edge", new[]
            {
                "edge", "--nats", $"nats://127.0.0.1:{WebPadClient.freePort()}", "--address", "127.0.0.1", "--web-port", port.ToString(),
                "--public-url", $"http://play.example.org:{port}",
                "--edges", $"ws://edge-1.example.org:{port}/link", "--edges", $"ws://edge-2.example.org:{otherPort}/link",
                "--web-host", "quiz.school.example", "--web-host", "bücher.example",
            });
            Assert.True(edge.waitForLine(l => l.Contains(" answers for "), TimeSpan.FromSeconds(30)), edge.text);
        }

        public void Dispose() => edge.Dispose();
    }

    private readonly NamedEdge fixture;

    public EdgeNamesTests(NamedEdge fixture) => this.fixture = fixture;

    [Theory]
    [InlineData("play.example.org:{port}", HttpStatusCode.OK)]        // the public URL's
    [InlineData("PLAY.Example.org.:{port}", HttpStatusCode.OK)]       // names are read in any case, with the root's dot
    [InlineData("edge-1.example.org:{port}", HttpStatusCode.OK)]      // each edge socket's
    [InlineData("edge-2.example.org:{other}", HttpStatusCode.OK)]     // the other edge's too: the port is the server's own either way
    [InlineData("quiz.school.example", HttpStatusCode.OK)]            // --web-host
    [InlineData("xn--bcher-kva.example:{port}", HttpStatusCode.OK)]   // --web-host bücher.example, as a browser sends it
    [InlineData("127.0.0.1:{port}", HttpStatusCode.OK)]               // its own address
    [InlineData("example.org", HttpStatusCode.MisdirectedRequest)]
    [InlineData("play.example.org.evil.test", HttpStatusCode.MisdirectedRequest)]
    [InlineData("edge-3.example.org:{port}", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.2:{port}", HttpStatusCode.MisdirectedRequest)]
    public async Task a_page_is_served_for_each_of_the_edges_names_and_refused_for_another(string host, HttpStatusCode expected)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{fixture.port}/");
        request.Headers.Host = named(host);
        using HttpResponseMessage response = await client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("http://play.example.org:{port}", true)]
    [InlineData("http://edge-1.example.org:{port}", true)]
    [InlineData("http://edge-2.example.org:{other}", true)]    // a page that came by the other edge and moved here
    [InlineData(null, true)]                                    // not a browser: no origin
    [InlineData("http://edge-2.example.org:{port}", false)]     // the other edge's name on this one's port is no page of ours
    [InlineData("https://edge-1.example.org:{port}", false)]
    [InlineData("http://quiz.school.example.evil.test", false)]
    [InlineData("http://evil.example.org", false)]
    public void a_socket_is_taken_from_pages_of_the_public_origin_and_of_every_edge(string? origin, bool taken)
    {
        // NATS is away: a socket taken is told so in words (101), one of another origin is refused (403)
        using RawWebSocket socket = RawWebSocket.open(fixture.port, origin: origin == null ? null : named(origin));
        Assert.Equal(taken ? 101 : 403, socket.status);
    }

    private string named(string text) => text.Replace("{port}", fixture.port.ToString()).Replace("{other}", fixture.otherPort.ToString());

    [Theory]
    [InlineData("ws://edge-1.example.org:8080/link", "http://edge-1.example.org:8080")]
    [InlineData("wss://edge-1.example.org/link", "https://edge-1.example.org")]
    [InlineData("wss://Edge-1.Example.org:443/link", "https://edge-1.example.org")]      // a browser names no port of the scheme's own
    [InlineData("ws://edge-1.example.org:80/link", "http://edge-1.example.org")]
    [InlineData("wss://edge-1.example.org:8443/link", "https://edge-1.example.org:8443")]
    [InlineData("https://play.example.org/quiz?room=KQRPX", "https://play.example.org")]
    [InlineData("ws://bücher.example:8080/link", "http://xn--bcher-kva.example:8080")]
    [InlineData("ws://[::1]:9000/link", "http://[::1]:9000")]
    [InlineData("ftp://edge-1.example.org/link", null)]
    public void an_edge_sockets_url_gives_the_origin_its_pages_have(string url, string? origin) =>
        Assert.Equal(origin, EdgeNames.originOf(url));

    [Theory]
    [InlineData("play.example.org:8080")]
    [InlineData("https://play.example.org")]
    [InlineData("play.example.org/quiz")]
    [InlineData("")]
    public void a_web_host_is_a_name_alone(string name)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Launcher.run(new[] { "edge", "--nats", "nats://127.0.0.1:1", "--web-host", name, "--seconds", "0" }, output, errors);
        Assert.Equal(2, code);
        Assert.Contains($"--web-host takes a host name such as play.example.org (no scheme, port or path), not '{name}'.", errors.ToString());
    }
}
