/*
 * Fills up to ten prebuilt rows with either the ranked players or the teams, and which of the two
 * is decided anew on each update from the match's team count. The constructor makes the cards and
 * labels once, and update then rewrites their contents and positions from the match. Player rows
 * slide from the order kept at the previous standings to the present one, which works through two
 * rank maps that are rolled over when the question number changes. The gains need notePointsBefore
 * to have run for the question before its points are added.
 */
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The standings between questions: the top ten moving to their new order with what each gained (each pad shows its own place), or the teams by their mean.</summary>
internal sealed class StandingsPanel
{
    /// <summary>The standings show the top ten; each pad shows its own place.</summary>
    private const int TOP_ROWS = 10;
    /// <summary>The standings move to their new order over this long.</summary>
    private const double MOVE_SECONDS = 0.8;

    private readonly BigScreenParts parts;
    private QuizMatch match => parts.match;
    private QuizTexts T => parts.T;
    public readonly SceneObject root;
    private readonly Text scoresTitle;
    private readonly Text[] scoreNames = new Text[TOP_ROWS], scorePoints = new Text[TOP_ROWS], scoreGains = new Text[TOP_ROWS];
    private readonly Image[] scoreCards = new Image[TOP_ROWS], scoreAvatars = new Image[TOP_ROWS];
    /// <summary>
    /// Zero-based ranks of all ranked players, not just the ten on screen. Rows start from
    /// rankBefore, while rankShown keeps the present order until the next question's standings take
    /// it over.
    /// </summary>
    private readonly Dictionary<QuizPlayer, int> rankBefore = new(), rankShown = new();
    private int ranksFor = -1;
    private readonly Dictionary<QuizPlayer, int> pointsBeforeQuestion = new();
    private int pointsNotedFor = -1;

    public StandingsPanel(BigScreenParts parts)
    {
        this.parts = parts;
        root = panel(parts, "Scores");
        scoresTitle = UiBuilder.label(root, "Scores title", "", TOP, new Vec2f(0, -230), new Vec2f(1700, 100), 80, QuizTheme.text, bold: true);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            // The same position as rowY(i), so the two must change together; a 58 high card every
            // 66 leaves a gap of 8.
            scoreCards[i] = UiBuilder.panel(root, $"Row {i + 1}", TOP, new Vec2f(0, -325 - i * 66), new Vec2f(1200, 58), QuizTheme.card, Sprites.rounded);
            SceneObject row = scoreCards[i].sceneObject;
            Vec2f left = new(0, 0.5f), right = new(1, 0.5f);
            scoreAvatars[i] = avatarImage(row, new Vec2f(30, 0), 52);
            scoreNames[i] = UiBuilder.label(row, "Name", "", left, new Vec2f(96, 0), new Vec2f(660, 56), 36, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: left);
            scoreNames[i].wrap = false;
            scorePoints[i] = UiBuilder.label(row, "Points", "", right, new Vec2f(-220, 0), new Vec2f(320, 56), 36, QuizTheme.text, TextAnchor.MiddleRight, bold: true, pivot: right);
            scoreGains[i] = UiBuilder.label(row, "Gain", "", right, new Vec2f(-40, 0), new Vec2f(170, 56), 32, QuizTheme.right, TextAnchor.MiddleRight, bold: true, pivot: right);
        }
        // These two rule lines are written once here, and no update touches them again.
        UiBuilder.label(root, "Streak rule", T.say("screen.streakRule", T["screen.streaks"]), BOTTOM, new Vec2f(0, 90), new Vec2f(1700, 50), 32, QuizTheme.muted);
        UiBuilder.label(root, "Team rule", match.teams.count > 0 ? T.say("screen.teams.rule", match.teams.count) : "", BOTTOM, new Vec2f(0, 140), new Vec2f(1700, 50), 32, QuizTheme.accent);
    }

    /// <summary>Each player's points as a question starts, so the standings after it show what each gained.</summary>
    public void notePointsBefore()
    {
        // Only the first call for a question number takes the points. Later calls change nothing,
        // so points scored meanwhile still count as gain.
        if (pointsNotedFor == match.questionNumber) return;
        pointsNotedFor = match.questionNumber;
        pointsBeforeQuestion.Clear();
        foreach (QuizPlayer p in match.players) pointsBeforeQuestion[p] = match.shownPoints(p);
    }

    /// <summary>
    /// Rank 0 sits at -325 and rank 9 at -919; rank 10 gives -985, one step below the last row,
    /// where newcomers to the list start.
    /// </summary>
    private static float rowY(int rank) => -325 - rank * 66;

    public void update(double now)
    {
        if (match.teams.count > 0)
        {
            showTeams();
            return;
        }
        set(scoresTitle, T.say("screen.scores", match.questionNumber, match.questions.Count));
        IReadOnlyList<QuizPlayer> standings = match.ranked();
        if (ranksFor != match.questionNumber)
        {
            // the order as the last standings showed it: each row moves from there to its new place
            ranksFor = match.questionNumber;
            // The order matters: rankShown must be copied out before it is refilled, or every row
            // would start where it ends and nothing would move.
            rankBefore.Clear();
            foreach (var (p, r) in rankShown) rankBefore[p] = r;
            rankShown.Clear();
            for (int i = 0; i < standings.Count; i++) rankShown[standings[i]] = i;
        }
        float t = (float)Math.Min(1, match.phaseElapsed(now) / MOVE_SECONDS);
        // Fast at first, then slowing: 0.4 seconds in, t is 0.5 and the row has already covered
        // 0.75 of its way.
        float eased = 1 - (1 - t) * (1 - t);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            QuizPlayer? p = i < standings.Count ? standings[i] : null;
            scoreCards[i].sceneObject.setActive(p != null);
            if (p == null) continue;
            // Someone who was 25th, or who has no earlier rank, enters from just below the last
            // row. At the first standings that holds for every row.
            float from = rankBefore.TryGetValue(p, out int wasAt) ? rowY(Math.Min(wasAt, TOP_ROWS)) : rowY(TOP_ROWS);
            // From rank 4 (-589) to rank 1 (-391), at eased 0.75 the card stands at -440.5.
            scoreCards[i].rect!.anchoredPosition = new Vec2f(0, from + (rowY(i) - from) * eased);
            // A player without noted points is measured against their own total, so the gain is 0
            // and its label stays empty.
            int gain = p.points - (pointsBeforeQuestion.TryGetValue(p, out int before) ? before : p.points);
            string named = $"{T.ordinal(match.placeAt(standings, i))}  {p.name}";
            set(scoreNames[i], p.left ? T.say("screen.row.left", named) : p.connected ? named : T.say("screen.row.away", named));
            set(scorePoints[i], T.count("screen.points", p.points));
            set(scoreGains[i], gain > 0 ? "+" + T.number(gain) : "");
            showAvatar(scoreAvatars[i], p.avatar);
            scoreCards[i].color = i == 0 ? QuizTheme.accent.withAlpha(0.35f) : QuizTheme.card;
        }
    }

    /// <summary>The teams by their mean, each with its best players in their places within the team.</summary>
    private void showTeams()
    {
        set(scoresTitle, T.say("screen.scores.teams", match.questionNumber, match.questions.Count));
        IReadOnlyList<QuizTeamStanding> teams = match.teams.standings(match);
        for (int i = 0; i < scoreCards.Length; i++)
        {
            QuizTeamStanding? t = i < teams.Count ? teams[i] : null;
            scoreCards[i].sceneObject.setActive(t != null);
            if (t == null) continue;
            // Teams are put straight in their places, without the slide.
            scoreCards[i].rect!.anchoredPosition = new Vec2f(0, rowY(i));
            // Team numbers start at 1, the colours at index 0.
            scoreCards[i].color = QuizTheme.teamColours[t.team - 1].withAlpha(i == 0 ? 0.6f : 0.35f);
            set(scoreNames[i], T.say("screen.teamRow", T.ordinal(t.place), match.teams.nameOf(t.team), members(t)));
            set(scorePoints[i], T.say("screen.teamMean", (long)Math.Round(t.mean)));
            set(scoreGains[i], T.count("screen.teamSize", t.players.Count));
            if (scoreGains[i].color != QuizTheme.text) scoreGains[i].color = QuizTheme.text; // on the team's colour, the players' count in plain ink
            // Relies on each team in the standings having at least one player.
            showAvatar(scoreAvatars[i], t.players[0].avatar); // the team's best
        }
    }

    /// <summary>A team's best players with their places in it: "1. Ana  2. Ben  3. Carl …".</summary>
    private string members(QuizTeamStanding t)
    {
        const int SHOWN = 3;
        var said = new System.Text.StringBuilder();
        for (int i = 0; i < Math.Min(SHOWN, t.players.Count); i++)
            said.Append(i > 0 ? "   " : "").Append(T.ordinal(QuizTeams.placeInTeam(match, t, i))).Append('\u00A0').Append(t.players[i].name);
        // Five players give three names and the dots; exactly three give no dots.
        if (t.players.Count > SHOWN) said.Append("   …");
        return said.ToString();
    }
}
