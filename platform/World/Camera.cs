namespace Tamsel.Platform;

/// <summary>A perspective camera looking along its object's forward axis. The first main camera draws the 3-D scene.</summary>
public sealed class Camera : Component
{
    public bool isMain = true;
    public float fieldOfView = 60f;
    public ColorRgba backgroundColor = ColorRgba.bytes(30, 34, 44);
    /// <summary>The top share of the view where 3-D labels are not drawn, so they keep clear of a header over the scene.</summary>
    public float labelsBelow = 0f;

    /// <summary>The first live, active main camera, or null.</summary>
    public static Camera? main(GameEngine engine) => engine.findFirst<Camera>(static c => c.isMain && c.isActiveAndEnabled);
}
