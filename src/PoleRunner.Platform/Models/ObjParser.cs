using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Parses Wavefront OBJ text (UTF-8) into <see cref="ObjModelData"/>. A pure function: no files, no engine.
/// Understands v, vt, vn, f (every index form, negative indices, polygons as fans), o, g, usemtl and mtllib;
/// ignores s, l, p and the other statements meant for curves and surfaces; skips and counts bad lines (a bad
/// vertex line keeps its slot as a zero vertex). Large texts are parsed in chunks on the thread pool; the
/// result is the same for every chunk size. A model over one of the <see cref="ContentLimits"/> throws
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class ObjParser
{
    /// <summary>Chunk size for <see cref="Parse(ReadOnlyMemory{byte})"/>: large enough that splitting costs little.</summary>
    public const int DefaultChunkBytes = 1 << 20;

    /// <summary>Parses OBJ text given as UTF-8 bytes.</summary>
    public static ObjModelData Parse(ReadOnlyMemory<byte> utf8) => Parse(utf8, DefaultChunkBytes);

    /// <summary>Parses OBJ text.</summary>
    public static ObjModelData Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>Parses OBJ text in chunks of about <paramref name="chunkBytes"/> (whole lines each).</summary>
    public static ObjModelData Parse(ReadOnlyMemory<byte> utf8, int chunkBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkBytes, 1);
        if (utf8.Span.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var chunks = Split(utf8, chunkBytes);
        Run(chunks, c => c.CountVertexLines());
        long positions = 0, uvs = 0, normals = 0;
        foreach (var chunk in chunks)
        {
            chunk.PositionBase = (int)Math.Min(positions, int.MaxValue);
            chunk.UvBase = (int)Math.Min(uvs, int.MaxValue);
            chunk.NormalBase = (int)Math.Min(normals, int.MaxValue);
            positions += chunk.PositionLines;
            uvs += chunk.UvLines;
            normals += chunk.NormalLines;
        }

        ModelLimit.ThrowIfOver(positions, ContentLimits.MaxVertexLines, "\"v\" lines");
        ModelLimit.ThrowIfOver(uvs, ContentLimits.MaxVertexLines, "\"vt\" lines");
        ModelLimit.ThrowIfOver(normals, ContentLimits.MaxVertexLines, "\"vn\" lines");
        // Every counted line writes its slot (a bad one writes zero), so the arrays need not be cleared first.
        var positionSlots = GC.AllocateUninitializedArray<Vector3>((int)positions);
        var uvSlots = GC.AllocateUninitializedArray<Vector2>((int)uvs);
        var normalSlots = GC.AllocateUninitializedArray<Vector3>((int)normals);
        var budget = new ObjParseBudget();
        Run(chunks, c => c.Parse(positionSlots, uvSlots, normalSlots, budget));
        return ObjMerge.Merge(chunks, positionSlots, uvSlots, normalSlots);
    }

    // Chunks end just after a line break, so no line is cut.
    private static ObjChunk[] Split(ReadOnlyMemory<byte> utf8, int chunkBytes)
    {
        var chunks = new List<ObjChunk>();
        var span = utf8.Span;
        var start = 0;
        do
        {
            var end = span.Length;
            if (span.Length - start > chunkBytes)
            {
                var newline = span[(start + chunkBytes - 1)..].IndexOf((byte)'\n');
                end = newline < 0 ? span.Length : start + chunkBytes + newline;
            }

            chunks.Add(new ObjChunk(utf8[start..end], chunks.Count == 0));
            start = end;
        }
        while (start < span.Length);

        return [.. chunks];
    }

    private static void Run(ObjChunk[] chunks, Action<ObjChunk> work)
    {
        if (chunks.Length == 1)
        {
            work(chunks[0]);
            return;
        }

        try
        {
            Parallel.For(0, chunks.Length, i => work(chunks[i]));
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is InvalidDataException) is { } limit)
        {
            ExceptionDispatchInfo.Throw(limit);
        }
    }
}
