using Tamsel.Core;
using Tamsel.Platform;

/// <summary>
/// One player's badge in the lobby: the phone's joystick moves it (its rectangle follows its
/// transform), the assign button locks it into the area it is over, unassign frees it, and start
/// asks the lobby to begin.
/// </summary>
public sealed class SelectPlayer : Component
{
    public Vec2f p1Center, p2Center, p3Center, p4Center;
    public ControllerConnected? cc;
    public int currentLogicalPlayer;
    public Vec3f lockedPosition;
    public bool isLocked;
    public int lockedArea = -1;
    public UiRect? myRT;
    public Image? sprite;

    /// <summary>How close, on each axis in canvas units, the badge must be to an area's centre to lock there.</summary>
    public const float REACH = 100f;

    protected override void onFirstFrame()
    {
        myRT = rect;
        sprite = getComponent<Image>();
    }

    /// <summary>The badge's position: its rectangle's centre in canvas units.</summary>
    public Vec2f worldPosition => (myRT ?? rect)!.canvasCentre;

    protected override void onEachFrame()
    {
        if (isLocked) transform.position = lockedPosition;
    }

    /// <summary>After the joystick moved it: the whole badge stays on the screen, and it lights while ASSIGN would lock it into a free area.</summary>
    protected override void onAfterFrame()
    {
        if (isLocked || (myRT ?? rect) is not { } own || own.canvas?.sceneObject.rect is not { } canvas) return;
        Vec2f at = worldPosition, half = own.sizeDelta / 2;
        float x = Math.Clamp(at.x, half.x, canvas.sizeDelta.x - half.x), y = Math.Clamp(at.y, half.y, canvas.sizeDelta.y - half.y);
        if (x != at.x || y != at.y) transform.localPosition += new Vec3f(x - at.x, y - at.y, 0);
        int area = areaWithin(new Vec2f(x, y));
        bool lit = area >= 0 && cc != null && !cc.playerLockArray[area];
        if (sprite != null) sprite.color = lit ? LIT : ColorRgba.white;
    }

    /// <summary>The colour of a badge that ASSIGN would lock in.</summary>
    public static readonly ColorRgba LIT = ColorRgba.bytes(255, 226, 120);

    /// <summary>The area whose reach holds the point, or -1.</summary>
    private int areaWithin(Vec2f at)
    {
        Vec2f[] centres = { p1Center, p2Center, p3Center, p4Center };
        return Array.FindIndex(centres, c => at.x >= c.x - REACH && at.x <= c.x + REACH && at.y >= c.y - REACH && at.y <= c.y + REACH);
    }

    private void assignPlayer(ButtonControllerType button)
    {
        if (!button.BUTTON_STATE_IS_PRESSED || isLocked || cc == null) return;
        lockedArea = areaWithin(worldPosition);
        if (lockedArea < 0) return;
        if (!cc.assignPlayerIndex(currentLogicalPlayer, lockedArea))
        {
            lockedArea = -1;
            return;
        }
        isLocked = true;
        if (sprite != null) sprite.color = new ColorRgba(0.5f, 0.5f, 0.5f, 1);
        lockedPosition = transform.position;
    }

    private void unAssignPlayer(ButtonControllerType button)
    {
        if (!button.BUTTON_STATE_IS_PRESSED || !isLocked || cc == null) return;
        cc.unAssignPlayerIndex(currentLogicalPlayer, lockedArea);
        isLocked = false;
        if (sprite != null) sprite.color = new ColorRgba(1, 1, 1, 1);
        lockedPosition = Vec3f.zero;
        lockedArea = -1;
    }

    private void startGame(ButtonControllerType button)
    {
        if (!button.BUTTON_STATE_IS_PRESSED || !isLocked) return;
        cc?.startGameScene();
    }
}
