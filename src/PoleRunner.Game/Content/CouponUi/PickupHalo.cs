using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Marks a placed logo pickup from afar: a glowing ring on the track under it and a soft beam of light
/// above. Added before the pickup's first frame, after its model was fitted, so the fit never sees it.
/// </summary>
public sealed class PickupHalo : Behaviour
{
    public Material Ring { get; set; } = null!;

    public Material Beam { get; set; } = null!;

    protected override void OnStart()
    {
        var height = Transform.Position.Y;
        Part("Ring", Primitives.Cylinder, Ring, new Vector3(0, 0.04f - height, 0), new Vector3(1.9f, 0.04f, 1.9f));
        Part("Beam", Primitives.Cylinder, Beam, new Vector3(0, 5f - height, 0), new Vector3(0.9f, 10f, 0.9f));
    }

    private void Part(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = Engine.Create(name, Owner);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }
}
