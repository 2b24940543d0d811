using System.Numerics;

namespace PoleRunner.Platform.Animation;

/// <summary>An offset from an object's resting placement: moved, turned, scaled and faded.</summary>
public readonly record struct Pose(Vector3 Offset, Vector3 EulerOffset, Vector3 ScaleFactor, float Alpha = 1f)
{
    /// <summary>No change from the resting placement.</summary>
    public static Pose Identity => new(Vector3.Zero, Vector3.Zero, Vector3.One);

    /// <summary>Blends two poses.</summary>
    public static Pose Lerp(Pose a, Pose b, float t) => new(
        Vector3.Lerp(a.Offset, b.Offset, t),
        Vector3.Lerp(a.EulerOffset, b.EulerOffset, t),
        Vector3.Lerp(a.ScaleFactor, b.ScaleFactor, t),
        a.Alpha + ((b.Alpha - a.Alpha) * t));

    /// <summary>Adds two poses (offsets and turns add, scales and alphas multiply).</summary>
    public static Pose operator +(Pose a, Pose b) => new(a.Offset + b.Offset, a.EulerOffset + b.EulerOffset, a.ScaleFactor * b.ScaleFactor, a.Alpha * b.Alpha);
}

/// <summary>
/// A named animation state: a pose as a function of the time into the state. A state that does not loop
/// ends after <see cref="Length"/> and then goes on to <see cref="Next"/> when one is named.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, Func<float, Pose> sample, string? next = null)
{
    /// <summary>The state's name.</summary>
    public string Name { get; } = name;

    /// <summary>Seconds the state lasts (one cycle when looping).</summary>
    public float Length { get; } = MathF.Max(1e-3f, length);

    /// <summary>Starts again at its end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>The state played after this one ends, or null to hold the last pose.</summary>
    public string? Next { get; } = next;

    /// <summary>The pose at a time in seconds into the state.</summary>
    public Pose Sample(float time) => sample(Loop ? time % Length : MathF.Min(time, Length));
}
