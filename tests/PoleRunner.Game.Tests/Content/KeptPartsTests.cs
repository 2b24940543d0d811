/*
 * Checks that the road, the crowd and the bonus tiles outlive a scene load as the very same
 * objects. Each test records a part and its layout, loads scene 0 again, steps two frames and
 * compares. The old parent must be dead and the part must hang under the new one. The crowd and
 * the tiles are first put into a used state, so that the reload has something to reset. Layouts
 * are compared as lists of strings.
 */
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Tests.Content;

/// <summary>Parts that are the same at every level are built once and placed again under each level's own parent.</summary>
public sealed class KeptPartsTests
{
    [Fact]
    public void A_reload_places_the_same_road_under_the_new_world_with_its_ground_to_stand_on()
    {
        using var game = new ContentGame();
        game.Host.Step(2);
        var firstWorld = game.Engine.FindByName("World")!;
        var road = firstWorld.Transform.GetChild(0).Owner;
        var layout = Placement(road);
        Assert.Equal("Road", road.Name);

        game.Engine.Scenes.Load(0);
        game.Host.Step(2);
        var world = game.Engine.FindByName("World")!;
        Assert.False(firstWorld.IsAlive);
        Assert.Same(world.Transform, road.Transform.Parent);
        // A second road built beside the kept one would make this two.
        Assert.Equal(1, world.Transform.ChildCount);
        Assert.Equal(layout, Placement(road));
        // Inactive colliders are included in the search on purpose: a road brought back switched
        // off would otherwise yield an empty list and pass.
        Assert.All(road.GetComponentsInChildren<Platform.Physics.BoxCollider>(includeInactive: true), c => Assert.True(c.Owner.ActiveInHierarchy));
    }

    [Fact]
    public void A_reload_places_the_same_crowd_under_the_new_finish_area_with_every_spectator_idle_again()
    {
        using var game = new ContentGame();
        game.Host.Step(2);
        var firstArea = game.Engine.FindByName("FinishArea")!;
        var crowd = CrowdManager.Instance;
        // A copy, so the later comparison is not the crowd's list against itself.
        var spectators = crowd.crowdAnims.ToList();
        var layout = Layout(crowd, firstArea);
        Assert.True(spectators.Count > 20);

        crowd.PlayCheer();
        game.Host.Step(10);
        // Proves the cheer really lifted someone off the ground; without it the idle and layout
        // checks after the reload could pass with nothing to reset.
        Assert.Contains(spectators, s => s.Transform.LocalPosition.Y > 0.01f);

        game.Engine.Scenes.Load(0);
        game.Host.Step(2);
        var area = game.Engine.FindByName("FinishArea")!;
        Assert.False(firstArea.IsAlive);
        Assert.Same(crowd, CrowdManager.Instance);
        Assert.Same(area.Transform, crowd.Transform.Parent);
        Assert.True(crowd.Owner.ActiveInHierarchy);
        Assert.Equal(spectators, crowd.crowdAnims);
        Assert.All(spectators, s => Assert.Equal("Idle", s.CurrentState));
        // Measured from each area's own position, so the finish may stand elsewhere after the
        // reload.
        Assert.Equal(layout, Layout(crowd, area));
    }

    [Fact]
    public void A_reload_places_the_same_bonus_tiles_under_the_new_finish_area_unlit_still_and_where_they_stood()
    {
        using var game = new ContentGame();
        game.Host.Step(2);
        var firstArea = game.Engine.FindByName("FinishArea")!;
        var tiles = game.Engine.FindAll<FinishTile>();
        // Read before any tile is lit, as lighting swaps the shared material of the tile's mesh.
        var unlit = tiles.Select(t => t.mesh.SharedMaterial).ToList();
        var layout = TileLayout(tiles, firstArea);
        var lit = tiles[4];
        lit.Reached();
        game.Host.Step(3);
        Assert.Same(lit.targetMat, lit.mesh.SharedMaterial);
        Assert.True(lit.particles.IsPlaying);

        game.Engine.Scenes.Load(0);
        game.Host.Step(2);
        var area = game.Engine.FindByName("FinishArea")!;
        var again = game.Engine.FindAll<FinishTile>();
        Assert.False(firstArea.IsAlive);
        Assert.Equal(tiles, again); // the same tiles, and no second row laid beside them
        // Tiles sit two levels below the area, under a common kind of holder, hence the parent's
        // parent.
        Assert.All(again, t => Assert.Same(area.Transform, t.Transform.Parent!.Parent));
        Assert.Equal(unlit, again.Select(t => t.mesh.SharedMaterial));
        Assert.All(again, t => Assert.Equal("Idle", t.anim.CurrentState));
        Assert.All(again, t => Assert.False(t.particles.IsPlaying));
        Assert.Equal(layout, TileLayout(again, area));
    }

    /// <summary>
    /// Gives one string per tile, its id and its offset from the area: id 3 at offset (0, 0.5, 12)
    /// reads "3 0.00 0.50 12.00". Rounding to two decimals absorbs small float differences after
    /// the move.
    /// </summary>
    private static List<string> TileLayout(List<FinishTile> tiles, SceneObject area) =>
        [.. tiles.Select(t => (t.id, Place: t.Transform.Position - area.Transform.Position)).Select(t => $"{t.id} {t.Place.X:0.00} {t.Place.Y:0.00} {t.Place.Z:0.00}")];

    /// <summary>
    /// Uses world positions, unlike the other two layouts, so the road must return to the same spot
    /// in the world.
    /// </summary>
    private static List<string> Placement(SceneObject root) =>
        [.. root.GetComponentsInChildren<Platform.Physics.BoxCollider>(includeInactive: true).Select(c => $"{c.Owner.Name} {c.Transform.Position}")];

    // Each spectator's place relative to its finish area (the area itself stands where the level ends).
    private static List<string> Layout(CrowdManager crowd, SceneObject area) =>
        [.. crowd.crowdAnims.Select(a => a.Transform.Position - area.Transform.Position).Select(p => $"{p.X:0.00} {p.Z:0.00}")];
}
