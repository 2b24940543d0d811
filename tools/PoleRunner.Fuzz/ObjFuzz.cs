/*
 * Builds a small valid OBJ text, usually damages it, and parses the bytes four ways: in one pass,
 * in chunks, from a file and with a reference parser. The single pass comes first, and its model
 * is what the other three are compared with. MTL parsing is only run to see whether it throws.
 * Failed checks and stray exceptions go to FuzzRunner as faults.
 */
using System.Globalization;
using System.Text;
using PoleRunner.Platform.Models;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Fuzz;

/// <summary>
/// Damaged OBJ and MTL text: parsing in small chunks, from memory and from a file in the run's folder, must
/// give exactly the model a single pass gives, and that exactly what the plain <see cref="ReferenceObjParser"/>
/// reads; every triangle must index its group's vertices, normals must be unit length, and only a limit may
/// refuse a model.
/// </summary>
internal sealed class ObjFuzz(string root) : FuzzFormat
{
    /// <summary>
    /// One file is overwritten for each input, so inputs sharing this root must run one after
    /// another.
    /// </summary>
    private readonly string _path = Path.Combine(root, "fuzz.obj");

    private static readonly string[] Tokens =
    [
        " ", "/", "//", "-", "0", "1", "-1", "999999999", "2147483648", "nan", "1e39", ".", "e", "\r", "\n", "#", "f ", "v ", "vt ",
        "vn ", "o ", "g ", "usemtl ", "usemtl m1\n", "g\n", "o x\n", "\t", "\\", "é", "f 1 2 3\n", "f -1 -2 -3 -4\n", "v 1 2\n",
        "newmtl ", "map_Kd -s 1 2 ", "Kd ", "d ", "\0",
    ];

    public override string Name => "obj-mtl";

    public override string Run(Random random)
    {
        var text = Obj(random);
        var bytes = random.Next(4) == 0 ? Encoding.UTF8.GetBytes(text) : Damage.Utf8(Damage.Text(text, random, Tokens), random);
        ObjModelData whole;
        try
        {
            // The largest chunk size stands for a single pass. Only this call may refuse: the
            // later parses are outside the try, so an InvalidDataException there is a fault.
            whole = ObjParser.Parse(bytes, int.MaxValue);
        }
        catch (InvalidDataException)
        {
            return "refused";
        }

        foreach (var group in whole.Groups)
        {
            var count = group.Positions.Length;
            Check(group.Normals.Length == count && group.Uvs.Length == count, "vertex arrays differ in length");
            // The cast to uint covers both ends in one test: -1 becomes 4294967295 and fails like
            // any index that is too large.
            Check(group.SubMeshes.All(s => s.Triangles.Length % 3 == 0 && s.Triangles.All(t => (uint)t < (uint)count)), "a triangle points outside its group");
            // A NaN length fails the pattern too, since it is neither above nor below a bound.
            Check(group.Normals.All(n => n.Length() is > 0.99f and < 1.01f), "a normal is not unit length");
        }

        // Chunks of 1 to 79 bytes can split a line, a number or a UTF-8 sequence at any point.
        var chunked = ObjParser.Parse(bytes, random.Next(1, 80));
        Check(ObjModelComparison.Difference(whole, chunked) is null, "chunked parsing differs from a single pass");
        File.WriteAllBytes(_path, bytes);
        using (var file = File.OpenHandle(_path))
        {
            var fromFile = ObjParser.Parse(file, random.Next(1, 80));
            Check(ObjModelComparison.Difference(whole, fromFile) is null, "parsing the file differs from a single pass over its bytes");
        }

        Check(ObjModelComparison.Difference(whole, ReferenceObjParser.Parse(bytes)) is null, "parsing differs from the reference reader");
        // The OBJ bytes serve here as badly formed MTL input.
        _ = MtlParser.Parse(bytes);
        _ = MtlParser.Parse(Damage.Utf8(Damage.Text(Mtl(random), random, Tokens), random));
        return whole.SkippedLines > 0 ? "parsed with bad lines" : "parsed";
    }

    private static string Obj(Random random)
    {
        var text = new StringBuilder("mtllib m.mtl\n");
        var vertices = random.Next(3, 16);
        for (var v = 0; v < vertices; v++)
        {
            // Each round adds one v, one vt and one vn, so a number from 1 to vertices is valid
            // for all three. The invariant culture keeps the decimal point on any machine.
            text.Append(CultureInfo.InvariantCulture, $"v {random.NextDouble():F3} {random.NextDouble() * 10:F2} -{random.Next(100)}\nvt {random.NextDouble():F2} {random.NextDouble():F2}\nvn 0 {random.Next(-1, 2)} 1\n");
        }

        for (var f = random.Next(1, 14); f > 0; f--)
        {
            switch (random.Next(6))
            {
                // Draws 2 to 5 add no line, so most faces stay in the current group and material.
                case 0: text.Append(random.Next(2) == 0 ? "o part" : "g part").Append(random.Next(3)).Append('\n'); break;
                case 1: text.Append("usemtl mat").Append(random.Next(3)).Append('\n'); break;
            }

            text.Append('f');
            for (var c = random.Next(3, 6); c > 0; c--)
            {
                var i = random.Next(1, vertices + 1);
                // Negative numbers count back from the newest entry: with 10 vertices, -1 is the
                // tenth and -10 the first. All vertices are written before the faces, so -i is in
                // range too.
                text.Append(random.Next(4) switch { 0 => $" {i}", 1 => $" {i}/{i}", 2 => $" -{i}//{i}", _ => $" {i}/{i}/-1" });
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static string Mtl(Random random)
    {
        var text = new StringBuilder();
        for (var m = random.Next(1, 6); m > 0; m--)
        {
            text.Append("newmtl mat").Append(m).Append('\n');
            text.Append(CultureInfo.InvariantCulture, $"Kd {random.NextDouble():F2} {random.NextDouble():F2} 0.5\nd {random.NextDouble():F2}\n");
            // Options before the file name, and a name with a space, make the parser find where
            // the name starts.
            text.Append(random.Next(3) switch { 0 => "map_Kd -s 1 1 1 -clamp on my texture.png\n", 1 => "map_Kd -bm 0.5 logo..v2.png\n", _ => "map_Kd a.png\n" });
        }

        return text.ToString();
    }
}
