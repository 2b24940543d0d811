/*
 * Builds worlds with WorldSceneryBuilder in a headless engine, without starting the game, and
 * checks their layout, then checks the painted world icons. BuildAll makes one inactive object per
 * world under a common holder, and the tests read the mesh renderers below it. The layout must
 * depend only on the file and the world, since a reload has to give the same scenery.
 */
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Content.Worlds;

public sealed class WorldSceneryTests
{
    /// <summary>
    /// One builder and one material serve all the worlds. ToArray matters because Select is lazy:
    /// without it nothing would be built until the result was read, and it would be built again at
    /// each reading.
    /// </summary>
    private static SceneObject[] BuildAll(Engine engine, WorldsFile file)
    {
        var builder = new WorldSceneryBuilder(engine, file, new Material("Buildings", Color.White));
        var holder = engine.Create("Worlds");
        return file.Worlds.Select((w, i) => builder.Build(w, i, holder)).ToArray();
    }

    [Fact]
    public void Every_shipped_world_has_buildings_in_the_shared_material_and_props_that_keep_off_the_track()
    {
        var host = new HeadlessHost();
        var file = WorldCatalog.Shipped;
        var worlds = BuildAll(host.Engine, file);
        foreach (var world in worlds)
        {
            // Worlds come out of the builder switched off, which is why the search below has to
            // include inactive objects.
            Assert.False(world.ActiveSelf);
            var renderers = world.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            var buildings = renderers.Where(r => r.Owner.Name == "Building").ToList();
            Assert.True(buildings.Count >= 20, $"{world.Name} has {buildings.Count} buildings");
            Assert.All(buildings, b => Assert.Equal("Buildings", b.SharedMaterial!.Name));

            // Everything but the ground and the sky must stand clear of the track, even above a tall stack.
            foreach (var r in renderers.Where(r => r.Owner.Name is not ("Ground" or "Kerb") && r.WorldBounds.Min.Y < 20))
            {
                var bounds = r.WorldBounds;
                // Distance from the track's centre line to the closest side of the bounds: x from
                // 3 to 5 gives 3, x from -7 to -4 gives 4, and bounds that straddle zero give 0,
                // which fails.
                var nearest = bounds.Min.X > 0 ? bounds.Min.X : bounds.Max.X < 0 ? -bounds.Max.X : 0;
                Assert.True(nearest > file.TrackHalfWidth, $"{world.Name}: {r.Owner.Name} reaches x {nearest}");
            }
        }
    }

    [Fact]
    public void A_world_is_laid_out_the_same_at_every_load()
    {
        var file = WorldsScene.ThreeWorlds();
        static List<string> Layout(SceneObject world) => world.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => $"{r.Owner.Name} {r.Transform.Position} {r.Transform.LossyScale}").ToList();
        var first = BuildAll(new HeadlessHost().Engine, file);
        var second = BuildAll(new HeadlessHost().Engine, file);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(Layout(first[i]), Layout(second[i]));
        }

        // Guards the loop above: a layout that ignored the world's definition or index would also
        // repeat perfectly.
        Assert.NotEqual(Layout(first[0]), Layout(first[1]));
    }

    [Fact]
    public void Every_world_icon_is_an_emblem_on_a_clear_ground_so_the_locked_tint_leaves_a_silhouette()
    {
        var sprites = WorldCatalog.Shipped.Worlds.Select(WorldIcons.Paint).ToList();
        foreach (var sprite in sprites)
        {
            var px = sprite.Texture.Pixels!;
            // Pixels take four bytes with alpha last, so pixel i has its alpha at i * 4 + 3.
            var alpha = Enumerable.Range(0, px.Length / 4).Select(i => px[(i * 4) + 3]).ToArray();
            var covered = alpha.Count(a => a > 128) / (float)alpha.Length;
            // Too little cover would leave no recognisable shape, and too much would turn the
            // black locked tint into a plain block. The corner pixel below must be fully clear.
            Assert.InRange(covered, 0.15f, 0.75f);
            Assert.Equal(0, alpha[0]);
        }

        // Arrays compare by reference, so the pixels are turned into strings to let Distinct
        // compare their contents.
        Assert.Equal(sprites.Count, sprites.Select(s => Convert.ToBase64String(s.Texture.Pixels!)).Distinct().Count());
    }
}
