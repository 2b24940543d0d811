using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Game.Content.Behaviours;

/// <summary>
/// Lets the runner's model drop onto the finish step under it once the stack past the end line is spent:
/// its body turns dynamic, falls the short way onto the step, and the bonus tile there stops it.
/// </summary>
public sealed class ModelLanding : Behaviour
{
    public Body body = null!;

    public bool landed;

    protected override void OnUpdate()
    {
        var stack = PoleStack.Instance;
        if (landed || stack is null || !stack.atEnd || stack.collectedPieces.Count > 0)
        {
            return;
        }

        landed = true;
        body.Velocity = System.Numerics.Vector3.Zero;
        body.IsKinematic = false;
    }
}
