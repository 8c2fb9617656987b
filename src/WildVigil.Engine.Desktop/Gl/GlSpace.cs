using System.Numerics;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>
/// The one place where engine space (left-handed, +z forward, row vectors) becomes GL space
/// (right-handed, -z forward): world z is negated. Matrices handed to GLSL are transposed so shaders
/// write <c>mvp * vec4(p, 1.0)</c>. Front faces wind clockwise in the engine; meshes are uploaded with
/// their winding reversed so GL's counter-clockwise front faces and back-face culling apply unchanged.
/// </summary>
public static class GlSpace
{
    static readonly Matrix4x4 s_flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>Engine local-to-world (row vectors) to GL model matrix for local vertices already in GL space.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => s_flip * localToWorld * s_flip;

    public static Matrix4x4 View(Matrix4x4 worldToCamera) => s_flip * worldToCamera * s_flip;

    /// <summary>The engine projection maps camera space (+z ahead) to clip space; GL's camera looks down -z.</summary>
    public static Matrix4x4 Projection(Matrix4x4 projection) => s_flip * projection;

    /// <summary>Row-vector matrix to the column form GLSL and rlgl expect.</summary>
    public static Matrix4x4 ToGl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Orthographic projection in pixels, origin bottom-left, y up (interface and blits).</summary>
    public static Matrix4x4 PixelOrtho(float width, float height) =>
        Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1f, 1f);
}
