using Tamsel.Platform;

/// <summary>
/// Plays the lobby pad through its real input: a finger on the stick follows the game's guide to a
/// free area, ASSIGN locks it there, and START is tapped once everyone has been in for a few
/// seconds, so that phones still looking for the lobby (they ask every 3 seconds) get to join.
/// </summary>
public sealed class LobbyPhoneBot : InputDriver
{
    private const int STICK_FINGER = 7, BUTTON_FINGER = 8;
    private double nextTap;
    private int tapFrames;
    private string tapTarget = "";
    private double allReadySince = double.MaxValue;
    private const double SETTLE_SECONDS = 4;

    public LobbyPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    protected override void drive(InputState state)
    {
        if (engine.findFirst<LobbyPhoneScreen>() is not { } pad || pad.playerNumber == 0 || pad.scene != "lobby") return;
        double now = engine.time.time;
        if (!pad.allReady) allReadySince = double.MaxValue;
        else if (allReadySince == double.MaxValue) allReadySince = now;
        if (tapFrames > 0)
        {
            tapFrames--;
            if (tapFrames > 1 && engine.find(tapTarget)?.rect is { } button) state.addTouch(new TouchSample(BUTTON_FINGER, button.screenRect.center));
            return;
        }
        if (!pad.locked && pad.guide.sqrLength > 0 && engine.find(LobbyNames.STICK)?.rect is { } stick)
        {
            PixelRect r = stick.screenRect;
            Vec2f direction = pad.guide.length > 1 ? pad.guide / pad.guide.length : pad.guide;
            state.addTouch(new TouchSample(STICK_FINGER, r.center + direction * (r.width * 0.45f)));
            return;
        }
        if (now < nextTap) return;
        nextTap = now + 0.8;
        if (!pad.locked) tap(LobbyNames.ASSIGN);
        else if (pad.allReady && now - allReadySince >= SETTLE_SECONDS) tap(LobbyNames.START);
    }

    private void tap(string target)
    {
        tapTarget = target;
        tapFrames = 5;
    }
}
