using System.Collections;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Core;

/// <summary>
/// A scripted component with a lifecycle: created, enabled (each time), before the first frame (once),
/// every frame, trigger and collision contacts, disabled, destroyed. See the engine's frame order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool Deferred { get; set; }

    internal int Order { get; set; }

    // Lifecycle calls come from many places (adding, activating, building, destroying); a throwing one is
    // reported like a throwing frame call (logged in the game, thrown in tests) instead of breaking the caller.
    internal void CallCreate()
    {
        try
        {
            OnCreate();
        }
        catch (Exception e)
        {
            Engine.ReportError(this, nameof(OnCreate), e);
        }
    }

    internal void CallEnable()
    {
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Engine.ReportError(this, nameof(OnEnable), e);
        }
    }

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallDisable()
    {
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Engine.ReportError(this, nameof(OnDisable), e);
        }
    }

    internal void CallDestroy()
    {
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Engine.ReportError(this, nameof(OnDestroy), e);
        }
    }

    internal void CallTrigger(Collider other) => OnTrigger(other);

    internal void CallCollision(Collision collision) => OnCollision(collision);

    internal void ResetLifecycle()
    {
        Created = false;
        Started = false;
        EnabledCalled = false;
        Deferred = false;
    }

    /// <summary>
    /// Whether the behaviour takes part in frames and contacts. Turning it off calls
    /// <see cref="OnDisable"/> and ends its timed routines; turning it on calls <see cref="OnEnable"/>.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive && Owner.ActiveInHierarchy && Created)
            {
                if (value)
                {
                    Engine.Lifecycle.Enable(this);
                }
                else
                {
                    Engine.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && OwnerActive && !IsDestroyed;

    /// <summary>The engine's clock.</summary>
    protected Clock Time => Engine.Time;

    /// <summary>When created (at the object's first activation).</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first frame in which the behaviour is enabled.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every frame while enabled and active.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>When a trigger overlap with <paramref name="other"/> begins.</summary>
    protected virtual void OnTrigger(Collider other)
    {
    }

    /// <summary>When two solid colliders start touching.</summary>
    protected virtual void OnCollision(Collision collision)
    {
    }

    /// <summary>When disabled or deactivated.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>When destroyed (end of frame).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Starts a timed routine owned by this behaviour; it runs at once up to its first wait and ends
    /// when this behaviour is disabled, deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>
    /// Calls the named parameterless method of this behaviour after the given game seconds. Never
    /// cancelled (only destruction drops it). An unknown name throws at once.
    /// </summary>
    public void CallLater(string methodName, float seconds) => Engine.DelayedCalls.Schedule(this, methodName, seconds);

    /// <summary>Copies a template tree (see <see cref="Engine.Instantiate(SceneObject, Transform?)"/>).</summary>
    protected SceneObject Instantiate(SceneObject template, Transform? parent = null) => Engine.Instantiate(template, parent);

    /// <summary>Destroys a scene object at the end of the frame.</summary>
    protected void Destroy(SceneObject target) => Engine.Destroy(target);

    /// <summary>Destroys a scene object after the given game seconds.</summary>
    protected void Destroy(SceneObject target, float seconds) => Engine.Destroy(target, seconds);
}
