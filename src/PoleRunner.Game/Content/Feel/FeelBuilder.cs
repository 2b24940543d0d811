using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Feel;

/// <summary>Adds the game-feel director and its two particle effects to the scene.</summary>
public static class FeelBuilder
{
    /// <summary>
    /// Builds the feel objects; they find the run's single behaviours when the level starts, and tell a run
    /// held by <paramref name="pause"/> from one that ended.
    /// </summary>
    public static FeelDirector Build(Engine engine, PauseMenu pause)
    {
        var holder = engine.Create("Feel");
        var burst = Effect(engine, holder, "PickupBurst", p =>
        {
            p.StartSpeed = 4.5f;
            p.StartSize = 0.18f;
            p.Lifetime = 0.5f;
            p.Gravity = 9f;
            p.Spread = 0.8f;
        });
        var puff = Effect(engine, holder, "LossPuff", p =>
        {
            p.StartSpeed = 2.2f;
            p.StartSize = 0.45f;
            p.EndSizeFactor = 1.6f;
            p.Lifetime = 0.6f;
            p.Gravity = -0.5f;
            p.Spread = 1f;
            p.Material = new Material("Puff", Color.White) { Unlit = true, Transparent = true };
        });
        return holder.AddComponent<FeelDirector>(d =>
        {
            d.PickupBurst = burst;
            d.LossPuff = puff;
            d.Pause = pause;
        });
    }

    private static ParticleEffect Effect(Engine engine, SceneObject holder, string name, Action<ParticleEffect> tune)
    {
        var obj = engine.Create(name, holder);
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p.EmissionRate = 0;
            p.Loop = false;
            p.Material = new Material(name, Color.White) { Unlit = true };
            tune(p);
        });
    }
}
