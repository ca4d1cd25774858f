using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The big screen: lobby with every player and whether they are ready, the countdown, each
/// question with its four answers in the phones' colours and shapes and a time bar, who has
/// answered, the reveal with the picks per answer, the standings between questions and the podium.
/// It only shows the match; the host runs it. Each panel lays itself out and follows the match;
/// this shows the one of the phase and the host's overlays over it.
/// </summary>
public sealed class QuizBigScreen : Component
{
    public required QuizMatch match;
    public required QuizHost host;
    public required SceneObject canvas;
    public string bankTitle = "";

    private ScreenHeader? header;
    private Panels? panels;

    /// <summary>The panels, made in the order they are drawn: a later one is over an earlier one.</summary>
    private sealed record Panels(LobbyPanel lobby, CountdownPanel countdown, QuestionPanel question, StandingsPanel standings, PodiumPanel podium,
        AskToEndPanel askEnd, EndedPanel ended, KeysFooter keys, PausedPanel paused, HostListPanel list);

    protected override void onCreated()
    {
        var parts = new BigScreenParts(engine, canvas, match, host);
        header = new ScreenHeader(parts, bankTitle);
        var lobby = new LobbyPanel(parts);
        header.addCornerCode();
        panels = new Panels(lobby, new CountdownPanel(parts), new QuestionPanel(parts), new StandingsPanel(parts), new PodiumPanel(parts),
            new AskToEndPanel(parts), new EndedPanel(parts), new KeysFooter(parts), new PausedPanel(parts), new HostListPanel(parts));
    }

    protected override void onEachFrame()
    {
        if (panels is not { } p || header == null) return;
        double now = QuizHost.nowFor(this);
        QuizPhase phase = match.phase;
        p.lobby.root.setActive(phase == QuizPhase.Lobby);
        p.countdown.root.setActive(phase == QuizPhase.Countdown);
        p.question.root.setActive(phase is QuizPhase.Question or QuizPhase.Reveal);
        p.standings.root.setActive(phase == QuizPhase.Scores);
        p.podium.root.setActive(phase == QuizPhase.Podium);
        ScreenKit.show(p.askEnd.root, host.askingToEnd);
        ScreenKit.show(p.ended.root, host.ending);
        ScreenKit.show(p.paused.root, match.paused);
        ScreenKit.show(p.list.root, host.listingPlayers);
        if (host.listingPlayers) p.list.update();
        p.keys.update(phase);
        header.update(phase);
        if (phase == QuizPhase.Question) p.standings.notePointsBefore();
        if (phase != QuizPhase.Podium) p.podium.forget();
        switch (phase)
        {
            case QuizPhase.Lobby: p.lobby.update(); break;
            case QuizPhase.Countdown: p.countdown.update(now); break;
            case QuizPhase.Question or QuizPhase.Reveal: p.question.update(now, phase == QuizPhase.Reveal); break;
            case QuizPhase.Scores: p.standings.update(now); break;
            default: p.podium.update(now); break;
        }
    }
}
