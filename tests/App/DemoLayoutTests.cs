/*
 * Checks that the demo's windows share a screen without covering each other, first as arithmetic
 * and then with windows on a virtual display. The theory asks DemoLayout.place for rectangles and
 * opens nothing. The window test runs the demo as a process of its own, polls xdotool until the
 * windows settle, and parses its answers into WindowPlace values. Both judge the result by the
 * same inside and overlaps checks.
 */
using System.Text.RegularExpressions;
using Tamsel.App;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.App;

public class DemoLayoutTests
{
    [Theory]
    [InlineData(1600, 1000, 2, true)]
    [InlineData(1920, 1080, 2, true)]
    [InlineData(1920, 1080, 3, true)]
    [InlineData(1366, 768, 1, true)]
    [InlineData(1366, 768, 6, false)] // six phones leave a small screen no room for its footer at 12 px
    [InlineData(3840, 2160, 6, true)]
    public void the_game_and_its_phones_fit_the_screen_with_the_big_screen_legible(int width, int height, int phones, bool legible)
    {
        var (game, placed) = DemoLayout.place(width, height, phones);
        // The game goes in front of the phones so that the pair loop compares it with them too:
        // six phones make 7 rectangles and 21 pairs.
        var all = placed.Prepend(game).ToArray();
        Assert.All(all, w => Assert.True(w.inside(width, height), $"{w} is off a {width} x {height} screen"));
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
                Assert.False(all[i].overlaps(all[j]), $"{all[i]} covers {all[j]}");
        Assert.All(placed, p => Assert.InRange(p.height, 200, 800));
        // Both ratios are rounded to one decimal, so 16:9 counts as 1.8; whole-pixel sizes need
        // not hit the ratio exactly.
        Assert.Equal(16f / 9f, game.width / (float)game.height, 1);
        // A row marked false only waives this check; it does not demand that the text be too
        // small.
        if (legible) Assert.True(game.width >= DemoLayout.LEGIBLE_GAME_WIDTH, $"the big screen is {game.width} wide: its smallest text is under 12 px");
        // The areas can be summed because the loop above ruled out overlaps. On 1600 x 1000 they
        // must exceed 640,000 of the 1,600,000 pixels.
        Assert.True(game.width * game.height + placed.Sum(p => p.width * p.height) > width * height * 0.4, "most of the screen is left empty");
    }
}

[Collection(RealWindows.NAME)]
public class DemoWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay screen;
    public DemoWindowTests(VirtualDisplay screen) { this.screen = screen; }

    [SkippableFact]
    public void the_demos_windows_lie_side_by_side_on_a_1600_by_1000_screen()
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        Skip.If(VirtualDisplay.findOnPath("xdotool") == null, "xdotool is not installed (test.sh installs it when run as root)");
        string[] ports = { "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString() };
        // a temp folder of its own: the game's same-machine lock lives there, and another test's game may still hold the shared one
        string temp = Directory.CreateTempSubdirectory("tamsel-demo-window").FullName;
        using var demo = new TamselProcess("demo", new[] { "demo", "--phones", "2", "--seconds", "40" }.Concat(ports), new Dictionary<string, string> { ["DISPLAY"] = screen.display!, ["TMPDIR"] = temp });
        var places = new List<WindowPlace>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // the three windows, once two looks in a row find them where they were and laid out; a window
        // that is still at its first place (before the demo moved it) is looked at again
        bool laidOut(List<WindowPlace> at) => at.All(p => p.inside(1600, 1000))
            && at.SelectMany((p, i) => at.Skip(i + 1).Select(q => (p, q))).All(pair => !pair.p.overlaps(pair.q));
        while (watch.Elapsed < TimeSpan.FromSeconds(40) && !demo.hasExited)
        {
            string[] windows = screen.xdotool("search", "--name", "Tamsel - ").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Fewer than three windows count as an empty look, which also discards the earlier
            // places, so settling starts over.
            List<WindowPlace> now = windows.Length >= 3 ? windows.Select(w => geometry(screen.xdotool("getwindowgeometry", w))).ToList() : new();
            if (now.Count >= 3 && now.SequenceEqual(places) && laidOut(now)) break;
            places = now;
            Thread.Sleep(100);
        }
        // A settled layout, the 40 s limit and an early exit of the demo all lead here, so the
        // last look is judged again; a fourth window fails as well.
        Assert.True(places.Count == 3, "the three windows did not appear: " + demo.text);
        Assert.All(places, p => Assert.True(p.inside(1600, 1000), $"{p} is off the screen"));
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.False(places[i].overlaps(places[j]), $"{places[i]} covers {places[j]}");
    }

    private static WindowPlace geometry(string text)
    {
        // xdotool prints position and size on separate lines, hence two matches; if either is
        // missing, int.Parse throws on the empty group.
        Match at = Regex.Match(text, @"Position: (\d+),(\d+)"), size = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        return new WindowPlace(int.Parse(at.Groups[1].Value), int.Parse(at.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }
}
