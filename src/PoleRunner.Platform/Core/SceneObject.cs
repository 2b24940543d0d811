namespace PoleRunner.Platform.Core;

/// <summary>
/// An object in the scene: a name, a tag, an active flag, a transform and components.
/// Active in the hierarchy means active itself and under active ancestors.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>A number unique among the engine's objects; never 0.</summary>
    public int Id { get; }

    /// <summary>The object's name; game rules test words in it.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag, empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's placement.</summary>
    public Transform Transform { get; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active ancestors, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once destroyed; every reference then reads as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Kept when a scene loads (set by <see cref="Engine.KeepAcrossLoads"/>).</summary>
    public bool SurvivesLoads { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Sets the object's own active flag; behaviours below get enabled or disabled calls.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component; <paramref name="init"/> runs before its lifecycle calls.</summary>
    public T AddComponent<T>(Action<T>? init = null)
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        init?.Invoke(component);
        Engine.Register(component);
        return component;
    }

    /// <summary>The first component of a type on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>True when the object carries a component of the type.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of a type on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a type on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>Adds every component of a type on this object and below it to <paramref name="into"/>, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class => CollectComponents(into, includeInactive);

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void CollectComponents<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                into.Add(match);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.CollectComponents(into, includeInactive);
        }
    }

    internal void AddCopiedComponent(Component component) => _components.Add(component);

    /// <summary>Makes room for a known number of components at once (a copy of a template knows how many it gets).</summary>
    internal void ReserveComponents(int count)
    {
        if (count > _components.Capacity)
        {
            _components.Capacity = count;
        }
    }

    internal void RemoveComponentForDestroy(Component component) => _components.Remove(component);

    internal void RefreshActiveInHierarchy()
    {
        var lifecycle = Engine.Lifecycle;
        var activated = lifecycle.RentList();
        try
        {
            RefreshActiveInHierarchy(activated);
            lifecycle.Activated(activated);
        }
        finally
        {
            lifecycle.ReturnList(activated);
        }
    }

    private void RefreshActiveInHierarchy(List<SceneObject> activated)
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !IsDestroyed && (parent is null || parent.Owner.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        SetActiveInHierarchyRaw(now);
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].OnActiveChanged(now);
        }

        // Deactivating: each object's behaviours go quiet before its children's. Activating: the calls wait
        // until the whole subtree is active, then every created call runs before every enabled call.
        if (now)
        {
            activated.Add(this);
        }
        else
        {
            Engine.Lifecycle.Deactivated(this);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Owner.RefreshActiveInHierarchy(activated);
        }
    }

    internal void SetActiveInHierarchyRaw(bool value)
    {
        ActiveInHierarchy = value;
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].OwnerActive = value;
        }
    }
}
