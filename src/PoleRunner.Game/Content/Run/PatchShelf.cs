using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// The shipped patch templates of both difficulties and the cars their traffic copies, built once per
/// engine under an inactive holder kept across scene loads. They are content, the same at every level:
/// building them again at each level change was most of its cost.
/// </summary>
public sealed class PatchShelf
{
    private PatchShelf(PatchSet easy, PatchSet hard, float roadLength, SceneObject holder, SceneObject[] easyOpenings, SceneObject[] easyRegular, SceneObject[] hardOpenings, SceneObject[] hardRegular)
    {
        Easy = easy;
        Hard = hard;
        RoadLength = roadLength;
        Holder = holder;
        EasyOpenings = easyOpenings;
        EasyRegular = easyRegular;
        HardOpenings = hardOpenings;
        HardRegular = hardRegular;
    }

    public PatchSet Easy { get; }

    public PatchSet Hard { get; }

    public float RoadLength { get; }

    public SceneObject Holder { get; }

    public SceneObject[] EasyOpenings { get; }

    public SceneObject[] EasyRegular { get; }

    public SceneObject[] HardOpenings { get; }

    public SceneObject[] HardRegular { get; }

    /// <summary>The engine's shelf of these patch sets, built with <paramref name="parts"/> on first use.</summary>
    public static PatchShelf For(Engine engine, TrackParts parts, float roadLength, PatchSet easy, PatchSet hard)
    {
        var shelf = engine.TryGetService<PatchShelf>();
        if (shelf is { Holder.IsAlive: true } && shelf.Easy == easy && shelf.Hard == hard && shelf.RoadLength == roadLength)
        {
            return shelf;
        }

        if (shelf is { Holder.IsAlive: true })
        {
            // Other content on the same engine: the old templates would only be dead weight.
            engine.Destroy(shelf.Holder);
        }

        var holder = engine.Create("PatchTemplates");
        holder.SetActive(false);
        engine.KeepAcrossLoads(holder);
        var builder = new PatchTemplateBuilder(engine, parts, Scenery.Cars(engine, holder), roadLength);
        SceneObject[] Templates(IReadOnlyList<PatchFile> files) => [.. files.Select(f => builder.Build(f, holder))];
        shelf = new PatchShelf(
            easy,
            hard,
            roadLength,
            holder,
            Templates(easy.Openings),
            Templates(easy.Regular),
            Templates(hard.Openings),
            Templates(hard.Regular));
        engine.SetService(shelf);
        return shelf;
    }
}
