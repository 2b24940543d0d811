/*
 * Plays three levels in one game, each for a different sample campaign, and checks that collecting
 * the pickups puts that campaign's model under the reveal holder.
 */
using Zendry.UI;

namespace PoleRunner.Game.Tests.Content.CouponUi;

public sealed class CouponRevealTests
{
    [Fact]
    public void Each_level_reveals_the_model_of_the_campaign_won_in_it_not_the_one_before()
    {
        using var game = new CouponGame();
        foreach (var index in new[] { 0, 1, 2 })
        {
            game.PlayFor(index, canShow: true);
            foreach (var pickup in game.Pickups())
            {
                game.Collect(pickup);
            }

            var holder = game.Find<FitInsideBox>("RevealHolder").Transform;
            // A model left over from the level before would make this two.
            Assert.Equal(1, holder.ChildCount);
            Assert.StartsWith(game.Samples[index].Asset3d!.Name, holder.GetChild(0).Owner.Name, StringComparison.Ordinal);
            game.WinLevel();
            game.NextLevel();
        }
    }
}
