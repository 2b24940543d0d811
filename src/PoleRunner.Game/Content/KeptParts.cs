using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content;

/// <summary>
/// Parts of scene 0 that come out the same at every level (same tuning, same seed), built at the first
/// level and kept across scene loads: each later level places them under its own parent again instead of
/// building their hundreds of objects anew. A part kept for other content is dropped and built again.
/// </summary>
internal sealed class KeptParts
{
    private readonly Dictionary<string, (object Content, SceneObject Part)> _parts = [];

    /// <summary>The engine's kept parts.</summary>
    public static KeptParts For(Engine engine)
    {
        if (engine.TryGetService<KeptParts>() is { } kept)
        {
            return kept;
        }

        kept = new KeptParts();
        engine.SetService(kept);
        return kept;
    }

    /// <summary>
    /// Places the part kept under <paramref name="name"/> for <paramref name="content"/> as the last child of
    /// <paramref name="parent"/>, active, and returns it; null when there is none (build it, then <see cref="Keep"/>).
    /// </summary>
    public SceneObject? TryPlace(Engine engine, string name, object content, SceneObject parent)
    {
        if (!_parts.TryGetValue(name, out var kept))
        {
            return null;
        }

        if (!kept.Content.Equals(content) || !kept.Part.IsAlive)
        {
            _parts.Remove(name);
            if (kept.Part.IsAlive)
            {
                engine.Destroy(kept.Part);
            }

            return null;
        }

        kept.Part.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        kept.Part.SetActive(true);
        return kept.Part;
    }

    /// <summary>Keeps a part just built for <paramref name="content"/> for the levels to come.</summary>
    public void Keep(Engine engine, string name, object content, SceneObject part)
    {
        _parts[name] = (content, part);
        engine.KeepAcrossLoadsInPlace(part);
    }
}
