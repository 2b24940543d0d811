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
    private bool _trigger;
    private Body? _body;
    private int _bodyVersion = -1;

    /// <summary>Smallest corner of the world box as of the world's last refresh.</summary>
    internal Vector3 BoxMin;

    /// <summary>Largest corner of the world box as of the world's last refresh.</summary>
    internal Vector3 BoxMax;

    /// <summary>Bottom of the world box when the current physics step began (dynamic bodies).</summary>
    internal float StepStartMinY;

    /// <summary>Position in the world's z-sorted list <see cref="Tier"/>, or -1 when in none.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Which of the world's z-sorted lists holds the collider: 0 none, 1 short ones, 2 long ones.</summary>
    internal int Tier { get; set; }

    /// <summary>Waiting in the world's list of colliders whose box must be recomputed.</summary>
    internal bool Moved { get; set; }

    internal bool Registered { get; set; }

    internal int ContactId { get; set; }

    /// <summary>Place among the world's carried colliders as of its last look at the hierarchy, or -1.</summary>
    internal int CarriedOrder { get; set; } = -1;

    /// <summary>The carrying body as its object's id, or 0, as of the world's last look at the hierarchy.</summary>
    internal int BodyKey { get; set; }

    /// <summary>What the contact search knows of the collider, as of the world's last refresh.</summary>
    internal ColliderFlags Flags { get; set; }

    /// <summary>Set when something besides the placement changed the flags; the next refresh reads them all.</summary>
    internal bool FlagsStale { get; set; }

    /// <summary>A sphere's world center and radius as of the world's last refresh (others: zero).</summary>
    internal Vector4 Sphere;

    /// <summary>A trigger reports overlaps and holds nothing up.</summary>
    public bool IsTrigger
    {
        get => _trigger;
        set
        {
            if (_trigger != value)
            {
                _trigger = value;
                FlagsChanged();
            }
        }
    }

    /// <summary>A disabled collider takes part in nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                FlagsChanged();
            }
        }
    }

    /// <summary>True when the collider takes part in contacts and rays now.</summary>
    // The owner's state as the component keeps it (false once the owner is destroyed): contact delivery
    // asks this of both colliders of every new contact without reading their scene objects.
    public bool IsLive => _enabled && OwnerActive && !IsDestroyed;

    /// <summary>The body carrying this collider: on its own object or the nearest ancestor.</summary>
    public Body? AttachedBody
    {
        get
        {
            var version = Engine.HierarchyVersion;
            if (_bodyVersion != version)
            {
                _body = Owner.GetComponentInParent<Body>();
                _bodyVersion = version;
            }

            return _body;
        }
    }

    /// <summary>Axis-aligned world box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>True when a world point lies inside the shape.</summary>
    public abstract bool ContainsPoint(Vector3 world);

    /// <summary>Distance along a unit direction at which the ray enters the shape, or null.</summary>
    public abstract float? RaycastDistance(Vector3 origin, Vector3 direction, float maxDistance);

    /// <summary>The point of the shape nearest to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <inheritdoc />
    protected internal override void OnAttached()
    {
        Transform.AddCollider(this);
        Engine.HierarchyChanged();
        Engine.Physics.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDetached()
    {
        Transform.RemoveCollider(this);
        Engine.HierarchyChanged();
        Engine.Physics.Remove(this);
    }

    /// <summary>Reads the flags the contact search keeps beside the world box.</summary>
    internal ColliderFlags ReadFlags()
    {
        var flags = IsLive ? ColliderFlags.Live : ColliderFlags.None;
        if (_trigger)
        {
            flags |= ColliderFlags.Trigger;
        }

        if (this is SphereCollider)
        {
            flags |= ColliderFlags.Sphere;
        }
        else if (this is BoxCollider box)
        {
            flags |= box.IsAxisAligned ? ColliderFlags.Box : ColliderFlags.Box | ColliderFlags.Turned;
        }

        if (AttachedBody is { IsKinematic: false })
        {
            flags |= ColliderFlags.Dynamic;
        }

        return flags;
    }

    /// <summary>Tells the world that something its contact search keeps about the collider changed.</summary>
    internal void FlagsChanged()
    {
        if (Registered)
        {
            FlagsStale = true;
            Engine.Physics.MarkMoved(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnActiveChanged(bool active) => FlagsChanged();

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        Slot = -1;
        Tier = 0;
        Moved = false;
        Registered = false;
        ContactId = 0;
        CarriedOrder = -1;
        BodyKey = 0;
        Flags = ColliderFlags.None;
        Sphere = default;
        _body = null;
        _bodyVersion = -1;
    }

    /// <summary>Tells the world that the shape changed size or place on its object.</summary>
    protected void ShapeChanged()
    {
        if (Registered)
        {
            Engine.Physics.MarkMoved(this);
        }
    }
}
