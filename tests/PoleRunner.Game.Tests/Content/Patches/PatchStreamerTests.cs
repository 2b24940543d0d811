/*
 * Lets the bot play a run and checks on every frame that patches starting between the runner and
 * the fog's end are active, while counting sleeping ones.
 */
namespace PoleRunner.Game.Tests.Content.Patches;

public sealed class PatchStreamerTests
{
    [Fact]
    public void No_patch_wakes_inside_the_fogs_range_and_far_patches_sleep()
    {
        using var game = new ContentGame(seed: 5, autoplay: true);
        game.Session.AutoPlayer!.PressPanels = false;
        var level = game.Engine.FindFirst<LevelManager>()!;
        var render = game.Engine.Render;
        var slept = 0;

        // At most 1800 frames; the first 120 run regardless, giving the bot time to start.
        for (var frame = 0; frame < 60 * 30 && (frame < 120 || GameManager.Instance.isPlaying); frame++)
        {
            game.Host.Step();
            var z = PlayerController.Instance.Transform.Position.Z;
            foreach (var patch in level.obList)
            {
                var start = patch.Transform.Position.Z;
                if (start > z && start < z + render.FogEnd)
                {
                    Assert.True(patch.ActiveSelf, $"patch at z {start} sleeps with the runner at z {z:0.0} and the fog ending {render.FogEnd} ahead");
                }

                slept += patch.ActiveSelf ? 0 : 1;
            }
        }

        // Without this, a streamer that never slept anything would pass.
        Assert.True(slept > 0, "the streamer never put a patch to sleep");
    }
}
