using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Game.Autoplay;

/// <summary>What lies ahead on the track, as the bot sees it: boxes with what touching them means.</summary>
internal enum SightKind
{
    Piece,
    Obstacle,
    Pool,
    Coin,
    Gate,
}

internal readonly record struct Sight(SightKind Kind, float MinX, float MaxX, float MinZ, float MaxZ, float Top, int Color);

/// <summary>Collects the things ahead of the runner from the live scene each time the bot looks.</summary>
internal sealed class TrackReading
{
    private readonly List<Sight> _sights = [];
    private readonly List<Collider> _colliders = [];

    public List<Sight> Sights => _sights;

    public void Look(Engine engine, float fromZ, float toZ)
    {
        _sights.Clear();
        _colliders.Clear();
        // Only the placed patches that reach into the window, not the whole scene with its templates.
        if (engine.FindFirst<LevelManager>() is { } level)
        {
            foreach (var patch in level.obList)
            {
                var z = patch.Transform.Position.Z;
                if (patch.IsAlive && z <= toZ && z + level.patchSize >= fromZ)
                {
                    patch.GetComponentsInChildren(_colliders);
                }
            }
        }

        foreach (var collider in _colliders)
        {
            if (!collider.IsLive)
            {
                continue;
            }

            var b = collider.WorldBounds;
            if (b.Max.Z < fromZ || b.Min.Z > toZ)
            {
                continue;
            }

            var obj = collider.Owner;
            var name = obj.Name;
            if (obj.GetComponent<CollectablePiece>() is { } piece)
            {
                if (piece.isObstacle)
                {
                    _sights.Add(new Sight(SightKind.Obstacle, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, -1));
                }
                else if (!piece.isCollected && !piece.isDone && obj.Transform.Parent?.Owner.GetComponent<PoleStack>() is null && b.Min.Y < 1f)
                {
                    _sights.Add(new Sight(SightKind.Piece, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, piece.pieceId));
                }
            }
            else if (name.Contains("Pool", StringComparison.Ordinal))
            {
                _sights.Add(new Sight(SightKind.Pool, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, -1));
            }
            else if (name.Contains("Coin", StringComparison.Ordinal))
            {
                _sights.Add(new Sight(SightKind.Coin, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, -1));
            }
            else if (obj.GetComponent<ColorSwitch>() is { } gate)
            {
                _sights.Add(new Sight(SightKind.Gate, b.Min.X, b.Max.X, b.Min.Z, b.Max.Z, b.Max.Y, gate.colorId));
            }
        }

        // Only a scratch list: left filled it would hold the level's colliders past a level change.
        _colliders.Clear();
    }
}
