using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Keeps the logo populator's "Start" and "Finish" markers at the start of the track and at its end line.</summary>
public sealed class TrackEndMarkers : Behaviour
{
    public Transform Start { get; set; } = null!;

    public Transform Finish { get; set; } = null!;

    public Transform FinishLine { get; set; } = null!;

    public float StartZ { get; set; }

    protected override void OnUpdate()
    {
        Start.Position = new Vector3(0, 0, StartZ);
        Finish.Position = new Vector3(0, 0, FinishLine.Position.Z);
    }
}
