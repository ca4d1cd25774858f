/*
 * Connects the match to the phones through the link's record registry. Each frame runs in a fixed
 * order: newly registered phones are looked up, each phone's connection and button presses are
 * passed to the match, the match moves on in time, and the resulting state is written back. A
 * connection notice only raises a flag; the registry is scanned in the next frame. The match must
 * be set before the first frame, and the senders made on creation must exist before any state is
 * told.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.ServerBackchannels;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The quiz game's link to its phones: finds each phone by its "Nickname" record, seats it in the
/// match, turns its button presses into answers, lifelines, ready and exit (each press counted once,
/// on the rising edge the link stamped when the datagram arrived), and every frame tells every
/// phone the state of the game: shared values through senders, the player's own through the
/// records of that phone.
/// </summary>
public sealed class QuizHost : Component
{
    public QuizMatch match = null!;

    /// <summary>One phone that has registered with the game.</summary>
    private sealed class Phone
    {
        public string address = "";
        /// <summary>
        /// Null while the phone has no seat; most of what tellPhones writes to a phone's own
        /// records depends on it.
        /// </summary>
        public QuizPlayer? player;
        /// <summary>
        /// True when the last try to join gave no player; follow then waits until the match has
        /// room before trying again.
        /// </summary>
        public bool full;
        public readonly ButtonControllerType?[] buttons = new ButtonControllerType?[QuizContract.BUTTONS.Length];
        /// <summary>
        /// The press count last acted on, at the same index as the button in QuizContract.BUTTONS.
        /// </summary>
        public readonly int[] seenPresses = new int[QuizContract.BUTTONS.Length];
        public StringBackchannelType? nickname;
        public BoolBackchannelType? visible;
        public StringBackchannelType? name, outcome, hidden, phase;
        public IntBackchannelType? score, tries, place, number;
        public BoolBackchannelType? fullFlag;
        public bool connected => nickname != null && nickname.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED;
    }

    /// <summary>
    /// Keyed by phone address, so a phone that connects again under the same address keeps its
    /// entry.
    /// </summary>
    private readonly Dictionary<string, Phone> phones = new();
    /// <summary>
    /// Senders by channel name, split by value type. tellPhones looks them up by index, so a name
    /// that STATE_CHANNELS lacks, or lists under another kind, throws there.
    /// </summary>
    private readonly Dictionary<string, BoolServerBackchannel> bools = new();
    private readonly Dictionary<string, IntServerBackchannel> ints = new();
    private readonly Dictionary<string, StringServerBackchannel> texts = new();
    /// <summary>
    /// Starts true so that the first frame also finds phones that registered before the handler was
    /// subscribed.
    /// </summary>
    private volatile bool rosterChanged = true;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly controllerConnectionsChangedHandler onConnections;
    /// <summary>
    /// The gameId whose results were last dealt with, so the many frames of one podium write them
    /// once.
    /// </summary>
    private int resultsWrittenFor;

    public QuizHost() { onConnections = (_, _) => rosterChanged = true; }

    /// <summary>
    /// Evaluated lazily over the live dictionary: finish walking it before findPhones can add a
    /// phone.
    /// </summary>
    public IEnumerable<(string address, QuizPlayer? player, bool full)> phoneList => phones.Values.Select(p => (p.address, p.player, p.full));

    protected override void onCreated()
    {
        foreach (QuizContract.Channel c in QuizContract.STATE_CHANNELS)
        {
            // A shared sender would write one and the same name to all phones; tellPhones fills
            // this record per phone instead.
            if (c.name == "PlayerName") continue; // each phone's own
            switch (c.kind)
            {
                case BACKCHANNELTYPE_BOOL: bools[c.name] = sceneObject.add(new BoolServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                case BACKCHANNELTYPE_INT: ints[c.name] = sceneObject.add(new IntServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
                default: texts[c.name] = sceneObject.add(new StringServerBackchannel { control = c.name, player = PLAYER_NUMBER.AnyPlayer }); break;
            }
        }
        TamselController.On_ConnectionsChanged += onConnections;
    }

    /// <summary>
    /// The event is static and the handler refers to this host, so staying subscribed would keep
    /// the host alive.
    /// </summary>
    protected override void onDestroyed() => TamselController.On_ConnectionsChanged -= onConnections;

    private double now => engine.time.time;

    protected override void onEachFrame()
    {
        if (rosterChanged)
        {
            // Cleared before the scan: a notice that arrives while it runs sets the flag again,
            // and the next frame scans once more.
            rosterChanged = false;
            findPhones();
        }
        // Presses go in before the match moves on, and the phones are told last, so they get the
        // state this frame's presses led to.
        foreach (Phone phone in phones.Values) follow(phone);
        if (engine.input.getKeyDown(KeyCode.Space)) onSpace();
        match.update(now);
        tellPhones();
        if (match.phase == QuizPhase.Podium && resultsWrittenFor != match.gameId) writeResults();
    }

    /// <summary>Space starts the game from the lobby, and a new game from the podium.</summary>
    public void onSpace()
    {
        if (match.phase == QuizPhase.Lobby) match.start(now);
        else if (match.phase == QuizPhase.Podium) match.newGame(now);
    }

    private void findPhones()
    {
        // Holds the registry still, since a record added during the loop would break the
        // enumeration.
        lock (TamselController.registryLock)
        {
            foreach (BaseControllerType record in TamselController.controllerDataDictionary.Values)
            {
                if (record.clientKey != QuizContract.NICKNAME || record.clientIP == null || phones.ContainsKey(record.clientIP)) continue;
                if (record is not StringBackchannelType nickname) continue;
                string address = record.clientIP;
                var phone = new Phone { address = address, nickname = nickname };
                for (int i = 0; i < QuizContract.BUTTONS.Length; i++)
                {
                    phone.buttons[i] = find<ButtonControllerType>(address, QuizContract.BUTTONS[i]);
                    // Presses made before registration are taken as seen: with a count of 3 here,
                    // the first press acted on is the fourth.
                    phone.seenPresses[i] = phone.buttons[i]?.pressCount ?? 0;
                }
                phone.visible = find<BoolBackchannelType>(address, "setVisible");
                phone.name = find<StringBackchannelType>(address, "PlayerName");
                phone.outcome = find<StringBackchannelType>(address, QuizContract.OUTCOME);
                phone.hidden = find<StringBackchannelType>(address, QuizContract.HIDDEN);
                phone.phase = find<StringBackchannelType>(address, QuizContract.PHASE);
                phone.score = find<IntBackchannelType>(address, QuizContract.SCORE);
                phone.tries = find<IntBackchannelType>(address, QuizContract.TRY);
                phone.place = find<IntBackchannelType>(address, QuizContract.PLACE);
                phone.number = find<IntBackchannelType>(address, QuizContract.NUMBER);
                phone.fullFlag = find<BoolBackchannelType>(address, QuizContract.FULL);
                phones[address] = phone;
                Log.write($"quiz-game: a quiz pad registered from {address}");
            }
        }
    }

    /// <summary>
    /// Gives null both for a missing record and for one of another type, so users of the Phone
    /// fields check for null.
    /// </summary>
    private static T? find<T>(string address, string name) where T : BaseControllerType =>
        TamselController.findRecord(address, name) as T;

    private void follow(Phone phone)
    {
        bool connected = phone.connected;
        // A phone that was turned away asks again only once the match has room, not in every
        // frame.
        if (phone.player == null && connected && (!phone.full || !match.isFull))
        {
            phone.player = match.join(phone.address);
            // Remembers the earlier refusal, so a phone refused twice in a row is logged once.
            bool wasFull = phone.full;
            phone.full = phone.player == null;
            if (phone.full && !wasFull) Log.write($"quiz-game: the game is full; {phone.address} plays no part");
        }
        QuizPlayer? player = phone.player;
        if (player == null) return;
        if (player.left && match.phase == QuizPhase.Lobby) { phone.player = null; return; }
        if (!match.players.Contains(player)) { phone.player = null; return; } // freed in the lobby; seated again next frame
        match.setConnected(player, connected, now);
        // Names are passed on in the lobby only; text typed later does not change the player
        // during a game.
        if (match.phase == QuizPhase.Lobby) match.setName(player, phone.nickname?.STRING_VALUE);
        for (int i = 0; i < phone.buttons.Length; i++)
        {
            ButtonControllerType? button = phone.buttons[i];
            if (button == null) continue;
            int count = button.pressCount;
            // Comparing counts rather than the button's state catches a press that began and ended
            // between two frames. A jump from 3 to 5 leads to one call, with the time of the last
            // press.
            if (count == phone.seenPresses[i]) continue;
            phone.seenPresses[i] = count;
            onPress(phone, player, i, button.lastPressedAt);
        }
    }

    /// <summary>
    /// Ready and exit are matched by name first. Of the rest, indexes 0 to 2 are lifelines and
    /// higher ones are answers, so index 5 becomes answer 2; reordering QuizContract.BUTTONS
    /// changes these meanings.
    /// </summary>
    private void onPress(Phone phone, QuizPlayer player, int button, long arrivedAt)
    {
        string name = QuizContract.BUTTONS[button];
        if (name == QuizContract.READY) match.setReady(player);
        else if (name == QuizContract.EXIT) match.leave(player, now);
        else if (button < 3) match.useLifeline(player, button, now);
        else
        {
            // the answer time runs from the first datagram that told this phone the question shows
            long shownAt = phone.visible?.valueFirstSentAt ?? 0;
            // The phase alone is not enough, because the phone's record takes the new value only
            // in a later pass of the sender. A stamp of 0 gives no start to measure from, and a
            // press stamped 900 against a showing at 1000 came too early, so both are dropped.
            if (match.phase != QuizPhase.Question || phone.visible is not { BOOL_VALUE: true } || shownAt == 0 || arrivedAt < shownAt) return;
            // Both stamps come from the link, so waiting for the next frame adds nothing to the
            // player's answer time.
            match.answer(player, button - 3, LinkClock.millisecondsBetween(shownAt, arrivedAt), now);
        }
    }

    private void tellPhones()
    {
        QuizQuestion? q = match.current;
        bool showing = match.phase is QuizPhase.Question or QuizPhase.Reveal;
        texts["myString"].setValue(showing && q != null ? q.rightLetter : "NONE");
        // The lifeline counts are shared by all phones, so they can follow a player's own
        // remainder only when one is active; otherwise the counts from the settings are sent.
        QuizPlayer? only = match.activeCount == 1 ? match.active.First() : null;
        ints["myfifty"].setValue(only?.fiftyLeft ?? match.settings.fiftyFifties);
        ints["mylife"].setValue(only?.lifeLeft ?? match.settings.lives);
        ints["myskip"].setValue(only?.skipLeft ?? match.settings.skips);
        bools["multyplayer"].setValue(match.multiplayer);
        bools["setVisible"].setValue(match.phase == QuizPhase.Question);
        // Only seats 1 to 4 have an online flag; a player with a higher number gets none.
        for (int seat = 1; seat <= 4; seat++)
            bools["setOnline" + seat].setValue(match.active.Any(p => p.number == seat && p.connected));
        // A question number below zero is sent as 0.
        ints["setQuestionNumb"].setValue(Math.Max(0, match.questionNumber));
        ints["setTotalNumb"].setValue(match.questions.Count);
        bools["disableHelpers"].setValue(true);
        bools["setOnlineStat"].setValue(true);
        // True only when player 1 is active but disconnected; with nobody in that seat, both this
        // and setOnline1 are false.
        bools["oflinePlayer1"].setValue(match.active.Any(p => p.number == 1 && !p.connected));
        ints["GameID"].setValue(match.gameId);
        bools["SpaceButton"].setValue(match.phase == QuizPhase.Countdown);

        string phase = phaseName(match.phase);
        foreach (Phone phone in phones.Values)
        {
            if (phone.fullFlag != null) phone.fullFlag.BOOL_VALUE = phone.full;
            // A phone without a seat because the game is full reads "full" here, whatever the
            // match is doing.
            if (phone.phase != null) phone.phase.STRING_VALUE = phone.full ? "full" : phase;
            if (phone.player is not { } p) continue;
            if (phone.name != null) phone.name.STRING_VALUE = p.name;
            if (phone.score != null) phone.score.INT_VALUE = p.points;
            if (phone.number != null) phone.number.INT_VALUE = p.number;
            if (phone.place != null) phone.place.INT_VALUE = match.placeOf(p);
            if (phone.tries != null) phone.tries.INT_VALUE = p.tries;
            // The question number in front ties the value to its question, as in "3:" followed by
            // the hidden part.
            if (phone.hidden != null) phone.hidden.STRING_VALUE = $"{match.questionNumber}:{p.hidden}";
            // Until the reveal only the number and colon are sent, such as "3:", so a phone cannot
            // show the outcome early.
            if (phone.outcome != null) phone.outcome.STRING_VALUE = match.phase is QuizPhase.Reveal or QuizPhase.Scores or QuizPhase.Podium ? $"{match.questionNumber}:{p.outcomeOf(match.questionNumber)}" : $"{match.questionNumber}:";
        }
    }

    /// <summary>
    /// These words go into each phone's phase record, so changing one changes what the phones
    /// receive. Any phase not listed reads as "podium".
    /// </summary>
    public static string phaseName(QuizPhase phase) => phase switch
    {
        QuizPhase.Lobby => "lobby",
        QuizPhase.Countdown => "countdown",
        QuizPhase.Question => "question",
        QuizPhase.Reveal => "reveal",
        QuizPhase.Scores => "scores",
        _ => "podium",
    };

    private void writeResults()
    {
        // Marked before the attempt, so a failed write is logged once and not tried again in each
        // podium frame.
        resultsWrittenFor = match.gameId;
        if (match.settings.resultsFile is not { } file) return;
        try
        {
            QuizResults.write(match, file);
            Log.write($"quiz-game: results written to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.write($"quiz-game: could not write the results to {file}: {e.Message}");
        }
    }
}
