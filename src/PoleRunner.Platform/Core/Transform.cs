using System.Numerics;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under its parent, and the world
/// placement derived from them. Axes: x right, y up, z forward. World matrices are cached and
/// recomputed only when the object or an ancestor moved.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects of a scene are leaves, and each copy of a template made one.
    private List<Transform>? _children;
    // Null, the one collider (most objects with a collider carry one) or a list once a second one comes.
    private object? _colliders;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The local-to-world matrix without its last column, which is always (0, 0, 0, 1) for a placement:
    // 16 bytes less on every object of a scene.
    private AffineRows _localToWorld = AffineRows.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner)
    {
        Owner = owner;
        Engine = owner.Engine;
    }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Owner { get; }

    /// <summary>
    /// The owner's engine, held here as well: a moved object tells physics from here, and components reach
    /// their engine through the transform they hold, without reading the scene object each frame.
    /// </summary>
    internal Engine Engine { get; }

    /// <summary>The parent transform, or null at the top of the scene.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Children in order.</summary>
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    /// <summary>Number of children.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>Grows every time the world placement of this transform changes; lets caches notice moves.</summary>
    public int Version { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld.ToMatrix();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Row4;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            // Under a parent scaled to nothing only the offset can be kept.
            LocalPosition = Matrix4x4.Invert(Parent.LocalToWorld, out var inverse)
                ? Vector3.Transform(value, inverse)
                : value - Parent.Position;
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the scales up the chain).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>World forward axis (+z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World up axis (+y).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World right axis (+x).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => _children is { } children ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Position among the parent's children.</summary>
    public int SiblingIndex => Parent is { } parent ? parent._children!.IndexOf(this) : Owner.Engine.RootIndexOf(Owner);

    /// <summary>
    /// Moves this transform under a new parent (null: the top of the scene). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent {Owner.Name} under its own descendant");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Owner.Engine.HierarchyChanged();

        if (Parent is null)
        {
            Owner.Engine.RemoveRoot(Owner);
        }
        else
        {
            Parent._children?.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Owner.Engine.AddRoot(Owner);
        }
        else
        {
            (parent._children ??= []).Add(this);
        }

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        else
        {
            MarkDirty();
        }

        Owner.RefreshActiveInHierarchy();
    }

    /// <summary>Turns about a local axis by the given degrees.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), MathUtil.DegToRad * degrees), _localRotation);

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Maps a local point to the world.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        return Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(worldPoint, inverse) : worldPoint - Position;
    }

    /// <summary>Finds a direct or deeper child by name (depth first).</summary>
    public Transform? Find(string name)
    {
        if (_children is null)
        {
            return null;
        }

        foreach (var child in _children)
        {
            if (child.Owner.Name == name)
            {
                return child;
            }

            var deeper = child.Find(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    internal void DetachChildForDestroy(Transform child) => _children?.Remove(child);

    /// <summary>The one collider, the list of them, or null (read ahead by the update pass).</summary>
    internal object? HeldColliders => _colliders;

    internal void AddCollider(Physics.Collider collider)
    {
        switch (_colliders)
        {
            case null:
                _colliders = collider;
                break;
            case Physics.Collider one:
                _colliders = new List<Physics.Collider> { one, collider };
                break;
            case List<Physics.Collider> many:
                many.Add(collider);
                break;
        }
    }

    internal void RemoveCollider(Physics.Collider collider)
    {
        if (_colliders == collider)
        {
            _colliders = null;
        }
        else if (_colliders is List<Physics.Collider> many)
        {
            many.Remove(collider);
        }
    }

    /// <summary>Makes room for a known number of children at once (a copy of a template knows how many it gets).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && _children is null)
        {
            _children = new List<Transform>(count);
        }
    }

    internal void ClearParentForDestroy() => Parent = null;

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        // Physics refreshes the boxes of moved colliders only.
        if (_colliders is Physics.Collider one)
        {
            Engine.Physics.MarkMoved(one);
        }
        else if (_colliders is List<Physics.Collider> many)
        {
            var physics = Engine.Physics;
            for (var i = 0; i < many.Count; i++)
            {
                physics.MarkMoved(many[i]);
            }
        }

        if (_children is { } children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                children[i].MarkDirty();
            }
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Scale, then rotate, then translate (row vectors), composed without full matrix products.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X;
        local.M12 *= _localScale.X;
        local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y;
        local.M22 *= _localScale.Y;
        local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z;
        local.M32 *= _localScale.Z;
        local.M33 *= _localScale.Z;
        local.Translation = _localPosition;
        if (Parent is null)
        {
            _localToWorld = AffineRows.Of(local);
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = AffineRows.Of(local * Parent.LocalToWorld);
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        }

        _dirty = false;
    }
}

/// <summary>The first three columns of a placement matrix (row vectors); its last column is (0, 0, 0, 1).</summary>
internal readonly record struct AffineRows(Vector3 Row1, Vector3 Row2, Vector3 Row3, Vector3 Row4)
{
    public static AffineRows Identity { get; } = Of(Matrix4x4.Identity);

    public static AffineRows Of(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M41, m.M42, m.M43));

    public Matrix4x4 ToMatrix() => new(
        Row1.X, Row1.Y, Row1.Z, 0,
        Row2.X, Row2.Y, Row2.Z, 0,
        Row3.X, Row3.Y, Row3.Z, 0,
        Row4.X, Row4.Y, Row4.Z, 1);
}
