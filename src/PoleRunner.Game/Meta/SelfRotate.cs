using System.Numerics;
using PoleRunner.Platform.Core;

/// <summary>Turns a transform about its own up axis at a set number of turns per second.</summary>
public sealed class SelfRotate : Behaviour
{
    public Transform _transform = null!;
    public float RotationSpeed;
    public float InitRotate;

    protected override void OnEnable() => Transform.Rotate(Vector3.UnitY, InitRotate);

    protected override void OnUpdate() => _transform.Rotate(Vector3.UnitY, RotationSpeed * 360f * Time.DeltaTime);
}
