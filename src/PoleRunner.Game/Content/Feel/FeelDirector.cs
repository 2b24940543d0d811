using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Feel;

/// <summary>
/// Game feel the run's rules leave open, driven from what the run does: each piece gained squashes the
/// runner's model and bursts in the stack's colour; a piece lost puffs; the camera's view widens with
/// speed; the crowd cheers at a win. It only watches the run, never changes it. (The camera shake of a
/// knock comes from the vibration request, which the desktop shows as a shake.)
/// </summary>
public sealed class FeelDirector : Behaviour
{
    private int _lastCount = -1;
    private bool _wasPlaying;
    private float _baseFov;
    private float _speedFov;

    /// <summary>Burst played at the runner on each piece gained.</summary>
    public ParticleEffect PickupBurst { get; set; } = null!;

    /// <summary>Puff played at the runner on each piece lost.</summary>
    public ParticleEffect LossPuff { get; set; } = null!;

    /// <summary>The pause screen, which tells a paused run from one that ended.</summary>
    public PauseMenu Pause { get; set; } = null!;

    /// <summary>Extra field of view at full speed, in degrees.</summary>
    public float SpeedFov { get; set; } = 7f;

    /// <summary>
    /// A factor on the field of view that another behaviour holds for a moment (the coupon counter's camera nudge
    /// zooms in with it); 1 at rest. The camera's field of view has this one writer.
    /// </summary>
    public float FieldOfViewFactor { get; set; } = 1f;

    private SquashPulse? Squash { get; set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _baseFov = Engine.MainCamera?.FieldOfView ?? 60f;
        _speedFov = _baseFov;
        if (PoleStack.Instance is { } stack)
        {
            Squash = Owner.AddComponent<SquashPulse>(s => s.Target = stack.playerModelPos);
            _lastCount = stack.collectedPieces.Count;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var stack = PoleStack.Instance;
        var game = GameManager.Instance;
        if (stack is null || game is null || !stack.IsAlive)
        {
            return;
        }

        var count = stack.collectedPieces.Count;
        if (_lastCount >= 0 && count > _lastCount)
        {
            Squash?.Trigger();
            Burst(PickupBurst, stack.playerModelPos.Position, stack.pieceMats.Length > stack.currentColorId ? stack.pieceMats[stack.currentColorId].Color : Color.White, 16);
        }
        else if (_lastCount >= 0 && count < _lastCount && !stack.atEnd)
        {
            Burst(LossPuff, stack.playerModelPos.Position, new Color(0.85f, 0.85f, 0.9f), 10);
        }

        _lastCount = count;

        var paused = Pause is { IsPaused: true };
        if (_wasPlaying && !game.isPlaying && !paused && stack.atEnd)
        {
            CrowdManager.Instance?.PlayCheer();
        }

        _wasPlaying = game.isPlaying || (paused && _wasPlaying);
        EaseCamera();
    }

    private void EaseCamera()
    {
        var cam = Engine.MainCamera;
        var runner = PlayerController.Instance;
        if (cam is null || runner is null)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        var speed = runner.maxSpeed > 0 ? Math.Clamp(runner.moveSpeed / runner.maxSpeed, 0f, 1f) : 0f;
        var target = _baseFov + (SpeedFov * speed);
        _speedFov += (target - _speedFov) * Math.Clamp(dt * 3f, 0f, 1f);
        cam.FieldOfView = _speedFov * FieldOfViewFactor;
    }

    private static void Burst(ParticleEffect effect, Vector3 at, Color color, int count)
    {
        effect.Transform.Position = at;
        effect.StartColor = color;
        effect.AlternateColor = Color.Lerp(color, Color.White, 0.6f);
        effect.Emit(count);
    }
}
