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
        Assert.Equal(1, world.Transform.ChildCount);
        Assert.Equal(layout, Placement(road));
        Assert.All(road.GetComponentsInChildren<Platform.Physics.BoxCollider>(includeInactive: true), c => Assert.True(c.Owner.ActiveInHierarchy));
    }

    [Fact]
    public void A_reload_places_the_same_crowd_under_the_new_finish_area_with_every_spectator_idle_again()
    {
        using var game = new ContentGame();
        game.Host.Step(2);
        var firstArea = game.Engine.FindByName("FinishArea")!;
        var crowd = CrowdManager.Instance;
        var spectators = crowd.crowdAnims.ToList();
        var layout = Layout(crowd, firstArea);
        Assert.True(spectators.Count > 20);

        crowd.PlayCheer();
        game.Host.Step(10);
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
        Assert.Equal(layout, Layout(crowd, area));
    }

    private static List<string> Placement(SceneObject root) =>
        [.. root.GetComponentsInChildren<Platform.Physics.BoxCollider>(includeInactive: true).Select(c => $"{c.Owner.Name} {c.Transform.Position}")];

    // Each spectator's place relative to its finish area (the area itself stands where the level ends).
    private static List<string> Layout(CrowdManager crowd, SceneObject area) =>
        [.. crowd.crowdAnims.Select(a => a.Transform.Position - area.Transform.Position).Select(p => $"{p.X:0.00} {p.Z:0.00}")];
}
