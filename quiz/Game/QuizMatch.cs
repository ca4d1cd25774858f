using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

public enum QuizPhase { Lobby, Countdown, Question, Reveal, Scores, Podium }

/// <summary>Why a question was revealed.</summary>
public enum RevealReason { TimeUp, EveryoneAnswered, Host }

/// <summary>How a game runs: its length, its timings, and the lifelines each player gets.</summary>
public sealed class QuizSettings
{
    public string? questionsFile;
    public int count = 10;
    public double secondsPerQuestion = 20;
    /// <summary>Added to every question's time, for players who need longer.</summary>
    public double extraSeconds;
    /// <summary>The right letter is not sent while a question shows: the game checks lives and takes 50:50 away itself.</summary>
    public bool secretAnswers;
    /// <summary>The pads show the question, its answers and picture, and the standings, as the big screen does (players in a room cannot see it).</summary>
    public bool questionsOnPads;
    public int? seed;
    public string? resultsFile;
    /// <summary>An all-ready start waits for at least this many players; Space starts with any. Two by default: one tap must not start a group's game while a friend still types a name.</summary>
    public int minPlayers = 2;
    /// <summary>The most players the game seats; past it a pad is told the game is full.</summary>
    public int maxPlayers = Tamsel.Quiz.QuizContract.DEFAULT_MAX_PLAYERS;
    public double countdownSeconds = 3;
    public double revealSeconds = 4;
    public double scoresSeconds = 4;
    /// <summary>After the reveal and after the standings the game waits for the host (N or Space).</summary>
    public bool hostPaced;
    /// <summary>Presses still in flight when the time runs out get this long to arrive (they count as late).</summary>
    public double closingGraceSeconds = 0.3;
    public int fiftyFifties = 1, lives = 1, skips = 1;
    /// <summary>The last question takes no lifeline; the pads are told so and grey them out.</summary>
    public bool lifelinesOffAtEnd = true;
    /// <summary>The language of the big screen, the pads and the report.</summary>
    public QuizTexts texts = QuizTexts.english;
    /// <summary>Teams of players, 2 to <see cref="QuizTeams.MOST"/>; 0 plays without teams.</summary>
    public int teams;
    /// <summary>With teams: players pick theirs on the pad in the lobby, rather than the game spreading them.</summary>
    public bool teamsPicked;
}

/// <summary>
/// One quiz, from the lobby to the podium, with no link or screen in it: players join by their
/// phone's address, answers come in with the time they took, and the clock is passed in, so that
/// every rule can be tried with recorded times.
/// </summary>
public sealed class QuizMatch
{
    public readonly QuizSettings settings;
    private readonly QuizBank bank;
    private readonly Random random;
    private readonly Action<string> log;
    private readonly Func<DateTimeOffset> wallClock;

    public QuizPhase phase { get; private set; } = QuizPhase.Lobby;
    public double phaseStart { get; private set; }
    public int gameId { get; private set; }
    public IReadOnlyList<QuizQuestion> questions { get; private set; } = Array.Empty<QuizQuestion>();
    public int questionIndex { get; private set; } = -1;
    public readonly List<QuizPlayer> players = new();
    /// <summary>The host paused the game: no phase moves on and no press counts until it goes on.</summary>
    public bool paused { get; private set; }
    private double pausedAt, pausedThisQuestion;
    /// <summary>Phones the host took out of this game: they cannot join it again (a new game lets them back).</summary>
    private readonly HashSet<string> removed = new();
    /// <summary>What happened during the current question that the big screen tells (lifelines used).</summary>
    public readonly List<string> notes = new();
    /// <summary>Where this game writes what happens as it happens (null: nowhere); a new game closes it.</summary>
    public QuizJournal? journal { get; private set; }
    /// <summary>Opens the journal of a game as it leaves the lobby (the host knows where its results go).</summary>
    public Func<QuizMatch, QuizJournal?>? openJournal;
    /// <summary>This game goes on from a journal: its players were read back and come back to their seats.</summary>
    public bool resumed { get; private set; }
    /// <summary>A resumed game stands still until every player it read back is there again, or the host goes on.</summary>
    public bool waitingForReturns { get; private set; }

    /// <param name="wallClock">The time of day, of which each game's number is made (the current time by default).</param>
    public QuizMatch(QuizBank bank, QuizSettings settings, Random random, Action<string>? log = null, Func<DateTimeOffset>? wallClock = null)
    {
        this.wallClock = wallClock ?? (() => DateTimeOffset.UtcNow);
        this.bank = bank;
        this.settings = settings;
        this.random = random;
        this.log = log ?? (_ => { });
        teams = new QuizTeams(settings);
        roll = new QuizRoll(settings.teams);
        prepareGame();
    }

    /// <summary>The game's teams (none unless the settings ask for them).</summary>
    public readonly QuizTeams teams;
    /// <summary>Seats, addresses, names and team sizes of <see cref="players"/>, kept beside the list so a join walks no crowd.</summary>
    private readonly QuizRoll roll;
    /// <summary>After a resume, the players read back by the name they typed, until they are back.</summary>
    private readonly Dictionary<string, List<QuizPlayer>> awaitedByName = new(StringComparer.Ordinal);

    public int questionNumber => questionIndex + 1;
    /// <summary>The bank's title, for the results.</summary>
    public string title => bank.title;
    /// <summary>When the game left the lobby (the time of day), for the results' names and the report.</summary>
    public DateTimeOffset? startedAt { get; private set; }
    public QuizQuestion? current => questionIndex >= 0 && questionIndex < questions.Count ? questions[questionIndex] : null;
    public bool running => phase != QuizPhase.Lobby;

    /// <summary>Players who have not left: in the lobby every player, in a game those still in it, away or not.</summary>
    public IEnumerable<QuizPlayer> seated => players.Where(p => !p.left);
    public int seatedCount => players.Count(p => !p.left);
    /// <summary>Players taking part right now: seated and connected. "All answered" is theirs.</summary>
    public IEnumerable<QuizPlayer> playing => players.Where(p => !p.left && p.connected);
    /// <summary>Multiplayer rules: two or more seated. Fixed at the start for the whole game, whoever leaves or joins.</summary>
    public bool multiplayer => startedMultiplayer ?? seatedCount >= 2;
    private bool? startedMultiplayer;
    /// <summary>Why the current question was revealed.</summary>
    public RevealReason revealReason { get; private set; }

    /// <summary>In the lobby an away player holds a seat; in a running game only players who are there do.</summary>
    public bool isFull => (running ? playing.Count() : players.Count) >= settings.maxPlayers;
    /// <summary>A question's time: its own or the game's, and the extra time for every question.</summary>
    public double secondsFor(QuizQuestion q) => (q.seconds ?? settings.secondsPerQuestion) + settings.extraSeconds;
    public double questionSeconds => current is { } q ? secondsFor(q) : settings.secondsPerQuestion + settings.extraSeconds;
    public double questionLimitMs => questionSeconds * 1000;

    /// <summary>
    /// Whether the game keeps the right answer to itself while the question shows and does the
    /// life's check for the pads (the 50:50 is always the game's to draw): with secret answers,
    /// and for questions the contract's one letter cannot carry (several right answers, fewer
    /// than four answers).
    /// </summary>
    public bool judgesItself(QuizQuestion q) => settings.secretAnswers || q.rights.Count > 1 || q.answers.Length < 4;

    private void prepareGame()
    {
        gameId = nextGameId(gameId, wallClock());
        random.Next(1000, 10000); // the draw the game's number was once made of: a seed keeps the order of questions it always gave
        questions = bank.questions.OrderBy(_ => random.Next()).Take(Math.Min(settings.count, bank.questions.Count)).ToList();
        questionIndex = -1;
        notes.Clear();
    }

    /// <summary>
    /// A game's number, from the time of day in tenths of a second (six digits, round every 25
    /// hours), so a game started again, with the same seed or not, is never taken for the one
    /// before; a new game in the same tenth takes the next number.
    /// </summary>
    public static int nextGameId(int previous, DateTimeOffset at)
    {
        int id = 100_000 + (int)(at.ToUnixTimeMilliseconds() / 100 % 900_000);
        return id == previous ? (id == 999_999 ? 100_000 : id + 1) : id;
    }

    private void enter(QuizPhase next, double now)
    {
        phase = next;
        phaseStart = now;
    }

    /// <summary>How long the phase has run; while paused it stands where the pause found it (the time bar and the cues stop too).</summary>
    public double phaseElapsed(double now) => (paused ? pausedAt : now) - phaseStart;

    public double secondsLeft(double now) => phase switch
    {
        QuizPhase.Countdown => settings.countdownSeconds - phaseElapsed(now),
        QuizPhase.Question => questionSeconds - phaseElapsed(now),
        _ => 0,
    };

    /// <summary>The seconds left as the screens show them, rounded up: the countdown never shows 0, a question shows 0 once its time is up; 0 in any other phase.</summary>
    public int secondsShown(double now) => phase switch
    {
        QuizPhase.Countdown => Math.Max(1, (int)Math.Ceiling(secondsLeft(now))),
        QuizPhase.Question => (int)Math.Ceiling(Math.Max(0, secondsLeft(now))),
        _ => 0,
    };

    // ---- players ----

    /// <summary>
    /// The player of that phone. A player this game knows (away, or left during the game) is back
    /// with seat and points; a new one gets the lowest free seat; null when the game is full.
    /// </summary>
    public QuizPlayer? join(string address, string? typed = null, int avatar = 0)
    {
        if (removed.Contains(address)) return null;
        QuizPlayer? known = roll.at(address) ?? returning(typed, avatar);
        if (known != null)
        {
            if (known.address != address)
            {
                log($"quiz-game: {known.name} is back in seat {known.number} from {Tamsel.Core.WireAddress.shown(address)} (known by name)");
                known.address = address;
                journal?.player(known);
            }
            comeBack(known);
            return known;
        }
        if (isFull) return null;
        int seat = roll.lowestFreeSeat();
        var player = new QuizPlayer
        {
            address = address,
            number = seat,
            name = uniqueName(settings.texts.say("player.default", seat), null),
            fiftyLeft = settings.fiftyFifties,
            lifeLeft = settings.lives,
            skipLeft = settings.skips,
        };
        seatPlayer(player);
        if (!teams.picked)
        {
            player.team = teams.fewest(roll.teamSizesNow);
            teams.changed();
        }
        player.seatedHere = true;
        log($"quiz-game: player {seat} joined from {Tamsel.Core.WireAddress.shown(address)}");
        if (running) journal?.player(player);
        return player;
    }

    /// <summary>
    /// A player of a resumed game whose pad comes back under another address (a pad in a browser is
    /// given a new key by a game started again): known by the name it typed, and by its animal
    /// among those of the same name. Only seats read back from the journal and not yet taken back.
    /// </summary>
    private QuizPlayer? returning(string? typed, int avatar)
    {
        if (typed == null || !awaitedByName.TryGetValue(typed, out List<QuizPlayer>? awaited)) return null;
        QuizPlayer? byName = null;
        foreach (QuizPlayer p in awaited)
        {
            if (!p.seatedHere || !p.awaitingReturn || p.connected || p.removed || p.typedAs != typed) continue;
            if (p.avatar == avatar) return p;
            byName ??= p;
        }
        return byName;
    }

    /// <summary>Whether some player read back from the journal has not come back yet.</summary>
    public bool awaitsReturns => resumed && players.Any(p => p.awaitingReturn && !p.left);

    /// <summary>Back by any path: plays on with seat and points and counts everywhere again.</summary>
    private void comeBack(QuizPlayer player)
    {
        player.awaitingReturn = false;
        if (!player.left && player.connected) return;
        player.left = false;
        player.connected = true;
        log($"quiz-game: {player.name} is back");
    }

    /// <summary>The name a phone sent, cleaned, cut to what the screens show and made unique with a number.</summary>
    public void setName(QuizPlayer player, string? typed)
    {
        if (typed == player.typedAs) return; // every frame for every pad: only a change is looked at
        player.typedAs = typed;
        if (player.namedByHost) return; // the host's word stands over what the pad typed
        string wanted = QuizNames.clean(typed);
        if (wanted.Length == 0) wanted = settings.texts.say("player.default", player.number);
        string name = uniqueName(wanted, player);
        if (name == player.name) return;
        player.name = name;
        log($"quiz-game: player {player.number} is {name}");
        if (running) journal?.player(player);
    }

    /// <summary>The host renames a player: cleaned and made unique as a typed name is, and kept over what the pad types from then on. False for an empty name.</summary>
    public bool rename(QuizPlayer player, string? wanted)
    {
        string clean = QuizNames.clean(wanted);
        if (clean.Length == 0 || !holds(player)) return false;
        player.namedByHost = true;
        string name = uniqueName(clean, player);
        if (name == player.name) return true;
        log($"quiz-game: the host renamed {player.name} (player {player.number}) to {name}");
        player.name = name;
        if (running) journal?.player(player);
        return true;
    }

    private string uniqueName(string wanted, QuizPlayer? self)
    {
        int max = QuizContract.NAME_LENGTH;
        string basis = QuizNames.shorten(wanted, max);
        if (!roll.taken(basis, QuizNames.skeleton(basis), self)) return basis;
        string numbered(int n)
        {
            string suffix = " " + n;
            return QuizNames.shorten(basis, max - suffix.Length) + suffix;
        }
        return numbered(roll.lowestFreeNumber(basis, numbered, self)); // the lowest free number from 2
    }

    /// <summary>Enters a player in the list and the roll.</summary>
    private void seatPlayer(QuizPlayer player)
    {
        players.Add(player);
        roll.add(player);
    }

    public void setReady(QuizPlayer player)
    {
        if (player.ready || phase != QuizPhase.Lobby) return;
        player.ready = true;
        log($"quiz-game: {player.name} is ready");
    }

    private bool unseat(QuizPlayer player)
    {
        if (!players.Remove(player)) return false;
        roll.remove(player);
        player.seatedHere = false;
        return true;
    }

    /// <summary>Whether the player still has a seat in this match (asked of every pad every frame: no search of the crowd).</summary>
    public bool holds(QuizPlayer player) => player.seatedHere;

    /// <summary>Leave, or the phone said goodbye: in the lobby the seat is freed; during a game the player keeps points and place and counts no more.</summary>
    public void leave(QuizPlayer player, double now)
    {
        if (player.left || !holds(player)) return;
        log($"quiz-game: {player.name} left");
        if (phase == QuizPhase.Lobby) unseat(player);
        else player.left = true;
        if (running) journal?.player(player);
        if (phase == QuizPhase.Question) closeIfAllAnswered(now);
    }

    /// <summary>The link forgot the phone (away for long): in the lobby the seat is freed; during a game the player is away.</summary>
    public void forget(QuizPlayer player, double now)
    {
        if (phase == QuizPhase.Lobby)
        {
            if (unseat(player)) log($"quiz-game: {player.name} was away too long and is no longer seated");
            return;
        }
        setConnected(player, false, now);
    }

    /// <summary>Silence past the link's time-out makes a player away; any sign of the phone brings them back.</summary>
    public void setConnected(QuizPlayer player, bool connected, double now)
    {
        if (connected)
        {
            comeBack(player);
            return;
        }
        if (!player.connected || player.left) return;
        player.connected = false;
        log($"quiz-game: {player.name} dropped out");
        if (phase == QuizPhase.Question) closeIfAllAnswered(now);
    }

    public bool wasRemoved(string address) => removed.Contains(address);

    /// <summary>The host takes a player out of this game: the seat goes in the lobby; in a game they stay in the standings, marked as left. They cannot join this game again.</summary>
    public void remove(QuizPlayer player, double now)
    {
        if (!players.Contains(player)) return;
        removed.Add(player.address);
        log($"quiz-game: the host removed {player.name} from game {gameId}");
        if (phase == QuizPhase.Lobby) unseat(player);
        else (player.left, player.removed) = (true, true);
        if (running) journal?.player(player);
        if (phase == QuizPhase.Question) closeIfAllAnswered(now);
    }

    /// <summary>A team picked on the pad: taken in the lobby of a game whose players pick their teams.</summary>
    public bool pickTeam(QuizPlayer player, int team)
    {
        if (!teams.picked || phase != QuizPhase.Lobby || !teams.isTeam(team) || player.team == team) return false;
        player.team = team;
        teams.changed();
        log($"quiz-game: {player.name} plays for {teams.nameOf(team)}");
        return true;
    }

    /// <summary>An animal picked on the pad: any of the avatars, at any time; another number is not taken.</summary>
    public bool pickAvatar(QuizPlayer player, int avatar)
    {
        if (avatar < 1 || avatar > avatars || player.avatar == avatar) return false;
        player.avatar = avatar;
        if (running) journal?.player(player);
        return true;
    }

    /// <summary>How many animals there are to pick from.</summary>
    public int avatars => QuizAvatars.COUNT;

    // ---- host controls ----

    /// <summary>Pauses a running game (its time stands still) or goes on with it; the lobby and the podium do not pause.</summary>
    public void togglePause(double now)
    {
        if (!paused)
        {
            if (phase is QuizPhase.Lobby or QuizPhase.Podium) return;
            (paused, pausedAt) = (true, now);
            log($"quiz-game: paused by the host ({phase.ToString().ToLowerInvariant()})");
            return;
        }
        paused = false;
        waitingForReturns = false;
        phaseStart += now - pausedAt; // the phase's time goes on where it stood
        foreach (QuizPlayer p in players) p.heard = QuizContract.withoutRefusals(p.heard); // what the pause refused may be tapped again
        if (phase == QuizPhase.Question) pausedThisQuestion += now - pausedAt;
        log("quiz-game: going on");
    }

    /// <summary>The host ends the question now: the reveal, as if the time were up.</summary>
    public void revealNow(double now)
    {
        if (phase != QuizPhase.Question || paused) return;
        log($"quiz-game: the host revealed question {questionNumber}");
        closeQuestion(now, RevealReason.Host);
    }

    /// <summary>The host moves on at once: from the countdown, the reveal or the standings (the next question, or the standings after the last reveal when the game waits for the host), or to the podium after the last.</summary>
    public void next(double now)
    {
        if (paused) return;
        switch (phase)
        {
            case QuizPhase.Countdown or QuizPhase.Scores:
                openQuestion(now);
                break;
            case QuizPhase.Reveal when questionIndex + 1 >= questions.Count:
                enter(QuizPhase.Podium, now);
                finish();
                break;
            case QuizPhase.Reveal when settings.hostPaced:
                enter(QuizPhase.Scores, now); // a paced night shows the standings it waits on
                break;
            case QuizPhase.Reveal:
                openQuestion(now);
                break;
        }
    }

    // ---- flow ----

    /// <summary>Starts the countdown: Space, or everyone ready. Needs one player there; seats held for players away are given up.</summary>
    public bool start(double now)
    {
        if (phase != QuizPhase.Lobby || !playing.Any()) return false;
        foreach (QuizPlayer away in players.Where(p => !p.connected).ToList())
        {
            unseat(away);
            log($"quiz-game: {away.name} is away and not in this game");
        }
        foreach (QuizPlayer p in players.Where(p => teams.count > 0 && !teams.isTeam(p.team)))
        {
            p.team = teams.fewest(roll.teamSizesNow); // picked none: the game puts them where the fewest are
            teams.changed();
            log($"quiz-game: {p.name} plays for {teams.nameOf(p.team)}");
        }
        startedMultiplayer = players.Count >= 2;
        startedAt = wallClock();
        enter(QuizPhase.Countdown, now);
        journal = openJournal?.Invoke(this);
        int count = players.Count;
        log($"quiz-game: game {gameId} starts with {count} player{(count == 1 ? "" : "s")}, {questions.Count} question{(questions.Count == 1 ? "" : "s")}, {(multiplayer ? "multiplayer" : "single-player")} rules");
        return true;
    }

    /// <summary>Moves on when a phase's time is up (or, in the lobby, when everyone is ready).</summary>
    public void update(double now)
    {
        if (paused && waitingForReturns && seated.Any() && seated.All(p => p.connected))
        {
            log("quiz-game: every player is back");
            togglePause(now);
        }
        if (paused) return;
        double elapsed = phaseElapsed(now);
        switch (phase)
        {
            case QuizPhase.Lobby:
                int present = 0, ready = 0;
                foreach (QuizPlayer p in players)
                {
                    if (p.left || !p.connected) continue;
                    present++;
                    if (p.ready) ready++;
                }
                if (present >= Math.Max(1, settings.minPlayers) && ready == present) start(now);
                break;
            case QuizPhase.Countdown when elapsed >= settings.countdownSeconds:
            case QuizPhase.Scores when elapsed >= settings.scoresSeconds && !settings.hostPaced:
                openQuestion(now);
                break;
            case QuizPhase.Question when elapsed >= questionSeconds + settings.closingGraceSeconds:
                closeQuestion(now, RevealReason.TimeUp);
                break;
            case QuizPhase.Reveal when elapsed >= settings.revealSeconds && !settings.hostPaced:
                enter(questionIndex + 1 >= questions.Count ? QuizPhase.Podium : QuizPhase.Scores, now);
                if (phase == QuizPhase.Podium) finish();
                break;
        }
    }

    private void openQuestion(double now)
    {
        questionIndex++;
        notes.Clear();
        pausedThisQuestion = 0;
        foreach (QuizPlayer p in players)
        {
            p.hidden = current!.missingLetters; // a question of two or three answers has no C or D on any pad
            p.heard = "";
            p.lifeArmed = false;
            p.lastLifeline = "";
            if (p.carriedFor == questionNumber) carryOver(p);
        }
        enter(QuizPhase.Question, now);
        journal?.opened(questionNumber);
        log($"quiz-game: question {questionNumber} of {questions.Count}: {current!.text} (right: {current.rightLetters})");
    }

    /// <summary>
    /// Goes on with a game read back from its journal: its number, its questions in their order,
    /// every player with seat, name, team, animal, points, streak, lifelines and answers. The
    /// question that was running is asked again from its start, with what was taken in it kept; the
    /// game stands in its countdown, paused, until its players are back or the host goes on.
    /// </summary>
    public void resume(QuizJournalGame game, QuizJournal? journalToKeep, double now)
    {
        journal?.Dispose();
        journal = journalToKeep;
        foreach (QuizPlayer p in players.ToList()) unseat(p);
        removed.Clear();
        awaitedByName.Clear();
        gameId = game.gameId;
        questions = game.questions;
        startedAt = game.startedAt ?? wallClock();
        startedMultiplayer = game.multiplayer;
        resumed = true;
        int rerun = game.lastClosed ? 0 : game.lastOpened;
        foreach (QuizPlayer p in game.players.Values)
        {
            (p.connected, p.ready, p.seatedHere, p.awaitingReturn) = (false, true, true, !p.left);
            if (rerun > 0) (p.carriedFor, p.carriedHidden, p.carriedArmed) = (rerun, p.hidden, p.lifeArmed);
            p.heard = "";
            seatPlayer(p);
            if (p.removed) removed.Add(p.address);
            if (p.awaitingReturn && p.typedAs is { } typed)
            {
                if (!awaitedByName.TryGetValue(typed, out List<QuizPlayer>? same)) awaitedByName[typed] = same = new();
                same.Add(p);
            }
        }
        teams.changed();
        notes.Clear();
        int next = game.lastClosed ? game.lastOpened + 1 : Math.Max(1, game.lastOpened);
        questionIndex = next - 2; // the countdown opens the next
        if (next > questions.Count)
        {
            questionIndex = questions.Count - 1;
            enter(QuizPhase.Podium, now);
            finish();
        }
        else
        {
            enter(QuizPhase.Countdown, now);
            (paused, pausedAt, waitingForReturns) = (true, now, true);
        }
        log($"quiz-game: game {gameId} goes on from {game.path} at question {Math.Min(next, questions.Count)} of {questions.Count}, with {players.Count} player{(players.Count == 1 ? "" : "s")}; it waits for them (Space goes on)");
    }

    /// <summary>The question asked again after a resume: what the player's pad was told of it before stands (letters away, the life, what was taken).</summary>
    private void carryOver(QuizPlayer p)
    {
        foreach (char c in p.carriedHidden) if (!p.hidden.Contains(c)) p.hidden += c;
        p.lifeArmed = p.carriedArmed;
        foreach ((int q, string what) in p.lifelinesUsed)
            if (q == questionNumber) p.heard += what switch { "50:50" => 'F', "a life" => 'L', _ => 'S' };
        if (p.answerTo(questionNumber)?.letter is { } letter) p.heard += "ABCD"[letter]; // locked in: the pad shows it so
        p.carriedFor = 0;
    }

    private void finish()
    {
        logStandings();
        journal?.finished(gameId);
    }

    /// <summary>How many questions this game has put up so far (the one showing among them).</summary>
    public int askedCount => phase == QuizPhase.Lobby ? 0 : Math.Clamp(questionNumber, 0, questions.Count);

    /// <summary>Whether a question of this game is over: asked and revealed.</summary>
    public bool isClosed(int question) => question < questionNumber || question == questionNumber && phase is QuizPhase.Reveal or QuizPhase.Scores or QuizPhase.Podium;

    /// <summary>A question ends early only when someone is there and everyone there has answered.</summary>
    private void closeIfAllAnswered(double now)
    {
        (int there, int answered) = answeredNow();
        if (there > 0 && answered == there) closeQuestion(now, RevealReason.EveryoneAnswered);
    }

    /// <summary>Those playing now, and how many of them have answered the current question (one pass, for a crowd every frame).</summary>
    public (int there, int answered) answeredNow()
    {
        int there = 0, answered = 0;
        foreach (QuizPlayer p in players)
        {
            if (p.left || !p.connected) continue;
            there++;
            if (p.answerTo(questionNumber) != null) answered++;
        }
        return (there, answered);
    }

    private void closeQuestion(double now, RevealReason reason)
    {
        revealReason = reason;
        foreach (QuizPlayer p in players)
        {
            if (p.answerTo(questionNumber) == null) p.answers.Add(new QuizAnswer { question = questionNumber });
            if (!p.answerTo(questionNumber)!.right) p.streak = 0; // wrong, late, skipped or missed: the row ends
        }
        enter(QuizPhase.Reveal, now);
        journal?.closed(questionNumber);
        int right = players.Count(p => p.answerTo(questionNumber)!.right);
        log($"quiz-game: question {questionNumber} closed, {right} of {players.Count} right");
    }

    /// <summary>Back to the lobby with a new game id and new questions; the players stay and get ready again.</summary>
    public void newGame(double now)
    {
        foreach (QuizPlayer gone in players.Where(p => p.left).ToList()) unseat(gone);
        foreach (QuizPlayer p in players)
        {
            p.ready = false;
            p.points = 0;
            p.streak = 0;
            p.answers.Clear();
            p.lifelinesUsed.Clear();
            p.hidden = "";
            p.heard = "";
            p.lifeArmed = false;
            (p.fiftyLeft, p.lifeLeft, p.skipLeft) = (settings.fiftyFifties, settings.lives, settings.skips);
        }
        journal?.Dispose();
        journal = null;
        resumed = waitingForReturns = false;
        foreach (QuizPlayer p in players) (p.awaitingReturn, p.carriedFor) = (false, 0);
        awaitedByName.Clear();
        prepareGame();
        startedMultiplayer = null;
        startedAt = null;
        removed.Clear(); // a new game: the host may seat them again
        enter(QuizPhase.Lobby, now);
        log($"quiz-game: new game {gameId}");
    }

    // ---- answers and lifelines ----

    private bool mayAct(QuizPlayer p) => phase == QuizPhase.Question && !paused && !p.left && p.answerTo(questionNumber) == null;

    /// <summary>The last question takes no lifeline while the game says so to the pads (their end-of-quiz rule).</summary>
    public bool lifelinesOff => settings.lifelinesOffAtEnd && questionNumber == questions.Count;

    /// <summary>
    /// Notes what the game did with a press of the current question, so that the pad stops
    /// repeating it: A to D an answer, F fifty-fifty, L life, S skip as taken; the same code in
    /// lower case as refused, so the pad lets it go and says so. Only what was taken is confirmed.
    /// </summary>
    public void heard(QuizPlayer player, char what, bool taken)
    {
        if (phase != QuizPhase.Question) return;
        char code = taken ? what : char.ToLowerInvariant(what);
        if (!player.heard.Contains(code)) player.heard += code;
    }

    /// <summary>A player's answer, <paramref name="ms"/> after the question showed on their phone. The first counts.</summary>
    public bool answer(QuizPlayer player, int letter, double ms, double now)
    {
        if (!mayAct(player) || letter < 0 || letter >= current!.answers.Length || player.hidden.Contains("ABCD"[letter])) return false;
        QuizQuestion q = current!;
        ms = Math.Round(Math.Max(0, ms - pausedThisQuestion * 1000)); // whole milliseconds, as the results give them; a pause costs no one time
        bool right = q.isRight(letter);
        bool late = ms > questionLimitMs;
        if (!right && !late && player.lifeArmed && (!multiplayer || judgesItself(q)))
        {
            player.lifeArmed = false;
            player.hidden += "ABCD"[letter];
            player.tries++;
            journal?.lifeline(player, questionNumber, null);
            notes.Add(settings.texts.say("screen.note.lifeBack", player.name, "ABCD"[letter]));
            log($"quiz-game: {player.name} answered {"ABCD"[letter]}, the life takes it back");
            return true;
        }
        int points = late ? 0 : QuizScoring.pointsFor(right, ms, questionLimitMs) * q.pointsFactor;
        int bonus = 0;
        if (right && !late) bonus = QuizScoring.streakBonus(++player.streak);
        player.points += points + bonus;
        player.answers.Add(new QuizAnswer { question = questionNumber, letter = letter, ms = ms, right = right && !late, late = late, points = points + bonus, bonus = bonus });
        journal?.answered(player, player.answers[^1]);
        log($"quiz-game: {player.name} answered {"ABCD"[letter]} in {ms:0} ms, {(late ? "too late" : right ? "right" : "wrong")}, +{points + bonus}{(bonus > 0 ? $" ({player.streak} in a row: +{bonus})" : "")}");
        closeIfAllAnswered(now);
        return true;
    }

    /// <summary>A lifeline press, 0 fifty-fifty, 1 life, 2 skip; each counts within its allowance.</summary>
    public bool useLifeline(QuizPlayer player, int lifeline, double now)
    {
        if (!mayAct(player) || lifelinesOff) return false;
        switch (lifeline)
        {
            case 0 when player.fiftyLeft > 0:
                string away = wrongLettersToTake(current!, player.hidden, random);
                if (away.Length == 0) return false; // one wrong answer left (true or false, say): nothing to take away, and the 50:50 is kept
                player.fiftyLeft--;
                player.hidden += away; // the game's word: every pad takes away what it says, none picks its own
                note(player, "50:50", "screen.lifeline.fifty");
                return true;
            case 1 when player.lifeLeft > 0:
                player.lifeLeft--;
                if (!multiplayer || judgesItself(current!)) player.lifeArmed = true;
                note(player, "a life", "screen.lifeline.life");
                return true;
            case 2 when player.skipLeft > 0:
                player.skipLeft--;
                player.answers.Add(new QuizAnswer { question = questionNumber, skipped = true });
                note(player, "a skip", "screen.lifeline.skip");
                journal?.answered(player, player.answers[^1]);
                closeIfAllAnswered(now);
                return true;
        }
        return false;
    }

    /// <param name="what">The lifeline as the results and the log name it.</param>
    /// <param name="shown">Its key in the table, for the big screen's note.</param>
    private void note(QuizPlayer player, string what, string shown)
    {
        player.lastLifeline = what;
        player.lifelinesUsed.Add((questionNumber, what));
        journal?.lifeline(player, questionNumber, what);
        notes.Add(settings.texts.say("screen.note.used", player.name, settings.texts[shown]));
        log($"quiz-game: {player.name} used {what} on question {questionNumber}");
    }

    /// <summary>
    /// What a 50:50 takes away, in letter order: every wrong answer still offered but one, and the
    /// one it leaves beside the right answers is drawn at random (each player and question draws
    /// anew), so where the right answer stands tells nothing. Four answers and one right: two go;
    /// three answers: one goes; several right: only wrong ones go. With one wrong answer left
    /// nothing goes (the caller keeps the 50:50).
    /// </summary>
    public static string wrongLettersToTake(QuizQuestion q, string alreadyHidden, Random random)
    {
        var wrong = new List<char>();
        for (int l = 0; l < q.answers.Length; l++)
            if (!q.isRight(l) && !alreadyHidden.Contains("ABCD"[l])) wrong.Add("ABCD"[l]);
        if (wrong.Count <= 1) return "";
        wrong.RemoveAt(random.Next(wrong.Count)); // the one left
        return new string(wrong.ToArray());
    }

    // ---- standings ----

    /// <summary>
    /// Points as the screens show them: an answer's points count from the reveal on, so nobody
    /// learns from the score whether their answer was right while the question runs.
    /// </summary>
    public int shownPoints(QuizPlayer player) =>
        phase == QuizPhase.Question && player.answerTo(questionNumber) is { } a ? player.points - a.points : player.points;

    /// <summary>Everyone ranked in this game, best first: those who left keep their place; those the host removed have none.</summary>
    public List<QuizPlayer> standings() => new(ranked());

    private readonly List<QuizPlayer> rankedCache = new();
    private (int count, long points, long rights, long numbers, int removed) rankedFor = (-1, 0, 0, 0, 0);

    /// <summary>
    /// The standings, sorted again only when what orders them changed (a crowd's screen asks every
    /// frame): valid until the next call; <see cref="standings"/> gives a copy to keep.
    /// </summary>
    public IReadOnlyList<QuizPlayer> ranked()
    {
        long points = 0, rights = 0, numbers = 0;
        int removed = 0;
        foreach (QuizPlayer p in players)
        {
            if (p.removed) { removed++; continue; }
            points = points * 31 + shownPoints(p);
            rights = rights * 31 + p.rightAnswers;
            numbers = numbers * 31 + p.number;
        }
        var key = (players.Count, points, rights, numbers, removed);
        if (key == rankedFor) return rankedCache;
        rankedFor = key;
        rankedStamp++;
        rankedCache.Clear();
        foreach (QuizPlayer p in players) if (!p.removed) rankedCache.Add(p);
        rankedCache.Sort((a, b) =>
        {
            int by = shownPoints(b).CompareTo(shownPoints(a));
            if (by == 0) by = b.rightAnswers.CompareTo(a.rightAnswers);
            return by != 0 ? by : a.number.CompareTo(b.number);
        });
        return rankedCache;
    }

    /// <summary>The place of the one at <paramref name="index"/> of <see cref="ranked"/>: from 1, shared with those of the same points before it.</summary>
    public int placeAt(IReadOnlyList<QuizPlayer> ranking, int index)
    {
        int mine = shownPoints(ranking[index]);
        while (index > 0 && shownPoints(ranking[index - 1]) == mine) index--;
        return index + 1;
    }

    /// <summary>Place from 1; players with the same points share a place. A removed player is not ranked (0).</summary>
    public int placeOf(QuizPlayer player)
    {
        if (player.removed) return 0;
        int mine = shownPoints(player);
        return 1 + players.Count(p => !p.removed && shownPoints(p) > mine);
    }

    private readonly Dictionary<QuizPlayer, int> placesNow = new();
    private IReadOnlyList<QuizPlayer>? placesFrom;

    /// <summary>Every player's place at once, as <see cref="placeOf"/> gives it one by one: for a crowd, once a frame, worked out again only when the standings changed. Valid until the next call.</summary>
    public IReadOnlyDictionary<QuizPlayer, int> places()
    {
        IReadOnlyList<QuizPlayer> ranking = ranked();
        if (ReferenceEquals(placesFrom, ranking) && rankedStamp == placesStamp) return placesNow;
        (placesFrom, placesStamp) = (ranking, rankedStamp);
        placesNow.Clear();
        int place = 0, last = int.MinValue;
        for (int i = 0; i < ranking.Count; i++)
        {
            int points = shownPoints(ranking[i]);
            if (i == 0 || points != last) (place, last) = (i + 1, points); // the same points share the place of the first
            placesNow[ranking[i]] = place;
        }
        return placesNow;
    }

    private int rankedStamp, placesStamp = -1;

    /// <summary>Moves on whenever <see cref="ranked"/> sorted again: what is worked out from the standings is kept until it does.</summary>
    public int rankingStamp => rankedStamp;

    /// <summary>How many players chose each letter in the current question.</summary>
    public int[] picks()
    {
        var counts = new int[4];
        foreach (QuizPlayer p in players)
            if (p.answerTo(questionNumber)?.letter is { } l) counts[l]++;
        return counts;
    }

    private void logStandings()
    {
        log($"quiz-game: game {gameId} over; final standings:");
        foreach (QuizPlayer p in standings())
            log($"quiz-game:   {placeOf(p)}. {p.name} (player {p.number}) {p.points} points, {p.rightAnswers} of {questions.Count} right");
    }
}
