using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The player lobby: a badge on the selection panel for every phone of players 0 to 3, steered by
/// that phone's joystick and locked into one of four areas; when every player is locked the start
/// button blinks, and a start press renumbers the players after their areas and loads the next
/// scene. Every frame the badges are brought in line with the players the link's sessions have
/// live, one change a frame, and a frame passes after a badge is made; so phones that were already
/// connected when the lobby opened, or that timed out together, are not missed. The link's
/// connection notices only say that something changed.
/// </summary>
public sealed class ControllerConnected : Component
{
    public SceneTemplate? playerBadgeObject;
    public SceneObject? p1Area, p2Area, p3Area, p4Area;
    public SceneObject? selectionPanel;
    public alphaBlink? startGameButton;
    /// <summary>The control whose records tell which players are live (the badges' joystick).</summary>
    public string liveControl = "Joystick1";
    public const string NEXT_SCENE = "ControllerSelectServerScenePart2";

    public readonly SceneObject?[] instanceArray = new SceneObject?[4];
    public readonly bool[] playerLockArray = new bool[4];
    public readonly int[] playerMap = { -1, -1, -1, -1 };
    public readonly Vec2f[] midpoints = new Vec2f[4];
    public int controllersConnected;
    public int playersReady;
    public bool justInstantiated;
    public bool messageWaiting;
    public int messagePlayerNumber = -1;
    public bool messageIsConnect;

    private readonly controllerConnectionsChangedHandler handler;
    private bool subscribed;

    public ControllerConnected() { handler = spawnNewPlayerBadge; }

    protected override void onActivated()
    {
        if (!subscribed) this.link.On_ConnectionsChanged += handler;
        subscribed = true;
    }

    protected override void onDestroyed()
    {
        if (subscribed) this.link.On_ConnectionsChanged -= handler;
        subscribed = false;
    }

    protected override void onFirstFrame()
    {
        for (int i = 0; i < 4; i++) playerMap[i] = -1;
        SceneObject?[] areas = { p1Area, p2Area, p3Area, p4Area };
        for (int k = 0; k < 4; k++) midpoints[k] = areas[k]?.rect?.canvasCentre ?? Vec2f.zero;
    }

    /// <summary>The link's connections-changed handler: notes the change; the frame step finds what it was from the sessions.</summary>
    public void spawnNewPlayerBadge(bool isConnect, int playerNumber)
    {
        if (playerNumber is < 0 or > 3) return;
        (messageWaiting, messageIsConnect, messagePlayerNumber) = (true, isConnect, playerNumber);
    }

    protected override void onEachFrame()
    {
        if (justInstantiated)
        {
            justInstantiated = false;
            return;
        }
        bool[] live = livePlayers();
        for (int p = 0; p < 4; p++)
        {
            if (live[p] == (instanceArray[p] != null)) continue;
            if (live[p]) connect(p);
            else disconnect(p);
            return; // one change a frame
        }
        (messageIsConnect, messageWaiting, messagePlayerNumber) = (false, false, -1);
    }

    private void connect(int p)
    {
        if (instanceArray[p] != null || playerBadgeObject == null) return; // a phone that sent its inventory again
        justInstantiated = true;
        SceneObject badge = playerBadgeObject.instantiate(engine, selectionPanel);
        SelectPlayer select = badge.getComponent<SelectPlayer>()!;
        (select.p1Center, select.p2Center, select.p3Center, select.p4Center) = (midpoints[0], midpoints[1], midpoints[2], midpoints[3]);
        select.cc = this;
        select.currentLogicalPlayer = p;
        if (badge.getComponentInChildren<Text>() is { } label) label.text = "P" + (p + 1); // every screen counts players from 1, as the pads do
        if (badge.getComponent<StandardJoystickServerController>() is { } stick)
        {
            stick.player = (PLAYER_NUMBER)p;
            stick.checkForNewConnections(true, p);
        }
        var buttons = new List<CustomButtonServerController>();
        badge.getComponents(buttons);
        foreach (CustomButtonServerController b in buttons)
        {
            b.player = (PLAYER_NUMBER)p;
            b.checkForNewConnections(true, p);
        }
        instanceArray[p] = badge;
        controllersConnected++;
        if (playersReady < controllersConnected) startGameButton?.endBlink();
        Log.write($"lobby: a badge for player {p + 1} (P{p + 1})");
    }

    private void disconnect(int p)
    {
        if (instanceArray[p] == null) return; // nobody to take away
        if (playerMap[p] >= 0)
        {
            playerLockArray[playerMap[p]] = false;
            playerMap[p] = -1;
            playersReady--;
        }
        engine.destroy(instanceArray[p]!);
        instanceArray[p] = null;
        controllersConnected--;
        if (playersReady == 0 || playersReady < controllersConnected) startGameButton?.endBlink();
        if (playersReady >= 1 && playersReady == controllersConnected) startGameButton?.startBlink();
        Log.write($"lobby: player {p + 1} left");
    }

    private readonly bool[] live = new bool[4];

    /// <summary>Which of players 0 to 3 the link has live now: a connected phone whose badge control has that number.</summary>
    private bool[] livePlayers()
    {
        Array.Clear(live);
        foreach (PhoneSession phone in this.link.sessionsAt(engine.time.frameCount))
            if (phone.presence == PHONE_PRESENCE.Connected && phone.playerNumber(liveControl) is var p and >= 0 and <= 3) live[p] = true;
        return live;
    }

    public bool assignPlayerIndex(int current, int playerAreaIndex)
    {
        if (playerAreaIndex is < 0 or > 3 || playerLockArray[playerAreaIndex]) return false;
        playerLockArray[playerAreaIndex] = true;
        playerMap[current] = playerAreaIndex;
        playersReady++;
        if (playersReady >= 1 && playersReady == controllersConnected) startGameButton?.startBlink();
        Log.write($"lobby: player {current + 1} took area {playerAreaIndex + 1}");
        return true;
    }

    public void unAssignPlayerIndex(int currentPlayer, int playerAreaIndex)
    {
        if (playerAreaIndex is < 0 or > 3 || !playerLockArray[playerAreaIndex]) return;
        playerLockArray[playerAreaIndex] = false;
        playerMap[currentPlayer] = -1;
        playersReady--;
        if (playersReady < controllersConnected) startGameButton?.endBlink();
    }

    /// <summary>Renumbers every record of players 0 to 3 after the area they chose, then loads the next scene.</summary>
    public void startGameScene()
    {
        if (playersReady < controllersConnected) return;
        this.link.renumberPlayers(playerMap);
        Log.write("lobby: starting; " + string.Join(", ", Enumerable.Range(0, 4).Where(p => playerMap[p] >= 0).Select(p => $"player {p + 1} becomes player {playerMap[p] + 1} (area {playerMap[p] + 1})")));
        engine.loadScene(NEXT_SCENE);
    }
}
