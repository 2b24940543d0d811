using PoleRunner.Desktop.Rendering;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Tests.Rendering;

public sealed class QualityGovernorTests
{
    private const double Budget = 1000.0 / 60;

    /// <summary>Plays frames whose time is set by the step drawn; returns the steps, frame by frame.</summary>
    private static List<int> Play(QualityGovernor governor, int frames, Func<int, int, double> frameMs, GraphicsQuality choice = GraphicsQuality.Auto)
    {
        var steps = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            var ms = frameMs(governor.Step, f);
            governor.Update(choice, Math.Max(ms, Budget), ms, Budget);
            steps.Add(governor.Step);
        }

        return steps;
    }

    private static int Changes(List<int> steps) => steps.Zip(steps.Skip(1)).Count(p => p.First != p.Second);

    [Theory]
    [InlineData(GraphicsQuality.High, 0)]
    [InlineData(GraphicsQuality.Low, QualityLevel.LowStep)]
    public void A_fixed_choice_draws_its_step_however_the_frames_run(GraphicsQuality choice, int step)
    {
        var governor = new QualityGovernor();
        var slow = Play(governor, 600, (_, _) => 80, choice);
        var fast = Play(governor, 600, (_, _) => 2, choice);

        Assert.All(slow.Concat(fast), s => Assert.Equal(step, s));
    }

    [Fact]
    public void Auto_steps_down_one_step_at_a_time_while_late_and_stays_where_frames_fit()
    {
        // Multisampling, shadows and resolution each cost a share of the frame.
        double[] cost = [40, 28, 21, 14, 11];
        var governor = new QualityGovernor(autoStep: 0);

        var steps = Play(governor, 1200, (step, _) => cost[step]);

        Assert.Equal([0, 1, 2, 3], steps.Distinct());
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second >= p.First), "a step up while every step but the last runs late");
        Assert.InRange(steps.IndexOf(3), 1, 200);
        Assert.Equal(3, steps[^1]);
    }

    [Fact]
    public void A_machine_too_slow_for_two_steps_gets_past_both_within_a_third_of_a_second()
    {
        // Steps 2 and 3 both run late; step 4 fits. Each step passed costs its late frames, all of them seen.
        double[] cost = [40, 30, 25, 21, 14];
        var governor = new QualityGovernor();

        var steps = Play(governor, 600, (step, _) => cost[step]);

        Assert.InRange(steps.IndexOf(4), QualityGovernor.FewestJudged, 2 * QualityGovernor.FewestJudged);
        Assert.All(steps.Skip(steps.IndexOf(4)), s => Assert.Equal(4, s));
    }

    [Fact]
    public void A_single_slow_frame_such_as_a_level_change_changes_nothing()
    {
        var governor = new QualityGovernor(autoStep: 1);

        var steps = Play(governor, 600, (_, f) => f % 300 == 150 ? 70 : 12);

        Assert.All(steps, s => Assert.Equal(1, s));
    }

    [Fact]
    public void Auto_climbs_with_room_to_spare_and_never_flickers_on_a_step_it_cannot_hold()
    {
        // Step 2 leaves ample room, but step 1 cannot be held at all.
        double[] cost = [40, 30, 6, 5, 4];
        var governor = new QualityGovernor(autoStep: 3);

        var steps = Play(governor, 60 * 60 * 3, (step, _) => cost[step]);

        Assert.Contains(2, steps.Take(400));
        Assert.Equal(2, steps[^1]);

        // Each failed try at step 1 keeps Auto off it twice as long: a handful of changes in three minutes.
        Assert.InRange(Changes(steps), 3, 9);
        var tries = steps.Select((s, i) => (s, i)).Where(p => p.s == 1 && (p.i == 0 || steps[p.i - 1] != 1)).Select(p => p.i).ToList();
        Assert.True(tries.Count >= 2);
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Zip(gaps.Skip(1)).All(p => p.Second > p.First), $"tries at frames {string.Join(", ", tries)}");
    }

    [Fact]
    public void Leaving_auto_for_a_fixed_choice_and_coming_back_resumes_where_auto_was()
    {
        var governor = new QualityGovernor(autoStep: 3);
        Play(governor, 120, (_, _) => 12, GraphicsQuality.High);
        Assert.Equal(0, governor.Step);

        Play(governor, 1, (_, _) => 12);
        Assert.Equal(3, governor.Step);
    }
}
