using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// The worlds' scenery, built once per engine and kept across scene loads: each level places the shown
/// world's parts (ground, kerbs, buildings, props, hills, clouds) under that level's world root again.
/// Scenery is the same at every level (its layout comes from the world's seed), so building its thousand
/// objects at each level change was the largest part of that change's cost.
/// </summary>
internal sealed class WorldSceneryShelf
{
    private readonly Dictionary<int, SceneObject[]> _parts = [];

    private WorldSceneryShelf(WorldsFile file)
    {
        File = file;
    }

    public WorldsFile File { get; }

    /// <summary>The buildings' shared material, whose colour the shown world sets.</summary>
    public Material BuildingMat { get; } = new("Buildings", Color.White) { Texture = SceneryTextures.Windows };

    /// <summary>The engine's shelf for <paramref name="file"/>; another file's kept scenery is dropped.</summary>
    public static WorldSceneryShelf For(Engine engine, WorldsFile file)
    {
        var shelf = engine.TryGetService<WorldSceneryShelf>();
        if (shelf is not null && shelf.File == file)
        {
            return shelf;
        }

        shelf?.Drop(engine);
        shelf = new WorldSceneryShelf(file);
        engine.SetService(shelf);
        return shelf;
    }

    /// <summary>Puts a world's scenery under <paramref name="root"/>: the kept parts when there are any, else built by <paramref name="build"/>.</summary>
    public void Show(Engine engine, int index, SceneObject root, Action build)
    {
        if (_parts.TryGetValue(index, out var kept) && Array.TrueForAll(kept, p => p.IsAlive))
        {
            foreach (var part in kept)
            {
                part.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                part.SetActive(true);
            }

            return;
        }

        var first = root.Transform.ChildCount;
        build();
        var parts = new SceneObject[root.Transform.ChildCount - first];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = root.Transform.GetChild(first + i).Owner;
            engine.KeepAcrossLoadsInPlace(parts[i]);
        }

        _parts[index] = parts;
    }

    private void Drop(Engine engine)
    {
        foreach (var parts in _parts.Values)
        {
            foreach (var part in parts)
            {
                engine.Destroy(part);
            }
        }

        _parts.Clear();
    }
}
