using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Core;

/// <summary>What happens when a behaviour throws during a frame.</summary>
public enum ErrorMode
{
    /// <summary>Write a line to the diagnostic log and go on with the frame (the game).</summary>
    Log,

    /// <summary>Let the exception out of <see cref="Engine.Step"/> (tests).</summary>
    Throw,
}

/// <summary>
/// The engine: every scene object, the clock, input, physics, UI and the frame loop. One frame runs in
/// this order: clock, input, UI events, main-thread posts, first-frame calls, every-frame calls, timed
/// routines and delayed calls, physics and contacts, presentation ticks, end of frame (destroy, scene load,
/// end-of-frame hooks such as saving preferences). What the frame creates gets its first-frame call right
/// after physics (before presentation ticks) or after the end of the frame, so nothing is ticked or drawn
/// before its first-frame call.
/// </summary>
public sealed class Engine
{
    // A first-frame call that keeps creating behaviours which create more cannot stall the frame.
    private const int MaxLateStartPasses = 8;
    // How many behaviours ahead the update pass asks for the next ones' objects (see RunUpdates).
    private const int PrefetchAhead = 8;

    private static readonly ConcurrentDictionary<Type, bool> OwnUpdate = new();

    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];

    // The behaviours whose class has an every-frame call of its own, in the same order: the frame's update
    // pass reads only these, not every behaviour of the scene.
    private readonly List<Behaviour> _updating = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<ITicking> _ticking = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<SceneObject> _keptInPlace = [];
    private readonly List<(SceneObject Target, double Due)> _timedDestroy = [];
    private readonly List<Action> _endOfFrameHooks = [];
    private readonly ConcurrentQueue<Action> _mainThreadPosts = new();
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<Camera> _cameras = [];
    private int _nextObjectId;
    private int _nextOrder;
    private bool _behavioursDirty;

    /// <summary>Creates an engine with an empty scene.</summary>
    public Engine()
    {
        Current = this;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneLoader(this);
        Ui = new UiSystem(this);
    }

    [ThreadStatic]
    private static Engine? _currentOnThread;
    private static Engine? _currentAnywhere;

    /// <summary>
    /// The engine created or stepped most recently (class-wide helpers reach it here): the one of this
    /// thread when this thread made or stepped one (so tests running side by side each see their own),
    /// otherwise the latest of any thread.
    /// </summary>
    public static Engine? Current
    {
        get => _currentOnThread ?? _currentAnywhere;
        private set
        {
            _currentOnThread = value;
            _currentAnywhere = value;
        }
    }

    /// <summary>Frame time, game time and real time.</summary>
    public Clock Time { get; } = new();

    /// <summary>This frame's pointer and key input.</summary>
    public InputState Input { get; } = new();

    /// <summary>Size of the screen in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>Fog, light and ambient colour.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>Particle arrays that destroyed effects left, for new effects to use.</summary>
    internal ParticleBuffers ParticleBuffers { get; } = new();

    /// <summary>Colliders, bodies, contacts and rays.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Scene builders and loading.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>Screen-space widgets and pointer events.</summary>
    public UiSystem Ui { get; }

    /// <summary>Lifecycle calls.</summary>
    public Lifecycle Lifecycle { get; }

    /// <summary>Timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Delayed calls by method name.</summary>
    public DelayedCalls DelayedCalls { get; }

    /// <summary>What a throwing behaviour does to the frame.</summary>
    public ErrorMode ErrorMode { get; set; } = ErrorMode.Log;

    /// <summary>The top-level objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The camera the scene is drawn from: the first active camera, in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsAlive && _cameras[i].Owner.ActiveInHierarchy)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>Creates a scene object, active, at the origin of its parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        AddRoot(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        }

        return obj;
    }

    /// <summary>
    /// Copies a template tree: objects and components are copied deeply, references that pointed into
    /// the template tree point into the copy, references outside it stay. The copy is placed under
    /// <paramref name="parent"/> (or at the top) with the template's local placement.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => TemplateCopier.Copy(this, template, parent);

    /// <summary>Copies a template tree and places the copy at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(this, template, parent, (position, rotation));
        return copy;
    }

    /// <summary>Destroys an object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.PendingDestroy)
        {
            return;
        }

        target.PendingDestroy = true;
        _pendingDestroy.Add(target);
    }

    /// <summary>Destroys an object after the given game seconds.</summary>
    public void Destroy(SceneObject target, float seconds) => _timedDestroy.Add((target, Time.Time + seconds));

    /// <summary>Keeps a top-level object (moved to the top if needed) when scenes load.</summary>
    public void KeepAcrossLoads(SceneObject target)
    {
        if (target.Transform.Parent is not null)
        {
            target.Transform.SetParent(null, keepWorldPlacement: true);
        }

        target.SurvivesLoads = true;
    }

    /// <summary>
    /// Keeps an object across scene loads while leaving it under its parent: a load that destroys the
    /// parent first moves the object to the top level, inactive and with its local placement, for the next
    /// scene to place again (content that is the same at every level is then not built again).
    /// </summary>
    public void KeepAcrossLoadsInPlace(SceneObject target)
    {
        target.SurvivesLoads = true;
        if (!_keptInPlace.Contains(target))
        {
            _keptInPlace.Add(target);
        }
    }

    /// <summary>The first active, enabled component of a type, in creation order for behaviours.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        if (typeof(Behaviour).IsAssignableFrom(typeof(T)))
        {
            foreach (var b in _behaviours)
            {
                if (b is T match && b.IsActiveAndEnabled)
                {
                    return match;
                }
            }

            return null;
        }

        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots)
        {
            root.CollectComponents(result, includeInactive);
        }

        return result;
    }

    /// <summary>Finds an object by name anywhere in the scene (active or not).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }

            var t = root.Transform.Find(name);
            if (t is not null)
            {
                return t.Owner;
            }
        }

        return null;
    }

    /// <summary>Runs an action on the main thread at the start of a later frame; safe from any thread.</summary>
    public void PostToMainThread(Action action) => _mainThreadPosts.Enqueue(action);

    /// <summary>Adds an action run at the end of every frame (after destruction and scene loads).</summary>
    public void AddEndOfFrameHook(Action hook) => _endOfFrameHooks.Add(hook);

    /// <summary>Registers a device service for behaviours to find.</summary>
    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>A registered device service; throws when none is registered.</summary>
    public T GetService<T>()
        where T : class => TryGetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered");

    /// <summary>A registered device service, or null.</summary>
    public T? TryGetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame that advances the given real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        Current = this;
        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        Ui.ProcessInput();
        RunMainThreadPosts();
        RunStarts();
        RunUpdates();
        Routines.Tick();
        DelayedCalls.Tick();
        Physics.Step(Time.DeltaTime);
        // What this frame created (in a frame call, a routine, a contact) starts before its animators and
        // effects first tick and before it is first drawn; what the end of the frame creates (a scene load)
        // starts before it is drawn.
        RunLateStarts();
        TickPresentation();
        EndOfFrame();
        RunLateStarts();
        Input.EndFrame();
    }

    internal int NextObjectId() => ++_nextObjectId;

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        RootsVersion++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        // New objects are created at the top and usually moved under a parent at once: search from the end.
        var index = _roots.LastIndexOf(obj);
        if (index >= 0)
        {
            _roots.RemoveAt(index);
        }

        RootsVersion++;
    }

    /// <summary>Grows whenever a parent link, a body or a collider changes (physics re-finds bodies then).</summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>Grows whenever the top-level objects change.</summary>
    internal int RootsVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void AddCamera(Camera camera) => _cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void Register(Component component)
    {
        if (component is ITicking ticking)
        {
            _ticking.Add(ticking);
        }

        component.OnAttached();
        if (component is Behaviour b)
        {
            b.Order = _nextOrder++;
            _behaviours.Add(b);
            if (HasOwnUpdate(b.GetType()))
            {
                _updating.Add(b);
            }

            _pendingStart.Add(b);
            Lifecycle.Registered(b);
        }
    }

    internal void ReportError(object source, string where, Exception e)
    {
        if (ErrorMode == ErrorMode.Throw)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        }

        Log.Line($"error in {source}.{where}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Destroys every object not kept across loads, at once, with their disabled and destroyed calls.</summary>
    internal void DestroySceneObjects()
    {
        LiftKeptInPlace();
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesLoads)
            {
                DestroyNow(root);
            }
        }
    }

    /// <summary>
    /// Lets go of destroyed objects in every list of the engine at once (a scene load calls this after
    /// destroying the old scene, so nothing of it is reachable from the engine any more).
    /// </summary>
    internal void ForgetDestroyed()
    {
        RemoveDestroyedBehaviours();
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        _timedDestroy.RemoveAll(static d => d.Target.IsDestroyed);
        Routines.ForgetFinished();
        DelayedCalls.ForgetDestroyed();
        Physics.ForgetRemoved();
        Ui.ForgetLayout();
    }

    private void LiftKeptInPlace()
    {
        _keptInPlace.RemoveAll(static o => o.IsDestroyed);
        foreach (var kept in _keptInPlace)
        {
            if (kept.Transform.Parent is not null && !TopOf(kept).SurvivesLoads)
            {
                kept.SetActive(false);
                kept.Transform.SetParent(null, keepWorldPlacement: false);
            }
        }
    }

    private static SceneObject TopOf(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.Owner;
    }

    private void RunMainThreadPosts()
    {
        var count = _mainThreadPosts.Count;
        while (count-- > 0 && _mainThreadPosts.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportError("main-thread post", action.Method.Name, e);
            }
        }
    }

    // First-frame calls for what was created since the frame's own pass, and for what those calls create.
    private void RunLateStarts()
    {
        for (var pass = 0; pass < MaxLateStartPasses && RunStarts(); pass++)
        {
        }
    }

    /// <summary>Runs the first-frame calls that are due; true when those calls added behaviours of their own.</summary>
    private bool RunStarts()
    {
        var count = _pendingStart.Count;
        if (count == 0)
        {
            return false;
        }

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || !b.IsAlive)
            {
                continue;
            }

            if (!b.Created || !b.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = b;
                continue;
            }

            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                ReportError(b, "OnStart", e);
            }
        }

        // Behaviours added while the first-frame calls ran wait for the next pass.
        var added = _pendingStart.Count - count;
        for (var i = 0; i < added; i++)
        {
            _pendingStart[kept++] = _pendingStart[count + i];
        }

        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
        return added > 0;
    }

    /// <summary>Whether a behaviour class (or a class between it and <see cref="Behaviour"/>) has its own every-frame call.</summary>
    private static bool HasOwnUpdate(Type type) => OwnUpdate.GetOrAdd(type, static type =>
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null)
            {
                return true;
            }
        }

        return false;
    });

    private void RunUpdates()
    {
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updating[i];
            // Thousands of behaviours that move their object read behaviour, transform and collider one
            // after another; asking for them a few behaviours ahead lets those memory reads overlap.
            if (i + PrefetchAhead < count)
            {
                CachePrefetch.Object(_updating[i + PrefetchAhead], 1);
            }

            if (i + (PrefetchAhead / 2) < count)
            {
                CachePrefetch.Object(_updating[i + (PrefetchAhead / 2)].HeldTransform, 3);
            }

            if (i + (PrefetchAhead / 4) < count)
            {
                CachePrefetch.Object(_updating[i + (PrefetchAhead / 4)].HeldTransform?.HeldColliders, 2);
            }
            if (!b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                b.CallUpdate();
            }
            catch (Exception e)
            {
                ReportError(b, "OnUpdate", e);
            }
        }
    }

    private void TickPresentation()
    {
        var dt = Time.DeltaTime;
        var count = _ticking.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _ticking[i];
            if (t.IsTickActive)
            {
                t.Tick(dt);
            }
        }
    }

    private void EndOfFrame()
    {
        // Destroying is done in calls of its own: a scene load that follows may collect the old scene, and
        // no temporary of this frame (unoptimised code keeps them to the end of the method) may still hold it.
        DestroyDue();
        DestroyPending();
        Scenes.ApplyPendingLoad();

        if (_behavioursDirty)
        {
            RemoveDestroyedBehaviours();
        }

        foreach (var hook in _endOfFrameHooks)
        {
            hook();
        }
    }

    // The frame's behaviour lists (all, updating, ticking) drop what a destroy marked since the last sweep.
    private void RemoveDestroyedBehaviours()
    {
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _updating.RemoveAll(static b => b.IsDestroyed);
        _ticking.RemoveAll(static t => t is Component { IsDestroyed: true });
        _behavioursDirty = false;
    }

    private void DestroyDue()
    {
        for (var i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (_timedDestroy[i].Due <= Time.Time + 1e-6)
            {
                Destroy(_timedDestroy[i].Target);
                _timedDestroy.RemoveAt(i);
            }
        }
    }

    private void DestroyPending()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    private void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        // A level change destroys thousands of objects: the list of a tree is rented, not grown anew each time.
        var tree = Lifecycle.RentList();
        CollectTree(root, tree);
        foreach (var obj in tree)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    Guard(b, static x => x.Engine.Lifecycle.Disable(x));
                }
            }
        }

        foreach (var obj in tree)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { Created: true } b)
                {
                    Guard(b, static x => x.CallDestroy());
                }
            }
        }

        var parent = root.Transform.Parent;
        if (parent is null)
        {
            _roots.Remove(root);
            RootsVersion++;
        }
        else
        {
            parent.DetachChildForDestroy(root.Transform);
        }

        root.Transform.ClearParentForDestroy();
        foreach (var obj in tree)
        {
            obj.IsDestroyed = true;
            obj.SetActiveInHierarchyRaw(false);
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                components[i].IsDestroyed = true;
                components[i].OnDetached();
            }
        }

        Lifecycle.ReturnList(tree);
        _behavioursDirty = true;
    }

    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportError(b, "lifecycle", e);
        }
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTree(children[i].Owner, into);
        }
    }
}

/// <summary>A component the engine ticks after physics each frame (animators, particles, trails, audio).</summary>
public interface ITicking
{
    /// <summary>Whether the component should be ticked this frame.</summary>
    bool IsTickActive { get; }

    /// <summary>Advances by the frame's game seconds.</summary>
    void Tick(float deltaTime);
}

/// <summary>Size of the screen (window) in pixels.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 540;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 960;
}
