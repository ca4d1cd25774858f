/*
 * Builds the badge sprites once, for LobbyScreen to swap as badges lock and unlock.
 */
using Tamsel.Platform;

/// <summary>The lobby's colours: one per player area, shared by the badges.</summary>
public static class LobbyTheme
{
    public static readonly ColorRgba[] areaColors =
    {
        ColorRgba.bytes(226, 61, 70),
        ColorRgba.bytes(38, 118, 230),
        ColorRgba.bytes(224, 162, 16),
        ColorRgba.bytes(38, 168, 92),
    };

    /// <summary>
    /// Must stay below areaColors, which it reads, because static initialisers run in textual
    /// order; indexed by locked area, 0 to 3.
    /// </summary>
    public static readonly Sprite[] badgeSprites = areaColors.Select((c, i) => new Sprite($"badge {i}", SpriteShape.Circle, 0, c)).ToArray();
    public static readonly Sprite newBadge = new("badge", SpriteShape.Circle, 0, ColorRgba.bytes(235, 238, 245));
}
