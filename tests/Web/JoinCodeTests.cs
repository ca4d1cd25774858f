using System.Diagnostics;
using System.Text;
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Web;

/// <summary>The join code a big screen shows reads back, with a QR reader, as the URL it was made from.</summary>
public class JoinCodeTests
{
    private static bool readerInstalled => File.Exists("/usr/bin/zbarimg");

    /// <summary>The image 8 times larger as a grey map (a format every reader takes), for the reader to look at.</summary>
    private static string writeGreyMap(PixelImage image, string folder)
    {
        const int SCALE = 8;
        string path = Path.Combine(folder, "code.pgm");
        using var file = File.Create(path);
        file.Write(Encoding.ASCII.GetBytes($"P5\n{image.width * SCALE} {image.height * SCALE}\n255\n"));
        for (int y = 0; y < image.height * SCALE; y++)
            for (int x = 0; x < image.width * SCALE; x++)
                file.WriteByte(image.rgba[(y / SCALE * image.width + x / SCALE) * 4]);
        return path;
    }

    [SkippableTheory]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("http://192.168.178.34:18080/")]
    public void the_code_reads_back_as_the_join_url(string url)
    {
        Skip.IfNot(readerInstalled, "needs zbarimg (zbar-tools; test.sh installs it as root)");
        PixelImage image = JoinCode.image(url);
        Assert.Equal(image.width, image.height);
        Assert.Equal(ColorRgba.white, image.at(0, 0)); // the quiet zone around the code
        string folder = Directory.CreateTempSubdirectory("tamsel-code").FullName;
        try
        {
            var read = new ProcessStartInfo("zbarimg", new[] { "-q", "--raw", writeGreyMap(image, folder) }) { RedirectStandardOutput = true, RedirectStandardError = true };
            using Process reader = Process.Start(read)!;
            string text = reader.StandardOutput.ReadToEnd();
            reader.WaitForExit();
            Assert.Equal(url, text.Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A game that serves no pads (no web end, or --no-web) shows no card; one that does shows its code.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void the_card_shows_only_while_the_game_serves_pads(bool web)
    {
        using var host = new HeadlessHost(1280, 720);
        var transports = new List<IGameTransport> { new MemoryNetwork().transport() };
        string pages = Directory.CreateTempSubdirectory("tamsel-pages").FullName;
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        if (web) transports.Add(new Tamsel.Web.WebTransport(0, "pad.html", pages));
        var link = new TamselLink(transports.ToArray());
        try
        {
            host.engine.createObject("Link").add(new TamselManager { link = link, peerType = TamselConstants.PEER_TYPE.Server, ownAddress = "127.0.0.1", broadcastAddress = "127.255.255.255" });
            var join = new JoinCode { size = 150 };
            host.engine.createObject("Join").add(join);
            host.runFrames(2);
            Assert.Equal(web, host.engine.find("Join card")!.activeSelf);
            Assert.Equal(web, join.url != null);
        }
        finally
        {
            link.endUDPClientAndThread();
            Directory.Delete(pages, recursive: true);
        }
    }
}
