using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Tests.Content.Run;

/// <summary>The finish crowd is built once and placed again, back at rest, under each level's finish area.</summary>
public sealed class FinishCrowdKeptTests
{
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

    // Each spectator's place relative to its finish area (the area itself stands where the level ends).
    private static List<string> Layout(CrowdManager crowd, SceneObject area) =>
        [.. crowd.crowdAnims.Select(a => a.Transform.Position - area.Transform.Position).Select(p => $"{p.X:0.00} {p.Z:0.00}")];
}
