using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Brings the runner's model down onto the finish step in front of it once the run past the end line is
/// over: when the stack is spent it falls onto the step where the last piece went (past that piece, which
/// stays where it was); when the run ends at the finish with pieces left, the stack is longer than the
/// staircase and the model hops forward off the column onto the last step. The bonus tile on that step then
/// answers its feet.
/// </summary>
public sealed class ModelLanding : Behaviour
{
    private const float Gravity = 30f;

    /// <summary>How far ahead of the model's origin it looks for the step to land on.</summary>
    public float lookAhead = 0.8f;

    /// <summary>How far forward the model hops off a column of pieces left at the finish.</summary>
    public float hop = 0.7f;

    public bool landing;

    public bool landed;

    private float _targetY;
    private float _targetZ;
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
            var runOver = GameManager.Instance is { isPlaying: false };
            if (stack is null || !stack.atEnd || (stack.collectedPieces.Count > 0 && !runOver))
            {
                return;
            }

            landing = true;
            var forward = stack.collectedPieces.Count > 0 ? hop : 0f;
            _targetZ = Transform.Position.Z + forward;
            // From above and beside its own feet, so the ray meets the step's top and not the model.
            var from = Transform.Position + new Vector3(0.4f, 3f, lookAhead + forward);
            var surface = Engine.Physics.Raycast(from, -Vector3.UnitY, 90f, out var hit) ? hit.Point.Y : 0f;
            _targetY = MathF.Min(surface, Transform.Position.Y);
        }

        _speed += Gravity * Time.DeltaTime;
        var p = Transform.Position;
        var y = MathF.Max(_targetY, p.Y - (_speed * Time.DeltaTime));
        var z = MathF.Min(_targetZ, p.Z + (4f * Time.DeltaTime));
        Transform.Position = new Vector3(p.X, y, z);
        landed = y <= _targetY && z >= _targetZ;
    }
}
