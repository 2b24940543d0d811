/*
 * Checks the campaign logos laid along the track: how many CouponsPopulator places and where,
 * which objects they clear away, who can collect them and what the camera does then. The tests run
 * a CouponGame and either start a run with PlayFor or call AddCouponItem directly when only the
 * placing matters. Places are measured as a share of the way from the start marker to the finish
 * marker. Physics and delayed effects need frames to pass, so the host is stepped before their
 * results are read.
 */
using System.Numerics;
using PoleRunner.Game.Tests.Content.CouponUi;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using Zendry.UI;

namespace PoleRunner.Game.Tests.CouponUi;

public sealed class LogoPickupTests
{
    [Fact]
    public void An_eligible_run_gets_three_logos_at_a_fifth_a_half_and_three_quarters_of_the_track_and_one_played_event()
    {
        using var game = new CouponGame();
        // One frame runs before the markers are read, so that they stand at the ends of the
        // generated track.
        game.Host.Step();
        var populator = game.Engine.FindFirst<CouponsPopulator>()!;
        var start = populator.Transform.Children.First(c => c.Owner.Tag == "Start").Position;
        var finish = populator.Transform.Children.First(c => c.Owner.Tag == "Finish").Position;
        var template = populator.CouponItemParent.Transform.Position;
        // The shares below divide by this length, so a short or zero span would make them
        // meaningless.
        Assert.True(finish.Z - start.Z > 100, "the markers span the generated track");

        game.PlayFor(0, canShow: true);

        var pickups = game.Pickups();
        Assert.Equal(3, pickups.Count);
        (float Low, float High)[] ranges = [(0.2f, 0.25f), (0.4f, 0.5f), (0.7f, 0.8f)];
        for (var i = 0; i < 3; i++)
        {
            var p = pickups[i].Transform.Position;
            // Turns the position into a share of the track: with a start at 0 and a finish at
            // 1000, the first logo lies between 200 and 250. The small margin only absorbs
            // rounding.
            Assert.InRange((p.Z - start.Z) / (finish.Z - start.Z), ranges[i].Low - 1e-4f, ranges[i].High + 1e-4f);
            Assert.Equal(template.Y, p.Y, 3);
            // Only the start of the name is compared, so a copy may carry a suffix after the
            // model's name.
            Assert.StartsWith(game.Samples[0].Asset3d!.Name, pickups[i].Transform.GetChild(0).Owner.Name, StringComparison.Ordinal);
            Assert.True(pickups[i].Transform.GetChild(0).Owner.ActiveSelf, "each carries an active copy of the model first");
        }

        Assert.Single(game.Events(), e => e == game.Samples[0].CampaignId + "_Played");
    }

    [Fact]
    public void An_ineligible_run_gets_one_or_two_logos_with_both_common_and_never_a_played_event()
    {
        // The fixed seed makes the random counts the same in every run.
        using var game = new CouponGame(seed: 7);
        var populator = game.Engine.FindFirst<CouponsPopulator>()!;
        var counts = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // Pickups from earlier rounds stay in the scene, so each round is counted as the
            // difference before and after.
            var before = game.Pickups().Count;
            populator.AddCouponItem(game.Samples[0], makeCollectPossible: false);
            counts.Add(game.Pickups().Count - before);
        }

        Assert.All(counts, c => Assert.InRange(c, 1, 2));
        // Between 10 and 30 twos out of 40 leaves at least 10 ones, so neither count is rare.
        Assert.InRange(counts.Count(c => c == 2), 10, 30);
        Assert.DoesNotContain(game.Events(), e => e.EndsWith("_Played", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_tagged_markers_the_first_and_last_children_mark_the_ends()
    {
        using var game = new CouponGame();
        var populator = game.Engine.FindFirst<CouponsPopulator>()!;
        var owner = populator.Owner;
        // With TrackEndMarkers off and both tags blank, the populator has only the order of its
        // children to go by.
        owner.GetComponent<PoleRunner.Game.Content.CouponUi.TrackEndMarkers>()!.Enabled = false;
        // The object is switched off while its children are rearranged and on again afterwards, so
        // the populator comes up with the new arrangement.
        owner.SetActive(false);
        var (start, finish) = (owner.Transform.GetChild(0), owner.Transform.GetChild(1));
        start.Position = new Vector3(0, 0, 1000);
        finish.Position = new Vector3(0, 0, 1100);
        start.Owner.Tag = finish.Owner.Tag = "";
        // Created last, this becomes the final child and so the far end, in place of the old
        // finish at 1100.
        game.Engine.Create("Last", owner).Transform.Position = new Vector3(0, 0, 5000);

        owner.SetActive(true);
        populator.AddCouponItem(game.Samples[0], makeCollectPossible: true);

        // The ends are 1000 and 5000, so 20 % and 80 % of the way are 1800 and 4200. Taking the
        // second child as the end would put the logos near 1000.
        Assert.All(game.Pickups(), p => Assert.InRange(p.Transform.Position.Z, 1800, 4200));
    }

    [Fact]
    public void A_model_less_campaign_places_nothing()
    {
        using var game = new CouponGame();
        var campaign = game.Samples[0];
        var model = campaign.Asset3d;
        campaign.Asset3d = null;
        try
        {
            game.Engine.FindFirst<CouponsPopulator>()!.AddCouponItem(campaign, makeCollectPossible: true);
            Assert.Empty(game.Pickups());
            Assert.DoesNotContain(game.Events(), e => e.EndsWith("_Played", StringComparison.Ordinal));
        }
        finally
        {
            // The model is put back even when an assertion fails, so the sample campaign leaves
            // the test as it came.
            campaign.Asset3d = model;
        }
    }

    /// <summary>
    /// Names match in part and in any case, as "Wall obstacle" and "pIeCe_3" show. A tree stays
    /// even when close, and a piece at exactly 3.2 stays because the limit itself is outside.
    /// </summary>
    [Theory]
    [InlineData("Wall obstacle", 1.0f, false)]
    [InlineData("pIeCe_3", 2.0f, false)]
    [InlineData("Tree", 1.0f, true)]
    [InlineData("Piece", 3.2f, true)]
    [InlineData("Obstacle", 3.3f, true)]
    public void Shortly_after_it_lands_a_logo_clears_obstacles_and_pieces_strictly_inside_its_radius(string name, float distance, bool stays)
    {
        using var game = new CouponGame();
        game.PlayFor(0, canShow: true);
        var pickup = game.Pickups()[0];
        // The distances in the cases above are chosen around this radius and lose their meaning if
        // it changes.
        Assert.Equal(3.2f, pickup.NoObstacleDistance);
        var thing = game.Engine.Create(name);
        thing.Transform.Position = pickup.Transform.Position + new Vector3(distance, 0, 0);
        thing.AddComponent<BoxCollider>();

        // Off and on again, as when the runner comes near: the clearing runs 0.4 s later.
        pickup.Owner.SetActive(false);
        pickup.Owner.SetActive(true);
        // The two waits, 0.3 and then 0.45 seconds in total, lie on either side of the 0.4-second
        // delay.
        game.Host.StepSeconds(0.3f);
        Assert.True(thing.ActiveSelf);
        game.Host.StepSeconds(0.15f);

        Assert.Equal(stays, thing.ActiveSelf);
    }

    [Fact]
    public void A_logo_is_collected_by_an_untagged_part_of_the_runner_and_by_nothing_else()
    {
        using var game = new CouponGame();
        game.PlayFor(0, canShow: true);
        var (near, far) = (game.Pickups()[1], game.Pickups()[2]);
        var runner = PlayerController.Instance.Owner;
        // The hand has no tag of its own and sits 40 units from the runner, so only its being a
        // child of the runner can make it count.
        var hand = game.Engine.Create("Hand", runner);
        hand.Transform.LocalPosition = new Vector3(40, 0, 0);
        hand.AddComponent<BoxCollider>();
        var stranger = game.Engine.Create("Stranger");
        stranger.Transform.Position = new Vector3(-40, 5, 0);
        // The stranger has its own body outside the runner. Being kinematic, it does not fall away
        // from the logo before the contact is tested.
        stranger.AddComponent<Body>(b => b.IsKinematic = true);
        stranger.AddComponent<BoxCollider>();
        var burst = near.Particle;
        // A baseline of bursts played plus particles alive, since only a rise after the pickup
        // proves that it set one off.
        var bursts = burst.PlayCount + burst.AliveCount;

        // Both logos are moved before the same two steps, so the one left alone had the same
        // chance to be collected.
        far.Transform.Position = stranger.Transform.Position;
        near.Transform.Position = hand.Transform.Position;
        game.Host.Step(2);

        Assert.False(near.Owner.ActiveSelf);
        Assert.True(far.Owner.ActiveSelf);
        Assert.Equal("1/3", game.Manager.CouponsEarnedText.Text);
        // The burst must be moved to the taken logo, or it would play somewhere else on the track.
        Assert.Equal(near.Transform.Position, burst.Transform.Position);
        Assert.True(burst.AliveCount + burst.PlayCount > bursts);
    }

    [Fact]
    public void The_camera_nudge_of_a_taken_logo_zooms_the_speed_widened_view_instead_of_resetting_it()
    {
        using var game = new CouponGame();
        game.Host.Step();
        var camera = game.Engine.MainCamera!;
        var rest = camera.FieldOfView;
        game.PlayFor(0, canShow: true);
        // 150 frames are two and a half seconds of running, enough for the view to widen with
        // speed.
        game.Host.Step(150);
        var wide = camera.FieldOfView;
        Assert.True(wide > rest + 3, "the view has widened with speed");

        game.Collect(game.Pickups()[0]);
        var seen = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            game.Host.Step();
            seen.Add(camera.FieldOfView);
        }

        // A zoom of at most the nudge's 7 % on the wide view, back to it after the nudge.
        Assert.InRange(seen.Min(), wide / 1.08f, wide - 0.5f);
        // After 40 frames the view must be back within half a degree of the wide value, not of the
        // resting one.
        Assert.Equal(wide, seen[^1], 0.5f);
    }
}
