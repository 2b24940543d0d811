using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>Starts looping effects (gate sparkles, ambience) when their object first runs.</summary>
public sealed class PlayOnStart : Behaviour
{
    public ParticleEffect[] effects = [];

    protected override void OnStart()
    {
        foreach (var effect in effects)
        {
            effect.Play();
        }
    }
}
