using System.Collections;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then resumes once a frame when its
/// wait is over, never in the frame in which it yielded. A routine that throws ends with a log line.
/// </summary>
public sealed class RoutineScheduler
{
    private const double TimeEpsilon = 1e-6;
    private readonly Engine _engine;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Number of routines not yet finished.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Line($"routine not started: {owner} is inactive");
            routine.IsFinished = true;
            return routine;
        }

        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsFinished = true;

    /// <summary>Drops finished routines now rather than at the next tick (a scene load lets go of the old scene's).</summary>
    internal void ForgetFinished() => _routines.RemoveAll(static r => r.IsFinished);

    internal void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsFinished = true;
            }
        }
    }

    internal void Tick()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsFinished)
            {
                continue;
            }

            if (!routine.Owner.IsActiveAndEnabled)
            {
                routine.IsFinished = true;
                continue;
            }

            if (routine.YieldFrame != _engine.Time.FrameCount && IsWaitOver(routine))
            {
                Advance(routine);
            }
        }

        ResumeWaitersOfFinished(count);
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>
    /// A routine waiting for another goes on in the frame the other ends, whichever of the two was started
    /// first: the ones already passed over in this frame get a second look (repeated for chains).
    /// </summary>
    private void ResumeWaitersOfFinished(int count)
    {
        var frame = _engine.Time.FrameCount;
        var again = true;
        while (again)
        {
            again = false;
            for (var i = 0; i < count; i++)
            {
                var routine = _routines[i];
                if (!routine.IsFinished && routine.CurrentWait is Routine { IsFinished: true } && routine.YieldFrame != frame && routine.Owner.IsActiveAndEnabled)
                {
                    Advance(routine);
                    again = true;
                }
            }
        }
    }

    private bool IsWaitOver(Routine routine) => routine.CurrentWait switch
    {
        null => true,
        WaitSeconds w => (w.RealTime ? _engine.Time.RealTime : _engine.Time.Time) + TimeEpsilon >= routine.DueTime,
        WaitUntil w => w.Condition(),
        IWaitable w => w.IsDone,
        Routine other => other.IsFinished,
        Task task => task.IsCompleted,
        _ => true,
    };

    private void Advance(Routine routine)
    {
        while (true)
        {
            if (routine.IsFinished)
            {
                return;
            }

            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Line($"routine of {routine.Owner} failed: {e.GetType().Name}: {e.Message}");
                routine.IsFinished = true;
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    routine.IsFinished = true;
                    return;
                }

                continue;
            }

            var wait = top.Current;
            if (wait is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            routine.CurrentWait = wait;
            routine.YieldFrame = _engine.Time.FrameCount;
            if (wait is WaitSeconds seconds)
            {
                routine.DueTime = (seconds.RealTime ? _engine.Time.RealTime : _engine.Time.Time) + seconds.Seconds;
            }

            return;
        }
    }
}
