using System.Diagnostics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Platform.Tests.Models;

/// <summary>
/// Inputs shaped to make a naive parser quadratic. The bound is generous (a fraction of it is enough
/// here); what it catches is minutes of work for a few megabytes.
/// </summary>
public sealed class ObjParserCostTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public void Corners_that_collide_under_a_fixed_hash_parse_in_linear_time()
    {
        var text = CollidingCorners(corners: 210_000);
        var watch = Stopwatch.StartNew();
        var model = ObjParser.Parse(text);
        watch.Stop();

        Assert.Equal(210_000, Assert.Single(model.Groups).Positions.Length);
        Assert.True(watch.Elapsed < Bound, $"took {watch.Elapsed}");
    }

    [Fact]
    public void Switching_among_many_materials_parses_in_linear_time()
    {
        const int Materials = 16_000;
        var text = new StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\n");
        for (var face = 0; face < 320_000; face++)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"usemtl m{face % Materials:D5}\nf 1 2 3\n");
        }

        var watch = Stopwatch.StartNew();
        var model = ObjParser.Parse(text.ToString());
        watch.Stop();

        var group = Assert.Single(model.Groups);
        Assert.Equal(Materials, group.SubMeshes.Count);
        Assert.Equal("m00001", group.SubMeshes[1].Material);
        Assert.All(group.SubMeshes, s => Assert.Equal(20 * 3, s.Triangles.Length));
        Assert.True(watch.Elapsed < Bound, $"took {watch.Elapsed}");
    }

    // Corners (p, t, n) for which p*A ^ t*B ^ n*C, with the multipliers of a common fixed hash, is below
    // 2^15: all of them land in the first 32,768 slots of any table, one long run for linear probing.
    // XOR works bit by bit, so n only has to match the top 17 bits of p*A ^ t*B.
    private static string CollidingCorners(int corners)
    {
        const uint A = 0x9E3779B1u, B = 0x85EBCA77u, C = 0xC2B2AE3Du;
        const int Normals = 1 << 17, Side = 600;
        var byTop = new List<int>?[1 << 17];
        for (var n = 0; n < Normals; n++)
        {
            (byTop[(int)(((uint)n * C) >> 15)] ??= []).Add(n);
        }

        var found = new List<(int P, int T, int N)>(corners);
        for (var p = 0; p < Side && found.Count < corners; p++)
        {
            for (var t = 0; t < Side && found.Count < corners; t++)
            {
                foreach (var n in byTop[(int)((((uint)p * A) ^ ((uint)t * B)) >> 15)] ?? [])
                {
                    found.Add((p, t, n));
                }
            }
        }

        var text = new StringBuilder();
        for (var i = 0; i < Side; i++)
        {
            text.Append("v 0 0 0\nvt 0 0\n");
        }

        text.Insert(text.Length, "vn 0 1 0\n", Normals);
        found.RemoveRange(corners, found.Count - corners);
        for (var i = 0; i + 2 < found.Count; i += 3)
        {
            text.Append('f');
            for (var c = i; c < i + 3; c++)
            {
                text.Append(' ').Append(found[c].P + 1).Append('/').Append(found[c].T + 1).Append('/').Append(found[c].N + 1);
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
