using Microsoft.Playwright;

namespace Tamsel.Tests.Support;

/// <summary>
/// Headless Chromium (Debian's, which test.sh installs) driven by Playwright, each pad a phone of
/// its own: its own context (its own storage, so its own session key), a phone's screen and touch.
/// </summary>
public sealed class BrowserPads : IAsyncDisposable
{
    public const string CHROMIUM = "/usr/bin/chromium";
    public static bool available => File.Exists(CHROMIUM);

    /// <summary>The browser's driver, when these pads own the browser (null: a class's shared one, see <see cref="SharedChromium"/>).</summary>
    private readonly IPlaywright? playwright;
    public readonly IBrowser browser;
    private readonly List<IBrowserContext> contexts = new();

    private BrowserPads(IPlaywright? playwright, IBrowser browser)
    {
        this.playwright = playwright;
        this.browser = browser;
    }

    internal static Task<IBrowser> launch(IPlaywright pw, IEnumerable<string>? more = null) => pw.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
    {
        ExecutablePath = CHROMIUM,
        Headless = true,
        Args = new[] { "--no-sandbox", "--disable-gpu" }.Concat(more ?? Array.Empty<string>()), // root in a container has no sandbox to offer
    });

    /// <summary>Pads in a Chromium of their own.</summary>
    public static async Task<BrowserPads> start()
    {
        IPlaywright pw = await Playwright.CreateAsync();
        return new BrowserPads(pw, await launch(pw));
    }

    /// <summary>
    /// Pads in a Chromium of their own that reaches these host names at loopback (its own host
    /// rules; nothing else on the machine resolves them), so pages are opened by name as a
    /// player's phone opens them.
    /// </summary>
    public static async Task<BrowserPads> start(params string[] namesAtLoopback)
    {
        IPlaywright pw = await Playwright.CreateAsync();
        string rules = string.Join(", ", namesAtLoopback.Select(n => $"MAP {n} 127.0.0.1"));
        return new BrowserPads(pw, await launch(pw, new[] { "--host-resolver-rules=" + rules }));
    }

    /// <summary>Pads in a test class's shared Chromium: each case has contexts of its own (storage, keys) and closes only those.</summary>
    public static BrowserPads on(SharedChromium shared) => new(null, shared.browser ?? throw new InvalidOperationException("no chromium"));

    /// <summary>A phone 390 × 844 CSS pixels, with touch, at that URL; a script given runs in each of its pages before the page's own.</summary>
    public async Task<IPage> phone(string url, int width = 390, int height = 844, string? initScript = null)
    {
        IBrowserContext context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = 2,
            IsMobile = true,
            HasTouch = true,
            UserAgent = "Mozilla/5.0 (Linux; Android 14; Pixel 7) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0 Mobile Safari/537.36",
        });
        contexts.Add(context);
        if (initScript != null) await context.AddInitScriptAsync(initScript);
        IPage page = await context.NewPageAsync();
        await page.GotoAsync(url);
        return page;
    }

    /// <summary>With TAMSEL_SCREENSHOTS set to a folder, the page as it is now goes there (the README's screenshots are made so).</summary>
    public static async Task shot(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("TAMSEL_SCREENSHOTS") is { Length: > 0 } folder)
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png") });
    }

    /// <summary>The centre of an element of the page, in CSS pixels, and its size.</summary>
    public static async Task<(float x, float y, float width, float height)> place(IPage page, string selector)
    {
        LocatorBoundingBoxResult box = (await page.Locator(selector).BoundingBoxAsync())!;
        return (box.X + box.Width / 2, box.Y + box.Height / 2, box.Width, box.Height);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (IBrowserContext c in contexts) await c.CloseAsync();
        if (playwright == null) return; // the class's browser lives on for its next case
        await browser.CloseAsync();
        playwright.Dispose();
    }
}

/// <summary>One Chromium for all the cases of a test class (a class fixture): starting one costs more than most cases take.</summary>
public sealed class SharedChromium : IAsyncLifetime
{
    private IPlaywright? playwright;
    public IBrowser? browser { get; private set; }

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available) return;
        playwright = await Playwright.CreateAsync();
        browser = await BrowserPads.launch(playwright);
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.CloseAsync();
        playwright?.Dispose();
    }
}
