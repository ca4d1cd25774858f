using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Tamsel.Core;
using Tamsel.Tests.Support;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Web;

/// <summary>
/// Pads served over HTTPS: the game makes its own certificate for its address once, keeps it where
/// only the user reads it, and serves it again on later runs; a kept one for another address is
/// made anew. A client that trusts exactly that certificate gets the page and the pad's socket.
/// </summary>
public class WebHttpsTests : IDisposable
{
    private const string GAME = "127.0.0.1";
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-pages").FullName;
    private readonly string keptIn = Path.Combine(Directory.CreateTempSubdirectory("tamsel-data").FullName, "tamsel");

    public WebHttpsTests() => File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");

    private string keptFile => Path.Combine(keptIn, PadCertificate.FILE_NAME);

    /// <summary>A game serving its pads over HTTPS for as long as <paramref name="use"/> takes.</summary>
    private void serve(Action<int, WebTransport> use)
    {
        int port = WebPadClient.freePort();
        var web = new WebTransport(port, "pad.html", pages, https: true, certificateFolder: keptIn);
        var link = new TamselLink(new UdpTransport(), web);
        using (link.enter())
        {
            link.initialize("https test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
            try { use(port, web); }
            finally { link.endUDPClientAndThread(); }
        }
    }

    /// <summary>Trusts the one certificate the game kept, and nothing else.</summary>
    private RemoteCertificateValidationCallback onlyKept()
    {
        using X509Certificate2 kept = X509CertificateLoader.LoadPkcs12FromFile(keptFile, null);
        string thumbprint = kept.Thumbprint;
        return (_, certificate, _, _) => certificate != null && new X509Certificate2(certificate).Thumbprint == thumbprint;
    }

    [Fact]
    public void the_pad_is_served_over_https_with_the_games_own_certificate_kept_for_later_runs()
    {
        string firstThumbprint = "";
        serve((port, web) =>
        {
            Assert.Equal($"https://{GAME}:{port}/", web.joinUrl);
            using X509Certificate2 kept = X509CertificateLoader.LoadPkcs12FromFile(keptFile, null);
            firstThumbprint = kept.Thumbprint;
            Assert.True(PadCertificate.names(kept, GAME));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keptFile));

            using var http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = onlyKept() } });
            Assert.Contains("<title>pad</title>", http.GetStringAsync(web.joinUrl).Result);

            using var socket = new ClientWebSocket();
            socket.Options.RemoteCertificateValidationCallback = onlyKept();
            socket.ConnectAsync(new Uri($"wss://{GAME}:{port}/link"), CancellationToken.None).Wait(TimeSpan.FromSeconds(10));
            var buffer = new byte[256];
            WebSocketReceiveResult got = socket.ReceiveAsync(buffer, CancellationToken.None).Result;
            Assert.StartsWith("Web_Session:W", System.Text.Encoding.UTF8.GetString(buffer, 0, got.Count));

            // a client that trusts only the usual authorities is refused: the certificate is the game's own
            using var usual = new HttpClient();
            Assert.ThrowsAny<Exception>(() => usual.GetStringAsync(web.joinUrl).Result);
        });

        // the next run serves the same certificate, so a phone that accepted it is not asked again
        serve((_, _) =>
        {
            using X509Certificate2 kept = X509CertificateLoader.LoadPkcs12FromFile(keptFile, null);
            Assert.Equal(firstThumbprint, kept.Thumbprint);
        });
    }

    [Fact]
    public void a_kept_certificate_for_another_address_or_one_that_cannot_be_read_is_made_anew()
    {
        Directory.CreateDirectory(keptIn);
        foreach (byte[] keptBefore in new[] { PadCertificate.make("192.168.1.20").Export(X509ContentType.Pkcs12), "not a certificate"u8.ToArray() })
        {
            File.WriteAllBytes(keptFile, keptBefore);
            serve((port, web) =>
            {
                using X509Certificate2 kept = X509CertificateLoader.LoadPkcs12FromFile(keptFile, null);
                Assert.True(PadCertificate.names(kept, GAME));
                using var http = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = onlyKept() } });
                Assert.Contains("<title>pad</title>", http.GetStringAsync(web.joinUrl).Result);
            });
        }
    }

    public void Dispose()
    {
        Directory.Delete(pages, recursive: true);
        Directory.Delete(Path.GetDirectoryName(keptIn)!, recursive: true);
    }
}
