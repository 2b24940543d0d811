namespace PoleRunner.Platform.Core;

/// <summary>
/// Scene builders registered by index. Loading a scene takes effect at the end of the frame: every object
/// not kept across loads is destroyed (with its disabled and destroyed calls), then the builder runs
/// with lifecycle calls held until the whole scene exists.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<int, Action<Engine>> _builders = [];
    private int? _pending;

    internal SceneLoader(Engine engine) => _engine = engine;

    /// <summary>Index of the scene loaded last, or -1 before any load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>How many scene loads have happened.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// When set, a load runs a blocking collection of the youngest generation once the old scene is destroyed
    /// and let go, before the new one is built: the old scene dies young instead of being promoted and piling
    /// up in the older generations until one of those is collected, and the new scene starts in an empty
    /// young generation (a level allocates far less than that generation's budget).
    /// </summary>
    public bool CollectOldScene { get; set; }

    /// <summary>
    /// Raised by a load after the old scene is destroyed and before the new one is built, for code that holds
    /// the old scene's objects outside the engine (single-instance statics) to let them go.
    /// </summary>
    public event Action? OldSceneDestroyed;

    /// <summary>Registers the builder of a scene index.</summary>
    public void Register(int index, Action<Engine> builder) => _builders[index] = builder;

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered under index {index}");
        }

        _pending = index;
    }

    /// <summary>Loads a scene at once (hosts use this for the first scene).</summary>
    public void LoadNow(int index)
    {
        _pending = index;
        ApplyPendingLoad();
    }

    /// <summary>Runs a builder with lifecycle calls held back until it returns, as a scene load does.</summary>
    public void Build(Action build)
    {
        _engine.Lifecycle.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            _engine.Lifecycle.EndBuild();
        }
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index)
        {
            return;
        }

        _pending = null;
        _engine.DestroySceneObjects();
        _engine.ForgetDestroyed();
        OldSceneDestroyed?.Invoke();
        if (CollectOldScene)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }

        CurrentIndex = index;
        LoadCount++;
        RunBuilder(_builders[index]);
    }

    // Kept apart so the closure is only made when a scene loads, not on every frame's check.
    private void RunBuilder(Action<Engine> builder) => Build(() => builder(_engine));
}
