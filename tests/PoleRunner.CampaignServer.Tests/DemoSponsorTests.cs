/*
 * Checks the built-in demo campaigns without starting a server: each model must be closed with its
 * faces wound outward, and each material may name only textures packed with it. Both theories run
 * once per id in Ids, build the campaigns afresh and pick one with Single, so a missing or
 * repeated id fails. Parts is a small OBJ reader that gives the volume test its faces.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PoleRunner.CampaignServer.Demo;
using PoleRunner.PackModel;

namespace PoleRunner.CampaignServer.Tests;

public sealed class DemoSponsorTests
{
    public static TheoryData<string> Ids => new() { "demo-bramblecup", "demo-kitewind", "demo-lanternleaf" };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_part_of_a_demo_model_is_closed_with_its_faces_turned_outward(string id)
    {
        var campaign = DemoSponsors.Campaigns("pole-runner", DateTimeOffset.UtcNow.AddDays(1)).Single(c => c.CampaignId == id);

        foreach (var (part, faces) in Parts(Encoding.UTF8.GetString(campaign.Obj.Bytes)))
        {
            // A closed surface wound counter-clockwise seen from outside encloses a positive volume; a band
            // of sides only is open and has none to measure.
            if (part.EndsWith("_band", StringComparison.Ordinal))
            {
                continue;
            }

            // Each face is cut into a fan of triangles from its first corner, so a quad gives
            // (0,1,2) and (0,2,3). Each triangle spans a tetrahedron with the origin, whose signed
            // volume is the triple product over 6. Over a closed part the space outside cancels,
            // so its position does not matter, and inward winding turns the sum negative.
            var volume = faces.Sum(f => Enumerable.Range(1, f.Length - 2).Sum(k => Vector3.Dot(f[0], Vector3.Cross(f[k], f[k + 1])) / 6));
            Assert.True(volume > 1e-4, $"{id} {part}: signed volume {volume}");
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_texture_a_demo_material_names_is_packed_with_it_and_the_logo_is_a_png(string id)
    {
        var campaign = DemoSponsors.Campaigns("pole-runner", DateTimeOffset.UtcNow.AddDays(1)).Single(c => c.CampaignId == id);

        var textures = Encoding.UTF8.GetString(campaign.Mtl.Bytes).Split('\n').Where(l => l.StartsWith("map_Kd ", StringComparison.Ordinal)).Select(l => l[7..].Trim());
        Assert.All(textures, t => Assert.Contains(t, campaign.Images.Select(i => i.Name)));
        Assert.Contains("mtllib " + campaign.Mtl.Name, Encoding.UTF8.GetString(campaign.Obj.Bytes));
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], campaign.Logo[..4]);
        Assert.NotEmpty(ContainerPacker.Pack(campaign.Obj, campaign.Mtl, campaign.Images));
    }

    private static IEnumerable<(string Part, List<Vector3[]> Faces)> Parts(string obj)
    {
        var vertices = new List<Vector3>();
        var parts = new List<(string, List<Vector3[]>)>();
        foreach (var line in obj.Split('\n'))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words.FirstOrDefault())
            {
                case "v":
                    vertices.Add(new Vector3(Number(words[1]), Number(words[2]), Number(words[3])));
                    break;
                case "o":
                    parts.Add((words[1], []));
                    break;
                case "f":
                    // OBJ indices count from 1 through the whole text, so "5/2" takes vertices[4],
                    // and the vertex list must not restart at an "o" line. A face needs an "o"
                    // line before it, or parts[^1] throws.
                    parts[^1].Item2.Add([.. words.Skip(1).Select(w => vertices[int.Parse(w.Split('/')[0], CultureInfo.InvariantCulture) - 1])]);
                    break;
            }
        }

        return parts;

        static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
    }
}
