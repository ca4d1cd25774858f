namespace Tamsel.Platform;

/// <summary>The screen (or window) the scene is shown on.</summary>
public sealed class Screen
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;

    /// <summary>When set, the device does not dim or sleep; the desktop has nothing to do for it.</summary>
    public bool keepAwake { get; set; }
}
