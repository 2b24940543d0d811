using System.Collections;
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

namespace Zendry.UI;

/// <summary>
/// One campaign logo pickup on the track: it spins, clears obstacles and pieces around itself shortly
/// after it is placed, and when the runner touches it counts toward the coupon, sounds, vanishes and bursts.
/// </summary>
public sealed class LogoCoupons : Behaviour
{
    public const string PlayerTag = "Player";

    // Three pickups placed in the same frame clear the way in the same later frame: one look at the scene serves them all.
    private static readonly List<Collider> Colliders = [];
    private static long _collidersFrame = -1;
    private static Engine? _collidersEngine;

    public float RotationSpeed;
    public ParticleEffect Particle = null!;
    public float NoObstacleDistance;

    protected override void OnEnable() => StartRoutine(SetFalse());

    protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, RotationSpeed * 360f * Time.DeltaTime);

    protected override void OnTrigger(Collider other)
    {
        var body = other.Owner;
        if (body.Tag != PlayerTag && body.GetComponentInParent<PlayerController>() is null)
        {
            return;
        }

        CouponsManager.GetInstance?.CouponsEarned();
        AudioManagerCoupons.GetInstance?.PlayCouponsEarnedAudio();
        Owner.SetActive(false);
        Particle.Transform.Position = Transform.Position;
        Particle.Emit(30);
    }

    private IEnumerator SetFalse()
    {
        yield return Wait.Seconds(0.4f);
        var here = Transform.Position;
        foreach (var collider in ActiveColliders())
        {
            var obj = collider.Owner;
            if (!obj.ActiveInHierarchy || Vector3.Distance(obj.Transform.Position, here) >= NoObstacleDistance)
            {
                continue;
            }

            var name = obj.Name.ToUpperInvariant();
            if (name.Contains("OBSTACLE", StringComparison.Ordinal) || name.Contains("PIECE", StringComparison.Ordinal))
            {
                obj.SetActive(false);
            }
        }
    }

    private List<Collider> ActiveColliders()
    {
        if (_collidersFrame != Time.FrameCount || _collidersEngine != Engine)
        {
            Colliders.Clear();
            Colliders.AddRange(Engine.FindAll<Collider>());
            _collidersFrame = Time.FrameCount;
            _collidersEngine = Engine;
        }

        return Colliders;
    }
}
