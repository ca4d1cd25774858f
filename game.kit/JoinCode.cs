using QRCoder;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

/// <summary>
/// Where a player joins from a phone's browser, on a game's big screen: the join URL and its QR
/// code in a white card, while the game serves pads (its link has a join URL). <see cref="large"/>
/// is the lobby's card; otherwise a small one for a corner. A phone's camera reads the code and
/// opens the pad.
/// </summary>
public sealed class JoinCode : Component
{
    /// <summary>The card's size in canvas units; the code takes its width less the margins.</summary>
    public float size = 200;
    public bool large;
    /// <summary>The small card: the address under the code (where nothing beside it says it).</summary>
    public bool withAddress;
    /// <summary>Where it sits on its parent, as a UI rectangle's anchor and position (its pivot is its centre).</summary>
    public Vec2f anchor = new(1, 0), position = new(-140, 170);
    /// <summary>The link whose join URL it shows: its engine's unless set.</summary>
    public TamselLink? shows;
    private TamselLink link => shows ?? engine.link;

    private Image? card, code;
    private Text? address, caption, warning, notice;
    private string? noticeShown;
    /// <summary>The language of its captions.</summary>
    public QuizTexts texts = QuizTexts.english;
    private string? shown;
    private bool wanted = true;

    /// <summary>Shows or hides the card (it shows only while there is a URL).</summary>
    public void show(bool on)
    {
        if (on == wanted) return;
        wanted = on;
        card?.sceneObject.setActive(on && shown != null);
        notice?.sceneObject.setActive(on && noticeShown != null);
    }

    /// <summary>The URL it shows now, or null while the game serves no pads.</summary>
    public string? url => shown;

    /// <summary>The modules of a QR code of that text, dark ones black, on a white quiet zone; one pixel a module.</summary>
    public static PixelImage image(string text)
    {
        using var generator = new QRCodeGenerator();
        using QRCodeData data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                byte v = data.ModuleMatrix[y][x] ? (byte)0 : (byte)255;
                int i = (y * n + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, v, v, 255);
            }
        return new PixelImage(n, n, rgba);
    }

    protected override void onCreated()
    {
        float text = large ? 0.22f : 0.16f;
        float height = large ? size * 1.42f : withAddress ? size * 1.16f : size; // the small one is the code, with its address when nothing beside it says it
        card = UiBuilder.panel(sceneObject, "Join card", anchor, position, new Vec2f(size, height), ColorRgba.white, Sprites.rounded);
        card.sceneObject.setActive(false); // shown once the game serves pads: a game without them shows no empty card
        float margin = size * 0.08f;
        code = UiBuilder.panel(card.sceneObject, "Join code", new Vec2f(0.5f, 1), new Vec2f(0, -margin - (size - 2 * margin) / 2), new Vec2f(size - 2 * margin, size - 2 * margin), ColorRgba.white);
        caption = UiBuilder.label(card.sceneObject, "Join caption", texts[large ? "join.large" : "join.small"], new Vec2f(0.5f, 0), new Vec2f(0, height * (large ? 0.25f : 0.16f)), new Vec2f(size * 0.94f, size * text * 0.9f), size * text * 0.6f, ColorRgba.bytes(90, 96, 110), bold: !large);
        address = UiBuilder.label(card.sceneObject, "Join address", "", new Vec2f(0.5f, 0), new Vec2f(0, large ? height * 0.1f : size * 0.08f), new Vec2f(size * 0.94f, size * text), size * text * 0.62f, ColorRgba.bytes(18, 22, 30), bold: true);
        address.wrap = false;
        // over HTTPS the phone warns once: said beside the card (under the large one), so nobody turns back at the warning
        warning = large
            ? UiBuilder.label(card.sceneObject, "Join warning", texts["join.warning"], new Vec2f(0.5f, 0), new Vec2f(0, -size * 0.12f), new Vec2f(size * 1.2f, size * 0.2f), size * 0.06f, ColorRgba.bytes(150, 158, 175))
            : UiBuilder.label(card.sceneObject, "Join warning", texts["join.warning"], new Vec2f(0, 0.5f), new Vec2f(-size * 0.08f, 0), new Vec2f(size * 1.5f, size * 0.7f), size * 0.1f, ColorRgba.bytes(150, 158, 175), TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));
        warning.sceneObject.setActive(false);
        // why phones cannot join, said where the code would be: the room reads it, not the console
        notice = UiBuilder.label(sceneObject, "Join problem", "", anchor, position, new Vec2f(large ? size * 1.5f : size * 2.6f, large ? size * 0.55f : size * 0.6f),
            large ? size * 0.075f : size * 0.11f, ColorRgba.bytes(255, 170, 40), bold: true);
        notice.sceneObject.setActive(false);
        if (!large)
        {
            caption.sceneObject.setActive(false);
            address.sceneObject.setActive(withAddress);
        }
        refresh();
    }

    protected override void onEachFrame()
    {
        if (engine.time.frameCount % 30 == 0) refresh(); // a transport may open after the screen was built
    }

    /// <summary>
    /// Why phones cannot join now, or null: a browser pad's server that could not start (its port
    /// taken), or an address no phone reaches (the game found only this machine's own, and nobody
    /// asked for it: local mode and --address are meant).
    /// </summary>
    public static string? whyPhonesCannotJoin(TamselLink link, QuizTexts? texts = null)
    {
        if (link.joinProblemKinds.FirstOrDefault() is { } known && PROBLEMS.TryGetValue(known.kind, out string? key)) return (texts ?? QuizTexts.english).say(key, known.details);
        if (link.joinProblems.FirstOrDefault() is { } problem) return problem; // a transport's own words
        string own = link.myIPAddress ?? "";
        if (!link.ownAddressGiven && own.StartsWith("127.", StringComparison.Ordinal))
            return (texts ?? QuizTexts.english).say("join.loopback", own);
        return null;
    }

    /// <summary>The table's words for each kind of problem a transport names.</summary>
    private static readonly Dictionary<string, string> PROBLEMS = new()
    {
        ["pages-missing"] = "join.pagesMissing",
        ["port-taken"] = "join.portTaken",
        ["room-refused"] = "join.roomRefused",
        ["room-taken"] = "join.roomTaken",
        ["room-blocked"] = "join.roomBlocked",
        ["room-unreachable"] = "join.roomUnreachable",
    };

    private void showNotice()
    {
        string? why = whyPhonesCannotJoin(link, texts);
        if (why == noticeShown) return;
        noticeShown = why;
        notice!.text = why ?? "";
        notice.sceneObject.setActive(why != null && wanted);
        // under the code when it shows, in its place when it does not
        float height = large ? size * 1.42f : size;
        bool card = shown != null;
        notice.rect!.anchoredPosition = card ? position + new Vec2f(large ? 0 : -size * 0.8f, large ? -height / 2 - size * 0.45f : height / 2 + size * 0.35f) : position;
    }

    private void refresh()
    {
        // a room on NATS is where phones anywhere join, those on this network too
        string? now = link.joinUrls.FirstOrDefault(u => u.Contains("?room=", StringComparison.Ordinal)) ?? link.joinUrls.FirstOrDefault();
        showNotice();
        if (now == shown) return;
        shown = now;
        card!.sceneObject.setActive(now != null && wanted);
        noticeShown = "";
        showNotice();
        if (now == null) return;
        code!.sprite = new Sprite("join code", SpriteShape.Rectangle, pixels: image(now));
        bool secure = now.StartsWith("https://", StringComparison.Ordinal);
        int room = now.IndexOf("?room=", StringComparison.Ordinal);
        // a room's code is what a player types at the bare address: said large, the address above it
        address!.text = room >= 0 ? texts.say("join.code", now[(room + 6)..]) : (secure ? now : now.Replace("http://", "")).TrimEnd('/');
        if (large) caption!.text = room >= 0 ? texts.say("join.room", new Uri(now).Authority) : texts["join.large"];
        warning!.sceneObject.setActive(secure && room < 0); // a room's public address has a certificate phones trust; the warning is the game's own
    }
}
