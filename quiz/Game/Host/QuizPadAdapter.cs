using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.ServerBackchannels;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// What the pads hear every frame: the shared values through senders on the host's object, and
/// each player's own through the records of that pad, among them what the game heard of its
/// presses, so the pad stops repeating them. Texts that cost to spell are made again only when
/// they change: a crowd's frame asks them of every pad.
/// </summary>
internal sealed class QuizPadAdapter
{
    private readonly QuizHost host;
    private QuizMatch match => host.match;
    private readonly Dictionary<string, BoolServerBackchannel> bools = new();
    private readonly Dictionary<string, IntServerBackchannel> ints = new();
    private readonly Dictionary<string, StringServerBackchannel> texts = new();

    public QuizPadAdapter(QuizHost host) { this.host = host; }

    /// <summary>The shared channels' senders, on the host's object once it has one; each phone's own are its pad's records.</summary>
    public void addSenders(SceneObject on)
    {
        foreach (QuizContract.Channel c in QuizContract.STATE_CHANNELS)
        {
            if (QuizPad.OWN_STATE.Contains(c.name)) continue; // each phone's own
            switch (c.kind)
            {
                case BACKCHANNELTYPE_BOOL: bools[c.name] = on.add(new BoolServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                case BACKCHANNELTYPE_INT: ints[c.name] = on.add(new IntServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                default: texts[c.name] = on.add(new StringServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
            }
        }
    }

    /// <summary>Every pad's records and the shared channels, as the game stands this frame.</summary>
    public void tell(IEnumerable<QuizPad> pads, bool ending, double now)
    {
        QuizQuestion? q = match.current;
        bool showing = match.phase is QuizPhase.Question or QuizPhase.Reveal;
        // the letter goes to the pads for their own 50:50 and life, unless the game does both itself while the question shows
        bool letterSent = showing && q != null && !(match.phase == QuizPhase.Question && match.judgesItself(q));
        texts["myString"].setValue(letterSent ? q!.rightLetter : "NONE"); // one letter, as the pad's rule reads it: the first right one
        string rights = letterSent ? q!.rightLetters : QuizContract.NOTHING; // all of them, on our own channel
        bools["multyplayer"].setValue(match.multiplayer);
        bools["setVisible"].setValue(match.phase == QuizPhase.Question && !ending);
        for (int seat = 1; seat <= 4; seat++)
            bools["setOnline" + seat].setValue(match.playing.Any(p => p.number == seat));
        ints["setQuestionNumb"].setValue(Math.Max(0, match.questionNumber));
        ints["setTotalNumb"].setValue(match.questions.Count);
        bools["disableHelpers"].setValue(match.settings.lifelinesOffAtEnd);
        bools["setOnlineStat"].setValue(!ending);
        bools["oflinePlayer1"].setValue(match.seated.Any(p => p.number == 1 && !p.connected));
        ints["GameID"].setValue(match.gameId);
        bools["SpaceButton"].setValue(match.phase == QuizPhase.Countdown);

        string phase = ending ? "ended" : QuizHost.phaseName(match.phase);
        bool revealed = match.phase is QuizPhase.Reveal or QuizPhase.Scores or QuizPhase.Podium;
        int question = match.questionNumber;
        IReadOnlyDictionary<QuizPlayer, int> places = match.places(); // once for all: a crowd asks it of every pad
        int[] teamPlaces = match.teams.places(match);
        ScreenOnPads screen = screenOnPads();
        IReadOnlyList<QuizPlayer> seatOrder = seatsInOrder();
        int secondsLeft = ending ? 0 : match.secondsShown(now); // the game's clock, paused and extra time in it: the pads show this
        foreach (QuizPad pad in pads)
        {
            if (pad.questionText != null) pad.questionText.STRING_VALUE = screen.question;
            if (pad.answerTexts != null) pad.answerTexts.STRING_VALUE = screen.answers;
            if (pad.picture != null) pad.picture.STRING_VALUE = screen.picture;
            if (pad.top != null) pad.top.STRING_VALUE = screen.top;
            if (pad.language != null) pad.language.STRING_VALUE = match.settings.texts.code;
            if (pad.teams != null) pad.teams.INT_VALUE = match.teams.count;
            if (pad.teamPick != null) pad.teamPick.BOOL_VALUE = match.teams.picked;
            if (pad.fullFlag != null) pad.fullFlag.BOOL_VALUE = pad.full;
            if (pad.linkRate != null) pad.linkRate.INT_VALUE = QuizContract.PAD_IDLE_RATE;
            if (pad.phase != null) pad.phase.STRING_VALUE = pad.full && !ending ? (pad.banned || match.wasRemoved(pad.address) ? "removed" : "full") : phase;
            if (pad.paused != null) pad.paused.BOOL_VALUE = match.paused;
            if (pad.bannedFlag != null) pad.bannedFlag.BOOL_VALUE = pad.banned;
            if (pad.gameName != null) pad.gameName.STRING_VALUE = pad.player is { } named ? spelt(pad, named.name) : QuizContract.NOTHING;
            if (pad.seats != null) pad.seats.STRING_VALUE = pad.player is { } seated ? seatsAround(pad, seated, seatOrder) : QuizContract.NOTHING;
            if (pad.seconds != null) pad.seconds.INT_VALUE = secondsLeft;
            if (pad.player is not { } p) continue;
            if (pad.name != null) pad.name.STRING_VALUE = p.name;
            if (pad.score != null) pad.score.INT_VALUE = match.shownPoints(p);
            if (pad.gain != null) pad.gain.INT_VALUE = revealed ? p.answerTo(question)?.points ?? 0 : 0;
            if (pad.number != null) pad.number.INT_VALUE = p.number;
            if (pad.place != null) pad.place.INT_VALUE = places.TryGetValue(p, out int place) ? place : match.placeOf(p);
            if (pad.tries != null) pad.tries.INT_VALUE = p.tries;
            if (pad.factor != null) pad.factor.INT_VALUE = q?.pointsFactor ?? 1;
            // each player's own lifelines left, so a pad that reloads sees what it already used
            if (pad.fiftyLeft != null) pad.fiftyLeft.INT_VALUE = p.fiftyLeft;
            if (pad.lifeLeft != null) pad.lifeLeft.INT_VALUE = p.lifeLeft;
            if (pad.skipLeft != null) pad.skipLeft.INT_VALUE = p.skipLeft;
            if (pad.hidden != null) pad.hidden.STRING_VALUE = QuizContract.sendable(p.hidden);
            if (pad.right != null) pad.right.STRING_VALUE = rights;
            if (pad.outcome != null) pad.outcome.STRING_VALUE = QuizContract.sendable(revealed && question > 0 ? outcomeFor(p, question) : "");
            if (pad.taken != null) pad.taken.STRING_VALUE = QuizContract.takenText(Math.Max(0, question), match.phase == QuizPhase.Question ? p.heard : "");
            if (pad.readyTaken != null) pad.readyTaken.BOOL_VALUE = p.ready;
            if (pad.team != null) pad.team.INT_VALUE = p.team;
            if (pad.teamPlace != null) pad.teamPlace.INT_VALUE = match.teams.isTeam(p.team) ? teamPlaces[p.team] : 0;
            if (pad.avatar != null) pad.avatar.INT_VALUE = p.avatar;
        }
    }

    /// <summary>A pad's name as the wire spells it, spelt again only when it changed.</summary>
    private static string spelt(QuizPad pad, string name)
    {
        if (pad.nameSpelt.name != name) pad.nameSpelt = (name, QuizContract.sendable(QuizContract.wireText(name)));
        return pad.nameSpelt.spelt;
    }

    private readonly List<QuizPlayer> seatOrderCache = new();
    private int seatOrderKey = int.MinValue, seatOrderStamp;

    /// <summary>The seated players by seat, sorted again only when a seat, a name or who is there changed (a crowd's frame asks every frame).</summary>
    private IReadOnlyList<QuizPlayer> seatsInOrder()
    {
        var key = new HashCode();
        foreach (QuizPlayer p in match.players)
            if (!p.left) key.Add((p.number, p.name, p.connected));
        int now = key.ToHashCode();
        if (now == seatOrderKey && seatOrderCache.Count == match.seatedCount) return seatOrderCache;
        (seatOrderKey, seatOrderStamp) = (now, seatOrderStamp + 1);
        seatOrderCache.Clear();
        seatOrderCache.AddRange(match.seated);
        seatOrderCache.Sort((a, b) => a.number.CompareTo(b.number));
        return seatOrderCache;
    }

    /// <summary>
    /// The seats around the player's own, as the pad's seat list shows them: one before it where
    /// there is one, then those after, <see cref="QuizContract.SEATS_COUNT"/> in all.
    /// </summary>
    private string seatsAround(QuizPad pad, QuizPlayer player, IReadOnlyList<QuizPlayer> order)
    {
        if (pad.seatsFor == (seatOrderStamp, player.number)) return pad.seatsSpelt;
        pad.seatsFor = (seatOrderStamp, player.number);
        int own = 0;
        for (int lo = 0, hi = order.Count - 1; lo <= hi;)
        {
            int mid = (lo + hi) / 2;
            if (order[mid].number == player.number) { own = mid; break; }
            if (order[mid].number < player.number) lo = mid + 1; else hi = mid - 1;
        }
        int first = Math.Clamp(own - 1, 0, Math.Max(0, order.Count - QuizContract.SEATS_COUNT));
        var texts = new List<string>(QuizContract.SEATS_COUNT * 3);
        for (int i = first; i < Math.Min(order.Count, first + QuizContract.SEATS_COUNT); i++)
            texts.AddRange(new[] { order[i].number.ToString(System.Globalization.CultureInfo.InvariantCulture), order[i].name, order[i].connected ? "1" : "0" });
        return pad.seatsSpelt = QuizContract.wireList(texts);
    }

    private readonly record struct ScreenOnPads(string question, string answers, string picture, string top);
    private ScreenOnPads shownOnPads = new(QuizContract.NOTHING, QuizContract.NOTHING, QuizContract.NOTHING, QuizContract.NOTHING);
    private (QuizPhase, int, int, int) shownOnPadsFor = (QuizPhase.Lobby, -1, -1, -1);

    /// <summary>What the big screen shows, as the pads get it when the game shows questions on them; made again only when it changes.</summary>
    private ScreenOnPads screenOnPads()
    {
        if (!match.settings.questionsOnPads) return shownOnPads;
        bool standings = match.phase is QuizPhase.Scores or QuizPhase.Podium;
        IReadOnlyList<QuizPlayer>? ranking = standings ? match.ranked() : null;
        var key = (match.phase, match.questionNumber, match.gameId, ranking == null ? -1 : ranking.Count * 31 + (ranking.Count > 0 ? match.shownPoints(ranking[0]) : 0));
        if (key == shownOnPadsFor) return shownOnPads;
        shownOnPadsFor = key;
        QuizQuestion? q = match.current;
        bool showing = q != null && match.phase is QuizPhase.Question or QuizPhase.Reveal;
        string nothing = QuizContract.NOTHING;
        shownOnPads = new ScreenOnPads(
            showing ? QuizContract.sendable(QuizContract.wireText(q!.text)) : nothing,
            showing ? QuizContract.wireList(q!.answers) : nothing,
            showing && q!.image != null ? QuizContract.wireText(QuizPadPictures.nameFor(match, match.questionNumber, q)) : nothing,
            ranking != null ? QuizContract.wireList(ranking.Take(QuizContract.TOP_COUNT).SelectMany(p => new[] { p.name, match.shownPoints(p).ToString(System.Globalization.CultureInfo.InvariantCulture) })) : nothing);
        return shownOnPads;
    }

    /// <summary>The pad's word for how the question went: a question the host revealed before its time is not "time's up" for one who had not answered.</summary>
    private string outcomeFor(QuizPlayer p, int question)
    {
        string outcome = p.outcomeOf(question);
        return outcome == "missed" && question == match.questionNumber && match.revealReason == RevealReason.Host ? "revealed" : outcome;
    }
}
