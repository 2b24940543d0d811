/*
 * Checks when routines and delayed calls resume, counted in frames of a host running at 60 a
 * second. A small runner behaviour notes the frame number whenever one of its routines goes on,
 * and NewRunner steps once, so the first runner of a test starts its waits in frame 1. The later
 * tests cover paused time, waits on conditions, tasks and other routines, and what ends a routine:
 * disabling, stopping, destruction of its behaviour or an exception.
 */
using System.Collections;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

public sealed class RoutineTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private sealed class Runner : Behaviour
    {
        public List<long> Frames { get; } = [];

        public int Calls { get; private set; }

        public void Mark() => Frames.Add(Engine.Time.FrameCount);

        public IEnumerator After(object? wait)
        {
            yield return wait;
            Mark();
        }

        /// <summary>
        /// Marks before its first yield, so starting it already records the current frame.
        /// </summary>
        public IEnumerator Ticking()
        {
            while (true)
            {
                Mark();
                yield return null;
            }
        }

        /// <summary>
        /// Private and reached only by name through CallLater.
        /// </summary>
        private void Later() => Calls++;
    }

    private sealed class Done : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private Runner NewRunner()
    {
        var r = _host.Engine.Create("runner").AddComponent<Runner>();
        _host.Step(); // frame 1
        return r;
    }

    /// <summary>
    /// Frames expected for each wait at 60 a second. Zero seconds still costs one frame, and
    /// nesting a wait adds none.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "one frame", 1 },
        { "zero seconds", 1 },
        { "one second", 60 },
        { "half a second", 30 },
        { "two seconds", 120 },
        { "a tenth of a second", 6 },
        { "nested wait of one second", 60 },
    };

    private static object? WaitFor(string name) => name switch
    {
        "one frame" => null,
        "zero seconds" => Wait.Seconds(0),
        "one second" => Wait.Seconds(1),
        "half a second" => Wait.Seconds(0.5f),
        "two seconds" => Wait.Seconds(2),
        "a tenth of a second" => Wait.Seconds(0.1f),
        "nested wait of one second" => Nested(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Yielded as a value by the outer routine, which goes on in the same frame in which this one
    /// ends.
    /// </summary>
    private static IEnumerator Nested()
    {
        yield return Wait.Seconds(1);
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void ARoutineResumesExactlyThatManyFramesLater(string wait, int frames)
    {
        var r = NewRunner();
        r.StartRoutine(r.After(WaitFor(wait)));
        // Stops one frame short to show the routine has not resumed early; for a one-frame wait
        // this is zero steps.
        _host.Step(frames - 1);
        Assert.Empty(r.Frames);
        _host.Step();
        // The wait began in frame 1, so half a second, 30 frames, ends in frame 31.
        Assert.Equal([1L + frames], r.Frames);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2f, 120)]
    [InlineData(0.1f, 6)]
    public void ADelayedCallRunsInTheFirstFrameThatReachesItsTime(float seconds, int frames)
    {
        var r = NewRunner();
        r.CallLater("Later", seconds);
        _host.Step(frames - 1);
        Assert.Equal(0, r.Calls);
        _host.Step();
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void DelayedCallsSurviveDisablingButNotDestructionAndUnknownNamesThrowAtOnce()
    {
        var r = NewRunner();
        r.CallLater("Later", 0.1f);
        r.Owner.SetActive(false);
        // A tenth of a second is six frames. The object is inactive throughout, and the call still
        // comes.
        _host.Step(6);
        Assert.Equal(1, r.Calls);

        r.CallLater("Later", 0.1f);
        _host.Engine.Destroy(r.Owner);
        _host.Step(10);
        Assert.Equal(1, r.Calls);
        // Needs a new runner because the first is destroyed by now.
        Assert.Throws<ArgumentException>(() => NewRunner().CallLater("Missing", 1));
    }

    [Fact]
    public void PausedGameTimeHoldsGameWaitsButNotRealOnes()
    {
        var r = NewRunner();
        _host.Engine.Time.TimeScale = 0;
        r.StartRoutine(r.After(Wait.Seconds(0.5f)));
        r.StartRoutine(r.After(Wait.RealSeconds(0.5f)));
        // The real wait ends 30 frames after frame 1, in 31. The game wait has made no progress by
        // frame 41, so it needs its full 30 frames once time runs again and ends in 71.
        _host.Step(40);
        Assert.Equal([31L], r.Frames);
        _host.Engine.Time.TimeScale = 1;
        _host.Step(30);
        Assert.Equal([31L, 71L], r.Frames);
    }

    [Fact]
    public void WaitsForConditionsRequestsOtherRoutinesAndTasks()
    {
        var r = NewRunner();
        var flag = false;
        var request = new Done();
        var source = new TaskCompletionSource();
        var inner = r.StartRoutine(r.After(Wait.Seconds(0.1f)));
        r.StartRoutine(r.After(Wait.Until(() => flag)));
        r.StartRoutine(r.After(Wait.For(request)));
        r.StartRoutine(r.After(inner));
        r.StartRoutine(r.After(source.Task));

        _host.Step(6); // frame 7: the inner routine ends, and the one waiting for it goes on at once
        flag = true;
        _host.Step(); // frame 8
        request.IsDone = true;
        source.SetResult();
        _host.Step(); // frame 9
        // The list doesn't say which routine wrote an entry: both sevens come from the inner
        // routine and its follower, the eight from the condition, and the nines from the request
        // and the task.
        Assert.Equal([7L, 7L, 8L, 9L, 9L], r.Frames);
    }

    [Fact]
    public void ARoutineWaitingForAnotherGoesOnInTheFrameItEndsWhicheverStartedFirst()
    {
        var r = NewRunner();
        Routine? inner = null;
        // The waiter starts first, so the engine would meet it before the routine it waits for;
        // both must still finish in frame 7.
        r.StartRoutine(WaitForLater());
        inner = r.StartRoutine(r.After(Wait.Seconds(0.1f)));
        _host.Step(6);
        Assert.Equal([7L, 7L], r.Frames);

        System.Collections.IEnumerator WaitForLater()
        {
            // This frame's delay lets the variable be assigned before it is read; read at once it
            // would still be null, which is only a one-frame wait.
            yield return null;
            yield return inner;
            r.Mark();
        }
    }

    [Fact]
    public void RoutinesEndWhenTheirBehaviourGoesQuietAndDoNotComeBack()
    {
        var r = NewRunner();
        r.StartRoutine(r.Ticking());
        _host.Step(2);
        r.Owner.SetActive(false);
        _host.Step(2);
        r.Owner.SetActive(true);
        _host.Step(2);
        // Marks fall at the start in frame 1 and in the two frames after it. Hiding the object
        // ends the routine, so showing it again in frames 6 and 7 adds nothing.
        Assert.Equal([1L, 2L, 3L], r.Frames);

        r.StartRoutine(r.Ticking());
        r.StopAllRoutines();
        _host.Step();
        // The new routine marks frame 7 on being started and is stopped before frame 8 can add
        // another.
        Assert.Equal([1L, 2L, 3L, 7L], r.Frames);
    }

    [Fact]
    public void ARoutineStartedOnAnotherBehaviourLivesWithThatOne()
    {
        var starter = NewRunner();
        var host = NewRunner();
        // The routine's code belongs to one runner but is started on the other, and the one it is
        // started on decides how long it lives.
        host.StartRoutine(starter.Ticking());
        starter.Owner.SetActive(false);
        _host.Step(2);
        // One mark at the start and one for each of the two frames, although the starter is
        // inactive.
        Assert.Equal(3, starter.Frames.Count);
        host.Enabled = false;
        _host.Step(2);
        Assert.Equal(3, starter.Frames.Count);
    }

    [Fact]
    public void AFailingRoutineEndsWithALogLine()
    {
        var r = NewRunner();
        using var capture = PoleRunner.Platform.Diagnostics.Log.Capture();
        var routine = r.StartRoutine(Failing());
        // The host is in its throwing mode, yet the step returns: a routine's exception goes to
        // the log and ends that routine.
        _host.Step(2);
        Assert.True(routine.IsFinished);
        Assert.Contains(capture.Lines, l => l.Contains("boom"));
    }

    private static IEnumerator Failing()
    {
        // Puts the throw in the next frame, so it comes from a step and not from StartRoutine.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
