/*
 * Parses OBJ text into groups of indexed triangles, as a yardstick to compare another parser with.
 * Parse walks the lines once, collecting positions, texture coordinates and normals in lists
 * shared by the whole file, while each Group gathers its corners and sub-meshes as indices into
 * them. Once all lines are read, Group.Build looks up the vertices and computes the missing
 * normals. A malformed or unknown line never throws: it adds one to the skipped count and parsing
 * goes on.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Tests.Shared;

/// <summary>
/// A second, deliberately plain OBJ reader: one pass, lists, a dictionary per group for shared corners,
/// every number through the platform's own parsers. It follows the same rules as <see cref="ObjParser"/>
/// (bad vertex lines keep their slot, empty groups vanish, sub-meshes in first-use order, angle-weighted
/// normals summed in file order) but none of its chunking, tables or merging, so the two agree only if
/// that machinery is right. Limits are not checked here.
/// </summary>
internal static class ReferenceObjParser
{
    /// <summary>
    /// Statements that are accepted without effect; a keyword found neither here nor in the switch
    /// counts as a skipped line.
    /// </summary>
    private static readonly string[] IgnoredStatements =
    [
        "s", "l", "p", "vp", "cstype", "deg", "bmat", "step", "curv", "curv2", "surf", "parm", "trim", "hole", "scrv", "sp", "end",
        "con", "mg", "bevel", "c_interp", "d_interp", "lod", "usemap", "maplib", "shadow_obj", "trace_obj", "ctech", "stech",
    ];

    public static ObjModelData Parse(byte[] utf8)
    {
        ReadOnlySpan<byte> text = utf8;
        // A byte order mark left in place would stick to the first keyword and make that line
        // unknown.
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var libraries = new List<string>();
        var groups = new List<Group>();
        // Stays null until a face needs a group, so a name with no faces after it leaves no group
        // behind.
        Group? open = null;
        var pendingName = "default";
        // Not reset by "o" or "g", so a material carries over into the groups that follow.
        string? material = null;
        var skipped = 0;
        foreach (var range in text.Split((byte)'\n'))
        {
            var tokens = Tokens(text[range]);
            if (tokens.Count == 0 || tokens[0][0] == '#')
            {
                continue;
            }

            // Latin-1 gives each byte one character, so even invalid UTF-8 yields a keyword, which
            // is then simply unknown.
            var keyword = Encoding.Latin1.GetString(tokens[0]);
            var args = tokens.Skip(1).ToList();
            var good = true;
            switch (keyword)
            {
                case "v":
                    good = Numbers(args, 3, 3, out var p);
                    // The zero vector holds the place of a bad line so that later indices stay
                    // right: if the second of three "v" lines is bad, index 3 still means the
                    // third.
                    positions.Add(good ? new Vector3(p[0], p[1], p[2]) : default);
                    break;
                case "vt":
                    good = Numbers(args, 1, 2, out var t);
                    uvs.Add(good ? new Vector2(t[0], t.Length > 1 ? t[1] : 0) : default);
                    break;
                case "vn":
                    good = Numbers(args, 3, 3, out var n);
                    normals.Add(good ? new Vector3(n[0], n[1], n[2]) : default);
                    break;
                case "f":
                    // The counts are those reached so far, so a face can only refer to elements
                    // above it, and negative indices count back from this point.
                    var corners = Corners(args, positions.Count, uvs.Count, normals.Count);
                    if (corners is null)
                    {
                        good = false;
                        // Leaves the switch before a group is opened, so a bad face can't create
                        // an empty group.
                        break;
                    }

                    if (open is null)
                    {
                        open = new Group(pendingName);
                        groups.Add(open);
                    }

                    open.AddPolygon(corners, material);
                    break;
                case "o" or "g":
                    pendingName = Rest(text[range], tokens[0]) is { Length: > 0 } name ? name : "default";
                    // The next face always opens a new group, even under a name used before: faces
                    // under "g a", "g b" and "g a" again give three groups.
                    open = null;
                    break;
                case "usemtl":
                    // Without a name, "usemtl" clears the material back to null.
                    material = Rest(text[range], tokens[0]) is { Length: > 0 } used ? used : null;
                    break;
                case "mtllib":
                    libraries.Add(Rest(text[range], tokens[0]));
                    break;
                default:
                    good = IgnoredStatements.Contains(keyword);
                    break;
            }

            skipped += good ? 0 : 1;
        }

        return new ObjModelData([.. groups.Select(g => g.Build(positions, uvs, normals))], libraries, skipped);
    }

    // Blank-separated tokens; blanks are space, tab and carriage return.
    private static List<byte[]> Tokens(ReadOnlySpan<byte> line)
    {
        var tokens = new List<byte[]>();
        foreach (var range in line.SplitAny(" \t\r"u8))
        {
            // Runs of blanks produce empty ranges; dropping them means a token has at least one
            // byte, which the callers' look at token[0] relies on.
            if (!line[range].IsEmpty)
            {
                tokens.Add(line[range].ToArray());
            }
        }

        return tokens;
    }

    // The line after its keyword, trimmed: a name may hold blanks.
    private static string Rest(ReadOnlySpan<byte> line, byte[] keyword)
    {
        // Only blanks can precede the keyword, so the first match is the keyword itself. A "#"
        // further on is kept as part of the name.
        var at = line.IndexOf(keyword);
        return Encoding.UTF8.GetString(line[(at + keyword.Length)..].Trim(" \t\r"u8));
    }

    // Between least and most numbers, then only numbers up to a comment token.
    private static bool Numbers(List<byte[]> args, int least, int most, out float[] values)
    {
        var read = new List<float>();
        foreach (var token in args)
        {
            // A "#" token ends the line only once enough numbers are read; before that it goes to
            // Number and spoils the line, as in "v 1 2 #".
            if (token[0] == '#' && read.Count >= least)
            {
                break;
            }

            if (!Number(token, out var value))
            {
                values = [];
                return false;
            }

            read.Add(value);
        }

        // Surplus numbers must parse but are then dropped: "v 1 2 3 1" gives 1, 2, 3, while "v 1 2
        // 3 x" is refused above.
        values = [.. read.Take(most)];
        return read.Count >= least;
    }

    private static bool Number(byte[] token, out float value)
    {
        double parsed;
        // The first parse counts only if it used the whole token, so "1.5abc" doesn't pass as 1.5.
        // Otherwise tokens of up to 64 bytes get a second try, in the invariant culture so that
        // the decimal point doesn't depend on the machine.
        var ok = (Utf8Parser.TryParse(token, out parsed, out var consumed, 'e') && consumed == token.Length)
            || (token.Length <= 64 && double.TryParse(Encoding.Latin1.GetString(token), NumberStyles.Float, CultureInfo.InvariantCulture, out parsed));
        value = (float)parsed;
        // Checked after narrowing to float: 1e300 is a valid double but becomes infinity here and
        // is refused.
        return ok && float.IsFinite(value);
    }

    // (position, texture or -1, normal or -1) per corner, or null for a bad face.
    private static List<(int P, int T, int N)>? Corners(List<byte[]> args, int positions, int uvs, int normals)
    {
        var corners = new List<(int, int, int)>();
        foreach (var token in args)
        {
            if (token[0] == '#')
            {
                break;
            }

            var parts = Encoding.Latin1.GetString(token).Split('/');
            // The position is required and the rest optional: "1//3" gives (0, -1, 2), as the
            // empty middle part leaves the texture at -1. A third part must hold an index, so
            // "1/2/" is a bad corner.
            if (parts.Length > 3 || !Index(parts[0], positions, out var p))
            {
                return null;
            }

            var t = -1;
            var n = -1;
            if (parts.Length > 1 && parts[1].Length > 0 && !Index(parts[1], uvs, out t))
            {
                return null;
            }

            if (parts.Length == 3 && !Index(parts[2], normals, out n))
            {
                return null;
            }

            corners.Add((p, t, n));
        }

        return corners.Count >= 3 ? corners : null;
    }

    // 1-based, or negative counting back from the latest element; only digits after an optional minus.
    private static bool Index(string text, int count, out int index)
    {
        index = -1;
        var digits = text.StartsWith('-') ? text[1..] : text;
        // Zero is refused because indices start at 1, and the upper limit keeps the cast to int
        // below from overflowing.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit) || !long.TryParse(digits, out var value) || value is 0 or > int.MaxValue)
        {
            return false;
        }

        // With five elements "5" and "-1" both resolve to 4 and "-5" to 0, while "6" gives 5 and
        // "-6" gives -1, both outside the range.
        var resolved = text.StartsWith('-') ? count - value : value - 1;
        index = (int)resolved;
        return resolved >= 0 && resolved < count;
    }

    private sealed class Group(string name)
    {
        /// <summary>
        /// Maps a corner to its vertex number, and _keys lists the same corners in that order, so
        /// the two must grow together. Corners share a vertex only if all three indices agree; one
        /// position with two normals makes two vertices.
        /// </summary>
        private readonly Dictionary<(int P, int T, int N), int> _vertices = [];
        private readonly List<(int P, int T, int N)> _keys = [];
        private readonly List<(string? Material, List<int> Triangles)> _subMeshes = [];

        public void AddPolygon(List<(int P, int T, int N)> corners, string? material)
        {
            // Going back to an earlier material extends its sub-mesh: red, blue, red gives two
            // sub-meshes, red first. Null matches null, so faces without a material share one too.
            var index = _subMeshes.FindIndex(s => s.Material == material);
            if (index < 0)
            {
                _subMeshes.Add((material, []));
                index = _subMeshes.Count - 1;
            }

            var triangles = _subMeshes[index].Triangles;
            // Splits the polygon into a fan around its first corner: a, b, c, d becomes (a, b, c)
            // and (a, c, d). The order in which Vertex is called here also decides the vertex
            // numbers.
            for (var c = 2; c < corners.Count; c++)
            {
                triangles.AddRange([Vertex(corners[0]), Vertex(corners[c - 1]), Vertex(corners[c])]);
            }
        }

        public ObjGroupData Build(List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
        {
            var outPositions = _keys.Select(k => positions[k.P]).ToArray();
            var outUvs = _keys.Select(k => k.T >= 0 ? uvs[k.T] : Vector2.Zero).ToArray();
            // A vertex without a normal of its own starts at zero, as the sum that the loop below
            // adds to.
            var outNormals = _keys.Select(k => k.N >= 0 ? UnitOrUp(normals[k.N]) : Vector3.Zero).ToArray();
            var subMeshes = _subMeshes.Select(s => new ObjSubMesh(s.Material, [.. s.Triangles])).ToArray();
            foreach (var t in subMeshes.SelectMany(s => s.Triangles.Chunk(3)))
            {
                var face = Vector3.Cross(outPositions[t[1]] - outPositions[t[0]], outPositions[t[2]] - outPositions[t[0]]);
                var length = face.Length();
                // A triangle without area, or with a cross product too large for a float, has no
                // usable direction and adds nothing to the normals.
                if (!(length > 0 && float.IsFinite(length)))
                {
                    continue;
                }

                // The cross product's length grows with the area; dividing it out leaves the
                // corner's angle as the only weight.
                face /= length;
                for (var j = 0; j < 3; j++)
                {
                    // Normals given in the file stay as they are, even where the other corners of
                    // the triangle have none.
                    if (_keys[t[j]].N < 0)
                    {
                        var a = Vector3.Normalize(outPositions[t[(j + 1) % 3]] - outPositions[t[j]]);
                        var b = Vector3.Normalize(outPositions[t[(j + 2) % 3]] - outPositions[t[j]]);
                        // Rounding can push the dot product just past 1, where Acos returns NaN,
                        // hence the clamp. A right-angled corner adds the face direction times
                        // about 1.571, a 60 degree one times about 1.047.
                        outNormals[t[j]] += face * MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                    }
                }
            }

            // Runs only after all triangles are summed, since scaling a partial sum would distort
            // the weights of later ones. A vertex used only by skipped triangles still has a zero
            // sum and gets the up direction.
            for (var v = 0; v < _keys.Count; v++)
            {
                if (_keys[v].N < 0)
                {
                    outNormals[v] = UnitOrUp(outNormals[v]);
                }
            }

            return new ObjGroupData(name, outPositions, outNormals, outUvs, subMeshes);
        }

        private int Vertex((int P, int T, int N) corner)
        {
            if (!_vertices.TryGetValue(corner, out var index))
            {
                // The count before adding is the index the new corner will have in _keys.
                index = _keys.Count;
                _vertices.Add(corner, index);
                _keys.Add(corner);
            }

            return index;
        }

        /// <summary>
        /// Returns the unit vector, or straight up (0, 1, 0) when the input is zero or not finite.
        /// </summary>
        private static Vector3 UnitOrUp(Vector3 n)
        {
            var length = n.Length();
            if (length > 0 && float.IsFinite(length))
            {
                return n / length;
            }

            // Squaring inside Length can overflow or vanish although the vector has a direction.
            // Dividing by the largest component first avoids that: (3e30, 4e30, 0) becomes (0.75,
            // 1, 0) and then (0.6, 0.8, 0).
            var largest = MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z)));
            return largest > 0 && float.IsFinite(largest) ? Vector3.Normalize(n / largest) : Vector3.UnitY;
        }
    }
}
