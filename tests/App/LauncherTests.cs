using Tamsel.App;

namespace Tamsel.Tests.App;

public class LauncherTests
{
    private static (int code, string output, string errors) run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Launcher.run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void list_names_every_scene_of_the_catalogue_with_a_line_about_it()
    {
        var (code, output, _) = run("list");
        Assert.Equal(0, code);
        foreach (SceneEntry scene in SceneCatalog.all)
            Assert.Contains(output.Split('\n'), line => line.Contains(scene.name) && line.Contains(scene.about));
    }

    [Theory]
    [InlineData("There is no scene named 'no-such-scene'.", "no-such-scene")]
    [InlineData("--bogus", "window-demo", "--bogus")]
    [InlineData("--frames must be at least 1.", "window-demo", "--headless", "--frames", "0")]
    [InlineData("--local takes a number from 1 to 254", "window-demo", "--headless", "--local", "300")]
    [InlineData("--screenshot needs a window", "window-demo", "--headless", "--screenshot", "x.png")]
    public void a_bad_scene_or_option_prints_why_and_the_list_and_fails(string expected, params string[] args)
    {
        var (code, _, errors) = run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
        Assert.Contains("window-demo", errors.Split("Scenes:").Last());
    }

    [Fact]
    public void a_headless_run_ends_after_the_frames_asked_for()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, errors) = run("window-demo", "--headless", "--frames", "30");
        Assert.True(code == 0, errors);
        // paced at 60 frames per second: 30 frames take about half a second, never none
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.4), $"took {watch.Elapsed}");
    }
}
