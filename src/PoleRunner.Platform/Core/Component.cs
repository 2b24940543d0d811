namespace PoleRunner.Platform.Core;

/// <summary>
/// A part attached to a scene object: a behaviour, a collider, a renderer... A destroyed component
/// reads as gone (<see cref="IsAlive"/> false), which is how single-instance look-ups tell a live one.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    // The owner's transform, held from the attach on: frame calls reach their placement (and through it the
    // engine) without reading the scene object.
    private Transform? _transform;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => _transform ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The engine the owner lives in.</summary>
    public Engine Engine => Transform.Engine;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _owner is not null && !IsDestroyed && !_owner.IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>
    /// The owner's active-in-hierarchy state, kept here by the owner whenever it changes (false once the owner
    /// is destroyed): the frame's update pass tests it without reading the scene object.
    /// </summary>
    internal bool OwnerActive { get; set; }

    /// <summary>The transform held since the attach, or null (read ahead by the update pass).</summary>
    internal Transform? HeldTransform => _transform;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _transform = owner.Transform;
        OwnerActive = owner.ActiveInHierarchy;
    }

    /// <summary>Called once after the component was attached and registered with the engine.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component is finally destroyed (end of frame).</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called when the owner's active-in-hierarchy state changes.</summary>
    protected internal virtual void OnActiveChanged(bool active)
    {
    }

    /// <summary>
    /// Called on a copy made from a template after every field was copied and every reference into the
    /// template tree was re-pointed at the copy; lets a component copy its own running state.
    /// </summary>
    protected internal virtual void OnCopied(Component original)
    {
    }

    /// <summary>Makes a field-by-field copy; the copier re-points references afterwards.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Looks up a component on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {_owner?.Name ?? "(detached)"}";
}
