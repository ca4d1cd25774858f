using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The lobby: every seated player on a card with whether they are ready (a crowd as a cloud of names), how many there are, how to join and what starts the game.</summary>
internal sealed class LobbyPanel
{
    public const int GRID = 16;
    private const int CLOUD_NAMES = 120;

    private readonly BigScreenParts parts;
    private QuizMatch match => parts.match;
    private QuizTexts T => parts.T;
    public readonly SceneObject root;
    private readonly SceneObject seatGrid;
    private readonly Text nameCloud, lobbyCount, lobbyFooter, resumeLine;
    /// <summary>Why phones cannot join, where the game shows no code to join by.</summary>
    private readonly Text? problemLine;
    private readonly Image[] seatCards = new Image[GRID], seatAvatars = new Image[GRID];
    private readonly Text[] seatNames = new Text[GRID], seatStates = new Text[GRID];
    private readonly System.Text.StringBuilder cloudText = new();
    private int cloudShownFor = -1;
    private readonly List<QuizPlayer> seatedNow = new();
    private readonly int[] teamSizes = new int[QuizTeams.MOST + 1];
    private readonly System.Text.StringBuilder teamLine = new();

    public LobbyPanel(BigScreenParts parts)
    {
        this.parts = parts;
        bool web = parts.web;
        root = panel(parts, "Lobby");
        UiBuilder.label(root, "Lobby title", T["screen.lobby.title"], TOP, new Vec2f(0, -250), new Vec2f(1700, 130), 110, QuizTheme.text, bold: true);
        UiBuilder.label(root, "Lobby how", T[web ? "screen.lobby.howWeb" : "screen.lobby.howPad"], TOP, new Vec2f(0, -345), new Vec2f(1700, 60), 40, QuizTheme.muted);
        (float seatLeft, float seatStep, float width) = web ? (-740f, 330f, 310f) : (-660f, 440f, 410f);
        seatGrid = parts.engine.createObject("Seats", root);
        seatGrid.addRect().stretch();
        nameCloud = UiBuilder.label(root, "Name cloud", "", TOP, new Vec2f(web ? -210 : 0, -650), new Vec2f(web ? 1300 : 1700, 480), 34, QuizTheme.text, bold: true);
        nameCloud.sceneObject.setActive(false);
        for (int i = 0; i < GRID; i++)
        {
            Vec2f at = new(seatLeft + (i % 4) * seatStep, -470 - (i / 4) * 120);
            seatCards[i] = UiBuilder.panel(seatGrid, $"Seat {i + 1}", TOP, at, new Vec2f(width, 100), QuizTheme.card, Sprites.rounded);
            // the animal, then the name on top and its state under it: a long name has the rest of the card before its "…"
            seatAvatars[i] = avatarImage(seatCards[i].sceneObject, new Vec2f(14, 0), 76);
            float textAt = 100, nameWidth = width - textAt - 14;
            seatNames[i] = UiBuilder.label(seatCards[i].sceneObject, "Name", "", new Vec2f(0, 0.5f), new Vec2f(textAt, 18), new Vec2f(nameWidth, 52), web ? 32 : 36, QuizTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
            seatNames[i].wrap = false;
            seatStates[i] = UiBuilder.label(seatCards[i].sceneObject, "State", "", new Vec2f(0, 0.5f), new Vec2f(textAt, -26), new Vec2f(nameWidth, 36), web ? 24 : 28, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
            seatStates[i].wrap = false;
        }
        float textShift = web ? -210 : 0, textWidth = web ? 1300 : 1700;
        lobbyCount = UiBuilder.label(root, "Lobby count", "", BOTTOM, new Vec2f(textShift, 150), new Vec2f(textWidth, 60), 44, QuizTheme.text, bold: true);
        lobbyFooter = UiBuilder.label(root, "Lobby footer", "", BOTTOM, new Vec2f(textShift, 85), new Vec2f(textWidth, 50), 34, QuizTheme.muted);
        // for the host: how to write questions of their own (the editor is a command of its own, on this machine)
        string bank = match.settings.questionsFile is { } given && given.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? given : "questions.json";
        UiBuilder.label(root, "Editor line", T.say("screen.lobby.editor", bank), TOP_LEFT, new Vec2f(80, -165), new Vec2f(1300, 34), 24, QuizTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        resumeLine = UiBuilder.label(root, "Resume offer", "", TOP, new Vec2f(0, -398), new Vec2f(1700, 46), 34, QuizTheme.accent, bold: true); // above the seats, where a join problem would be said
        if (web) root.add(new JoinCode { large = true, size = 360, anchor = TOP, position = new Vec2f(680, -680), texts = T });
        else // no code to show: why phones cannot join from a browser is said above the seats
            problemLine = UiBuilder.label(root, "Join problem", "", TOP, new Vec2f(0, -398), new Vec2f(1700, 46), 32, QuizTheme.accent, bold: true);
        // with teams, why a big team has no edge, where the lobby says how points are won
        UiBuilder.label(root, "Streak rule", match.teams.count > 0 ? T.say("screen.teams.rule", match.teams.count) : T.say("screen.lobby.points", T["screen.streaks"]), BOTTOM, new Vec2f(web ? -210 : 0, 44), new Vec2f(web ? 1300 : 1700, 32), 26, QuizTheme.muted);
    }

    public void update()
    {
        // asked twice a second, as the join card asks for its URL: a frame of the lobby allocates nothing for it
        if (problemLine != null && parts.engine.time.frameCount % 30 == 0) set(problemLine, JoinCode.whyPhonesCannotJoin(parts.engine.link, T) ?? "");
        List<QuizPlayer> seated = seatedByNumber();
        bool crowd = seated.Count > GRID; // more than the cards: the names as a cloud
        if (seatGrid.activeSelf == crowd) seatGrid.setActive(!crowd);
        if (nameCloud.sceneObject.activeSelf != crowd) nameCloud.sceneObject.setActive(crowd);
        if (crowd) showNameCloud(seated);
        else for (int i = 0; i < GRID; i++)
        {
            QuizPlayer? p = i < seated.Count ? seated[i] : null;
            seatCards[i].color = p == null ? QuizTheme.card.withAlpha(0.35f) : p.ready ? QuizTheme.right.withAlpha(0.35f) : QuizTheme.card;
            set(seatNames[i], p?.name ?? "");
            string state = p == null ? "" : T[!p.connected ? "screen.seat.away" : p.ready ? "screen.seat.ready" : "screen.seat.notReady"];
            set(seatStates[i], p != null && match.teams.isTeam(p.team) ? T.say("screen.seat.team", match.teams.nameOf(p.team), state) : state);
            if (p != null && match.teams.isTeam(p.team)) seatCards[i].color = QuizTheme.teamColours[p.team - 1].withAlpha(p.ready ? 0.55f : 0.3f);
            showAvatar(seatAvatars[i], p?.avatar ?? 0);
        }

        int ready = 0;
        foreach (QuizPlayer p in seated) if (p.ready) ready++;
        bool full = parts.match.isFull; // every seat taken: a removed player's pad is refused, but frees its seat
        string count = T.count("screen.lobby.count", seated.Count, ready);
        if (match.teams.count > 0 && seated.Count > 0) count = T.say("screen.lobby.withTeams", count, teamSizesOf(seated));
        set(lobbyCount, seated.Count == 0 ? T["screen.lobby.waiting"] : full ? T.say("screen.lobby.full", count) : count);
        int need = Math.Max(1, match.settings.minPlayers);
        string footer = need > 1 && seated.Count < need ? T.say("screen.lobby.startsAt", need) : T.count("screen.lobby.startsReady", match.settings.maxPlayers);
        set(lobbyFooter, match.teams.picked ? T.say("screen.lobby.withTeams", T["screen.teams.pick"], footer) : footer);
        bool problemSaid = problemLine != null && problemLine.text.Length > 0; // why phones cannot join comes first
        set(resumeLine, parts.host.resumeOffer is { } offer && !problemSaid ? T.say("screen.lobby.resume", offer.gameId, offer.standsAt, offer.questions.Count) : "");
    }

    /// <summary>With teams: how many play in each ("Red 3  ·  Blue 2").</summary>
    private string teamSizesOf(List<QuizPlayer> seated)
    {
        QuizTeams teams = match.teams;
        Array.Clear(teamSizes);
        foreach (QuizPlayer p in seated) if (teams.isTeam(p.team)) teamSizes[p.team]++;
        teamLine.Clear();
        for (int t = 1; t <= teams.count; t++) teamLine.Append(t > 1 ? "  ·  " : "").Append(T.say("screen.teams.size", teams.nameOf(t), teamSizes[t]));
        return teamLine.ToString();
    }

    /// <summary>The seated players by number, in a list of the screen's own: they join in that order, so it is sorted only when they did not.</summary>
    private List<QuizPlayer> seatedByNumber()
    {
        seatedNow.Clear();
        bool inOrder = true;
        foreach (QuizPlayer p in match.players)
        {
            if (p.left) continue;
            if (seatedNow.Count > 0 && seatedNow[^1].number > p.number) inOrder = false;
            seatedNow.Add(p);
        }
        if (!inOrder) seatedNow.Sort((a, b) => a.number.CompareTo(b.number));
        return seatedNow;
    }

    /// <summary>The latest names, newest first, as far as the cloud takes them; the rest counted. Built again only when someone joins, leaves or gets ready.</summary>
    private void showNameCloud(List<QuizPlayer> seated)
    {
        int ready = 0;
        foreach (QuizPlayer p in seated) if (p.ready) ready++;
        int stamp = seated.Count * 1000 + ready + (seated.Count > 0 ? seated[^1].number * 7 : 0);
        if (stamp == cloudShownFor) return;
        cloudShownFor = stamp;
        cloudText.Clear();
        int shown = 0;
        for (int i = seated.Count - 1; i >= 0 && shown < CLOUD_NAMES; i--, shown++)
        {
            if (shown > 0) cloudText.Append("    ");
            // a name and its tick stay on one line: the spaces inside it do not break
            cloudText.Append(seated[i].name.Replace(' ', '\u00A0'));
            if (seated[i].ready) cloudText.Append("\u00A0✓");
        }
        if (seated.Count > shown) cloudText.Append("    ").Append(T.say("screen.lobby.more", seated.Count - shown));
        set(nameCloud, cloudText.ToString());
    }
}
