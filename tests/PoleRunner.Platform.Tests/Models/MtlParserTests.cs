/*
 * Feeds short material libraries to MtlParser.Parse as UTF-8 bytes and checks the names, diffuse
 * colour, dissolve and diffuse map it returns. The cases run from well-formed text, through
 * unreadable values that must leave the defaults standing, to map lines full of options. A library
 * one material too large must throw rather than return a shortened list.
 */
using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Platform.Tests.Models;

public sealed class MtlParserTests
{
    [Fact]
    public void Colors_dissolve_and_maps_are_read_per_material()
    {
        // The Kd above the first newmtl belongs to no material and must not fail the parse. Tr is
        // the inverse of d, so 0.75 gives a dissolve of 0.25, and a lone Kd 0.5 fills all three
        // channels.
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

    /// <summary>
    /// -s and -o take up to three numbers, so their values end at the first word that is not a
    /// number. An unknown option such as -x.png is taken as the name.
    /// </summary>
    [Theory]
    [InlineData("map_Kd my texture.png", "my texture.png")]
    [InlineData("map_Kd -s 1 1 1 -o 0.5 -clamp on my texture.png", "my texture.png")]
    [InlineData("map_Kd -s 2 -bm 0.5 -mm 0 1 logo..v2.png", "logo..v2.png")]
    [InlineData("map_Kd  \tspaced  name .png  ", "spaced  name .png")]
    [InlineData("map_Kd -x.png", "-x.png")]
    public void A_map_name_is_the_rest_of_the_line_after_its_options(string line, string name) =>
        Assert.Equal(name, Assert.Single(MtlParser.Parse(Encoding.UTF8.GetBytes("newmtl A\n" + line + "\n"))).DiffuseMap);

    [Fact]
    public void A_library_with_more_materials_than_the_limit_is_refused()
    {
        // One material too many; cutting just before the last newmtl leaves exactly MaxMaterials.
        var text = string.Concat(Enumerable.Range(0, ContentLimits.MaxMaterials + 1).Select(m => $"newmtl m{m}\n"));
        Assert.Equal(ContentLimits.MaxMaterials, MtlParser.Parse(Encoding.UTF8.GetBytes(text[..text.LastIndexOf("newmtl", StringComparison.Ordinal)])).Count);
        Assert.Throws<InvalidDataException>(() => MtlParser.Parse(Encoding.UTF8.GetBytes(text)));
    }
}
