using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Content.Worlds;

/// <summary>The shown world's scenery is built once and placed again at every level of the real scene 0.</summary>
public sealed class WorldSceneryKeptTests
{
    [Fact]
    public void A_reload_places_the_same_scenery_under_the_new_world_and_an_unshown_world_draws_nothing()
    {
        using var game = new ContentGame(stored: p => p.SetInt(WorldUnlock.WorldKey, 1));
        game.Host.Step(2);
        var first = WorldUnlock.Instance.worlds[1];
        var parts = first.Transform.Children.Select(t => t.Owner).ToList();
        var layout = Layout(first);
        Assert.True(layout.Count > 20);

        game.Engine.Scenes.Load(0);
        game.Host.Step(2);
        var second = WorldUnlock.Instance.worlds[1];
        Assert.False(first.IsAlive);
        Assert.Equal(parts, second.Transform.Children.Select(t => t.Owner));
        Assert.Equal(layout, Layout(second));
        Assert.Same(WorldUnlock.Instance.buildingMat, second.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .First(r => r.Owner.Name == "Building").SharedMaterial);

        // Another world next level: the kept parts of world 1 wait at the top, inactive, and nothing of them is drawn.
        game.Engine.GetService<Platform.Services.IPreferences>().SetInt(WorldUnlock.WorldKey, 2);
        game.Engine.Scenes.Load(0);
        game.Host.Step(2);
        Assert.True(WorldUnlock.Instance.worlds[2].Transform.ChildCount > 0);
        Assert.Equal(0, WorldUnlock.Instance.worlds[1].Transform.ChildCount);
        Assert.All(parts, p =>
        {
            Assert.True(p.IsAlive);
            Assert.False(p.ActiveInHierarchy);
        });
    }

    // Props that make way for the crowd are switched off; every layout entry with its active flag.
    private static List<string> Layout(SceneObject world) => world.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
        .Select(r => $"{r.Owner.Name} {r.Transform.Position} {r.Mesh?.Name} {r.Owner.ActiveInHierarchy}").ToList();
}
