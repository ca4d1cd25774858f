/*
 * Holds the fixed palette from which PhoneWidgets colours its panels, captions and sprites, each
 * entry given as red, green and blue bytes.
 */
using Tamsel.Platform;

namespace Tamsel.ClientControls;

/// <summary>The phone's colours, shared by every phone scene so they read as one app.</summary>
public static class PhoneTheme
{
    public static readonly ColorRgba background = ColorRgba.bytes(18, 22, 30);
    public static readonly ColorRgba card = ColorRgba.bytes(34, 40, 54);
    public static readonly ColorRgba cardEdge = ColorRgba.bytes(52, 60, 78);
    public static readonly ColorRgba accent = ColorRgba.bytes(255, 170, 40);
    /// <summary>
    /// The scrollable button's pressed colour; it must stay distinct from accent or a press would
    /// not show.
    /// </summary>
    public static readonly ColorRgba accentDark = ColorRgba.bytes(200, 120, 20);
    public static readonly ColorRgba text = ColorRgba.bytes(235, 238, 245);
    public static readonly ColorRgba muted = ColorRgba.bytes(150, 158, 175);
    /// <summary>
    /// Fills the switch's on sprite, as muted fills the off one.
    /// </summary>
    public static readonly ColorRgba good = ColorRgba.bytes(80, 200, 120);
    public static readonly ColorRgba warn = ColorRgba.bytes(240, 90, 80);
}
