using System.Numerics;
using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// The 3-D primitives as meshes made once, drawn under one directional light with some ambient
/// light, so a cube shows its faces and a sphere its roundness without wire lines over them. The
/// ground is drawn first without writing depth and its grid on it after, so no line ever fights
/// the surface it lies on.
/// </summary>
internal sealed class ShadedShapes : IDisposable
{
    private const string VERTEX = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 normal;
void main()
{
    normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FRAGMENT = @"#version 330
in vec3 normal;
uniform vec4 tint;
uniform vec3 toLight;
out vec4 finalColor;
void main()
{
    float lit = max(dot(normalize(normal), toLight), 0.0);
    finalColor = vec4(tint.rgb * (0.42 + 0.58 * lit), tint.a);
}";

    /// <summary>Where the light comes from: above, a little from the side and from behind the viewer (window space, z away from the camera).</summary>
    private static readonly Vector3 towardsLight = Vector3.Normalize(new Vector3(0.35f, 1f, -0.6f));

    private readonly Shader shader;
    private readonly int tintAt;
    private Material material;
    private readonly Mesh cube, sphere, cylinder, plane;

    public ShadedShapes()
    {
        shader = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        tintAt = Raylib.GetShaderLocation(shader, "tint");
        Vector3 light = towardsLight;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "toLight"), light, ShaderUniformDataType.Vec3);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        cube = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        plane = Raylib.GenMeshPlane(10, 10, 1, 1);
    }

    /// <summary>One shape in the current transform of the drawing (unit size, centred on the origin).</summary>
    public void draw(PrimitiveMesh shape, ColorRgba color)
    {
        setTint(color);
        switch (shape)
        {
            case PrimitiveMesh.Cube: Raylib.DrawMesh(cube, material, Matrix4x4.Identity); break;
            case PrimitiveMesh.Sphere: Raylib.DrawMesh(sphere, material, Matrix4x4.Identity); break;
            case PrimitiveMesh.Cylinder: Raylib.DrawMesh(cylinder, material, at(0, -0.5f)); break;
            case PrimitiveMesh.Capsule:
                Raylib.DrawMesh(cylinder, material, at(0, -0.5f));
                Raylib.DrawMesh(sphere, material, at(0, 0.5f));
                Raylib.DrawMesh(sphere, material, at(0, -0.5f));
                break;
        }
    }

    /// <summary>The ground: its surface without depth, then its grid lines, which objects in front then hide as they should.</summary>
    public void drawGround(ColorRgba color)
    {
        setTint(color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(plane, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.DrawGrid(10, 1);
        Rlgl.DrawRenderBatchActive();
    }

    private void setTint(ColorRgba c) =>
        Raylib.SetShaderValue(shader, tintAt, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);

    // raylib's matrices are column-major; this is a translation by y in its convention
    private static Matrix4x4 at(float x, float y) => Raymath.MatrixTranslate(x, y, 0);

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadShader(shader);
    }
}
