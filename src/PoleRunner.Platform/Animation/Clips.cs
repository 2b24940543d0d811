using System.Numerics;

namespace PoleRunner.Platform.Animation;

/// <summary>Small procedural animation states that content combines into animators.</summary>
public static class Clips
{
    /// <summary>Holds the resting pose.</summary>
    public static AnimationClip Still(string name, float length = 1f, bool loop = true) => new(name, length, loop, _ => Pose.Identity);

    /// <summary>A hop up and back down.</summary>
    public static AnimationClip Hop(string name, float height, float length, bool loop = false, string? next = null) =>
        new(name, length, loop, t => Pose.Identity with { Offset = new Vector3(0, height * MathF.Sin(MathF.PI * Math.Clamp(t / length, 0, 1)), 0) }, next);

    /// <summary>Turns about the up axis a number of times.</summary>
    public static AnimationClip Spin(string name, float turns, float length, bool loop = false, string? next = null) =>
        new(name, length, loop, t => Pose.Identity with { EulerOffset = new Vector3(0, 360f * turns * Ease(t / length), 0) }, next);

    /// <summary>A quick swell of the scale that settles back.</summary>
    public static AnimationClip PunchScale(string name, float amount, float length, string? next = null) =>
        new(name, length, false, t =>
        {
            var k = Math.Clamp(t / length, 0, 1);
            var s = 1f + (amount * MathF.Sin(MathF.PI * k) * (1f - (0.5f * k)));
            return Pose.Identity with { ScaleFactor = new Vector3(s) };
        }, next);

    /// <summary>Slides by an offset and stays there.</summary>
    public static AnimationClip Slide(string name, Vector3 offset, float length, string? next = null) =>
        new(name, length, false, t => Pose.Identity with { Offset = offset * Ease(t / length) }, next);

    /// <summary>Fades between two opacities.</summary>
    public static AnimationClip Fade(string name, float from, float to, float length, string? next = null) =>
        new(name, length, false, t => Pose.Identity with { Alpha = from + ((to - from) * Ease(t / length)) }, next);

    /// <summary>A running bob: up and down twice a cycle with a slight sway.</summary>
    public static AnimationClip Run(string name, float bob, float length) =>
        new(name, length, true, t =>
        {
            var phase = 2 * MathF.PI * t / length;
            return Pose.Identity with
            {
                Offset = new Vector3(0, bob * MathF.Abs(MathF.Sin(phase)), 0),
                EulerOffset = new Vector3(6f, 0, 8f * MathF.Sin(phase)),
            };
        });

    /// <summary>A tilt (degrees about each axis) in and back out, as for a stumble.</summary>
    public static AnimationClip Tilt(string name, Vector3 degrees, float length, string? next = null) =>
        new(name, length, false, t => Pose.Identity with { EulerOffset = degrees * MathF.Sin(MathF.PI * Math.Clamp(t / length, 0, 1)) }, next);

    /// <summary>A custom state.</summary>
    public static AnimationClip Custom(string name, float length, bool loop, Func<float, Pose> sample, string? next = null) => new(name, length, loop, sample, next);

    private static float Ease(float k)
    {
        k = Math.Clamp(k, 0, 1);
        return 1f - ((1f - k) * (1f - k));
    }
}
