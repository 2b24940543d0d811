using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace PoleRunner.Platform.Models;

/// <summary>
/// One run of whole lines of an OBJ file, parsed on its own thread. The first pass counts the vertex
/// lines, so every chunk knows where its own vertices go; the second reads them into the shared arrays
/// and collects the faces with vertex sharing inside the chunk. What a chunk cannot know (the group and
/// material in force where it starts) it marks as inherited, and <see cref="ObjMerge"/> settles it.
/// </summary>
internal sealed class ObjChunk
{
    /// <summary>Material reference of faces before the chunk's first "usemtl": whatever was in force before the chunk.</summary>
    public const int InheritedMaterial = -1;

    /// <summary>Material reference after an empty "usemtl": no material.</summary>
    public const int NoMaterial = -2;

    private const int BudgetBatch = 1 << 16;
    private readonly bool _first;
    private readonly Dictionary<string, int> _materialIndex = new(StringComparer.Ordinal);
    private int[] _corners = new int[64 * 3];
    private int _material = InheritedMaterial;

    // The arguments of the latest "usemtl", kept as text until a face uses them: a name no face uses
    // costs nothing, so a file of "usemtl" lines cannot fill the chunk's name table.
    private ReadOnlyMemory<byte>? _pendingMaterial;
    private ReadOnlyMemory<byte> _text;
    private int _lineStart;
    private int _positions;
    private int _uvs;
    private int _normals;
    private int _unreportedTriangles;

    public ObjChunk(int start, int length, bool first)
    {
        Start = start;
        Length = length;
        _first = first;
    }

    /// <summary>Offset of the chunk's first byte in the text.</summary>
    public int Start { get; }

    /// <summary>Bytes of the chunk: whole lines.</summary>
    public int Length { get; }

    public int PositionLines { get; private set; }

    public int UvLines { get; private set; }

    public int NormalLines { get; private set; }

    /// <summary>Lines that start with "f", counted by the first pass to size the face buffers.</summary>
    public int FaceLines { get; private set; }

    public int PositionBase { get; set; }

    public int UvBase { get; set; }

    public int NormalBase { get; set; }

    public int Skipped { get; private set; }

    public List<string> Libraries { get; } = [];

    /// <summary>Runs of faces between group statements; the first is inherited unless this is the first chunk.</summary>
    public List<ObjSegment> Segments { get; } = [];

    /// <summary>Runs of faces with one material reference, in file order.</summary>
    public List<ObjRun> Runs { get; } = [];

    public List<string> MaterialNames { get; } = [];

    /// <summary>The material reference in force at the chunk's end.</summary>
    public int LastMaterial => _material;

    /// <summary>The chunk's vertices; the tag is the segment number. Made by <see cref="Parse"/>, read only after it.</summary>
    public VertexTable Vertices { get; private set; } = null!;

    /// <summary>Three chunk vertex numbers per triangle. Made by <see cref="Parse"/>, read only after it.</summary>
    public IntBuffer Triangles { get; private set; } = null!;

    /// <summary>Gives the vertex table and the triangle buffer back to the pool, once the merge is done with them (or the parse failed).</summary>
    public void Release()
    {
        Vertices?.Release();
        Triangles?.Release();
        ParsePool.Return(VertexMap);
        VertexMap = [];
    }

    /// <summary>Chunk vertex number to group vertex number, filled by the merge (a pooled array, possibly longer).</summary>
    public int[] VertexMap { get; set; } = [];

    /// <summary>First pass: counts "v", "vt" and "vn" lines, which are all the later passes need from the chunks before, and face lines.</summary>
    public void CountVertexLines(ReadOnlySpan<byte> s)
    {
        if (s.IsEmpty)
        {
            return;
        }

        // Line breaks are found 32 bytes at a time; each one starts a line to look at.
        CountLine(s, 0);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var start = ref MemoryMarshal.GetReference(s);
            var newline = Vector256.Create((byte)'\n');
            for (; i + Vector256<byte>.Count <= s.Length; i += Vector256<byte>.Count)
            {
                var breaks = Vector256.Equals(Vector256.LoadUnsafe(ref start, (nuint)i), newline).ExtractMostSignificantBits();
                while (breaks != 0)
                {
                    CountLine(s, i + BitOperations.TrailingZeroCount(breaks) + 1);
                    breaks &= breaks - 1;
                }
            }
        }

        for (; i < s.Length; i++)
        {
            if (s[i] == '\n')
            {
                CountLine(s, i + 1);
            }
        }
    }

    // The line starting at i, read as ParseLine reads its keyword: a "v" alone, or "vt" or "vn", followed
    // by a blank or the line's end; and "f" at the start of a face line.
    private void CountLine(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && IsBlank(s[i]))
        {
            i++;
        }

        if (i >= s.Length)
        {
            return;
        }

        if (s[i] == 'v')
        {
            var second = i + 1 < s.Length ? s[i + 1] : (byte)'\n';
            if (second == '\n' || IsBlank(second))
            {
                PositionLines++;
                return;
            }

            var third = i + 2 < s.Length ? s[i + 2] : (byte)'\n';
            if (third == '\n' || IsBlank(third))
            {
                if (second == 't')
                {
                    UvLines++;
                }
                else if (second == 'n')
                {
                    NormalLines++;
                }
            }
        }
        else if (s[i] == 'f')
        {
            FaceLines++;
        }
    }

    /// <summary>
    /// Second pass over the same bytes: reads every line; vertices go to their slots in the shared arrays.
    /// A file that changed since the first pass no longer has the vertex lines counted there, and is refused.
    /// </summary>
    /// <exception cref="IOException">The text has other vertex lines than the first pass counted.</exception>
    public void Parse(ReadOnlyMemory<byte> text, Vector3[] positions, Vector2[] uvs, Vector3[] normals, ObjParseBudget budget)
    {
        _text = text;

        // A triangle for each face line, but never more buffer than the chunk's own bytes: every chunk keeps
        // its buffer until the merge, so a file of short lines that only start with "f" must not make the
        // chunks hold more than the file. Polygons and longer runs grow it. A chunk of faces that share
        // corners needs far fewer vertices than faces, and one without faces needs none.
        var faces = (int)Math.Min(FaceLines, text.Length / 8);
        Vertices = new VertexTable(faces == 0 ? 0 : Math.Clamp(text.Length / 128, 256, 1 << 18));
        Triangles = new IntBuffer(Math.Min(faces * 3, text.Length / 4));
        Segments.Add(new ObjSegment(_first ? "default" : null, 0, 0));
        var s = text.Span;
        var pos = 0;
        while (pos < s.Length)
        {
            var newline = s[pos..].IndexOf((byte)'\n');
            var line = newline < 0 ? s[pos..] : s.Slice(pos, newline);
            _lineStart = pos;
            pos += newline < 0 ? line.Length : newline + 1;
            if (!ParseLine(line, positions, uvs, normals, budget))
            {
                Skipped++;
            }
        }

        budget.AddTriangles(_unreportedTriangles);
        _unreportedTriangles = 0;

        // The material in force at the end carries into the next chunk, faces or not.
        ResolvePendingMaterial();
        _text = default;
        if (_positions != PositionLines || _uvs != UvLines || _normals != NormalLines)
        {
            throw Changed();
        }
    }

    private bool ParseLine(ReadOnlySpan<byte> line, Vector3[] positions, Vector2[] uvs, Vector3[] normals, ObjParseBudget budget)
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
                    // A bad vertex line keeps its slot (left at zero), so later indices still mean what the file meant.
                    case (byte)'v': return ParseVector3(args, out positions[PositionBase + Next(ref _positions, PositionLines)]);
                    case (byte)'f': return ParseFace(args, budget);
                    case (byte)'o' or (byte)'g': StartGroup(Text(args)); return true;
                    case (byte)'s' or (byte)'l' or (byte)'p': return true;
                }

                break;
            case 2 when keyword[0] == 'v':
                switch (keyword[1])
                {
                    case (byte)'t': return ParseUv(args, out uvs[UvBase + Next(ref _uvs, UvLines)]);
                    case (byte)'n': return ParseVector3(args, out normals[NormalBase + Next(ref _normals, NormalLines)]);
                    case (byte)'p': return true;
                }

                break;
            default:
                if (keyword.SequenceEqual("usemtl"u8))
                {
                    _pendingMaterial = _text.Slice(_lineStart + keywordEnd, args.Length);
                    return true;
                }

                if (keyword.SequenceEqual("mtllib"u8))
                {
                    Libraries.Add(Text(args));
                    ModelLimit.ThrowIfOver(Libraries.Count, ContentLimits.MaxMaterialLibraries, "material libraries");
                    return true;
                }

                return IsIgnoredStatement(keyword);
        }

        return false;
    }

    // The next of a chunk's vertex slots; there are only as many as the first pass counted.
    private static int Next(ref int used, int counted)
    {
        if (used == counted)
        {
            throw Changed();
        }

        return used++;
    }

    private static IOException Changed() => new("the file changed while it was read");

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

    private void ResolvePendingMaterial()
    {
        if (_pendingMaterial is { } pending)
        {
            _material = MaterialReference(Text(pending.Span));
            _pendingMaterial = null;
        }
    }

    private int MaterialReference(string name)
    {
        if (name.Length == 0)
        {
            return NoMaterial;
        }

        if (!_materialIndex.TryGetValue(name, out var index))
        {
            index = MaterialNames.Count;
            MaterialNames.Add(name);
            _materialIndex.Add(name, index);

            // Names here are used by faces (but one may only be in force at the end), so past the limit
            // the whole model would be refused anyway; stopping now spares the rest of the chunk.
            ModelLimit.ThrowIfOver(MaterialNames.Count - 1, ContentLimits.MaxMaterials, "materials");
        }

        return index;
    }

    // Consecutive group statements without faces between them leave only the last name.
    private void StartGroup(string name)
    {
        name = name.Length > 0 ? name : "default";
        var current = Segments[^1];
        if (!current.HasFaces)
        {
            current.Name = name;
            return;
        }

        Segments.Add(new ObjSegment(name, Vertices.Count, Runs.Count));
    }

    private static bool ParseVector3(ReadOnlySpan<byte> args, out Vector3 slot)
    {
        var i = 0;
        if (NumberParser.TryReadFloat(args, ref i, out var x) && NumberParser.TryReadFloat(args, ref i, out var y)
            && NumberParser.TryReadFloat(args, ref i, out var z) && RestIsNumbers(args, i))
        {
            slot = new Vector3(x, y, z);
            return true;
        }

        slot = default;
        return false;
    }

    private static bool ParseUv(ReadOnlySpan<byte> args, out Vector2 slot)
    {
        slot = default;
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

        slot = new Vector2(u, v);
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

    private bool ParseFace(ReadOnlySpan<byte> args, ObjParseBudget budget)
    {
        var corners = _corners;
        var count = 0;
        var i = 0;
        while ((i = SkipBlanks(args, i)) < args.Length && args[i] != '#')
        {
            if (count * 3 == corners.Length)
            {
                Array.Resize(ref corners, corners.Length * 2);
                _corners = corners;
            }

            if (!ReadCorner(args, ref i, corners.AsSpan(count * 3, 3)))
            {
                return false;
            }

            // One polygon over the triangle limit is refused before its corners take more memory.
            if (++count - 2 > ContentLimits.MaxTriangles)
            {
                ModelLimit.ThrowIfOver(count - 2, ContentLimits.MaxTriangles, "triangles");
            }
        }

        if (count < 3)
        {
            return false;
        }

        AddPolygon(corners.AsSpan(0, count * 3), budget);
        return true;
    }

    // One face corner: v, v/vt, v//vn or v/vt/vn, each index 1-based or negative (counted from the end).
    private bool ReadCorner(ReadOnlySpan<byte> args, ref int i, Span<int> corner)
    {
        if (!TryReadIndex(args, ref i, PositionBase + _positions, out corner[0]))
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
                if (!TryReadIndex(args, ref i, UvBase + _uvs, out corner[1]))
                {
                    return false;
                }
            }

            if (i < args.Length && args[i] == '/')
            {
                i++;
                if (!TryReadIndex(args, ref i, NormalBase + _normals, out corner[2]))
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

    // A polygon as a fan of triangles around its first corner.
    private void AddPolygon(ReadOnlySpan<int> corners, ObjParseBudget budget)
    {
        ResolvePendingMaterial();
        var segment = Segments[^1];
        if (!segment.HasFaces)
        {
            segment.HasFaces = true;
            if (segment.Name is not null)
            {
                budget.AddGroup();
            }
        }

        if (Runs.Count == segment.RunStart || Runs[^1].Material != _material)
        {
            Runs.Add(new ObjRun(_material, Triangles.Count));
        }

        var tag = Segments.Count - 1;
        var vertices = Vertices;
        var triangles = Triangles;
        var first = vertices.GetOrAdd(corners[0], corners[1], corners[2], tag);
        var previous = vertices.GetOrAdd(corners[3], corners[4], corners[5], tag);
        for (var c = 6; c < corners.Length; c += 3)
        {
            var current = vertices.GetOrAdd(corners[c], corners[c + 1], corners[c + 2], tag);
            triangles.Add(first, previous, current);
            previous = current;
        }

        _unreportedTriangles += (corners.Length / 3) - 2;
        if (_unreportedTriangles >= BudgetBatch)
        {
            budget.AddTriangles(_unreportedTriangles);
            _unreportedTriangles = 0;
        }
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
}

/// <summary>Faces of a chunk after one group statement (Name), or before the first one (Name null: the group in force).</summary>
internal sealed class ObjSegment(string? name, int vertexStart, int runStart)
{
    public string? Name { get; set; } = name;

    public int VertexStart { get; } = vertexStart;

    public int RunStart { get; } = runStart;

    public bool HasFaces { get; set; }
}

/// <summary>Triangles of a chunk from <see cref="TriangleStart"/> (an offset into its index list) with one material reference.</summary>
internal readonly record struct ObjRun(int Material, int TriangleStart);
