using Microsoft.Playwright;

namespace Tamsel.Tests.Support;

/// <summary>
/// Several fingers on a page's touch screen at once, through the browser's own touch input (the
/// page sees touches and pointer events as from a phone): each finger goes down, moves and lifts
/// while the others stay where they are.
/// </summary>
public sealed class Fingers
{
    private readonly IPage page;
    private readonly ICDPSession cdp;
    private readonly Dictionary<int, (float x, float y)> down = new();

    private Fingers(IPage page, ICDPSession cdp) => (this.page, this.cdp) = (page, cdp);

    public static async Task<Fingers> on(IPage page) => new(page, await page.Context.NewCDPSessionAsync(page));

    public Task press(int finger, float x, float y)
    {
        down[finger] = (x, y);
        return send("touchStart");
    }

    public Task move(int finger, float x, float y)
    {
        down[finger] = (x, y);
        return send("touchMove");
    }

    /// <summary>Moves a finger there in even steps, one touch move each.</summary>
    public async Task drag(int finger, float toX, float toY, int steps = 10)
    {
        (float x, float y) = down[finger];
        for (int i = 1; i <= steps; i++) await move(finger, x + (toX - x) * i / steps, y + (toY - y) * i / steps);
    }

    /// <summary>Lifts one finger; the others stay down.</summary>
    public async Task lift(int finger)
    {
        // a touch end names the fingers that lift
        (float x, float y) = down[finger];
        down.Remove(finger);
        await send("touchEnd", new() { [finger] = (x, y) });
    }

    private async Task send(string type, Dictionary<int, (float x, float y)>? points = null)
    {
        await cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = (points ?? down).Select(f => new Dictionary<string, object> { ["x"] = f.Value.x, ["y"] = f.Value.y, ["id"] = f.Key }).ToArray(),
        });
        // the browser hands moves to the page with its next frames: wait for two, so the page has seen this one
        await page.EvaluateAsync("() => new Promise((done) => requestAnimationFrame(() => requestAnimationFrame(done)))");
    }
}
