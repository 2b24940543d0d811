using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Physics;

/// <summary>
/// A shape for contacts and rays. A trigger reports overlaps; a solid collider reports collisions and
/// holds up dynamic bodies. Colliders only meet when at least one of the two is carried by a body.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    internal int PhysicsIndex { get; set; } = -1;

    internal int CachedVersion { get; set; } = int.MinValue;

    internal Bounds CachedBounds { get; set; }

    internal bool Registered { get; set; }

    internal int ContactId { get; set; }

    /// <summary>A trigger reports overlaps and holds nothing up.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider takes part in nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            CachedVersion = int.MinValue;
        }
    }

    /// <summary>True when the collider takes part in contacts and rays now.</summary>
    public bool IsLive => _enabled && IsAlive && Owner.ActiveInHierarchy;

    /// <summary>The body carrying this collider: on its own object or the nearest ancestor.</summary>
    public Body? AttachedBody => Owner.GetComponentInParent<Body>();

    /// <summary>Axis-aligned world box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>True when a world point lies inside the shape.</summary>
    public abstract bool ContainsPoint(Vector3 world);

    /// <summary>Distance along a unit direction at which the ray enters the shape, or null.</summary>
    public abstract float? RaycastDistance(Vector3 origin, Vector3 direction, float maxDistance);

    /// <summary>The point of the shape nearest to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <inheritdoc />
    protected internal override void OnAttached() => Engine.Physics.Add(this);

    /// <inheritdoc />
    protected internal override void OnDetached() => Engine.Physics.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        PhysicsIndex = -1;
        CachedVersion = int.MinValue;
        Registered = false;
        ContactId = 0;
    }
}
