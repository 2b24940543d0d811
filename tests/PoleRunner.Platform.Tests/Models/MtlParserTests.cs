using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Platform.Tests.Models;

public sealed class MtlParserTests
{
    [Fact]
    public void Colours_dissolve_and_maps_are_read_per_material()
    {
        var materials = MtlParser.Parse(Encoding.UTF8.GetBytes("""
            # exported
            Kd 0 0 0
            newmtl Red
            Ka 0.1 0.1 0.1
            Kd 1 0 0.5
            d 0.25
            map_Kd -s 1 1 1 -bm 0.5 red.png
            newmtl Plain
            newmtl Glass
            Tr 0.75
            Kd 0.5
            map_Kd	glass.jpg
            illum 2
            """.Replace("\n", "\r\n")));

        Assert.Equal(["Red", "Plain", "Glass"], materials.Select(m => m.Name));
        Assert.Equal((new Vector3(1, 0, 0.5f), 0.25f, "red.png"), (materials[0].Diffuse, materials[0].Dissolve, materials[0].DiffuseMap));
        Assert.Equal((Vector3.One, 1f, (string?)null), (materials[1].Diffuse, materials[1].Dissolve, materials[1].DiffuseMap));
        Assert.Equal((new Vector3(0.5f), 0.25f, "glass.jpg"), (materials[2].Diffuse, materials[2].Dissolve, materials[2].DiffuseMap));
    }

    [Fact]
    public void Bad_values_keep_the_defaults()
    {
        var material = Assert.Single(MtlParser.Parse("newmtl A\nKd red\nd\nTr x\n"u8));
        Assert.Equal((Vector3.One, 1f), (material.Diffuse, material.Dissolve));
    }
}
