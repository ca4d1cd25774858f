namespace Tamsel.Platform;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Plane, Capsule }

/// <summary>A primitive mesh of unit size at its object's transform, in one material colour.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public ColorRgba color = ColorRgba.white;
}
