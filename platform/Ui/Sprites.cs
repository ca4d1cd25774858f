/*
 * Keeps one shared, read-only sprite per shape, so many images can use the same instance.
 */
namespace Tamsel.Platform;

/// <summary>White shapes that scenes tint with an image's colour.</summary>
public static class Sprites
{
    public static readonly Sprite square = new("square", SpriteShape.Rectangle);
    public static readonly Sprite rounded = new("rounded", SpriteShape.RoundedRectangle, 0.06f);
    /// <summary>
    /// Half the shorter side makes the ends semicircles: 200 by 80 gets radius 40.
    /// </summary>
    public static readonly Sprite pill = new("pill", SpriteShape.RoundedRectangle, 0.5f);
    public static readonly Sprite circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite ring = new("ring", SpriteShape.Ring, 0.14f);
}
