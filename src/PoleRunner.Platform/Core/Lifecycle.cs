/*
 * Tracks how far a behaviour has come by three flags on it, Deferred, Created and EnabledCalled,
 * so that overlapping activations do not repeat a call. A new behaviour enters through Registered,
 * which calls it at once or queues it until EndBuild closes the outermost build. SceneObject
 * reports later changes of activity through Activated and Deactivated, using a list rented here
 * and returned afterwards.
 */
namespace PoleRunner.Platform.Core;

/// <summary>
/// Delivers the lifecycle calls of behaviours: created at the first activation, enabled each time,
/// disabled (which ends the behaviour's routines), destroyed. While a scene is being built the calls
/// wait until the whole scene exists, then every created call runs before every enabled call.
/// </summary>
public sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Behaviour> _deferred = [];
    private readonly Stack<List<SceneObject>> _listPool = new();
    private int _buildDepth;

    internal Lifecycle(Engine engine) => _engine = engine;

    /// <summary>True while a scene builder runs (lifecycle calls are held back).</summary>
    public bool IsBuilding => _buildDepth > 0;

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        // Builds nest: a template copied inside a scene builder takes the depth from 1 to 2, and
        // its own end only brings it back to 1, so the queue waits for the outer build.
        if (--_buildDepth > 0)
        {
            return;
        }

        // The queue is emptied before calls go out, because a created call may start another build
        // that fills and drains it again.
        var pending = _deferred.ToArray();
        _deferred.Clear();
        // Flags are cleared for the whole batch first; otherwise a created call that activates
        // another object of the batch would find it still Deferred, and Activated would skip it.
        foreach (var b in pending)
        {
            b.Deferred = false;
        }

        foreach (var b in pending)
        {
            // A behaviour left inactive by the build drops out here and gets its created call from
            // Activated later.
            if (b.IsAlive && !b.Created && b.Owner.ActiveInHierarchy)
            {
                b.Created = true;
                b.CallCreate();
            }
        }

        foreach (var b in pending)
        {
            // Checked again because a created call may have disabled or destroyed the behaviour,
            // or already caused its enabled call.
            if (b.Created && b.IsActiveAndEnabled && !b.EnabledCalled)
            {
                b.EnabledCalled = true;
                b.CallEnable();
            }
        }
    }

    internal void Registered(Behaviour b)
    {
        if (IsBuilding)
        {
            b.Deferred = true;
            _deferred.Add(b);
            return;
        }

        if (!b.Owner.ActiveInHierarchy)
        {
            return;
        }

        b.Created = true;
        b.CallCreate();
        if (b.IsActiveAndEnabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            b.CallEnable();
        }
    }

    /// <summary>
    /// A pool rather than one shared list, since calls made by Activated can toggle further objects
    /// and rent a second list while the first is still being walked.
    /// </summary>
    internal List<SceneObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : [];

    internal void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>Objects that just became active, parents first: created calls for all, then enabled calls.</summary>
    internal void Activated(List<SceneObject> objects)
    {
        for (var o = 0; o < objects.Count; o++)
        {
            var obj = objects[o];
            var components = obj.Components;
            // Indexed with a fresh Count, so a call that adds a component does not break the loop
            // as it would a foreach.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && !b.Deferred && !b.IsDestroyed && !b.Created && obj.ActiveInHierarchy)
                {
                    b.Created = true;
                    b.CallCreate();
                }
            }
        }

        for (var o = 0; o < objects.Count; o++)
        {
            var components = objects[o].Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && !b.Deferred && b.Created && b.IsActiveAndEnabled && !b.EnabledCalled)
                {
                    b.EnabledCalled = true;
                    b.CallEnable();
                }
            }
        }
    }

    internal void Deactivated(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                Disable(b);
            }
        }
    }

    internal void Enable(Behaviour b)
    {
        if (b.Deferred || !b.Created || b.EnabledCalled || !b.IsActiveAndEnabled)
        {
            return;
        }

        b.EnabledCalled = true;
        b.CallEnable();
    }

    internal void Disable(Behaviour b)
    {
        // Pairs the calls: without an earlier enabled call there is no disabled call.
        if (!b.EnabledCalled)
        {
            return;
        }

        b.EnabledCalled = false;
        // Routines are marked finished before the disabled call runs; the scheduler removes them
        // from its list later.
        _engine.Routines.StopAll(b);
        b.CallDisable();
    }
}
