namespace Tamsel.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values compose
/// the parent chain (scale, then rotation, then translation); moves along own axes ignore scale.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;

    public Vec3f localPosition = Vec3f.zero;
    public Quatf localRotation = Quatf.identity;
    public Vec3f localScale = Vec3f.one;

    internal Transform(SceneObject owner) { this.owner = owner; }

    public Transform? parent => owner.parent?.transform;

    public Vec3f position
    {
        get => parent is { } p ? p.transformPoint(localPosition) : localPosition;
        set => localPosition = parent is { } p ? p.inverseTransformPoint(value) : value;
    }

    public Quatf rotation
    {
        get => parent is { } p ? (p.rotation * localRotation).normalized : localRotation;
        set => localRotation = parent is { } p ? (p.rotation.inverse * value).normalized : value.normalized;
    }

    public Vec3f eulerAngles { get => rotation.eulerAngles; set => rotation = Quatf.euler(value); }
    public Vec3f localEulerAngles { get => localRotation.eulerAngles; set => localRotation = Quatf.euler(value); }

    public Vec3f lossyScale => parent is { } p ? Vec3f.scale(p.lossyScale, localScale) : localScale;

    public Vec3f forward => rotation * Vec3f.forward;
    public Vec3f right => rotation * Vec3f.right;
    public Vec3f up => rotation * Vec3f.up;

    public Vec3f transformPoint(Vec3f local) => position + rotation * Vec3f.scale(lossyScale, local);

    public Vec3f inverseTransformPoint(Vec3f world)
    {
        Vec3f s = lossyScale;
        Vec3f v = rotation.inverse * (world - position);
        return new Vec3f(safeDivide(v.x, s.x), safeDivide(v.y, s.y), safeDivide(v.z, s.z));
    }

    private static float safeDivide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Moves by <paramref name="v"/>, measured along the object's own axes (Self) or the world axes.</summary>
    public void translate(Vec3f v, Space space = Space.Self) =>
        position += space == Space.Self ? rotation * v : v;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (Self) or the world axes.</summary>
    public void rotate(Vec3f eulerDegrees, Space space = Space.Self)
    {
        Quatf turn = Quatf.euler(eulerDegrees);
        if (space == Space.Self) localRotation = (localRotation * turn).normalized;
        else rotation = (turn * rotation).normalized;
    }
}
