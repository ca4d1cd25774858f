using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Quiz.PanelKit;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>The card over the question screen after a question and at the podium: this player's place and points, the team's place, and the leaders when the game sends them.</summary>
public sealed class PadStandingsPanel
{
    public readonly SceneObject root;
    public readonly Text place, points, hint, team;
    /// <summary>The leaders, when the game sends them: names and points, a line each.</summary>
    public readonly Text leaders, leaderPoints;
    private bool leadersLaidOut;
    private string leadersShownFor = "";

    internal PadStandingsPanel(SceneObject question)
    {
        Image card = UiBuilder.panel(question, "Standings", CENTRE, new Vec2f(0, -60), new Vec2f(960, 1000), QuizTheme.card, Sprites.rounded);
        root = card.sceneObject;
        place = UiBuilder.label(root, "Place", "", CENTRE, new Vec2f(0, 180), new Vec2f(900, 260), 200, QuizTheme.accent, bold: true);
        points = UiBuilder.label(root, "Standings text", "", CENTRE, new Vec2f(0, -120), new Vec2f(900, 200), 56, QuizTheme.text);
        hint = UiBuilder.label(root, "Standings hint", "", CENTRE, new Vec2f(0, -330), new Vec2f(900, 60), 38, QuizTheme.muted);
        team = UiBuilder.label(root, "Standings team", "", CENTRE, new Vec2f(0, -250), new Vec2f(900, 60), 42, QuizTheme.accent, bold: true);
        // the leaders, when the game sends them (a room's pads cannot see the big screen): names on the left, points on the right
        leaders = UiBuilder.label(root, "Leaders", "", CENTRE, new Vec2f(0, -230), new Vec2f(840, 480), 44, QuizTheme.text, TextAnchor.UpperLeft);
        leaderPoints = UiBuilder.label(root, "Leaders points", "", CENTRE, new Vec2f(0, -230), new Vec2f(840, 480), 44, QuizTheme.accent, TextAnchor.UpperRight, bold: true);
        leaders.sceneObject.setActive(false);
        leaderPoints.sceneObject.setActive(false);
    }

    internal void show(QuizPhoneScreen pad, string now)
    {
        QuizTexts texts = pad.texts;
        setText(place, pad.place > 0 ? texts.ordinal(pad.place) : "–");
        setText(points, texts.count("pad.points", pad.points));
        bool withLeaders = pad.leaders.Length > 0;
        // a room's pads have the standings themselves: the big screen is not for them to look at
        setText(hint, texts[now != "podium" ? "pad.standings.after" : withLeaders ? "pad.standings.finalHere" : "pad.standings.final"]);
        setText(team, pad.team > 0 && pad.teamPlace > 0 ? texts.say("pad.standings.team", texts.team(pad.team), texts.ordinal(pad.teamPlace)) : "");
        showLeaders(pad, withLeaders);
    }

    /// <summary>
    /// The leaders at their places (the same points share the place of the first with them, as the
    /// game places them), and this player after them with its own place when not among them; the
    /// place and points move up to make room.
    /// </summary>
    private void showLeaders(QuizPhoneScreen pad, bool shown)
    {
        QuizTexts texts = pad.texts;
        if (shown != leadersLaidOut)
        {
            leadersLaidOut = shown;
            setActive(leaders.sceneObject, shown);
            setActive(leaderPoints.sceneObject, shown);
            moveTo(place, shown ? 340 : 180, shown ? 240 : 260);
            moveTo(points, shown ? 195 : -120, shown ? 80 : 200);
            moveTo(team, shown ? 125 : -250, 60);
            moveTo(hint, shown ? 60 : -330, 60);
        }
        string name = pad.engine.variables.getStringVar(PLAYER_NAME, true);
        string key = $"{pad.leaders}\n{name}\n{pad.place}\n{pad.points}\n{texts.code}";
        if (!shown || key == leadersShownFor) return;
        leadersShownFor = key;
        var names = new List<string>();
        var scores = new List<string>();
        bool mine = false;
        string[] parts = pad.leaders.Split('|');
        int at = 0, last = int.MinValue;
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            string who = QuizContract.fromWireText(parts[i]);
            int earned = int.TryParse(parts[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
            if (i == 0 || earned != last) (at, last) = (i / 2 + 1, earned);
            names.Add(texts.say("pad.top.row", texts.ordinal(at), who));
            scores.Add(texts.say("pad.score", earned));
            mine |= name.Length > 0 && who == name;
        }
        if (!mine && name.Length > 0 && pad.place > 0)
        {
            names.Add(texts.say("pad.top.row", texts.ordinal(pad.place), name));
            scores.Add(texts.say("pad.score", pad.points));
        }
        setText(leaders, string.Join("\n", names));
        setText(leaderPoints, string.Join("\n", scores));
    }

    private static void moveTo(Text label, float y, float height) => label.sceneObject.rect!.place(new Vec2f(0.5f, 0.5f), new Vec2f(0, y), new Vec2f(900, height));
}
