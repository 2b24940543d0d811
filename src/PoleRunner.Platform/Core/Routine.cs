using System.Collections;

namespace PoleRunner.Platform.Core;

/// <summary>A running timed routine: an iterator that yields waits and is resumed once a frame.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour the routine lives with.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal object? CurrentWait { get; set; }

    internal double DueTime { get; set; }

    internal long YieldFrame { get; set; }

    internal Stack<IEnumerator> Stack => _stack;
}
