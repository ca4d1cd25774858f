namespace Tamsel.Platform;

/// <summary>A perspective camera looking along its object's forward axis. The first main camera draws the 3-D scene.</summary>
public sealed class Camera : Component
{
    public bool isMain = true;
    public float fieldOfView = 60f;
    public ColorRgba backgroundColor = ColorRgba.bytes(30, 34, 44);

    /// <summary>The first live, active main camera, or null.</summary>
    public static Camera? main(GameEngine engine) => engine.findFirst<Camera>(static c => c.isMain && c.isActiveAndEnabled);
}
