using PoleRunner.Game.Content.Run;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Patches;

/// <summary>
/// The shipped patch templates of both difficulties and the cars their traffic copies, built once per
/// engine under an inactive holder kept across scene loads. They are content, the same at every level:
/// building them again at each level change was most of its cost.
/// </summary>
public sealed class PatchShelf
{
    private PatchShelf(SceneObject holder, SceneObject[] easyOpenings, SceneObject[] easyRegular, SceneObject[] hardOpenings, SceneObject[] hardRegular)
    {
        Holder = holder;
        EasyOpenings = easyOpenings;
        EasyRegular = easyRegular;
        HardOpenings = hardOpenings;
        HardRegular = hardRegular;
    }

    public SceneObject Holder { get; }

    public SceneObject[] EasyOpenings { get; }

    public SceneObject[] EasyRegular { get; }

    public SceneObject[] HardOpenings { get; }

    public SceneObject[] HardRegular { get; }

    /// <summary>The engine's shelf, built with <paramref name="parts"/> on first use.</summary>
    public static PatchShelf For(Engine engine, TrackParts parts, float roadLength)
    {
        if (engine.TryGetService<PatchShelf>() is { Holder.IsAlive: true } shelf)
        {
            return shelf;
        }

        var holder = engine.Create("PatchTemplates");
        holder.SetActive(false);
        engine.KeepAcrossLoads(holder);
        var builder = new PatchTemplateBuilder(engine, parts, Scenery.Cars(engine, holder), roadLength);
        SceneObject[] Templates(IReadOnlyList<PatchFile> files) => [.. files.Select(f => builder.Build(f, holder))];
        shelf = new PatchShelf(
            holder,
            Templates(ContentLibrary.Easy.Openings),
            Templates(ContentLibrary.Easy.Regular),
            Templates(ContentLibrary.Hard.Openings),
            Templates(ContentLibrary.Hard.Regular));
        engine.SetService(shelf);
        return shelf;
    }
}
