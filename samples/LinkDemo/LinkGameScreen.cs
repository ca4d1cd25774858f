using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The link game's bookkeeping and screen: presses per phone (the presses its own record counted
/// as datagrams arrived, so a frame that comes late misses none), the total sent back, and one row per player.
/// </summary>
public sealed class LinkGameScreen : Component
{
    public SceneObject board = null!;
    public Text header = null!;
    public Text total = null!;
    public IntServerBackchannel totalSender = null!;

    private sealed class Player
    {
        public string address = "";
        public int number;
        public int presses;
        /// <summary>The record whose presses are counted, and how many of them this game has counted.</summary>
        public ButtonControllerType? counted;
        public int countedPresses;
        public Vec2f stick;
        public ButtonControllerType? button;
        public bool listedAsConnected;
        public int listedNumber = PLAYERNUMBER_DISCONNECTED;
        public Text row = null!;
        public (int number, int presses, bool connected)? shown;
        public Vec2f shownStick;
        public double shownAt;
        public Image dot = null!;
        public Image card = null!;
    }

    private readonly Dictionary<string, Player> players = new();
    private readonly List<Player> rows = new();
    /// <summary>The bindings hand over every phone's records every frame: found by the record itself, not by its address text.</summary>
    private readonly Dictionary<BaseControllerType, Player> byRecord = new(ReferenceEqualityComparer.Instance);
    private bool reorder;
    private int totalPresses;
    private int shownTotal = -1;
    private int headedCount = -1;

    /// <summary>From a press's arrival (its datagram parsed) to this game counting it, in milliseconds; the latest presses, for the log at the end.</summary>
    private readonly List<double> pressToCallback = new();
    private const int KEEP_PRESS_TIMES = 100_000;

    /// <summary>
    /// The button binding calls only when a record differs from the one it handled just before (one
    /// change filter for all phones), so a phone's press or release can pass unseen while another
    /// phone holds its button: the frame step looks at every phone's own record as well.
    /// </summary>
    private void onButton(ButtonControllerType record) => observe(playerFor(record), record);

    private void observe(Player p, ButtonControllerType record)
    {
        if (!ReferenceEquals(record, p.counted)) (p.counted, p.countedPresses) = (record, 0); // a record made anew counts from nothing
        int count = record.pressCount;
        for (; p.countedPresses < count; p.countedPresses++)
        {
            p.presses++;
            totalPresses++;
            if (pressToCallback.Count < KEEP_PRESS_TIMES) pressToCallback.Add(this.link.clock.secondsSince(record.lastPressedAt) * 1000);
            Log.write($"link-game: player {p.number + 1} ({WireAddress.shown(p.address)}) pressed Button1, {p.presses} presses, total {totalPresses}"); // players count from 1, as on the screens
        }
    }

    private void onJoystick(JoystickControllerType record) =>
        playerFor(record).stick = new Vec2f(record.JOYSTICK_HORIZONTAL, record.JOYSTICK_VERTICAL);

    private Player playerFor(BaseControllerType record)
    {
        if (byRecord.TryGetValue(record, out Player? known) && record.logicalPlayerNumber == known.number) return known;
        string address = record.clientIP ?? "?";
        if (!players.TryGetValue(address, out Player? p))
        {
            p = new Player { address = address, number = record.logicalPlayerNumber };
            players[address] = p;
            rows.Add(p);
            reorder = true;
            makeRow(p);
        }
        if (record.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) p.number = record.logicalPlayerNumber;
        // a phone forgotten and back has new records: the frame step follows the one the binding hands over
        if (record is ButtonControllerType button) p.button = button;
        else p.button ??= this.link.findRecord(address, "Button1") as ButtonControllerType;
        byRecord[record] = p;
        return p;
    }

    private void makeRow(Player p)
    {
        p.card = UiBuilder.panel(board, "Player " + p.address, new Vec2f(0, 1), Vec2f.zero, new Vec2f(1160, 110), PhoneTheme.card, Sprites.rounded, new Vec2f(0, 1));
        p.row = UiBuilder.label(p.card.sceneObject, "Row", "", new Vec2f(0, 0.5f), new Vec2f(150, 0), new Vec2f(980, 80), 30, PhoneTheme.text, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        Image pad = UiBuilder.panel(p.card.sceneObject, "Stick", new Vec2f(0, 0.5f), new Vec2f(70, 0), new Vec2f(90, 90), PhoneTheme.cardEdge, Sprites.circle);
        p.dot = UiBuilder.panel(pad.sceneObject, "Stick dot", new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(26, 26), PhoneTheme.accent, Sprites.circle);
    }

    /// <summary>Texts are set only when they change, and rows sorted only when numbers change: a crowd of phones costs the frame little.</summary>
    protected override void onEachFrame()
    {
        bool rosterChanged = false;
        foreach (Player p in rows)
        {
            // all records of a phone are marked away and back together, so its button record tells
            bool connected = p.button == null || p.button.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED;
            if (connected && p.button != null)
            {
                p.number = p.button.logicalPlayerNumber;
                observe(p, p.button);
            }
            if (connected != p.listedAsConnected || p.number != p.listedNumber)
            {
                reorder |= p.number != p.listedNumber;
                (p.listedAsConnected, p.listedNumber) = (connected, p.number);
                p.card.color = connected ? PhoneTheme.card : PhoneTheme.card.withAlpha(0.45f);
                rosterChanged = true;
            }
        }
        if (reorder)
        {
            rows.Sort((a, b) => a.number.CompareTo(b.number));
            for (int i = 0; i < rows.Count; i++) rows[i].card.rect!.anchoredPosition = new Vec2f(0, -i * 125);
            reorder = false;
        }
        // only the rows the board has room for are drawn: with a crowd, the rest would be written ten times a second for nobody
        for (int i = 0; i < rows.Count; i++)
        {
            if (i < ROWS_IN_VIEW) showRow(rows[i]);
            else rows[i].shown = null; // shown afresh when it comes into view
        }
        // after the rows: the presses this frame step found go back in this frame too
        totalSender.setValue(totalPresses);
        if (totalPresses != shownTotal)
        {
            total.text = $"{totalPresses} presses";
            shownTotal = totalPresses;
        }
        if (players.Count != headedCount)
        {
            headedCount = players.Count;
            header.text = players.Count == 0
                ? $"waiting for phones  ·  game at {this.link.myIPAddress}, port {this.link.serverSocketListenPort}"
                : $"{players.Count} phone{(players.Count == 1 ? "" : "s")}  ·  game at {this.link.myIPAddress}";
        }
        if (rosterChanged) logRoster();
    }

    /// <summary>Rows the board shows (520 high, a row every 125), and one more partly in view.</summary>
    private const int ROWS_IN_VIEW = 5;

    private void showRow(Player p)
    {
        p.dot.rect!.anchoredPosition = p.stick * 32;
        // a new number, press or state shows at once; a moving stick ten times a second, which the eye cannot tell from sixty
        var now = (p.number, p.presses, p.listedAsConnected);
        double t = engine.time.realTimeAtFrameStart;
        if (p.shown == now && (p.stick == p.shownStick || t - p.shownAt < 0.1)) return;
        (p.shown, p.shownStick, p.shownAt) = (now, p.stick, t);
        p.row.text = FormattableString.Invariant($"Player {p.number + 1}   {p.address}   stick {p.stick.x,5:0.00} {p.stick.y,5:0.00}   presses {p.presses}{(p.listedAsConnected ? "" : "   (away)")}");
    }

    /// <summary>How quickly presses were counted, for whoever measures the link (the load tool reads this line).</summary>
    protected override void onAppQuit()
    {
        if (pressToCallback.Count == 0) return;
        pressToCallback.Sort();
        double at(double q) => pressToCallback[Math.Min(pressToCallback.Count - 1, (int)(q * pressToCallback.Count))];
        Log.write(FormattableString.Invariant($"link-game: press to callback over {pressToCallback.Count} presses: p50 {at(0.5):0.0} ms, p99 {at(0.99):0.0} ms"));
    }

    /// <summary>One line whenever the set of connected players or their numbers changes.</summary>
    private void logRoster()
    {
        string roster = string.Join(" ", players.Values.Where(p => p.listedAsConnected).OrderBy(p => p.number).Select(p => $"{p.number + 1}={WireAddress.shown(p.address)}"));
        Log.write($"link-game: players {(roster.Length == 0 ? "(none)" : roster)}");
    }
}
