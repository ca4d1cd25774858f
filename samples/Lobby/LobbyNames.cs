/// <summary>What the lobby's phone and game agree on: the phone's controls and the guide values the game sends back to each phone.</summary>
public static class LobbyNames
{
    public const string STICK = "Joystick1";
    public const string ASSIGN = "Button1";
    public const string UNASSIGN = "Button2";
    public const string START = "Button3";
    /// <summary>Which way the phone's badge should go to reach a free area (0, 0 once it is over one).</summary>
    public const string GUIDE_X = "LobbyGuideX";
    public const string GUIDE_Y = "LobbyGuideY";
    /// <summary>The phone's badge is locked into an area.</summary>
    public const string LOCKED = "LobbyLocked";
    /// <summary>Every player is locked in: start may be pressed.</summary>
    public const string ALL_READY = "LobbyAllReady";
    /// <summary>The phone's player number on the screens, from 1 (0 while it has none).</summary>
    public const string NUMBER = "LobbyNumber";
    /// <summary>The scene the game shows now, so the phone can say what its buttons do.</summary>
    public const string SCENE = "LobbyScene";
}
