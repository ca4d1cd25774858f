using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The game maker's helpers: lookups and scans over a link's registry (each acting on the link it
/// is given, which a binding holds), screen placement, and the vector maths of the server controls.
/// </summary>
public static class TamselUtilities
{
    /// <summary>
    /// Fills <paramref name="array"/> with the link's records named exactly <paramref name="control"/>
    /// whose player is <paramref name="player"/> (see <see cref="TamselLink.checkForClient"/>).
    /// </summary>
    public static void checkForClient<T>(TamselLink link, string control, int player, ref T[] array, ref int count, string? kind = null) where T : BaseControllerType =>
        link.checkForClient(control, player, ref array, ref count, kind);

    /// <summary>Server: marks that link's records silent for more than <paramref name="timeout"/> seconds disconnected.</summary>
    public static void checkForClientTimeout(TamselLink link, float timeout) => link.checkForClientTimeout(timeout);

    /// <summary>Server: forgets that link's phones away for longer than <paramref name="seconds"/>; how many went.</summary>
    public static int forgetDepartedPhones(TamselLink link, float seconds) => link.forgetDepartedPhones(seconds);

    /// <summary>The largest player number of any of the link's records, never below 0.</summary>
    public static int getHighestPlayerNumber(TamselLink link) => link.getHighestPlayerNumber();

    /// <summary>Whether a record of exactly that control name holds that player number.</summary>
    public static bool isPlayerNumberOccupied(TamselLink link, int playerNumber, string controlName) => link.isPlayerNumberOccupied(playerNumber, controlName);

    /// <summary>Moves every record of player <paramref name="oldPlayerNumber"/> to <paramref name="newPlayerNumber"/> (one way, not an exchange).</summary>
    public static void swapPlayerNumber(TamselLink link, int oldPlayerNumber, int newPlayerNumber) => link.swapPlayerNumber(oldPlayerNumber, newPlayerNumber);

    /// <summary>
    /// A UI element's rectangle in screen pixels (origin lower-left, y up), measured against the
    /// canvas named "ClientControlCanvas" and the screen size; its parent and upper anchor play no part.
    /// </summary>
    public static PixelRect GetScreenRect(UiRect element)
    {
        GameEngine engine = element.sceneObject.engine;
        UiRect canvas = engine.find("ClientControlCanvas")?.rect
            ?? throw new InvalidOperationException("no scene object named \"ClientControlCanvas\" with a UI rectangle");
        float cw = canvas.width, ch = canvas.height;
        float sw = engine.screen.width, sh = engine.screen.height;
        Vec2f a = element.anchoredPosition, m = element.anchorMin, p = element.pivot, size = element.sizeDelta;
        float x = MathF.Floor((cw * m.x + (a.x - p.x * size.x)) / cw * sw);
        float y = MathF.Floor((ch * m.y + (a.y - p.y * size.y)) / ch * sh);
        return new PixelRect(x, y, sw / cw * size.x, sh / ch * size.y);
    }

    /// <summary>Adds each amount to the component its axis names (subtracted for a negative axis; None adds nothing).</summary>
    public static Vec3f getControllerVector(float horizontal, float vertical, AXIS horizontalAxis, AXIS verticalAxis)
    {
        Vec3f v = Vec3f.zero;
        add(ref v, horizontal, horizontalAxis);
        add(ref v, vertical, verticalAxis);
        return v;
    }

    private static void add(ref Vec3f v, float amount, AXIS axis)
    {
        switch (axis)
        {
            case AXIS.XAxis: v.x += amount; break;
            case AXIS.YAxis: v.y += amount; break;
            case AXIS.ZAxis: v.z += amount; break;
            case AXIS.NegativeXAxis: v.x -= amount; break;
            case AXIS.NegativeYAxis: v.y -= amount; break;
            case AXIS.NegativeZAxis: v.z -= amount; break;
        }
    }

    /// <summary>The signed angle in degrees from <paramref name="first"/> to <paramref name="second"/> seen around <paramref name="axis"/>, -180 to 180.</summary>
    public static float relativeAngleInAxis(Vec3f first, Vec3f second, Vec3f axis)
    {
        Vec3f n = axis.normalized;
        Vec3f a = Vec3f.cross(Vec3f.cross(n, first), n);
        Vec3f b = Vec3f.cross(Vec3f.cross(n, second), n);
        Vec3f c = Vec3f.cross(a, b);
        float sign = Vec3f.angle(c, n) - 90f >= 0 ? 1f : -1f;
        return sign * Vec3f.angle(a, b);
    }
}
