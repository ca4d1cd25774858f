using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The podium, rising a place at a time, third first; the next places named beneath it, and whether the results were kept. With teams, the teams on it and the best players under them.</summary>
internal sealed class PodiumPanel
{
    private const double STEP_SECONDS = 1.2;
    /// <summary>Places after the podium named beneath it.</summary>
    private const int REST = 24;
    /// <summary>Players named under the teams' podium.</summary>
    private const int BEST_PLAYERS = 5;

    private readonly BigScreenParts parts;
    private QuizMatch match => parts.match;
    private QuizTexts T => parts.T;
    public readonly SceneObject root;
    private readonly Text title, rest, hint, players;
    private readonly Text[] names = new Text[3], points = new Text[3], places = new Text[3];
    private readonly SceneObject[] blocks = new SceneObject[3];
    private readonly Image[] avatars = new Image[3];
    private int restShownFor = -1;

    public PodiumPanel(BigScreenParts parts)
    {
        this.parts = parts;
        root = panel(parts, "Podium");
        title = UiBuilder.label(root, "Podium title", T["screen.podium"], TOP, new Vec2f(0, -220), new Vec2f(1700, 110), 90, QuizTheme.text, bold: true);
        (float x, float height, ColorRgba color)[] shape = { (0, 380, QuizTheme.accent), (-460, 280, ColorRgba.bytes(190, 196, 210)), (460, 200, ColorRgba.bytes(205, 127, 70)) };
        string[] placeNames = { T.ordinal(1), T.ordinal(2), T.ordinal(3) };
        for (int i = 0; i < 3; i++)
        {
            Image block = UiBuilder.panel(root, $"Block {i + 1}", BOTTOM, new Vec2f(shape[i].x, 260), new Vec2f(400, shape[i].height), shape[i].color, Sprites.rounded, new Vec2f(0.5f, 0));
            blocks[i] = block.sceneObject;
            // the animal at the top of the block, the place under it
            avatars[i] = UiBuilder.panel(block.sceneObject, "Animal", TOP, new Vec2f(0, -14), new Vec2f(84, 84), ColorRgba.white, null, TOP);
            avatars[i].sceneObject.setActive(false);
            places[i] = UiBuilder.label(block.sceneObject, "Place", placeNames[i], CENTRE, new Vec2f(0, -52), new Vec2f(300, 150), 116, QuizTheme.background, bold: true);
            names[i] = UiBuilder.label(root, $"Podium name {i + 1}", "", BOTTOM, new Vec2f(shape[i].x, 260 + shape[i].height + 100), new Vec2f(440, 70), 52, QuizTheme.text, bold: true);
            names[i].wrap = false;
            points[i] = UiBuilder.label(root, $"Podium points {i + 1}", "", BOTTOM, new Vec2f(shape[i].x, 260 + shape[i].height + 45), new Vec2f(440, 50), 38, QuizTheme.muted);
        }
        rest = UiBuilder.label(root, "Rest", "", BOTTOM, new Vec2f(0, 170), new Vec2f(1760, 60), 34, QuizTheme.muted);
        hint = UiBuilder.label(root, "Podium hint", "", BOTTOM, new Vec2f(0, 90), new Vec2f(1760, 50), 32, QuizTheme.muted);
        players = UiBuilder.label(root, "Podium players", "", BOTTOM, new Vec2f(0, 130), new Vec2f(1760, 40), 30, QuizTheme.text); // with teams: the best players under the teams
    }

    /// <summary>Away from the podium: the next one names its rest afresh.</summary>
    public void forget() => restShownFor = -1;

    public void update(double now)
    {
        if (match.teams.count > 0)
        {
            showTeams(now);
            return;
        }
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        double elapsed = match.phaseElapsed(now);
        int shownPlaces = Math.Min(3, standings.Count);
        for (int i = 0; i < 3; i++)
        {
            QuizPlayer? p = i < standings.Count ? standings[i] : null;
            // third place first, then second, then the winner
            bool risen = p != null && elapsed >= (shownPlaces - 1 - i) * STEP_SECONDS;
            if (blocks[i].activeSelf != risen) blocks[i].setActive(risen);
            set(names[i], risen ? p!.name : "");
            set(places[i], T.ordinal(p != null ? match.placeAt(standings, i) : i + 1)); // tied points share a place
            set(points[i], risen ? T.say("screen.podium.points", T.count("screen.points", p!.points), p.rightAnswers) : "");
            showAvatar(avatars[i], risen ? p!.avatar : 0);
        }
        // a place and its name stay on one line
        if (restShownFor != standings.Count)
        {
            // the next places as far as the line takes them; a crowd's rest is counted
            restShownFor = standings.Count;
            int shown = Math.Min(standings.Count, 3 + REST);
            string line = string.Join("    ", Enumerable.Range(3, Math.Max(0, shown - 3)).Select(i => $"{T.ordinal(match.placeAt(standings, i))}\u00A0{standings[i].name.Replace(' ', '\u00A0')}\u00A0{T.number(standings[i].points)}"));
            set(rest, standings.Count > shown ? line + "    " + T.say("screen.lobby.more", standings.Count - shown) : line);
        }
        // the keys are in the footer; here, whether the results were kept
        // (the path is said on the console: the room need not read the host's folders)
        set(hint, resultsKept());
    }

    /// <summary>The teams on the podium, third first; the other teams beneath, each with its mean, and then the best players.</summary>
    private void showTeams(double now)
    {
        set(title, T["screen.podium.teams"]);
        IReadOnlyList<QuizTeamStanding> teams = match.teams.standings(match);
        double elapsed = match.phaseElapsed(now);
        int shownPlaces = Math.Min(3, teams.Count);
        for (int i = 0; i < 3; i++)
        {
            QuizTeamStanding? t = i < teams.Count ? teams[i] : null;
            bool risen = t != null && elapsed >= (shownPlaces - 1 - i) * STEP_SECONDS;
            if (blocks[i].activeSelf != risen) blocks[i].setActive(risen);
            set(names[i], risen ? match.teams.nameOf(t!.team) : "");
            set(places[i], T.ordinal(t?.place ?? i + 1));
            set(points[i], risen ? T.say("screen.podium.teamPoints", T.say("screen.teamMean", (long)Math.Round(t!.mean)), T.count("screen.teamSize", t.players.Count)) : "");
            showAvatar(avatars[i], risen ? t!.players[0].avatar : 0);
        }
        set(rest, string.Join("    ", teams.Skip(3).Select(t => $"{T.ordinal(t.place)}\u00A0{match.teams.nameOf(t.team)}\u00A0{T.number((long)Math.Round(t.mean))}")));
        // then the best players of all, once the teams have risen
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        bool allRisen = elapsed >= (shownPlaces - 1) * STEP_SECONDS;
        string best = string.Join("    ", Enumerable.Range(0, Math.Min(BEST_PLAYERS, standings.Count)).Select(i => $"{T.ordinal(match.placeAt(standings, i))}\u00A0{standings[i].name.Replace(' ', '\u00A0')}\u00A0{T.number(standings[i].points)}"));
        set(players, allRisen && best.Length > 0 ? T.say("screen.podium.players", best) : "");
        set(hint, resultsKept());
    }

    private string resultsKept() => match.settings.resultsFile is null ? "" : parts.host.resultsFailure is { } why ? T.say("screen.notSaved", why) : T["screen.saved"];
}
