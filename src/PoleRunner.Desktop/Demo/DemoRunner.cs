using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Desktop.Demo;

/// <summary>Weaves from side to side with a small hop, so that the trail has something to follow.</summary>
internal sealed class DemoRunner : Behaviour
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var t = (float)Time.Time;
        Transform.Position = new Vector3(MathF.Sin(t * 1.6f) * 2.2f, MathF.Abs(MathF.Sin(t * 5f)) * 0.25f, 0);
        Transform.LocalRotation = PoleRunner.Platform.Core.MathUtil.Euler(0, MathF.Cos(t * 1.6f) * 25f, 0);
    }
}
