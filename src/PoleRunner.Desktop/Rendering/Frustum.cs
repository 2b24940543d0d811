using System.Numerics;

namespace PoleRunner.Desktop.Rendering;

/// <summary>The six planes of a view volume in GL space, for skipping what the camera cannot see.</summary>
internal struct Frustum
{
    private Vector4 _left;
    private Vector4 _right;
    private Vector4 _bottom;
    private Vector4 _top;
    private Vector4 _near;
    private Vector4 _far;

    /// <summary>Planes of a Raylib-layout view-projection matrix (projection after view).</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        return new Frustum
        {
            _left = Normalize(r4 + r1),
            _right = Normalize(r4 - r1),
            _bottom = Normalize(r4 + r2),
            _top = Normalize(r4 - r2),
            _near = Normalize(r4 + r3),
            _far = Normalize(r4 - r3),
        };
    }

    /// <summary>False when the sphere lies wholly outside one plane.</summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius &&
        Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius &&
        Distance(_near, centre) >= -radius && Distance(_far, centre) >= -radius;

    private static float Distance(Vector4 plane, Vector3 p) => (plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W;

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = MathF.Sqrt((plane.X * plane.X) + (plane.Y * plane.Y) + (plane.Z * plane.Z));
        return length > 1e-12f ? plane / length : plane;
    }
}
