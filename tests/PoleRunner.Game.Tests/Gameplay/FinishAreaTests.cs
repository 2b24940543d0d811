/*
 * Tests the finish: where the bonus tiles stand, what the first tile reached does to the badge,
 * the tile and the run, and how a block breaks. The tile tests build a scene from the shared
 * Finish options, start the run where a win is expected, and use TeleportRunner to put the model's
 * feet on one tile. A win needs a run in progress, so StartRun has to come before the teleport.
 */
using System.Numerics;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class FinishAreaTests
{
    private static readonly SceneOptions Finish = new() { PatchSize = 30, MaxPatches = 7, BonusTiles = 10, TileStartZ = 5, TileIncrementZ = 4 };

    [Fact]
    public void Tiles_stand_ahead_of_the_area_numbered_in_track_order()
    {
        using var scene = new GameplayScene(Finish);
        scene.Host.Step(2);

        var tiles = scene.Engine.FindAll<FinishTile>();
        Assert.Equal([.. Enumerable.Range(1, 10)], tiles.Select(t => t.id));
        // The tiles start at 245, which is eight patch lengths of 30 (MaxPatches plus one) and
        // TileStartZ 5; steps of 4 put the tenth at 281.
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => 245f + (4 * i))], tiles.Select(t => t.Transform.Position.Z));
        Assert.Equal([.. Enumerable.Range(1, 10).Select(i => i.ToString())], tiles.Select(t => t.text.Text));
        Assert.All(tiles, t => Assert.Equal("BonusTiles", t.Transform.Parent!.Owner.Name));
        Assert.Equal(1, FinishLine.Instance.finishId);
    }

    [Fact]
    public void Reaching_tile_three_first_shows_3X_lights_it_and_wins_then_tile_two_changes_nothing()
    {
        using var scene = new GameplayScene(Finish);
        scene.Host.Step(2);
        scene.StartRun();
        var tiles = scene.Engine.FindAll<FinishTile>();
        var (two, three) = (tiles[1], tiles[2]);
        // Taken before any contact, so the reference check below can tell whether tile two was
        // ever given another material.
        var unlit = two.mesh.SharedMaterial;

        TeleportRunner(scene, three);

        Assert.Equal("3X", GameplayScene.Ui.multiText.Text);
        Assert.Equal(3, FinishLine.Instance.finishId);
        Assert.Same(scene.TileLitMat, three.mesh.SharedMaterial);
        Assert.Equal(1, three.particles.PlayCount);
        Assert.Equal("Uber", three.anim.CurrentState);
        Assert.False(GameplayScene.Game.isPlaying);
        Assert.True(GameplayScene.Runner.Owner.GetComponent<Body>()!.IsKinematic);

        TeleportRunner(scene, two);

        Assert.Equal("3X", GameplayScene.Ui.multiText.Text);
        Assert.Same(unlit, two.mesh.SharedMaterial);
        Assert.Equal(0, two.particles.PlayCount);
        // The list covers both teleports, so tile two added no request of its own.
        Assert.Equal([100L, 100L, 100L], scene.Vibration.Requests);
    }

    [Fact]
    public void Tile_one_wins_without_touching_the_badge()
    {
        using var scene = new GameplayScene(Finish);
        scene.Host.Step(2);
        scene.StartRun();
        // A marker text: any write to the badge, even "1X", would replace it.
        GameplayScene.Ui.multiText.Text = "badge";

        TeleportRunner(scene, scene.Engine.FindAll<FinishTile>()[0]);

        Assert.Equal("badge", GameplayScene.Ui.multiText.Text);
        Assert.False(GameplayScene.Game.isPlaying);
        Assert.False(GameplayScene.Runner.speedParticle.IsEmitting);
    }

    [Fact]
    public void A_block_breaks_into_particles()
    {
        using var scene = new GameplayScene();
        var obj = scene.Engine.Create("Block");
        var mesh = obj.AddComponent<MeshRenderer>();
        var box = obj.AddComponent<BoxCollider>();
        var block = obj.AddComponent<Block>(b => b.destroyParticle = obj.AddComponent<ParticleEffect>());

        block.Jump();

        // No frame runs after Jump, so it has to hide the mesh and switch off the collider at
        // once.
        Assert.False(mesh.Enabled);
        Assert.False(box.Enabled);
        Assert.Equal(1, block.destroyParticle.PlayCount);
    }

    // Puts the runner where its model's feet stand on the tile's trip plate, as when the model comes down onto the step.
    private static void TeleportRunner(GameplayScene scene, FinishTile tile)
    {
        var runner = GameplayScene.Runner.Transform;
        var feet = GameplayScene.Model.Find("PlayerFeet")!;
        var at = tile.Transform.Position;
        // The first step poses the model well short of the tile, so the feet's offset from the
        // runner is current when it is read. Adding at - feet.Position then lands the feet exactly
        // on the tile: feet 1 above the runner leave the runner 1 below it. The second step lets
        // the contact be noticed.
        runner.Position = new Vector3(0, at.Y - 10, at.Z - 10);
        scene.Host.Step();
        runner.Position += at - feet.Position;
        scene.Host.Step();
    }
}
