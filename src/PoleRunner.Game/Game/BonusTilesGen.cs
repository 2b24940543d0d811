using System.Numerics;
using PoleRunner.Platform.Core;

/// <summary>Lays out the numbered bonus tiles along the track, ahead of its parent's origin.</summary>
public sealed class BonusTilesGen : Behaviour
{
    public SceneObject tileTemplate = null!;
    public int maxTiles;
    public float startZ;
    public float incrementZ;

    protected override void OnStart()
    {
        var z = (Transform.Parent?.Position.Z ?? 0f) + startZ;
        for (var n = 1; n <= maxTiles; n++)
        {
            var tile = Engine.Instantiate(tileTemplate, new Vector3(0, 0, z), tileTemplate.Transform.Rotation, Transform);
            tile.GetComponent<FinishTile>()!.SetID(n);
            z += incrementZ;
        }

        // Laid once: a generator kept for later levels must not hold its level's templates.
        tileTemplate = null!;
    }
}
