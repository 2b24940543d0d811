using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    private bool _ownsFirstMaterial;

    /// <summary>The mesh to draw.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Materials per sub-mesh; shared with other renderers unless copied through <see cref="Material"/>.</summary>
    public List<Material> SharedMaterials { get; private set; } = [];

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Count > 0 ? SharedMaterials[0] : null;
        set
        {
            _ownsFirstMaterial = false;
            if (value is null)
            {
                SharedMaterials.Clear();
            }
            else if (SharedMaterials.Count == 0)
            {
                SharedMaterials.Add(value);
            }
            else
            {
                SharedMaterials[0] = value;
            }
        }
    }

    /// <summary>
    /// The renderer's own copy of its first material, made on first use, so changing it leaves other
    /// renderers alone.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsFirstMaterial)
            {
                var source = SharedMaterial ?? new Material("Default", Color.White);
                SharedMaterial = source.Clone();
                _ownsFirstMaterial = true;
            }

            return SharedMaterials[0];
        }
    }

    /// <summary>The mesh's bounds placed in the world (an axis-aligned box around the turned mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            }

            var local = Mesh.Bounds;
            var m = Transform.LocalToWorld;
            var first = true;
            Bounds result = default;
            for (var i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3(
                    (i & 1) == 0 ? local.Min.X : local.Max.X,
                    (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                    (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                var w = System.Numerics.Vector3.Transform(corner, m);
                result = first ? new Bounds(w, System.Numerics.Vector3.Zero) : result.Encapsulate(w);
                first = false;
            }

            return result;
        }
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        // A copy keeps drawing with the same materials (the copier gave it its own list of them); an own copy stays its own.
        var source = (MeshRenderer)original;
        if (source._ownsFirstMaterial && SharedMaterials.Count > 0)
        {
            SharedMaterials[0] = source.SharedMaterials[0].Clone();
        }
    }
}
