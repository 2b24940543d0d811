using System.Numerics;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Turns a checked patch file into a template object: one child per placed part, in file order, so a
/// regular patch's gate is its first child. Traffic becomes a spawner along one side of the road.
/// </summary>
public sealed class PatchTemplateBuilder(Engine engine, TrackParts parts, SceneObject[] cars, float roadLength)
{
    /// <summary>Builds the template under <paramref name="holder"/>; the returned map gives each child's source line.</summary>
    public SceneObject Build(PatchFile patch, SceneObject holder, Dictionary<SceneObject, int>? lines = null)
    {
        var root = engine.Create(patch.Name, holder);
        var index = 0;
        foreach (var entry in patch.Entries)
        {
            foreach (var shape in PatchGeometry.Expand(entry))
            {
                var child = Place(shape, root, index++);
                if (child is not null)
                {
                    lines?.Add(child, entry.Line);
                }
            }
        }

        return root;
    }

    private SceneObject? Place(PatchShape shape, SceneObject root, int index)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Gate:
                return parts.Gate(root, shape.Min.Z, shape.Color).Owner;
            case ShapeKind.Piece:
                return parts.Piece("Piece" + index, root, shape.Base, shape.Color).Owner;
            case ShapeKind.Wall:
                return parts.Wall("Obstacle" + index, root, new Vector3(shape.Base.X, 0, shape.Min.Z), shape.Size.X, shape.Item.Height).Owner;
            case ShapeKind.ClosingWall:
                return parts.ClosingWall(root, shape.Item).Owner;
            case ShapeKind.ClosingTrigger:
                return null;
            case ShapeKind.Pool:
                return parts.Pool(root, shape);
            case ShapeKind.Coin:
                return parts.Coin(root, (shape.Min + shape.Max) / 2);
            case ShapeKind.Traffic:
                return Traffic(root, shape.Item.Side == "left");
            case ShapeKind.Decor:
                return Scenery.Tree(engine, root, new Vector3(shape.Item.X, 0, shape.Item.Z));
            default:
                return null;
        }
    }

    private SceneObject Traffic(SceneObject root, bool left)
    {
        var spawner = engine.Create("Traffic", root);
        var near = PatchGeometry.RoadHalfWidth + 4.5f;
        var far = near + 3.5f;
        spawner.AddComponent<Spawner>(s =>
        {
            s.trafficCars = cars;
            s.widthStart = left ? -far : near;
            s.widthEnd = left ? -near : far;
            s.roadlength = roadLength;
        });
        return spawner;
    }
}
