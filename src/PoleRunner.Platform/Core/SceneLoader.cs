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
    /// and let go, before the new one is built, when at least <see cref="CollectOldSceneAfterBytes"/> were
    /// allocated since the last collection: the old scenes die young instead of a collection in the middle of
    /// a scene promoting it, piling the scenes up in the older generations until one of those is collected;
    /// and the new scene starts in an empty young generation.
    /// </summary>
    public bool CollectOldScene { get; set; }

    /// <summary>
    /// Bytes allocated since the last collection from which a load collects (see <see cref="CollectOldScene"/>):
    /// by default 8 MB, a few levels of the game, well within the young generation's budget (about 14 MB
    /// measured on the desktop: 7 collections in 30 minutes of play without these).
    /// </summary>
    public long CollectOldSceneAfterBytes { get; set; } = 8 << 20;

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
        if (CollectOldScene && YoungGenerationWorthCollecting())
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }

        CurrentIndex = index;
        LoadCount++;
        RunBuilder(_builders[index]);
    }

    private long _allocatedAtCollect;
    private int _collectionsSeen = -1;

    // Only when enough has been allocated since the last collection of any kind (all threads fill the young
    // generation): a collection then frees several old levels at once, and what lives only a few levels (a
    // replaced caption, a saved snapshot) dies young instead of being carried up at every level change.
    private bool YoungGenerationWorthCollecting()
    {
        var count = GC.CollectionCount(0);
        if (count != _collectionsSeen)
        {
            _collectionsSeen = count;
            _allocatedAtCollect = GC.GetTotalAllocatedBytes();
        }

        return GC.GetTotalAllocatedBytes() - _allocatedAtCollect >= CollectOldSceneAfterBytes;
    }

    // Kept apart so the closure is only made when a scene loads, not on every frame's check.
    private void RunBuilder(Action<Engine> builder) => Build(() => builder(_engine));
}
