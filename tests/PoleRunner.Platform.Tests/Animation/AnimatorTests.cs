/*
 * Tests Animator's named states: playing, ending, cross-fading, transitions driven by bools,
 * resetting, disabling and copying. Most tests start from NewAnimator, which builds an object
 * resting at height 1 with three states, and then step a headless host at 60 frames a second.
 * Poses are read from the transform, or from a group's alpha in the fade test, and compared with
 * the clip's offset on top of the resting pose.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Tests.Core;

namespace PoleRunner.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's objects
    /// or frame count.
    /// </summary>
    private readonly HeadlessHost _host = HostFactory.Strict();

    /// <summary>
    /// Idle is added first and is therefore the starting state, and the one that Reset returns to.
    /// </summary>
    private Animator NewAnimator()
    {
        var visual = _host.Engine.Create("visual");
        visual.Transform.LocalPosition = new Vector3(0, 1, 0);
        return visual.AddComponent<Animator>()
            .AddState(Clips.Still("Idle"))
            .AddState(Clips.Slide("Up", new Vector3(0, 2, 0), 0.5f))
            .AddState(Clips.Hop("Hop", 1f, 0.25f, next: "Idle"));
    }

    [Fact]
    public void AStateThatEndsReportsOnceAtItsLengthAndMovesOn()
    {
        var animator = NewAnimator();
        var ended = new List<(string, long)>();
        animator.StateEnded += name => ended.Add((name, _host.Engine.Time.FrameCount));
        _host.Step();
        animator.Play("Hop");
        _host.Step(30);

        // Hop starts after frame 1 and lasts 0.25 seconds, or 15 frames, so it ends on frame 16.
        // The 30 frames stepped would also reveal a second report.
        Assert.Equal([("Hop", 16L)], ended);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0.25f, animator.StateLength("Hop"));
        // An unknown state has length zero instead of raising an error.
        Assert.Equal(0f, animator.StateLength("Nope"));
    }

    [Fact]
    public void ACrossFadeBlendsFromTheCurrentPose()
    {
        var animator = NewAnimator();
        var t = animator.Transform;
        animator.Play("Up");
        _host.Step(30);
        Assert.Equal(3f, t.LocalPosition.Y, 3);

        animator.CrossFade("Idle", 0.5f);
        _host.Step(15);
        // Halfway through the fade from 3 to 1 the height should be near 2; the range allows for a
        // frame or so of difference.
        Assert.InRange(t.LocalPosition.Y, 1.9f, 2.1f);
        _host.Step(15);
        Assert.Equal(1f, t.LocalPosition.Y, 3);
    }

    [Fact]
    public void BoolsDriveTransitionsAndResetGoesBackToTheFirstState()
    {
        // The star matches any current state, and a fade of zero makes the change complete within
        // the frame.
        var animator = NewAnimator().AddTransition("*", "up", true, "Up", 0f).AddTransition("Up", "up", false, "Idle", 0f);
        animator.SetBool("up", true);
        _host.Step();
        Assert.Equal("Up", animator.CurrentState);
        animator.SetBool("up", false);
        _host.Step();
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetBool("up", true);
        _host.Step(10);
        animator.Reset();
        // The bool has to be cleared too: left true, the star transition would lead back to Up on
        // the next frame.
        Assert.Equal(("Idle", false), (animator.CurrentState, animator.GetBool("up")));
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void ADisabledAnimatorRestsAndUnknownStatesChangeNothing()
    {
        var animator = NewAnimator();
        animator.Play("Up");
        _host.Step(10);
        animator.Enabled = false;
        // Disabling restores the resting height at once, without a frame, although the slide was
        // under way.
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
        _host.Step(10);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
        animator.Play("Missing");
        // The state name survives disabling, and playing an unknown state leaves it as it was.
        Assert.Equal("Up", animator.CurrentState);
    }

    [Fact]
    public void OnAGroupItFadesTheAlphaAndLeavesItAloneOtherwise()
    {
        var panel = _host.Engine.Create("panel");
        var group = panel.AddComponent<PoleRunner.Platform.Ui.UiGroup>();
        var animator = panel.AddComponent<Animator>().AddState(Clips.Still("Idle")).AddState(Clips.Fade("Out", 1f, 0f, 0.5f));
        group.Alpha = 0.4f;
        _host.Step(5);
        Assert.Equal(0.4f, group.Alpha);
        animator.Play("Out");
        _host.Step(30);
        Assert.Equal(0f, group.Alpha, 3);
        animator.Play("Idle");
        _host.Step();
        // Leaving the fade puts the alpha back to 1, not to the 0.4 set by hand earlier; after
        // that Idle no longer touches it.
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 0.7f;
        _host.Step(5);
        Assert.Equal(0.7f, group.Alpha);
    }

    [Fact]
    public void ACopyAndItsTemplateKeepTheirOwnStatesTransitionsAndBools()
    {
        var template = NewAnimator();
        // The copy starts out inactive like its template, which is why it is activated before its
        // transition is tried.
        template.Owner.SetActive(false);
        template.SetBool("fast", true);
        var copy = _host.Engine.Instantiate(template.Owner).GetComponent<Animator>()!;
        Assert.Equal(template.States, copy.States);
        Assert.True(copy.GetBool("fast")); // parameters set on the template come along

        // What one of them adds or sets after the copy stays its own.
        copy.AddState(Clips.Still("Copied")).AddTransition("*", "go", true, "Copied", 0f);
        template.AddState(Clips.Still("Original"));
        copy.SetBool("fast", false);
        Assert.False(template.HasState("Copied"));
        Assert.False(copy.HasState("Original"));
        Assert.True(template.GetBool("fast"));
        Assert.Equal(["Idle", "Up", "Hop", "Copied"], copy.States);
        Assert.Equal(["Idle", "Up", "Hop", "Original"], template.States);

        // The copy's transition works; a second copy of the template has neither addition.
        copy.Owner.SetActive(true);
        copy.SetBool("go", true);
        _host.Step(2);
        Assert.Equal("Copied", copy.CurrentState);
        var second = _host.Engine.Instantiate(template.Owner).GetComponent<Animator>()!;
        // This copy is made after the template gained Original, so it has that state but not the
        // one added to the first copy.
        Assert.Equal(["Idle", "Up", "Hop", "Original"], second.States);
    }
}
