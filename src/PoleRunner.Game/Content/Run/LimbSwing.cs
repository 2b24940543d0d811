using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>Swings the figure's arms and legs while its animator's "Running" is on; they rest otherwise.</summary>
public sealed class LimbSwing : Behaviour
{
    public Animator figure = null!;

    public Animator[] limbs = [];

    protected override void OnUpdate()
    {
        var running = figure.GetBool("Running");
        foreach (var limb in limbs)
        {
            limb.SetBool("Running", running);
        }
    }
}
