namespace Tamsel.Platform.Desktop;

public enum WindowShape { Phone, Wide }

/// <summary>How the window opens and when the run ends.</summary>
public sealed class WindowOptions
{
    public string title = "Tamsel";
    public WindowShape shape = WindowShape.Wide;
    public long? frames;
    public double? seconds;
    /// <summary>Saves the last frame as a PNG here.</summary>
    public string? screenshotFile;
    /// <summary>No sound: the scene's cues are kept, not played.</summary>
    public bool mute;
    /// <summary>The window fills the screen it opens on, with no frame.</summary>
    public bool fullscreen;
    /// <summary>Where the window opens on the screen; the system decides when none.</summary>
    public (int x, int y)? position;
    /// <summary>Folder that holds fonts/ and the sprites' picture files.</summary>
    public string assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The window's size when it opens; the shape's own when none is given.</summary>
    public (int width, int height)? size;

    public (int width, int height) initialSize => size ?? (shape == WindowShape.Phone ? (450, 800) : (1280, 720));
}
