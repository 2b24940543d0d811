/*
 * Answers bounds, point, nearest-point and ray queries for a box given by a center and size in its
 * object's local space. World data is worked out from the object's matrix at each query, while the
 * setters pass through ShapeChanged so that a registered collider is marked as moved in the
 * physics world. Point and ray queries use the world box directly when the object is unturned;
 * otherwise they go through the inverse matrix and compare against half the size around the
 * center.
 */
using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Physics;

/// <summary>A box collider, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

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

    /// <summary>Size in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    /// <inheritdoc />
    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var center = Vector3.Transform(Center, m);
            var e = Size * 0.5f;
            // Extent of a turned box along each world axis: sum of the absolute axis contributions.
            var ax = new Vector3(m.M11, m.M12, m.M13) * e.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * e.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * e.Z;
            // Taking absolute values stops opposite signs cancelling: a box of size 2 turned 45
            // degrees about Y gives 0.707 + 0.707 = 1.414 along X, so its bounds are about 2.83
            // wide.
            var extent = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(center, extent * 2f);
        }
    }

    /// <summary>True when the box is not turned in the world, so its world box is the shape itself.</summary>
    internal bool IsAxisAligned => Transform.Rotation == Quaternion.Identity;

    /// <summary>The box in the world with its own axes.</summary>
    internal OrientedBox WorldBox
    {
        get
        {
            var m = Transform.LocalToWorld;
            var x = new Vector3(m.M11, m.M12, m.M13);
            var y = new Vector3(m.M21, m.M22, m.M23);
            var z = new Vector3(m.M31, m.M32, m.M33);
            var lx = x.Length();
            var ly = y.Length();
            var lz = z.Length();
            // The length of each matrix row is the scale along that local axis, so the half size
            // is in world units while the axes below are brought to unit length. An axis scaled to
            // almost nothing takes a fixed unit vector instead of dividing by zero.
            var half = Size * 0.5f * new Vector3(lx, ly, lz);
            return new OrientedBox(
                Vector3.Transform(Center, m),
                lx > 1e-12f ? x / lx : Vector3.UnitX,
                ly > 1e-12f ? y / ly : Vector3.UnitY,
                lz > 1e-12f ? z / lz : Vector3.UnitZ,
                Vector3.Abs(half));
        }
    }

    /// <inheritdoc />
    public override bool ContainsPoint(Vector3 world)
    {
        if (IsAxisAligned)
        {
            return WorldBounds.Contains(world);
        }

        // Subtracting the center lets one absolute comparison cover both faces of an axis; points
        // exactly on a face count as inside.
        var local = ToLocal(world) - Center;
        var e = Size * 0.5f;
        return MathF.Abs(local.X) <= e.X && MathF.Abs(local.Y) <= e.Y && MathF.Abs(local.Z) <= e.Z;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 world)
    {
        if (IsAxisAligned)
        {
            var box = WorldBounds;
            return Vector3.Clamp(world, box.Min, box.Max);
        }

        var local = ToLocal(world) - Center;
        var e = Size * 0.5f;
        var clamped = Vector3.Clamp(local, -e, e);
        return Vector3.Transform(clamped + Center, Transform.LocalToWorld);
    }

    /// <inheritdoc />
    public override float? RaycastDistance(Vector3 origin, Vector3 direction, float maxDistance)
    {
        Vector3 o, d, e;
        if (IsAxisAligned)
        {
            var box = WorldBounds;
            o = origin - box.Center;
            d = direction * maxDistance;
            e = box.Extents;
        }
        else
        {
            // A matrix without an inverse, such as one with zero scale on an axis, counts as a
            // miss.
            if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inverse))
            {
                return null;
            }

            o = Vector3.Transform(origin, inverse) - Center;
            // Subtracting the transformed start leaves the whole ray as one local vector, so a
            // fraction along it means the same in local and world space whatever the scale.
            d = Vector3.Transform(origin + (direction * maxDistance), inverse) - Center - o;
            e = Size * 0.5f;
        }

        float tMin = 0f, tMax = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ea = axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
            // A ray parallel to this pair of faces would divide by almost zero: it misses when it
            // starts outside them, and otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ea || oa > ea)
                {
                    return null;
                }

                continue;
            }

            var t1 = (-ea - oa) / da;
            var t2 = (ea - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The range shrinks to where the ray is between all faces tested so far. Starting at x
            // = -5 along +X with reach 10 and half size 1 gives 0.4 to 0.6, hence a distance of 4;
            // a start inside the box keeps 0.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        return tMin * maxDistance;
    }

    private Vector3 ToLocal(Vector3 world)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }
}
