using Tamsel.Core;
using Tamsel.Platform;

/// <summary>
/// What the lobby shows beyond the badges: who holds each area, how many are in and locked, the
/// badges in their player's colour; and what each phone is told: the way to a free area, whether
/// it is locked, whether everyone is.
/// </summary>
public sealed class LobbyScreen : Component
{
    public ControllerConnected lobby = null!;
    public Text status = null!;
    public readonly Text[] areaTexts = new Text[4];
    private readonly SceneObject?[] placed = new SceneObject?[4];

    protected override void onAfterFrame()
    {
        bool allReady = lobby.playersReady >= 1 && lobby.playersReady == lobby.controllersConnected;
        for (int area = 0; area < 4; area++)
        {
            int holder = Array.IndexOf(lobby.playerMap, area);
            string text = holder >= 0 ? $"P{holder + 1} is in" : "free";
            if (areaTexts[area].text != text) areaTexts[area].text = text;
        }
        string line = lobby.controllersConnected == 0
            ? "Waiting for phones…  Open the lobby pad and join"
            : $"{lobby.controllersConnected} player{(lobby.controllersConnected == 1 ? "" : "s")} · {lobby.playersReady} locked in{(allReady ? " · press START" : "")}";
        if (status.text != line) status.text = line;

        for (int p = 0; p < 4; p++)
        {
            if (lobby.instanceArray[p] is not { } badge || badge.getComponent<SelectPlayer>() is not { } select) continue;
            if (placed[p] != badge)
            {
                placed[p] = badge; // side by side on the panel rather than on top of each other
                badge.transform.localPosition = new Vec3f(-195 + p * 130, 0, 0);
            }
            if (badge.getComponent<Image>() is { } image) image.sprite = select.isLocked ? LobbyTheme.badgeSprites[select.lockedArea] : LobbyTheme.newBadge;
            if (LobbyPhones.addressOf(this.link, p, engine.time.frameCount) is { } address)
                LobbyPhones.tell(this.link, address, select.isLocked ? Vec2f.zero : guide(select), select.isLocked, allReady, p + 1, "lobby");
        }
    }

    /// <summary>Toward the nearest area nobody holds; zero once the badge is close enough to lock there.</summary>
    private Vec2f guide(SelectPlayer select)
    {
        Vec2f at = select.worldPosition;
        Vec2f? best = null;
        for (int area = 0; area < 4; area++)
        {
            if (lobby.playerLockArray[area]) continue;
            Vec2f d = lobby.midpoints[area] - at;
            if (best == null || d.sqrLength < best.Value.sqrLength) best = d;
        }
        if (best is not { } delta) return Vec2f.zero;
        if (MathF.Abs(delta.x) < SelectPlayer.REACH * 0.6f && MathF.Abs(delta.y) < SelectPlayer.REACH * 0.6f) return Vec2f.zero;
        return delta / MathF.Max(delta.length, 250f);
    }
}
