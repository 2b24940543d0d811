using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

/// <summary>A colour-switch gate; its object's name contains "ColorSwitch", which is how the stack knows it.</summary>
public sealed class ColorSwitch : Behaviour
{
    public int colorId;
    public MeshRenderer mesh = null!;
    public ParticleEffect particle = null!;

    protected override void OnStart()
    {
        var mat = PoleStack.Instance.pieceMats[colorId];
        mesh.Material.Color = mat.Color;
        particle.Material = mat;
    }
}
