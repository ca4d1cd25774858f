namespace Tamsel.Platform;

/// <summary>Text at a point of the 3-D scene that always faces the camera; size is its height in world units.</summary>
public sealed class Text3D : Component
{
    public string text = "";
    public float size = 0.5f;
    public ColorRgba color = ColorRgba.white;
}
