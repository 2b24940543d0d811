namespace PoleRunner.Platform.Core;

/// <summary>
/// Frame time, game time and real time. Game time is real time scaled by <see cref="TimeScale"/>,
/// so setting the scale to 0 freezes everything that is timed in game seconds (the pause).
/// </summary>
public sealed class Clock
{
    /// <summary>Game seconds that the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds that the current frame advanced, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames stepped so far, counting the current one.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the game asks for; the window host paces itself by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Scale of game time against real time: 1 normally, 0 while paused.</summary>
    public float TimeScale { get; set; } = 1f;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
