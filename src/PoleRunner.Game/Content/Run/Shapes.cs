using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>Small helpers that make scene objects from the engine's primitives.</summary>
public static class Shapes
{
    /// <summary>An empty object at a local position.</summary>
    public static SceneObject Node(Engine engine, string name, SceneObject? parent, Vector3 localPosition = default)
    {
        var obj = engine.Create(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>A box mesh centred at a local position with a size.</summary>
    public static MeshRenderer Box(Engine engine, string name, SceneObject parent, Vector3 center, Vector3 size, Material material) =>
        Mesh(engine, name, parent, Primitives.Cube, center, size, material);

    /// <summary>A sphere mesh centred at a local position with a size.</summary>
    public static MeshRenderer Ball(Engine engine, string name, SceneObject parent, Vector3 center, Vector3 size, Material material) =>
        Mesh(engine, name, parent, Primitives.Sphere, center, size, material);

    /// <summary>A cylinder mesh (upright) centred at a local position with a size.</summary>
    public static MeshRenderer Tube(Engine engine, string name, SceneObject parent, Vector3 center, Vector3 size, Material material) =>
        Mesh(engine, name, parent, Primitives.Cylinder, center, size, material);

    /// <summary>A mesh object.</summary>
    public static MeshRenderer Mesh(Engine engine, string name, SceneObject parent, Mesh mesh, Vector3 center, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var obj = engine.Create(name, parent);
        obj.Transform.LocalPosition = center;
        obj.Transform.LocalScale = size;
        if (rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }

        return obj.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = mesh;
            m.SharedMaterial = material;
        });
    }

    /// <summary>A box collider whose bottom sits on the object's origin.</summary>
    public static BoxCollider StandingBox(SceneObject obj, Vector3 size, bool trigger = false) =>
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = new Vector3(0, size.Y / 2, 0);
            c.IsTrigger = trigger;
        });
}
