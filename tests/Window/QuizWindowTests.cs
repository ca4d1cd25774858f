using Tamsel.Tests.Support;

namespace Tamsel.Tests.Window;

/// <summary>A person at the quiz pad's window: types a name and plays with quick clicks, as xdotool sends them.</summary>
[Collection(RealWindows.NAME)]
public class QuizWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay screen;
    public QuizWindowTests(VirtualDisplay screen) { this.screen = screen; }

    [SkippableFact]
    public void a_name_typed_and_quick_clicks_join_get_ready_and_answer_and_the_game_takes_the_answer()
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        Skip.If(VirtualDisplay.findOnPath("xdotool") == null, "xdotool is not installed (test.sh installs it when run as root)");
        string ports = $"{UdpPeer.freePort()},{UdpPeer.freePort()}";
        string[] link = { "--server-port", ports.Split(',')[0], "--client-port", ports.Split(',')[1] };
        using var game = new TamselProcess("quiz-game", new[] { "quiz-game", "--headless", "--local", "1", "--seconds", "90", "--seconds-per-question", "30", "--players", "1" }.Concat(link));
        using var phone = new TamselProcess("quiz-phone", new[] { "quiz-phone", "--local", "2", "--at", "0,0", "--seconds", "90" }.Concat(link),
            new Dictionary<string, string> { ["DISPLAY"] = screen.display! });
        string logs() => $"game:\n{game.text}\nphone:\n{phone.text}";

        string window = screen.waitForWindow("Tamsel - quiz-phone", phone, TimeSpan.FromSeconds(30));
        Assert.True(window.Length > 0, "the window did not appear: " + logs());
        Thread.Sleep(800);
        xdotool("windowfocus", "--sync", window);
        xdotool("type", "--delay", "30", "Ada");
        Thread.Sleep(300);

        // The pad's window is 450 x 800 pixels; its canvas is 1080 x 1920 units, so one unit is 0.4167 pixels.
        click(window, 225, 504); // JOIN GAME
        Assert.True(game.waitForLine(l => l.Contains("quiz-game: player 1 is Ada"), TimeSpan.FromSeconds(20)), logs());
        Thread.Sleep(500);
        click(window, 225, 662); // I'M READY
        Assert.True(game.waitForLine(l => l.Contains("quiz-game: question 1 of"), TimeSpan.FromSeconds(20)), logs());
        Thread.Sleep(800);
        click(window, 119, 329); // answer A
        Assert.True(game.waitForLine(l => l.Contains("quiz-game: Ada answered A in"), TimeSpan.FromSeconds(10)), logs());
    }

    /// <summary>A click as quick as xdotool makes it: press and release with no pause between.</summary>
    private void click(string window, int x, int y)
    {
        xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        xdotool("click", "1");
    }

    private string xdotool(params string[] args) => screen.xdotool(args);
}
