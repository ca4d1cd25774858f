using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>What stays at the top of every phase: the background, the title, the bank, the game's line and, once the lobby is over, a small code to join by.</summary>
internal sealed class ScreenHeader
{
    private readonly BigScreenParts parts;
    private readonly Text gameLine;
    private JoinCode? cornerCode;

    public ScreenHeader(BigScreenParts parts, string bankTitle)
    {
        this.parts = parts;
        QuizTexts T = parts.T;
        SceneObject canvas = parts.canvas;
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, QuizTheme.background);
        bg.rect!.stretch();
        UiBuilder.label(canvas, "Title", T["screen.title"], TOP_LEFT, new Vec2f(80, -70), new Vec2f(700, 80), 60, QuizTheme.accent, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        UiBuilder.label(canvas, "Bank", bankTitle, TOP_LEFT, new Vec2f(80, -125), new Vec2f(900, 40), 30, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        // a game that serves browser pads shows where to join: a big code in the lobby, a small one in the corner later
        gameLine = UiBuilder.label(canvas, "Game line", "", TOP_RIGHT, new Vec2f(parts.web ? -230 : -80, -90), new Vec2f(900, 60), 36, QuizTheme.muted, TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));
    }

    /// <summary>The small code, made after the lobby so that its large card is the first of that name.</summary>
    public void addCornerCode()
    {
        if (parts.web) cornerCode = parts.canvas.add(new JoinCode { size = 120, anchor = TOP_RIGHT, position = new Vec2f(-140, -88), texts = parts.T });
    }

    public void update(QuizPhase phase)
    {
        QuizMatch match = parts.match;
        cornerCode?.show(phase != QuizPhase.Lobby);
        set(gameLine, cornerCode?.url is { } url && phase != QuizPhase.Lobby
            ? parts.T.say("screen.gameLine.join", match.gameId, url.Replace("http://", "").TrimEnd('/'))
            : parts.T.say("screen.gameLine.address", match.gameId, parts.engine.link.myIPAddress));
    }
}
