/*
 * Runs the launcher's window demo as a separate process on a virtual X display and judges it from
 * outside, by the pixels of a screenshot it saves and by the lines it prints. The screenshot test
 * lets the demo draw a fixed number of frames and exit by itself. The input tests go through
 * openWindowDemo, which hands back the running process and its window id, then send pointer and
 * key events with xdotool and wait for the line that reports the result. Both need the display, so
 * a test is skipped where there is none.
 */
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Window;

/// <summary>The real launcher in a real window under Xvfb: what it draws, and a click that reaches a button.</summary>
[Collection(RealWindows.NAME)]
public class WindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay screen;
    public WindowTests(VirtualDisplay screen) { this.screen = screen; }

    /// <summary>
    /// The display may be null, so Skip.If has to run before this is called.
    /// </summary>
    private Dictionary<string, string> displayEnvironment() => new() { ["DISPLAY"] = screen.display! };

    /// <summary>
    /// Each colour channel is compared by itself, limit included, and alpha is ignored: against
    /// (230, 70, 70) with tolerance 12, (242, 58, 70) passes and (243, 70, 70) fails.
    /// </summary>
    private static bool near((int r, int g, int b, int a) p, (int r, int g, int b) expected, int tolerance = 12) =>
        Math.Abs(p.r - expected.r) <= tolerance && Math.Abs(p.g - expected.g) <= tolerance && Math.Abs(p.b - expected.b) <= tolerance;

    [SkippableFact]
    public void the_demo_draws_its_images_and_crisp_text_where_the_layout_puts_them()
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        string file = Path.Combine(Path.GetTempPath(), $"tamsel-demo-{Guid.NewGuid():N}.png");
        using var run = new TamselProcess("window-demo", new[] { "window-demo", "--frames", "20", "--screenshot", file }, displayEnvironment());
        Assert.True(run.waitForExit(TimeSpan.FromSeconds(60)), run.text);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}: {run.text}");
        PngImage shot = PngImage.read(file);
        // Deleted before the pixel checks, so a wrong colour leaves no picture behind in the temp
        // folder.
        File.Delete(file);

        // The points below are absolute pixels and mean nothing at another size.
        Assert.Equal((1280, 720), (shot.width, shot.height));
        // Window pixels, y from the top; the layout's rectangles are in the engine's y-up pixels.
        Assert.True(near(shot.at(100, 420), (245, 246, 250)), $"card at {shot.at(100, 420)}");
        Assert.True(near(shot.at(150, 300), (230, 70, 70)), $"red square at {shot.at(150, 300)}");
        Assert.True(near(shot.at(300, 300), (60, 190, 110)), $"green circle at {shot.at(300, 300)}");
        // The same colour as the card, so the ring must be hollow and let the card show through.
        Assert.True(near(shot.at(450, 300), (245, 246, 250)), $"inside of the ring at {shot.at(450, 300)}");
        Assert.True(near(shot.at(200, 520), (255, 170, 40)), $"button at {shot.at(200, 520)}");

        // The title's glyphs have solid cores of the ink colour and sharp edges, not a blur.
        int solid = 0, partial = 0;
        for (int y = 85; y < 135; y++)
            for (int x = 150; x < 450; x++)
            {
                var p = shot.at(x, y);
                // Ink and card lie more than 200 apart in each channel, so no pixel matches both
                // at tolerance 20. Card pixels are not counted; a halfway one such as (140, 140,
                // 150) is partial.
                if (near(p, (33, 37, 48), 20)) solid++;
                else if (!near(p, (245, 246, 250), 20)) partial++;
            }
        // The scanned area is 300 x 50 = 15,000 pixels, so more than a tenth must be solid ink.
        Assert.True(solid > 1500, $"only {solid} solid text pixels in the title");
        Assert.True(partial < solid, $"{partial} blurred pixels against {solid} solid ones");
    }

    /// <summary>The window demo on the test display, for a test that drives it with xdotool.</summary>
    private TamselProcess openWindowDemo(out string window)
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        Skip.If(VirtualDisplay.findOnPath("xdotool") == null, "xdotool is not installed (test.sh installs it when run as root)");
        // Not a using: on success the caller owns the process and disposes it.
        var run = new TamselProcess("window-demo", new[] { "window-demo", "--seconds", "30" }, displayEnvironment());
        window = screen.waitForWindow("Tamsel - window-demo", run, TimeSpan.FromSeconds(30));
        if (window.Length > 0) return run;
        // Read before the process is disposed, so the failure message can show what it printed.
        string text = run.text;
        run.Dispose();
        throw new Xunit.Sdk.XunitException("the window did not appear: " + text);
    }

    [SkippableFact]
    public void a_click_sent_to_the_window_reaches_the_button()
    {
        using TamselProcess run = openWindowDemo(out string window);
        Thread.Sleep(500);
        xdotool("mousemove", "--window", window, "300", "520");
        Thread.Sleep(200);
        // Down and up in separate frames: the window samples the held state once per frame.
        xdotool("mousedown", "1");
        Thread.Sleep(200);
        xdotool("mouseup", "1");
        Assert.True(run.waitForLine(l => l.Contains("window-demo: button clicked (1)"), TimeSpan.FromSeconds(10)), run.text);
    }

    [SkippableFact]
    public void a_click_made_as_the_pointer_jumps_into_the_window_counts_where_it_happened()
    {
        using TamselProcess run = openWindowDemo(out string window);
        Thread.Sleep(500);
        // The last line awaited carries the count 5, so one lost click out of the five fails the
        // test.
        for (int i = 0; i < 5; i++)
        {
            xdotool("mousemove", "1500", "950"); // outside the window
            Thread.Sleep(150);
            // One xdotool command does both, with no pause in which the window could see the
            // pointer arrive before the press.
            xdotool("mousemove", "--window", window, "300", "520", "click", "1"); // in and down at once
            Thread.Sleep(250);
        }
        Assert.True(run.waitForLine(l => l.Contains("window-demo: button clicked (5)"), TimeSpan.FromSeconds(10)), run.text);
    }

    /// <summary>The finger keys as the README tells them: 1, 2 and 3 down at three places, then Shift and a drag moves all three.</summary>
    [SkippableFact]
    public void three_fingers_put_down_with_the_keys_move_together_with_shift()
    {
        using TamselProcess run = openWindowDemo(out string window);
        // Key events go to the focused window, so focus must be there before the first finger key.
        xdotool("windowfocus", "--sync", window);
        Thread.Sleep(500);
        foreach (var (key, x) in new[] { ("1", 500), ("2", 600), ("3", 700) })
        {
            xdotool("mousemove", "--window", window, x.ToString(), "400");
            Thread.Sleep(150);
            // The key stays down while the pointer goes on to the next place, so the fingers add
            // up to three.
            xdotool("keydown", key);
            Thread.Sleep(150);
        }
        Assert.True(run.waitForLine(l => l == "window-demo: 3 fingers down", TimeSpan.FromSeconds(5)), run.text);
        xdotool("keydown", "shift");
        Thread.Sleep(150);
        for (int step = 1; step <= 5; step++)
        {
            // Starts from where the third finger went down, (700, 400), and ends at (750, 440) in
            // small steps.
            xdotool("mousemove", "--window", window, (700 + step * 10).ToString(), (400 + step * 8).ToString());
            Thread.Sleep(60);
        }
        xdotool("keyup", "shift");
        foreach (string key in new[] { "1", "2", "3" }) xdotool("keyup", key);
        Assert.True(run.waitForLine(l => l == "window-demo: 3 fingers moved together", TimeSpan.FromSeconds(5)), run.text);
        Assert.True(run.waitForLine(l => l == "window-demo: 0 fingers down", TimeSpan.FromSeconds(5)), run.text);
    }

    private string xdotool(params string[] args) => screen.xdotool(args);
}
