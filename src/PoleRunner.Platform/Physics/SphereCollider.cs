using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Physics;

/// <summary>A sphere collider; its radius scales with the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Center in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in the object's local space.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Center in the world.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Radius in the world.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <inheritdoc />
    public override Bounds WorldBounds => BoundsOf(WorldCenter, WorldRadius);

    /// <inheritdoc />
    public override bool ContainsPoint(Vector3 world) => Vector3.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 world) => ClosestPoint(world, WorldCenter, WorldRadius);

    /// <summary>The world box around a sphere.</summary>
    internal static Bounds BoundsOf(Vector3 center, float radius) => new(center, new Vector3(radius * 2f));

    /// <summary>The point of a sphere nearest to a world point.</summary>
    internal static Vector3 ClosestPoint(Vector3 world, Vector3 center, float radius)
    {
        var d = world - center;
        return d.LengthSquared() <= radius * radius ? world : center + (Vector3.Normalize(d) * radius);
    }

    /// <inheritdoc />
    public override float? RaycastDistance(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = origin - c;
        var b = Vector3.Dot(oc, direction);
        var cc = oc.LengthSquared() - (r * r);
        var disc = (b * b) - cc;
        if (disc < 0)
        {
            return null;
        }

        var t = -b - MathF.Sqrt(disc);
        return t >= 0 && t <= maxDistance ? t : null;
    }
}
