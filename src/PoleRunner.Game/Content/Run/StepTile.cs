using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Makes each bonus tile a step of the finish staircase: before its first frame it rises to the height of
/// its number (tile n tops out just under n stacked pieces, so the n-th piece runs into it) and takes
/// its colour from a rainbow by number.
/// </summary>
public sealed class StepTile : Behaviour
{
    public FinishTile tile = null!;

    public float stepHeight = 1.5f;

    public float stepDrop = 0.3f;

    public Material[] colors = [];

    protected override void OnStart()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, (tile.id * stepHeight) - stepDrop, p.Z);
        if (colors.Length > 0)
        {
            tile.mesh.SharedMaterial = colors[(tile.id - 1) % colors.Length];
        }
    }
}
