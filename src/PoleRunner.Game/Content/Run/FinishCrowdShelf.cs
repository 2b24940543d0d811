using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// The finish crowd, built once per engine and tuning and kept across scene loads: each level places it
/// under that level's finish area again, every spectator back at its first pose. The crowd's layout comes
/// from the finish tuning and a fixed seed, so it is the same at every level; its few hundred objects were
/// a large part of what a level change built.
/// </summary>
internal sealed class FinishCrowdShelf
{
    private readonly Tuning _tuning;
    private SceneObject? _crowd;

    private FinishCrowdShelf(Tuning tuning) => _tuning = tuning;

    /// <summary>The engine's shelf for <paramref name="tuning"/>; a crowd kept for another tuning is dropped.</summary>
    public static FinishCrowdShelf For(Engine engine, Tuning tuning)
    {
        var shelf = engine.TryGetService<FinishCrowdShelf>();
        if (shelf is not null && shelf._tuning == tuning)
        {
            return shelf;
        }

        if (shelf?._crowd is { IsAlive: true } old)
        {
            engine.Destroy(old);
        }

        shelf = new FinishCrowdShelf(tuning);
        engine.SetService(shelf);
        return shelf;
    }

    /// <summary>Puts the kept crowd under <paramref name="area"/> as a fresh one stands; false when there is none yet.</summary>
    public bool TryPlace(SceneObject area)
    {
        if (_crowd is not { IsAlive: true } crowd || crowd.GetComponent<CrowdManager>() is not { } manager)
        {
            return false;
        }

        crowd.Transform.SetParent(area.Transform, keepWorldPlacement: false);
        crowd.SetActive(true);
        foreach (var spectator in manager.crowdAnims)
        {
            spectator.Reset();
        }

        // The manager's creation hook ran at the level that built it.
        CrowdManager.Instance = manager;
        return true;
    }

    /// <summary>Keeps a crowd just built for the levels to come.</summary>
    public void Keep(Engine engine, SceneObject crowd)
    {
        _crowd = crowd;
        engine.KeepAcrossLoadsInPlace(crowd);
    }
}
