using System.Globalization;
using System.Text;

namespace PoleRunner.Bench.Models;

/// <summary>OBJ files where faces make up nearly all of the text, the cases where vertex sharing and normals cost most.</summary>
internal static class FaceHeavyObj
{
    /// <summary>Triangles over a pool of 1,000 positions without normals: few vertices, computed normals.</summary>
    public static void WriteSmallPool(string path, long targetBytes)
    {
        var random = new Random(7);
        var text = new StringBuilder();
        AppendPositions(text, 1000, random);
        text.Append("o Pool\n");
        while (text.Length < targetBytes)
        {
            text.Append(CultureInfo.InvariantCulture, $"f {random.Next(1, 1001)} {random.Next(1, 1001)} {random.Next(1, 1001)}\n");
        }

        File.WriteAllText(path, text.ToString());
    }

    /// <summary>Triangles whose corners pick any of 100,000 positions, texture points and normals: nearly every corner is a new vertex.</summary>
    public static void WriteDistinctCorners(string path, long targetBytes)
    {
        const int Pool = 100_000;
        var random = new Random(8);
        var text = new StringBuilder();
        AppendPositions(text, Pool, random);
        for (var i = 0; i < Pool; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"vt {random.NextSingle():F4} {random.NextSingle():F4}\nvn 0 1 0\n");
        }

        text.Append("o Corners\nusemtl A\n");
        while (text.Length < targetBytes)
        {
            text.Append('f');
            for (var c = 0; c < 3; c++)
            {
                text.Append(CultureInfo.InvariantCulture, $" {random.Next(1, Pool + 1)}/{random.Next(1, Pool + 1)}/{random.Next(1, Pool + 1)}");
            }

            text.Append('\n');
        }

        File.WriteAllText(path, text.ToString());
    }

    private static void AppendPositions(StringBuilder text, int count, Random random)
    {
        for (var i = 0; i < count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"v {random.NextSingle():F4} {random.NextSingle():F4} {random.NextSingle():F4}\n");
        }
    }
}
