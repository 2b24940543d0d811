using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Desktop.Demo;

/// <summary>Turns its object about the up axis.</summary>
internal sealed class DemoSpin : Behaviour
{
    /// <summary>Turn speed.</summary>
    public float DegreesPerSecond { get; set; } = 45f;

    /// <inheritdoc />
    protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}
