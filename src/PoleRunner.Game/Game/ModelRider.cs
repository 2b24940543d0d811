using PoleRunner.Platform.Core;

/// <summary>
/// Keeps the runner's model on the top of the stack when the stack shrinks: a knocked-out piece lets the
/// pieces above fall, and the model falls after them onto the new top. Raising is the stack's own 1.5 step.
/// Put it on the model (the stack's <c>playerModelPos</c>).
/// </summary>
public sealed class ModelRider : Behaviour
{
    private const float Gravity = 30f;

    /// <summary>Height of the model above the top piece; measured before the first frame when not set (0).</summary>
    public float rideHeight;

    private float _fallSpeed;

    protected override void OnStart()
    {
        if (rideHeight <= 0 && TopPiece() is { } top)
        {
            rideHeight = Transform.Position.Y - top.Position.Y;
        }

        if (rideHeight <= 0)
        {
            rideHeight = 1.5f;
        }
    }

    protected override void OnUpdate()
    {
        if (TopPiece() is not { } top)
        {
            _fallSpeed = 0;
            return;
        }

        var target = top.Position.Y + rideHeight;
        var p = Transform.Position;
        if (p.Y <= target)
        {
            _fallSpeed = 0;
            return;
        }

        _fallSpeed += Gravity * Time.DeltaTime;
        var y = MathF.Max(target, p.Y - (_fallSpeed * Time.DeltaTime));
        Transform.Position = p with { Y = y };
        if (y <= target)
        {
            _fallSpeed = 0;
        }
    }

    private static Transform? TopPiece()
    {
        var pieces = PoleStack.Instance?.collectedPieces;
        return pieces is { Count: > 0 } ? pieces[^1].Transform : null;
    }
}
