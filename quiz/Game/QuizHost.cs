using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The quiz game's link to its pads: finds each pad by its "Nickname" record, seats it in the
/// match and follows it through away, goodbye, forgotten and back; turns its button presses into
/// answers, lifelines, ready and exit (each press counted once, on the rising edge the link
/// stamped when the datagram arrived, and applied in arrival order). Every frame its helpers do
/// the rest: the pad adapter tells every pad the state of the game, the host's keys are read, and
/// the results writer keeps the game's files.
/// </summary>
public sealed class QuizHost : Component
{
    public required QuizMatch match;

    private readonly Dictionary<string, QuizPad> pads = new();
    private readonly List<(long at, int order, QuizPad pad, int button)> presses = new();
    // the host's helpers, each with one job: what the pads hear, the host's keys, the game's files
    private readonly QuizPadAdapter adapter;
    private readonly QuizHostKeys keys;
    private readonly QuizResultsWriter results;

    public QuizHost()
    {
        adapter = new QuizPadAdapter(this);
        keys = new QuizHostKeys(this);
        results = new QuizResultsWriter(this);
    }

    /// <summary>Where this game's results go: the given name with the game's date and time, a file of its own.</summary>
    public string? resultsPath => results.path;

    /// <summary>Set when the game is being closed: the pads are told, then the window ends.</summary>
    public bool ending => keys.ending;
    /// <summary>Escape was pressed while a game runs: the big screen asks whether to end it.</summary>
    public bool askingToEnd => keys.askingToEnd;
    /// <summary>How long the pads hear that the game ended before it closes.</summary>
    public const double TELL_PADS_SECONDS = 0.6;
    /// <summary>How long the question to end stays up without an answer.</summary>
    public const double ASK_SECONDS = 6;

    public IEnumerable<QuizPad> padList => pads.Values;

    /// <summary>Tab shows the players; ↑ and ↓ choose one, Delete twice removes them from the game.</summary>
    public bool listingPlayers => keys.listingPlayers;
    public int chosenIndex => keys.chosenIndex;
    /// <summary>The player whose removal waits for a second Delete.</summary>
    public QuizPlayer? removalAsked => keys.removalAsked;
    /// <summary>The removal that waits for its second key is a ban (B twice) rather than a removal (Delete twice).</summary>
    public bool banAsked => keys.banAsked;
    /// <summary>The player the host is renaming (Enter in the list), and the name typed so far.</summary>
    public QuizPlayer? renaming => keys.renaming;
    public string renameText => keys.renameText;
    /// <summary>Pads and names the host banned, for as long as the game runs: every game of the night.</summary>
    public readonly QuizBans bans = new();

    /// <summary>The players as the list shows them: by seat number.</summary>
    public List<QuizPlayer> listed => match.players.Where(p => !p.left).OrderBy(p => p.number).ToList();

    /// <summary>Whether the last results file could not be written, with why; null when it was or none was asked for.</summary>
    public string? resultsFailure => results.failure;

    /// <summary>The last game of this results name, when it stopped before its podium: the lobby offers to go on with it (R).</summary>
    public QuizJournalGame? resumeOffer;
    /// <summary>When each pad was first seen, so that a resumed game waits a moment for its name before it seats it.</summary>
    private readonly Dictionary<string, double> firstSeen = new();
    /// <summary>How long a resumed game waits for a new pad's name, to know it by, before it seats it as it comes.</summary>
    public const double NAME_WAIT_SECONDS = 2;

    protected override void onCreated()
    {
        engine.closeGuard = onEscape;
        match.openJournal = openJournal;
        adapter.addSenders(sceneObject);
    }

    protected override void onDestroyed()
    {
        if (engine.closeGuard == onEscape) engine.closeGuard = null;
    }

    /// <summary>Escape goes to the host's keys; the window stays open until they say the pads were told.</summary>
    private bool onEscape() => keys.onEscape(now);

    /// <summary>The phases run on the clock that stamps the presses (the link's), so a stalled frame shortens no one's time.</summary>
    private double now => this.link.clock.seconds;

    /// <summary>The quiz's time as a component of the game sees it: on the clock of the link it was given.</summary>
    public static double nowFor(Component component) => component.link.clock.seconds;

    protected override void onEachFrame()
    {
        findPads();
        double at = now;
        if (keys.closeNow(at)) engine.quit();
        foreach (QuizPad pad in pads.Values) follow(pad, at);
        applyPressesInArrivalOrder(at);
        keys.read(engine.input, at);
        match.update(at);
        adapter.tell(pads.Values, ending, now);
        results.keep();
    }

    /// <summary>The host gives a player another name: the big screen, the results and the player's pad show it from now on.</summary>
    public bool rename(QuizPlayer player, string name) => match.rename(player, name);

    /// <summary>
    /// Removes the player and bans, for the rest of the night, their pad (by its key) and their
    /// name (as shown and as typed): neither joins again, in this game or the next; the pad is told.
    /// </summary>
    public void ban(QuizPlayer player, double at)
    {
        List<QuizPad> theirs = pads.Values.Where(p => p.player == player).ToList();
        bans.ban(player.address, player.name, player.typedAs);
        foreach (QuizPad pad in theirs) bans.ban(pad.address, pad.typedName);
        Log.write($"quiz-game: the host banned {player.name} for tonight: the name and the pad {WireAddress.shown(player.address)} cannot join again");
        match.journal?.banned(bans.all.keys, bans.all.looks); // a resumed game keeps them
        remove(player, at);
        foreach (QuizPad pad in theirs) pad.banned = true;
    }

    /// <summary>Takes the player out of the game; their pad is told and is not seated again in this game.</summary>
    public void remove(QuizPlayer player, double at)
    {
        match.remove(player, at);
        foreach (QuizPad pad in pads.Values.Where(p => p.player == player))
        {
            pad.player = null;
            pad.full = true;
        }
    }

    /// <summary>Space starts the game from the lobby, a new game from the podium, and, when the host paces the night, moves on from the reveal and the standings.</summary>
    public void onSpace()
    {
        if (match.waitingForReturns) match.togglePause(now); // a resumed game goes on without those not back
        else if (match.phase == QuizPhase.Lobby) match.start(now);
        else if (match.phase == QuizPhase.Podium) match.newGame(now);
        else if (match.settings.hostPaced && match.phase is QuizPhase.Reveal or QuizPhase.Scores) match.next(now);
    }

    /// <summary>Every phone of the link that is a quiz pad, as the link follows it; a pad the link forgot and that registered again is found with its new records.</summary>
    private void findPads()
    {
        foreach (PhoneSession session in this.link.sessionsAt(engine.time.frameCount))
        {
            if (pads.TryGetValue(session.address, out QuizPad? known))
            {
                known.bind();
                continue;
            }
            if (!QuizPad.isPad(session)) continue;
            pads[session.address] = new QuizPad(session);
            Log.write($"quiz-game: a quiz pad registered from {WireAddress.shown(session.address)}");
        }
    }

    /// <summary>Seats the pad, follows it through away, goodbye and back, and collects its new presses.</summary>
    private void follow(QuizPad pad, double at)
    {
        PHONE_PRESENCE presence = pad.session.presence;
        if (presence != pad.lastPresence)
        {
            pad.lastPresence = presence;
            onPresence(pad, presence, at);
        }
        if (presence != PHONE_PRESENCE.Connected) return;
        if (pad.player != null && !match.holds(pad.player)) pad.player = null; // its seat was given up
        if (pad.player == null && !pad.waitsForReturn && (!pad.full || !match.isFull) && !waitsForName(pad, at)) seat(pad);
        keepBanned(pad, at);
        if (pad.player != null)
        {
            match.setName(pad.player, pad.typedName);
            // the pad's picks: a number as text; anything else is no pick
            if (QuizPad.numberIn(pad.avatarPick) is int avatar) match.pickAvatar(pad.player, avatar);
            if (QuizPad.numberIn(pad.teamChoice) is int team) match.pickTeam(pad.player, team);
        }
        foreach (PhonePress press in pad.session.presses)
        {
            int button = Array.IndexOf(QuizContract.BUTTONS, press.control);
            if (button >= 0) presses.Add((press.arrivedAt, presses.Count, pad, button));
        }
    }

    /// <summary>A resumed game knows a pad that comes back under a new address by its name: a pad whose name has not arrived yet waits a moment.</summary>
    private bool waitsForName(QuizPad pad, double at)
    {
        if (!firstSeen.TryGetValue(pad.address, out double seen)) firstSeen[pad.address] = seen = at;
        return pad.typedName == null && match.awaitsReturns && at - seen < NAME_WAIT_SECONDS;
    }

    private void seat(QuizPad pad)
    {
        if (refused(pad)) return;
        pad.player = match.join(pad.address, pad.typedName, QuizPad.numberIn(pad.avatarPick) ?? 0);
        bool wasFull = pad.full;
        pad.full = pad.player == null;
        if (pad.full && !wasFull) Log.write($"quiz-game: the game is full; {WireAddress.shown(pad.address)} plays no part");
    }

    /// <summary>A banned pad, or a pad under a banned name, is not seated: it is told it was banned, and why is logged once.</summary>
    private bool refused(QuizPad pad)
    {
        bool banned = bans.refuses(pad.address, pad.typedName);
        if (banned && !pad.banned) Log.write($"quiz-game: {WireAddress.shown(pad.address)} is banned for tonight{(bans.bansKey(pad.address) ? "" : " by its name")}; it plays no part");
        pad.banned = banned;
        if (banned) (pad.player, pad.full) = (null, true);
        return banned;
    }

    /// <summary>A seated pad whose name turns out banned (it came after the seat) leaves the game.</summary>
    private void keepBanned(QuizPad pad, double at)
    {
        if (pad.player is not { } player || !bans.bansName(pad.typedName)) return;
        match.remove(player, at);
        refused(pad);
    }

    private void onPresence(QuizPad pad, PHONE_PRESENCE presence, double at)
    {
        if (presence == PHONE_PRESENCE.Connected)
        {
            pad.waitsForReturn = false; // back, by any path
            if (pad.player != null && match.players.Contains(pad.player)) match.setConnected(pad.player, true, at);
            return;
        }
        if (pad.player is not { } player) return;
        switch (presence)
        {
            case PHONE_PRESENCE.SaidGoodbye: match.leave(player, at); break;
            case PHONE_PRESENCE.Forgotten: match.forget(player, at); break;
            default: match.setConnected(player, false, at); break;
        }
        if (!match.players.Contains(player)) pad.player = null;
    }

    /// <summary>Presses that arrived between two frames, applied in the order they arrived, whichever pad and button they came from.</summary>
    private void applyPressesInArrivalOrder(double at)
    {
        if (presses.Count == 0) return;
        presses.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order)); // ties keep the order found
        foreach ((long arrivedAt, _, QuizPad pad, int button) in presses) onPress(pad, button, arrivedAt, at);
        presses.Clear();
    }

    private void onPress(QuizPad pad, int button, long arrivedAt, double at)
    {
        string control = QuizContract.BUTTONS[button];
        if (pad.waitsForReturn && control != QuizContract.EXIT)
        {
            pad.waitsForReturn = false; // a pad that left the lobby and plays again, without the link seeing it go
            seat(pad);
        }
        if (pad.player is not { } player) return;
        char code = QuizContract.codeOf(control);
        if (control == QuizContract.READY) match.setReady(player);
        else if (control == QuizContract.EXIT)
        {
            match.leave(player, at);
            if (!match.players.Contains(player)) pad.player = null;
            pad.waitsForReturn = true; // its last datagrams, still on the way, do not seat it again
        }
        else if (button < 3)
            match.heard(player, code, match.useLifeline(player, button, at));
        else
        {
            int letter = button - 3;
            // the answer time runs from the first datagram that told this phone the question shows
            long shownAt = pad.visible?.valueFirstSentAt ?? 0;
            bool shown = match.phase == QuizPhase.Question && pad.visible is { BOOL_VALUE: true } && shownAt != 0 && arrivedAt >= shownAt;
            match.heard(player, code, shown && match.answer(player, letter, LinkClock.millisecondsBetween(shownAt, arrivedAt), at));
        }
    }

    public static string phaseName(QuizPhase phase) => phase switch
    {
        QuizPhase.Lobby => "lobby",
        QuizPhase.Countdown => "countdown",
        QuizPhase.Question => "question",
        QuizPhase.Reveal => "reveal",
        QuizPhase.Scores => "scores",
        _ => "podium",
    };

    /// <summary>A game leaves the lobby: its journal opens beside its results, and the offer to go on with the last one is gone.</summary>
    private QuizJournal? openJournal(QuizMatch starting)
    {
        QuizJournal? journal = results.openJournal(starting);
        if (journal != null) resumeOffer = null;
        return journal;
    }

    /// <summary>Goes on with a game that stopped: its results file and journal are the same as before, and every pad is seated again as it is known.</summary>
    public void resume(QuizJournalGame game, double at)
    {
        QuizJournal? journal = null;
        try { journal = QuizJournal.open(game.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.write($"quiz-game: could not write on the journal {game.path} ({e.Message})"); }
        match.resume(game, journal, at);
        foreach (string key in game.bannedKeys) bans.ban(key);
        foreach (string look in game.bannedNames) bans.banName(look); // a pad in a browser comes back under a new key: its name still tells
        results.resumed(game);
        resumeOffer = null;
        foreach (QuizPad pad in pads.Values) (pad.player, pad.full, pad.waitsForReturn) = (null, false, false); // seated again as the resumed game knows them
    }
}
