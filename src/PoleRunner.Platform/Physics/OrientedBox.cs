using System.Numerics;

namespace PoleRunner.Platform.Physics;

/// <summary>A box in the world: its center, three unit axes and the half size along each.</summary>
internal readonly struct OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfSize)
{
    public readonly Vector3 Center = center;
    public readonly Vector3 AxisX = axisX;
    public readonly Vector3 AxisY = axisY;
    public readonly Vector3 AxisZ = axisZ;
    public readonly Vector3 HalfSize = halfSize;

    /// <summary>True when the two boxes overlap (separating axis test over the 15 candidate axes).</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var offset = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(axesA[i], in a, in b, offset))
            {
                return false;
            }

            if (Separates(axesB[i], in a, in b, offset))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Parallel edges give no new axis; the face axes already covered that direction.
                if (axis.LengthSquared() > 1e-10f && Separates(axis, in a, in b, offset))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Separates(Vector3 axis, in OrientedBox a, in OrientedBox b, Vector3 offset)
    {
        var distance = MathF.Abs(Vector3.Dot(offset, axis));
        return distance > a.Radius(axis) + b.Radius(axis);
    }

    /// <summary>Half the box's extent when projected on an axis.</summary>
    private float Radius(Vector3 axis) =>
        (HalfSize.X * MathF.Abs(Vector3.Dot(AxisX, axis))) + (HalfSize.Y * MathF.Abs(Vector3.Dot(AxisY, axis))) + (HalfSize.Z * MathF.Abs(Vector3.Dot(AxisZ, axis)));
}
