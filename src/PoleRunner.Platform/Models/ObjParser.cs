using System.Numerics;
using System.Text;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Parses Wavefront OBJ text (UTF-8) into <see cref="ObjModelData"/>. A pure function: no files, no engine.
/// Understands v, vt, vn, f (every index form, negative indices, polygons as fans), o, g, usemtl and mtllib;
/// ignores s, l, p and the other statements meant for curves and surfaces; skips and counts bad lines.
/// </summary>
public static class ObjParser
{
    /// <summary>Parses OBJ text given as UTF-8 bytes.</summary>
    public static ObjModelData Parse(ReadOnlySpan<byte> utf8)
    {
        var state = new ParseState();
        var pos = utf8.StartsWith("\uFEFF"u8) ? 3 : 0;
        while (pos < utf8.Length)
        {
            var rest = utf8[pos..];
            var newline = rest.IndexOf((byte)'\n');
            var line = newline < 0 ? rest : rest[..newline];
            pos += newline < 0 ? rest.Length : newline + 1;
            if (!ParseLine(line, state))
            {
                state.Skipped++;
            }
        }

        return state.Finish();
    }

    /// <summary>Parses OBJ text.</summary>
    public static ObjModelData Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static bool ParseLine(ReadOnlySpan<byte> line, ParseState state)
    {
        var i = SkipBlanks(line, 0);
        if (i >= line.Length || line[i] is (byte)'#' or (byte)'\r')
        {
            return true;
        }

        var keywordEnd = i;
        while (keywordEnd < line.Length && !IsBlank(line[keywordEnd]))
        {
            keywordEnd++;
        }

        var keyword = line[i..keywordEnd];
        var args = line[keywordEnd..];
        switch (keyword.Length)
        {
            case 1:
                switch (keyword[0])
                {
                    case (byte)'v': return ParseVector3(args, state.Positions);
                    case (byte)'f': return ParseFace(args, state);
                    case (byte)'o' or (byte)'g': state.StartGroup(Text(args)); return true;
                    case (byte)'s' or (byte)'l' or (byte)'p': return true;
                }

                break;
            case 2 when keyword[0] == 'v':
                switch (keyword[1])
                {
                    case (byte)'t': return ParseUv(args, state.Uvs);
                    case (byte)'n': return ParseVector3(args, state.Normals);
                    case (byte)'p': return true;
                }

                break;
            default:
                if (keyword.SequenceEqual("usemtl"u8))
                {
                    state.Material = Text(args) is { Length: > 0 } name ? name : null;
                    return true;
                }

                if (keyword.SequenceEqual("mtllib"u8))
                {
                    state.Libraries.Add(Text(args));
                    return true;
                }

                return IsIgnoredStatement(keyword);
        }

        return false;
    }

    // Free-form geometry and display statements: valid OBJ that a polygon model does not need.
    private static bool IsIgnoredStatement(ReadOnlySpan<byte> keyword) =>
        keyword.SequenceEqual("cstype"u8) || keyword.SequenceEqual("deg"u8) || keyword.SequenceEqual("bmat"u8)
        || keyword.SequenceEqual("step"u8) || keyword.SequenceEqual("curv"u8) || keyword.SequenceEqual("curv2"u8)
        || keyword.SequenceEqual("surf"u8) || keyword.SequenceEqual("parm"u8) || keyword.SequenceEqual("trim"u8)
        || keyword.SequenceEqual("hole"u8) || keyword.SequenceEqual("scrv"u8) || keyword.SequenceEqual("sp"u8)
        || keyword.SequenceEqual("end"u8) || keyword.SequenceEqual("con"u8) || keyword.SequenceEqual("mg"u8)
        || keyword.SequenceEqual("bevel"u8) || keyword.SequenceEqual("c_interp"u8) || keyword.SequenceEqual("d_interp"u8)
        || keyword.SequenceEqual("lod"u8) || keyword.SequenceEqual("usemap"u8) || keyword.SequenceEqual("maplib"u8)
        || keyword.SequenceEqual("shadow_obj"u8) || keyword.SequenceEqual("trace_obj"u8) || keyword.SequenceEqual("ctech"u8)
        || keyword.SequenceEqual("stech"u8);

    private static bool ParseVector3(ReadOnlySpan<byte> args, List<Vector3> into)
    {
        var i = 0;
        if (NumberParser.TryReadFloat(args, ref i, out var x) && NumberParser.TryReadFloat(args, ref i, out var y)
            && NumberParser.TryReadFloat(args, ref i, out var z) && RestIsNumbers(args, i))
        {
            into.Add(new Vector3(x, y, z));
            return true;
        }

        return false;
    }

    private static bool ParseUv(ReadOnlySpan<byte> args, List<Vector2> into)
    {
        var i = 0;
        if (!NumberParser.TryReadFloat(args, ref i, out var u))
        {
            return false;
        }

        var afterU = i;
        if (!NumberParser.TryReadFloat(args, ref i, out var v))
        {
            i = afterU;
            v = 0;
        }

        if (!RestIsNumbers(args, i))
        {
            return false;
        }

        into.Add(new Vector2(u, v));
        return true;
    }

    // Extra components (w, vertex colours) are allowed and ignored, but only if they are numbers; a
    // trailing comment ends the line.
    private static bool RestIsNumbers(ReadOnlySpan<byte> args, int i)
    {
        while ((i = SkipBlanks(args, i)) < args.Length && args[i] != '#')
        {
            if (!NumberParser.TryReadFloat(args, ref i, out _))
            {
                return false;
            }
        }

        return true;
    }

    private static bool ParseFace(ReadOnlySpan<byte> args, ParseState state)
    {
        var corners = state.Corners;
        var count = 0;
        var i = 0;
        while ((i = SkipBlanks(args, i)) < args.Length && args[i] != '#')
        {
            if (count * 3 == corners.Length)
            {
                Array.Resize(ref corners, corners.Length * 2);
                state.Corners = corners;
            }

            if (!ReadCorner(args, ref i, state, corners.AsSpan(count * 3, 3)))
            {
                return false;
            }

            count++;
        }

        if (count < 3)
        {
            return false;
        }

        state.AddPolygon(corners.AsSpan(0, count * 3));
        return true;
    }

    // One face corner: v, v/vt, v//vn or v/vt/vn, each index 1-based or negative (counted from the end).
    private static bool ReadCorner(ReadOnlySpan<byte> args, ref int i, ParseState state, Span<int> corner)
    {
        if (!TryReadIndex(args, ref i, state.Positions.Count, out corner[0]))
        {
            return false;
        }

        corner[1] = -1;
        corner[2] = -1;
        if (i < args.Length && args[i] == '/')
        {
            i++;
            if (i < args.Length && args[i] != '/' && !IsBlank(args[i]))
            {
                if (!TryReadIndex(args, ref i, state.Uvs.Count, out corner[1]))
                {
                    return false;
                }
            }

            if (i < args.Length && args[i] == '/')
            {
                i++;
                if (!TryReadIndex(args, ref i, state.Normals.Count, out corner[2]))
                {
                    return false;
                }
            }
        }

        return i >= args.Length || IsBlank(args[i]);
    }

    private static bool TryReadIndex(ReadOnlySpan<byte> s, ref int i, int count, out int index)
    {
        index = -1;
        var negative = i < s.Length && s[i] == '-';
        if (negative)
        {
            i++;
        }

        long value = 0;
        var start = i;
        while (i < s.Length && (uint)(s[i] - '0') <= 9)
        {
            value = (value * 10) + (s[i] - '0');
            if (value > int.MaxValue)
            {
                return false;
            }

            i++;
        }

        if (i == start || value == 0)
        {
            return false;
        }

        var resolved = negative ? count - value : value - 1;
        if (resolved < 0 || resolved >= count)
        {
            return false;
        }

        index = (int)resolved;
        return true;
    }

    private static string Text(ReadOnlySpan<byte> args)
    {
        var trimmed = args.Trim(" \t\r"u8);
        return Encoding.UTF8.GetString(trimmed);
    }

    private static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r';

    private static int SkipBlanks(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && IsBlank(s[i]))
        {
            i++;
        }

        return i;
    }

    private sealed class ParseState
    {
        private readonly List<ObjGroupData> _groups = [];
        private GroupBuilder? _group;
        private string _groupName = "default";

        public List<Vector3> Positions { get; } = new(1024);

        public List<Vector2> Uvs { get; } = new(1024);

        public List<Vector3> Normals { get; } = new(1024);

        public List<string> Libraries { get; } = [];

        public string? Material { get; set; }

        /// <summary>Reused corner triples of the face being read.</summary>
        public int[] Corners { get; set; } = new int[64 * 3];

        public int Skipped { get; set; }

        public void StartGroup(string name)
        {
            FinishGroup();
            _groupName = name.Length > 0 ? name : "default";
        }

        public void AddPolygon(ReadOnlySpan<int> corners)
        {
            _group ??= new GroupBuilder(_groupName);
            _group.AddPolygon(corners, Material);
        }

        public ObjModelData Finish()
        {
            FinishGroup();
            return new ObjModelData(_groups, Libraries, Skipped);
        }

        private void FinishGroup()
        {
            if (_group is not null)
            {
                _groups.Add(_group.Build(Positions, Uvs, Normals));
                _group = null;
            }
        }
    }
}
