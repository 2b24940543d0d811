using System.Numerics;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Conversions from the game's left-handed world (x right, y up, z forward) into OpenGL's right-handed
/// space by mirroring x, and matrices in Raylib's layout (the column-vector matrix stored row by row,
/// which is a System.Numerics matrix transposed).
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>A world point or direction in GL space.</summary>
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>
    /// A model matrix for Raylib from a local-to-world matrix (row vectors). Mesh data stays as it is;
    /// the mirror after the world placement flips the winding, which the mesh upload undoes.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>A view matrix for Raylib for a camera at <paramref name="eye"/> looking along <paramref name="forward"/> (world axes).</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var e = Point(eye);
        var view = Matrix4x4.CreateLookAt(e, e + Point(forward), Point(up));
        return Matrix4x4.Transpose(view);
    }

    /// <summary>An OpenGL perspective projection (depth -1..1) in Raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Product of two Raylib-layout matrices: <paramref name="first"/> applied first.</summary>
    public static Matrix4x4 Then(in Matrix4x4 first, in Matrix4x4 second) => second * first;
}
