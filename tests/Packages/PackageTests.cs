using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Tamsel.Core;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Packages;

/// <summary>
/// The packages as a game maker takes them: packed into a folder, a fresh project made from the
/// repository's template that references them by version from that folder alone, built, and played
/// headless against a phone of the app and a pad over a socket.
/// </summary>
public class PackageTests : IDisposable
{
    private static readonly string[] packages = ["link/Tamsel.Link.csproj", "web/Tamsel.Web.csproj", "rooms/Tamsel.Rooms.csproj",
        "link.scene/Tamsel.Engine.csproj", "platform/Tamsel.Platform.csproj", "quiz/Contract/Tamsel.QuizContract.csproj",
        "server/Tamsel.Server.csproj", "client_controls/Tamsel.ClientControls.csproj", "client_backchannels/Tamsel.ClientBackchannels.csproj"];
#if DEBUG
    private const string CONFIGURATION = "Debug";
#else
    private const string CONFIGURATION = "Release";
#endif
    private readonly string work = Directory.CreateTempSubdirectory("tamsel-packages-").FullName;
    private readonly List<TamselProcess> phones = new();
    private TamselProcess? game;

    private static string version => Regex.Match(File.ReadAllText(Repository.file("Directory.Build.props")), "<TamselVersion>([^<]+)</TamselVersion>").Groups[1].Value;

    private string dotnet(params string[] arguments) => DotnetCommand.run(work, arguments);

    private static string machinePackages =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set ? set : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    [Fact]
    public void a_project_from_the_template_builds_on_the_packed_packages_alone_and_plays_with_phones()
    {
        string feed = Path.Combine(work, "feed");
        lock (DotnetCommand.packingTheRepository)
            foreach (string each in packages) dotnet("pack", Repository.file(each), "-c", CONFIGURATION, "--no-build", "-o", feed);
        foreach (string each in packages)
        {
            string id = Path.GetFileNameWithoutExtension(each);
            using ZipArchive nupkg = ZipFile.OpenRead(Path.Combine(feed, $"{id}.{version}.nupkg"));
            var names = nupkg.Entries.Select(e => e.FullName).ToHashSet();
            Assert.Subset(names, new HashSet<string> { "README.md", "LICENSE", $"lib/net10.0/{id}.dll", $"lib/net10.0/{id}.xml" });
        }

        string hive = Path.Combine(work, "templates");
        dotnet("new", "install", Repository.file("examples/RaylibOnly"), "--debug:custom-hive", hive);
        dotnet("new", "tamsel-game", "-o", "MyGame", "--tamselVersion", version, "--debug:custom-hive", hive);
        string project = Path.Combine(work, "MyGame");
        // only the folder feed, and the packages this machine already holds (Raylib-cs and the like), read-only
        File.WriteAllText(Path.Combine(project, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <config><add key="globalPackagesFolder" value="{Path.Combine(work, "packages")}" /></config>
              <packageSources><clear /><add key="folder" value="{feed}" /></packageSources>
              <fallbackPackageFolders><add key="machine" value="{machinePackages}" /></fallbackPackageFolders>
            </configuration>
            """);
        dotnet("build", project, "-c", "Debug");
        Assert.True(File.Exists(Path.Combine(project, "bin/Debug/net10.0/pages/link-pad.html")), "the pad pages come with the web package");

        int serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort(), webPort = WebPadClient.freePort();
        var own = new Dictionary<string, string> { ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(work, "tmp")).FullName };
        game = new TamselProcess("MyGame", ["--headless", "15", "--local", "1", "--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--web-port", $"{webPort}"],
            own, program: Path.Combine(project, "bin/Debug/net10.0/MyGame.dll"));
        string said() => game.text;
        Assert.True(game.waitForLine(l => l.Contains($"pads join at http://127.0.0.1:{webPort}/"), TimeSpan.FromSeconds(20)), said());

        // a second game on the same ports is told in words what to do, and ends
        using (var second = new TamselProcess("MyGame", ["--headless", "5", "--local", "1", "--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--web-port", $"{WebPadClient.freePort()}"],
            own, program: Path.Combine(project, "bin/Debug/net10.0/MyGame.dll")))
        {
            Assert.True(second.waitForExit(TimeSpan.FromSeconds(20)), second.text);
            Assert.Equal(2, second.exitCode);
            Assert.Contains("Another game is running with these ports on this machine: close it first, or give this one ports of its own", second.text);
        }

        var phone = new TamselProcess("link-phone", ["link-phone", "--headless", "--local", "2", "--server-port", $"{serverPort}", "--client-port", $"{clientPort}", "--bot"], own);
        phones.Add(phone);
        using WebPadClient pad = WebPadClient.open(webPort);
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n{pad.key}Joystick1#0.5,0\n");

        Assert.True(game.waitForLine(l => l.Contains($"({PhoneSession.labelFor(pad.key)}) pressed, 1 presses"), TimeSpan.FromSeconds(10)), said());
        Assert.DoesNotContain(pad.key, said()); // a pad's key is its credential: the game logs its label
        Assert.True(game.waitForLine(l => Regex.IsMatch(l, @"\(127\.0\.0\.2\) pressed, 2 presses"), TimeSpan.FromSeconds(15)), said() + "\n" + phone.text);
        // the game tells every phone the total: the app's phone shows it, the pad gets it in its backchannel
        Assert.True(phone.waitForLine(l => Regex.IsMatch(l, @"^link-phone: total presses [1-9]"), TimeSpan.FromSeconds(10)), phone.text);
        Assert.Matches(@"^Server_BackchannelData:\d+:Int1#[1-9]\d*\n$", pad.next(t => t.StartsWith("Server_BackchannelData") && !t.Contains("Int1#0\n"), 10));

        Assert.True(game.waitForExit(TimeSpan.FromSeconds(20)), said());
        Assert.Matches(@"MyGame: 2 phones, \d+ presses", said());
        Assert.Equal(0, game.exitCode);
    }

    public void Dispose()
    {
        foreach (TamselProcess p in phones) p.Dispose();
        game?.Dispose();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } // a process that still lets go of its files
    }
}
