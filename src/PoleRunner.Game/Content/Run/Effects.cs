/*
 * Builds the scene's particle effects, each as a new object carrying one configured
 * ParticleEffect. The public methods differ only in the numbers and colours they set in a
 * callback; all of them pass it to Make, which creates the object, places it and adds the
 * component. Nothing here starts an effect: the caller keeps the returned component and plays it
 * when needed, as PlayOnStart does for the runner's speed lines.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>The particle effects of the scene: bursts, confetti, coins and speed lines.</summary>
public static class Effects
{
    /// <summary>A short burst of cubes in a colour, for pieces picked up or dropped.</summary>
    public static ParticleEffect PickBurst(Engine engine, SceneObject parent, Vector3 at, Color color) =>
        Make(engine, "PickBurst", parent, at, p =>
        {
            // All 14 cubes come from the burst, since the zero emission rate adds none after it.
            p.BurstOnPlay = 14;
            p.EmissionRate = 0;
            p.Duration = 0.1f;
            p.Lifetime = 0.5f;
            p.StartSpeed = 5f;
            p.StartSize = 0.22f;
            p.EndSizeFactor = 0.1f;
            p.Gravity = 9f;
            p.Spread = 1.2f;
            p.StartColor = color;
            p.AlternateColor = Color.White;
        });

    /// <summary>Confetti in the four piece colours, thrown up and drifting down.</summary>
    public static ParticleEffect Confetti(Engine engine, string name, SceneObject? parent, Vector3 at, Tuning tuning, int burst = 90) =>
        Make(engine, name, parent, at, p =>
        {
            p.BurstOnPlay = burst;
            // Emission runs beside the burst here, so confetti keeps coming for the whole duration
            // whatever burst size the caller passes.
            p.EmissionRate = 40;
            p.Duration = 0.6f;
            p.Lifetime = 2.2f;
            p.StartSpeed = 11f;
            p.StartSize = 0.17f;
            p.EndSizeFactor = 0.6f;
            p.Gravity = 7f;
            p.Spread = 0.9f;
            p.ShapeRadius = 1.2f;
            p.StartColor = tuning.PieceColor(0);
            p.AlternateColor = tuning.PieceColor(3);
        });

    /// <summary>Gold coins springing up.</summary>
    public static ParticleEffect Coins(Engine engine, string name, SceneObject? parent, Vector3 at, Tuning tuning, int burst = 24) =>
        Make(engine, name, parent, at, p =>
        {
            p.BurstOnPlay = burst;
            p.EmissionRate = 0;
            p.Duration = 0.1f;
            p.Lifetime = 0.9f;
            p.StartSpeed = 7f;
            p.StartSize = 0.3f;
            p.EndSizeFactor = 0.5f;
            p.Gravity = 14f;
            p.Spread = 0.7f;
            p.StartColor = tuning.NamedColor("coin");
            p.AlternateColor = new Color(1f, 0.95f, 0.6f);
        });

    /// <summary>White streaks flying past the runner while it runs.</summary>
    public static ParticleEffect SpeedLines(Engine engine, string name, SceneObject parent, Vector3 at, int rate = 26) =>
        Make(engine, name, parent, at, p =>
        {
            // No burst is set, so the streaks come from the emission rate alone; zero gravity and
            // a narrow spread keep them straight.
            p.Loop = true;
            p.EmissionRate = rate;
            p.Duration = 1f;
            p.Lifetime = 0.45f;
            p.StartSpeed = 16f;
            p.StartSize = 0.09f;
            p.EndSizeFactor = 0.3f;
            p.Gravity = 0f;
            p.Spread = 0.12f;
            p.ShapeRadius = 3.5f;
            p.StartColor = new Color(1, 1, 1, 0.8f);
        }, MathUtil.Euler(-90, 0, 0));

    /// <summary>A soft sparkle in a colour (gates, tiles).</summary>
    public static ParticleEffect Sparkle(Engine engine, string name, SceneObject parent, Vector3 at, Color color, bool loop) =>
        Make(engine, name, parent, at, p =>
        {
            // The flag picks between two effects: looping gives a slow, steady trickle over a wide
            // area, otherwise one quick burst of 30 with no emission.
            p.Loop = loop;
            p.BurstOnPlay = loop ? 0 : 30;
            p.EmissionRate = loop ? 10 : 0;
            p.Duration = loop ? 1f : 0.2f;
            p.Lifetime = 1.1f;
            p.StartSpeed = loop ? 1.2f : 6f;
            p.StartSize = 0.16f;
            p.EndSizeFactor = 0.1f;
            // The negative value makes looping sparkles drift upward, while the single burst falls
            // back down.
            p.Gravity = loop ? -0.5f : 6f;
            p.Spread = 1f;
            p.ShapeRadius = loop ? 1.8f : 0.8f;
            p.StartColor = color;
            p.AlternateColor = Color.White;
        });

    /// <summary>
    /// The position is local to the parent, so an effect under a moving object such as the runner's
    /// model travels with it.
    /// </summary>
    private static ParticleEffect Make(Engine engine, string name, SceneObject? parent, Vector3 at, Action<ParticleEffect> setup, System.Numerics.Quaternion? rotation = null)
    {
        var obj = engine.Create(name, parent);
        obj.Transform.LocalPosition = at;
        // Only SpeedLines passes a rotation, to turn its streaks from upward to along the track;
        // without one the object keeps the rotation it was created with.
        if (rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }

        return obj.AddComponent(setup);
    }
}
