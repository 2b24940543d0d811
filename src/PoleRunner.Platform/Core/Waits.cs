namespace PoleRunner.Platform.Core;

/// <summary>Something a timed routine can wait for, such as a web request.</summary>
public interface IWaitable
{
    /// <summary>True once the awaited work has finished.</summary>
    bool IsDone { get; }
}

/// <summary>The waits a timed routine can yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Waits the given game seconds.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Waits the given real seconds, unaffected by the pause.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>Waits until the condition holds; checked once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Waits until the waitable reports done; checked once a frame.</summary>
    public static WaitUntil For(IWaitable waitable) => new(() => waitable.IsDone);
}

/// <summary>A wait of game or real seconds.</summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    /// <summary>Length of the wait in seconds.</summary>
    public float Seconds { get; } = seconds;

    /// <summary>True when the wait counts real seconds.</summary>
    public bool RealTime { get; } = realTime;
}

/// <summary>A wait that ends when a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition checked once a frame.</summary>
    public Func<bool> Condition { get; } = condition;
}
