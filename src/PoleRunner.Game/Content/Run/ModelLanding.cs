using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Brings the runner's model down onto the finish step in front of it once the stack past the end line
/// is spent: it looks straight down just ahead of the model's feet (past the last knocked-out piece, which
/// stays where it was) and falls there as a body falls; the bonus tile on that step then answers its feet.
/// </summary>
public sealed class ModelLanding : Behaviour
{
    private const float Gravity = 30f;

    /// <summary>How far ahead of the model's origin it looks for the step to land on.</summary>
    public float lookAhead = 0.8f;

    public bool landing;

    public bool landed;

    private float _targetY;
    private float _speed;

    protected override void OnUpdate()
    {
        if (landed)
        {
            return;
        }

        if (!landing)
        {
            var stack = PoleStack.Instance;
            if (stack is null || !stack.atEnd || stack.collectedPieces.Count > 0)
            {
                return;
            }

            landing = true;
            // From above and beside its own feet, so the ray meets the step's top and not the model.
            var from = Transform.Position + new Vector3(0.4f, 3f, lookAhead);
            var surface = Engine.Physics.Raycast(from, -Vector3.UnitY, 90f, out var hit) ? hit.Point.Y : 0f;
            _targetY = MathF.Min(surface, Transform.Position.Y);
        }

        _speed += Gravity * Time.DeltaTime;
        var p = Transform.Position;
        var y = MathF.Max(_targetY, p.Y - (_speed * Time.DeltaTime));
        Transform.Position = p with { Y = y };
        landed = y <= _targetY;
    }
}
