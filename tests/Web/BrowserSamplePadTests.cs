using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// Each sample game's pad page in a real browser against the real game: a phone's fingers on its
/// stick, buttons, touchpads and tilt pad move the game as the desktop pad does, and what each
/// control sends is what the desktop control sends.
/// </summary>
public class BrowserSamplePadTests : IAsyncLifetime, IClassFixture<SharedChromium>
{
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-browser").FullName;
    private readonly List<TamselProcess> games = new();
    private BrowserPads? browser;
    private readonly SharedChromium shared;

    public BrowserSamplePadTests(SharedChromium shared) => this.shared = shared;

    public Task InitializeAsync()
    {
        if (BrowserPads.available) browser = BrowserPads.on(shared);
        return Task.CompletedTask;
    }

    /// <summary>The scene's game with its pads on a port of its own; its pad page, connected.</summary>
    private async Task<(TamselProcess game, IPage pad)> join(string scene)
    {
        int webPort = WebPadClient.freePort();
        var game = new TamselProcess(scene, new[]
        {
            scene, "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--seconds", "90",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        games.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await Expect(pad.Locator("#subheader")).ToHaveTextAsync("connected", new() { Timeout = 15000 });
        return (game, pad);
    }

    private static Task<string> sent(IPage pad, string padName, string control) =>
        pad.EvaluateAsync<string>($"(name) => window.{padName}.link.controls.find((c) => c.name === name).payload()", control);

    private static async Task<string> inventory(IPage pad, string padName) => await pad.EvaluateAsync<string>($"() => window.{padName}.link.inventory()");

    [SkippableFact]
    public async Task the_lobby_pad_steers_its_badge_by_the_games_guide_takes_the_area_and_starts()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        (TamselProcess game, IPage pad) = await join("lobby");
        string key = await pad.EvaluateAsync<string>("() => window.lobbyPad.link.key");
        // the desktop pad's inventory, the rate the lobby asks between moves, and the labels a game may set
        Assert.Equal($"Client_Inventory:{key}:Joystick#Joystick1,Button#Button1,Button#Button2,Button#Button3,Backchannel_Int#LinkRate,Backchannel_String#Labels,Backchannel_Float#LobbyGuideX,Backchannel_Float#LobbyGuideY,"
            + "Backchannel_Bool#LobbyLocked,Backchannel_Bool#LobbyAllReady,Backchannel_Int#LobbyNumber,Backchannel_String#LobbyScene,", await inventory(pad, "lobbyPad"));
        await Expect(pad.Locator("#number")).ToHaveTextAsync("P1", new() { Timeout = 10000 });
        await BrowserPads.shot(pad, "web-lobby-pad");

        // a finger on the stick follows the lobby's guide until the badge is in a free area
        Fingers fingers = await Fingers.on(pad);
        (float x, float y, float width, _) = await BrowserPads.place(pad, "#stick");
        await fingers.press(1, x, y);
        for (int i = 0; i < 400; i++)
        {
            double[] guide = await pad.EvaluateAsync<double[]>("() => [window.lobbyPad.link.value('LobbyGuideX'), window.lobbyPad.link.value('LobbyGuideY')]");
            double length = Math.Sqrt(guide[0] * guide[0] + guide[1] * guide[1]);
            if (length == 0 && i > 0) break;
            if (length > 1) (guide[0], guide[1]) = (guide[0] / length, guide[1] / length);
            await fingers.move(1, x + (float)guide[0] * width * 0.45f, y - (float)guide[1] * width * 0.45f);
            await Task.Delay(30);
        }
        await fingers.lift(1);
        Assert.Equal("0,0", await sent(pad, "lobbyPad", "Joystick1"));
        await pad.TapAsync("#assign");
        Assert.True(game.waitForLine(l => l.StartsWith("lobby: player 1 took area"), TimeSpan.FromSeconds(10)), game.text);
        await Expect(pad.Locator("#status")).ToHaveTextAsync("Everyone is in: press START", new() { Timeout = 10000 });
        await pad.TapAsync("#start");
        Assert.True(game.waitForLine(l => l.StartsWith("lobby: starting; player 1 becomes player"), TimeSpan.FromSeconds(10)), game.text);
        Assert.True(game.waitForLine(l => l.StartsWith($"lobby: {key[..5]}… plays as player"), TimeSpan.FromSeconds(10)), game.text);
    }

    [SkippableFact]
    public async Task the_ball_pad_rolls_the_ball_with_gas_shows_its_speed_and_tilts_as_a_phone_held_that_way()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        (TamselProcess game, IPage pad) = await join("ball");
        Assert.EndsWith(":Button#Brake,Button#Gas,Button#Paint,Accelerometer#Accelerometer,Data_Float#XSpeed,Data_Float#ZSpeed,Backchannel_String#Labels,Backchannel_Float#Speed,", await inventory(pad, "ballPad"));
        // upright and still: gravity straight down the phone, as the desktop pad reads it
        Assert.Equal("0,-1,0", await sent(pad, "ballPad", "Accelerometer"));

        Fingers fingers = await Fingers.on(pad);
        (float gx, float gy, _, _) = await BrowserPads.place(pad, "#gas");
        await fingers.press(1, gx, gy);
        Assert.True(game.waitForLine(l => l == "ball: the ball is rolling", TimeSpan.FromSeconds(10)), game.text);
        await Expect(pad.Locator("#speed")).Not.ToHaveTextAsync("0.0 m/s", new() { Timeout = 10000 });

        // a second finger drags the tilt pad to its right edge while GAS stays held: a phone rolled 90° clockwise
        (float tx, float ty, float tw, _) = await BrowserPads.place(pad, "#tilt");
        await fingers.press(2, tx, ty);
        await fingers.drag(2, tx + tw / 2, ty);
        Assert.Equal("1,0,0", await sent(pad, "ballPad", "Accelerometer"));
        Assert.Equal("1", await sent(pad, "ballPad", "Gas"));
        await BrowserPads.shot(pad, "web-ball-pad");
        await fingers.lift(2);
        await fingers.lift(1);
        Assert.Equal("0,-1,0", await sent(pad, "ballPad", "Accelerometer"));
    }

    [SkippableFact]
    public async Task the_paint_pad_paints_strokes_with_one_finger_while_another_holds_a_colour()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        (TamselProcess game, IPage pad) = await join("paint");
        Assert.EndsWith(":Touchpad#Touchpad1,Button#Red,Button#Green,Button#Blue,Backchannel_String#Labels,", await inventory(pad, "paintPad"));
        Fingers fingers = await Fingers.on(pad);
        (float rx, float ry, _, _) = await BrowserPads.place(pad, "#red");
        (float px, float py, float pw, float ph) = await BrowserPads.place(pad, "#touchpad");
        await fingers.press(1, rx, ry);
        // the lower-left corner of the pad is 0,0 and its upper-right 1,1, whatever the finger on RED does
        await fingers.press(2, px - pw / 2 + 12, py + ph / 2 - 12); // inside the rounded corner
        string[] corner = (await sent(pad, "paintPad", "Touchpad1")).Split(',');
        Assert.Equal(0, double.Parse(corner[0]), 1);
        Assert.Equal(0, double.Parse(corner[1]), 1);
        Assert.Equal("1", corner[2]);
        for (int stroke = 0; stroke < 3; stroke++)
        {
            await fingers.drag(2, px + pw * 0.4f, py - ph * 0.4f + stroke * 40, steps: 30);
            await fingers.drag(2, px - pw * 0.4f, py + ph * 0.3f - stroke * 40, steps: 30);
        }
        Assert.Equal("1", await sent(pad, "paintPad", "Red"));
        Assert.True(game.waitForLine(l => l.StartsWith("paint: ") && int.Parse(l.Split(' ')[1]) >= 50, TimeSpan.FromSeconds(15)), game.text);
        await BrowserPads.shot(pad, "web-paint-pad");
        await fingers.lift(2);
        Assert.Equal("0,0,0", await sent(pad, "paintPad", "Touchpad1"));
        Assert.Equal("1", await sent(pad, "paintPad", "Red"));
        await fingers.lift(1);
        await Expect(pad.Locator("#red")).Not.ToHaveClassAsync(new System.Text.RegularExpressions.Regex(@"\bdown\b"));
    }

    [SkippableFact]
    public async Task the_controls_pad_sends_what_each_desktop_control_sends()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        (_, IPage pad) = await join("controls-game");
        Assert.EndsWith(":DPad#DPad1,Joystick#Joystick1,Slider#Slider1,Touchpad#Touchpad1,PinchZoom#PinchZoom1,Button#Button1,Button#Button2,Accelerometer#Accelerometer,Gyro#Gyro,Backchannel_String#Labels,",
            await inventory(pad, "controlsPad"));
        Assert.Equal("0,0,0,0", await sent(pad, "controlsPad", "DPad1"));
        Assert.Equal("0,0,0,0,0,1", await sent(pad, "controlsPad", "PinchZoom1"));
        Assert.Equal("1,0,0,0", await sent(pad, "controlsPad", "Gyro"));
        Fingers fingers = await Fingers.on(pad);

        // the d-pad: up and left at once past a fifth of the half size; the slider: its right quarter is 0.5
        (float dx, float dy, float dw, _) = await BrowserPads.place(pad, "#dpad");
        await fingers.press(1, dx - dw * 0.3f, dy - dw * 0.3f);
        Assert.Equal("1,1,0,0", await sent(pad, "controlsPad", "DPad1"));
        (float sx, float sy, float sw, _) = await BrowserPads.place(pad, "#slider");
        await fingers.press(2, sx + sw / 4, sy);
        Assert.Equal(0.5, double.Parse(await sent(pad, "controlsPad", "Slider1")), 2);
        await fingers.lift(1);
        Assert.Equal("0,0,0,0", await sent(pad, "controlsPad", "DPad1"));
        await fingers.lift(2);
        Assert.Equal("0", await sent(pad, "controlsPad", "Slider1"));

        // the pinch pad: two fingers spread apart zoom in by how far they spread; the mode stays 2 until both lift
        (float zx, float zy, float zw, _) = await BrowserPads.place(pad, "#pinch");
        await fingers.press(3, zx - zw * 0.1f, zy);
        await fingers.press(4, zx + zw * 0.1f, zy);
        await fingers.drag(3, zx - zw * 0.3f, zy);
        await fingers.drag(4, zx + zw * 0.3f, zy);
        string[] pinch = (await sent(pad, "controlsPad", "PinchZoom1")).Split(',');
        Assert.Equal("2", pinch[0]);
        Assert.Equal(1.4, double.Parse(pinch[5]), 1); // the spread grew from 0.2 to 0.6 of the pad's width
        await fingers.lift(4);
        Assert.StartsWith("2,", await sent(pad, "controlsPad", "PinchZoom1"));
        await fingers.lift(3);
        Assert.StartsWith("0,", await sent(pad, "controlsPad", "PinchZoom1"));

        // the switch: a tap turns it on and it stays on; a second tap within a second is not taken
        await pad.TapAsync("#lights");
        await pad.TapAsync("#lights");
        Assert.Equal("1", await sent(pad, "controlsPad", "Button1"));
        await Task.Delay(1100);
        await pad.TapAsync("#lights");
        Assert.Equal("0", await sent(pad, "controlsPad", "Button1"));

        // the tilt pad pulled to its top edge: a phone with its top tilted 90° away, lying face up
        (float tx, float ty, _, float th) = await BrowserPads.place(pad, "#tilt");
        await fingers.press(5, tx, ty);
        await fingers.drag(5, tx, ty - th / 2);
        Assert.Equal("0,0,-1", await sent(pad, "controlsPad", "Accelerometer"));
        Assert.Equal("0.707,-0.707,0,0", await sent(pad, "controlsPad", "Gyro"));
        await BrowserPads.shot(pad, "web-controls-pad");
        await fingers.lift(5);
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess game in games) game.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
