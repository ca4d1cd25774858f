using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.ServerBackchannels;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The quiz game's link to its pads: finds each pad by its "Nickname" record, seats it in the
/// match and follows it through away, goodbye, forgotten and back; turns its button presses into
/// answers, lifelines, ready and exit (each press counted once, on the rising edge the link
/// stamped when the datagram arrived, and applied in arrival order); and every frame tells every
/// pad the state of the game: shared values through senders, the player's own through the records
/// of that pad, among them what the game heard of its presses, so the pad stops repeating them.
/// </summary>
public sealed class QuizHost : Component
{
    public QuizMatch match = null!;

    private readonly Dictionary<string, QuizPad> pads = new();
    private readonly Dictionary<string, BoolServerBackchannel> bools = new();
    private readonly Dictionary<string, IntServerBackchannel> ints = new();
    private readonly Dictionary<string, StringServerBackchannel> texts = new();
    private readonly List<(long at, int order, QuizPad pad, int button)> presses = new();
    /// <summary>The game and moment whose results are on disk: written after every question, and at the podium.</summary>
    private (int game, int question, bool podium) resultsWrittenFor;
    /// <summary>Where this game's results go: the given name with the game's date and time, a file of its own.</summary>
    public string? resultsPath { get; private set; }
    private int resultsPathFor;

    /// <summary>Set when the game is being closed: the pads are told, then the window ends.</summary>
    public bool ending { get; private set; }
    /// <summary>Escape was pressed while a game runs: the big screen asks whether to end it.</summary>
    public bool askingToEnd { get; private set; }
    private double endAt, askedAt;
    /// <summary>How long the pads hear that the game ended before it closes.</summary>
    public const double TELL_PADS_SECONDS = 0.6;
    /// <summary>How long the question to end stays up without an answer.</summary>
    public const double ASK_SECONDS = 6;

    public IEnumerable<QuizPad> padList => pads.Values;

    /// <summary>Tab shows the players; ↑ and ↓ choose one, Delete twice removes them from the game.</summary>
    public bool listingPlayers { get; private set; }
    public int chosenIndex { get; private set; }
    /// <summary>The player whose removal waits for a second Delete, and until when.</summary>
    public QuizPlayer? removalAsked { get; private set; }
    private double removalAskedAt;
    /// <summary>The list paused the question it covers; closing it goes on.</summary>
    private bool pausedForList;
    /// <summary>The removal that waits for its second key is a ban (B twice) rather than a removal (Delete twice).</summary>
    public bool banAsked { get; private set; }
    /// <summary>The player the host is renaming (Enter in the list), and the name typed so far.</summary>
    public QuizPlayer? renaming { get; private set; }
    public string renameText { get; private set; } = "";
    /// <summary>Pads and names the host banned, for as long as the game runs: every game of the night.</summary>
    public readonly QuizBans bans = new();

    /// <summary>The players as the list shows them: by seat number.</summary>
    public List<QuizPlayer> listed => match.players.Where(p => !p.left).OrderBy(p => p.number).ToList();

    /// <summary>Whether the last results file could not be written, with why; null when it was or none was asked for.</summary>
    public string? resultsFailure { get; private set; }

    /// <summary>The last game of this results name, when it stopped before its podium: the lobby offers to go on with it (R).</summary>
    public QuizJournalGame? resumeOffer;
    /// <summary>When each pad was first seen, so that a resumed game waits a moment for its name before it seats it.</summary>
    private readonly Dictionary<string, double> firstSeen = new();
    private bool journalFailureSaid;
    /// <summary>How long a resumed game waits for a new pad's name, to know it by, before it seats it as it comes.</summary>
    public const double NAME_WAIT_SECONDS = 2;

    protected override void onCreated()
    {
        engine.closeGuard = onEscape;
        match.openJournal = openJournal;
        foreach (QuizContract.Channel c in QuizContract.STATE_CHANNELS)
        {
            if (QuizPad.OWN_STATE.Contains(c.name)) continue; // each phone's own
            switch (c.kind)
            {
                case BACKCHANNELTYPE_BOOL: bools[c.name] = sceneObject.add(new BoolServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                case BACKCHANNELTYPE_INT: ints[c.name] = sceneObject.add(new IntServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                default: texts[c.name] = sceneObject.add(new StringServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
            }
        }
    }

    protected override void onDestroyed()
    {
        if (engine.closeGuard == onEscape) engine.closeGuard = null;
    }

    /// <summary>
    /// Escape: a game that runs asks first (Escape again ends it, Space goes on); in the lobby or at
    /// the podium it ends at once. Either way the pads are told the game ended before it closes.
    /// </summary>
    private bool onEscape()
    {
        if (ending) return false;
        if (renaming != null)
        {
            renaming = null; // Escape leaves the name as it was
            return false;
        }
        bool runningGame = match.phase is not (QuizPhase.Lobby or QuizPhase.Podium);
        if (runningGame && !askingToEnd)
        {
            askingToEnd = true;
            askedAt = now;
            return false;
        }
        askingToEnd = false;
        ending = true;
        endAt = now + TELL_PADS_SECONDS;
        Log.write($"quiz-game: game {match.gameId} ended by the host");
        return false;
    }

    /// <summary>The phases run on the clock that stamps the presses (the link's), so a stalled frame shortens no one's time.</summary>
    private double now => this.link.clock.seconds;

    /// <summary>The quiz's time as a component of the game sees it: on the clock of the link it was given.</summary>
    public static double nowFor(Component component) => component.link.clock.seconds;

    protected override void onEachFrame()
    {
        findPads();
        double at = now;
        if (ending && at >= endAt) engine.quit();
        if (askingToEnd && at - askedAt > ASK_SECONDS) askingToEnd = false;
        foreach (QuizPad pad in pads.Values) follow(pad, at);
        applyPressesInArrivalOrder(at);
        if (engine.input.getKeyDown(KeyCode.Space) && renaming == null) // a space in a new name is a space
        {
            if (askingToEnd) askingToEnd = false; // go on
            else onSpace();
        }
        hostKeys(at);
        match.update(at);
        tellPhones();
        keepResults();
        if (match.journal?.failure is { } why && !journalFailureSaid)
        {
            journalFailureSaid = true; // once: every later line fails alike
            Log.write($"quiz-game: could not write the journal {match.journal.path} ({why}); a crash from here on would lose answers");
        }
    }

    /// <summary>P pauses and goes on, S reveals the question now, N moves on at once, Tab lists the players (↑ ↓ choose, Delete twice removes).</summary>
    private void hostKeys(double at)
    {
        InputState input = engine.input;
        if (ending) return;
        if (renaming != null)
        {
            typeName(input); // every key is the name's while it is typed
            return;
        }
        if (input.getKeyDown(KeyCode.R) && resumeOffer is { } offer && match.phase == QuizPhase.Lobby) resume(offer, at);
        if (input.getKeyDown(KeyCode.P)) match.togglePause(at);
        if (input.getKeyDown(KeyCode.S)) match.revealNow(at);
        if (input.getKeyDown(KeyCode.N)) match.next(at);
        if (input.getKeyDown(KeyCode.Tab))
        {
            listingPlayers = !listingPlayers;
            removalAsked = null;
            // the list covers the question: a running question stands still while it shows
            if (listingPlayers && match.phase == QuizPhase.Question && !match.paused)
            {
                match.togglePause(at);
                pausedForList = true;
            }
            else if (!listingPlayers && pausedForList)
            {
                if (match.paused) match.togglePause(at);
                pausedForList = false;
            }
        }
        if (!listingPlayers) return;
        List<QuizPlayer> shown = listed;
        if (input.getKeyDown(KeyCode.Up)) chosenIndex--;
        if (input.getKeyDown(KeyCode.Down)) chosenIndex++;
        chosenIndex = shown.Count == 0 ? 0 : Math.Clamp(chosenIndex, 0, shown.Count - 1);
        if (removalAsked != null && (at - removalAskedAt > ASK_SECONDS || !shown.Contains(removalAsked))) removalAsked = null;
        if (shown.Count == 0) return;
        if (input.getKeyDown(KeyCode.Enter))
        {
            (renaming, renameText, removalAsked) = (shown[chosenIndex], shown[chosenIndex].name, null);
            return;
        }
        if (input.getKeyDown(KeyCode.Delete)) removalKey(ban: false, at);
        // a slow frame may hold both taps of B: each counts, as the host pressed it
        for (int i = typed(input, 'b'); i > 0; i--) removalKey(ban: true, at);
    }

    /// <summary>Delete or B on the chosen player: the first asks, the same key again removes, or bans.</summary>
    private void removalKey(bool ban, double at)
    {
        List<QuizPlayer> shown = listed;
        if (shown.Count == 0) return;
        QuizPlayer chosen = shown[Math.Clamp(chosenIndex, 0, shown.Count - 1)];
        if (removalAsked != chosen || banAsked != ban)
        {
            (removalAsked, removalAskedAt, banAsked) = (chosen, at, ban);
            return;
        }
        removalAsked = null;
        if (ban) this.ban(chosen, at);
        else remove(chosen, at);
    }

    /// <summary>How many times a letter was typed this frame, in either case (B has no key of its own: what the keyboard types is layout-proof).</summary>
    private static int typed(InputState input, char letter)
    {
        int count = 0;
        for (int i = 0; i < input.typedCount; i++)
            if (char.ToLowerInvariant(input.getTyped(i)) == letter) count++;
        return count;
    }

    /// <summary>The host types the chosen player's new name: Backspace takes the last character back, Enter keeps the name, Escape the old one.</summary>
    private void typeName(InputState input)
    {
        if (renaming is not { } player || !match.holds(player))
        {
            renaming = null;
            return;
        }
        for (int i = 0; i < input.typedCount; i++)
        {
            char c = input.getTyped(i);
            if (!char.IsControl(c) && QuizNames.length(renameText + c) <= QuizContract.NAME_LENGTH) renameText += c;
        }
        if (input.getKeyDown(KeyCode.Backspace) && renameText.Length > 0)
        {
            var elements = new System.Globalization.StringInfo(renameText);
            renameText = elements.SubstringByTextElements(0, elements.LengthInTextElements - 1);
        }
        if (!input.getKeyDown(KeyCode.Enter)) return;
        renaming = null;
        rename(player, renameText);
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

    private void tellPhones()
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

        string phase = ending ? "ended" : phaseName(match.phase);
        bool revealed = match.phase is QuizPhase.Reveal or QuizPhase.Scores or QuizPhase.Podium;
        int question = match.questionNumber;
        IReadOnlyDictionary<QuizPlayer, int> places = match.places(); // once for all: a crowd asks it of every pad
        int[] teamPlaces = match.teams.places(match);
        ScreenOnPads screen = screenOnPads();
        IReadOnlyList<QuizPlayer> seatOrder = seatsInOrder();
        int secondsLeft = ending ? 0 : match.secondsShown(now); // the game's clock, paused and extra time in it: the pads show this
        foreach (QuizPad pad in pads.Values)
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

    public static string phaseName(QuizPhase phase) => phase switch
    {
        QuizPhase.Lobby => "lobby",
        QuizPhase.Countdown => "countdown",
        QuizPhase.Question => "question",
        QuizPhase.Reveal => "reveal",
        QuizPhase.Scores => "scores",
        _ => "podium",
    };

    /// <summary>A game leaves the lobby: its results get their name, and its journal beside them its first lines.</summary>
    private QuizJournal? openJournal(QuizMatch starting)
    {
        if (starting.settings.resultsFile is not { } given) return null;
        resultsPathFor = starting.gameId;
        resultsPath = QuizResults.fileFor(given, starting.startedAt ?? DateTimeOffset.Now, File.Exists);
        resultsWrittenFor = default;
        string path = QuizJournal.pathFor(resultsPath);
        try
        {
            QuizJournal journal = QuizJournal.open(path);
            journal.started(starting, resultsPath);
            if (bans.count > 0) journal.banned(bans.all.keys, bans.all.looks);
            Log.write($"quiz-game: game {starting.gameId} writes every answer as it comes to {path}");
            resumeOffer = null;
            return journal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.write($"quiz-game: could not write the journal {path} ({e.Message}); a crash would lose this game");
            return null;
        }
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
        (resultsPath, resultsPathFor, resultsWrittenFor) = (game.resultsFile, game.gameId, default);
        resumeOffer = null;
        foreach (QuizPad pad in pads.Values) (pad.player, pad.full, pad.waitsForReturn) = (null, false, false); // seated again as the resumed game knows them
    }

    /// <summary>
    /// Writes the results as the game goes, once a question is revealed and at the podium, so a
    /// game that is killed loses no question it asked; every game has files of its own.
    /// </summary>
    private void keepResults()
    {
        if (match.settings.resultsFile is not { } given || match.phase is QuizPhase.Lobby or QuizPhase.Countdown) return;
        bool podium = match.phase == QuizPhase.Podium;
        int revealed = match.phase == QuizPhase.Question ? match.questionNumber - 1 : match.questionNumber;
        var now = (match.gameId, revealed, podium);
        if (now == resultsWrittenFor || revealed < 1 && !podium) return;
        resultsWrittenFor = now;
        if (resultsPathFor != match.gameId || resultsPath == null)
        {
            resultsPathFor = match.gameId;
            resultsPath = QuizResults.fileFor(given, match.startedAt ?? DateTimeOffset.Now, File.Exists);
        }
        writeResults(resultsPath, podium);
    }

    private void writeResults(string file, bool final)
    {
        resultsFailure = null;
        try
        {
            QuizResults.write(match, file);
            QuizReport.write(match, file);
            (string csv, string html) = QuizReport.pathsBeside(file);
            if (final) Log.write($"quiz-game: results written to {file}, every answer to {csv}, the report to {html}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            resultsFailure = e.Message;
            Log.write($"quiz-game: could not write the results to {file}: {e.Message}");
        }
    }
}
