using Tamsel.App;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.App;

/// <summary>Every scene of the catalogue builds and runs headless, with its automatic driver where it has one.</summary>
public class SceneSmokeTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    public static IEnumerable<object[]> scenes() => SceneCatalog.all.Select(s => new object[] { s.name });

    [Theory]
    [MemberData(nameof(scenes))]
    public void the_scene_runs_a_second_of_frames_without_a_failure(string name)
    {
        SceneEntry entry = SceneCatalog.find(name)!;
        using var host = new HeadlessHost(entry.shape == Tamsel.Platform.Desktop.WindowShape.Phone ? 450 : 1280, entry.shape == Tamsel.Platform.Desktop.WindowShape.Phone ? 800 : 720);
        var options = new LaunchOptions { headless = true, localHost = 1, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort(), bot = entry.bot != null };
        if (entry.bot != null) host.engine.inputSource = entry.bot(host.input, host.engine);
        entry.build(host.engine, options);
        host.runFrames(60);
        Assert.DoesNotContain(host.log, l => l.Contains("failed") || l.StartsWith("Error"));
        Assert.NotEmpty(host.engine.allObjects);
    }

    public void Dispose() => own.Dispose();
}
