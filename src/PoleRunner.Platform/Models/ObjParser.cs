using System.Numerics;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Parses Wavefront OBJ text (UTF-8), from memory or from an open file, into <see cref="ObjModelData"/>. No engine.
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
    public static ObjModelData Parse(ReadOnlyMemory<byte> utf8, int chunkBytes) => Parse(new ObjMemoryText(utf8), chunkBytes);

    /// <summary>
    /// Parses an open OBJ file from its current length, each chunk read by the thread that parses it:
    /// the same model as <see cref="Parse(ReadOnlyMemory{byte})"/> of the file's bytes.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read, is 2 GB or more, or changes while it is read.</exception>
    public static ObjModelData Parse(SafeFileHandle file) => Parse(file, DefaultChunkBytes);

    /// <summary>Parses an open OBJ file in chunks of about <paramref name="chunkBytes"/>.</summary>
    /// <exception cref="IOException">The file cannot be read, is 2 GB or more, or changes while it is read.</exception>
    public static ObjModelData Parse(SafeFileHandle file, int chunkBytes) => Parse(new ObjFileText(file), chunkBytes);

    private static ObjModelData Parse(ObjText text, int chunkBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkBytes, 1);
        var chunks = Split(text, chunkBytes);
        // Bytes that are not in a pooled buffer (text in memory, a chunk of one huge line) are kept for the
        // second pass rather than read again, so such a chunk is held once.
        var kept = new ObjTextLease?[chunks.Length];
        ChunkWork.Run(chunks.Length, i =>
        {
            var lease = text.Read(chunks[i].Start, chunks[i].Length);
            chunks[i].CountVertexLines(lease.Bytes.Span);
            if (lease.Pooled)
            {
                lease.Dispose();
            }
            else
            {
                kept[i] = lease;
            }
        });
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
        // They, the chunks' tables and buffers are working arrays: the merge copies out what the model keeps.
        var positionSlots = ParsePool.Rent<Vector3>((int)positions);
        var uvSlots = ParsePool.Rent<Vector2>((int)uvs);
        var normalSlots = ParsePool.Rent<Vector3>((int)normals);
        try
        {
            var budget = new ObjParseBudget();
            ChunkWork.Run(chunks.Length, i =>
            {
                var bytes = kept[i]?.Bytes;
                kept[i] = null;
                if (bytes is { } held)
                {
                    chunks[i].Parse(held, positionSlots, uvSlots, normalSlots, budget);
                    return;
                }

                using var lease = text.Read(chunks[i].Start, chunks[i].Length);
                chunks[i].Parse(lease.Bytes, positionSlots, uvSlots, normalSlots, budget);
            });
            return ObjMerge.Merge(chunks, positionSlots, uvSlots, normalSlots);
        }
        finally
        {
            foreach (var chunk in chunks)
            {
                chunk.Release();
            }

            ParsePool.Return(positionSlots);
            ParsePool.Return(uvSlots);
            ParsePool.Return(normalSlots);
        }
    }

    // Chunks end just after a line break, so no line is cut; they end before the chunk size when a line
    // break lies close enough below it, so pooled read buffers of that size fit them.
    private static ObjChunk[] Split(ObjText text, int chunkBytes)
    {
        var start = 0;
        if (text.Length >= 3)
        {
            using var head = text.Read(0, 3);
            start = head.Bytes.Span.SequenceEqual("\uFEFF"u8) ? 3 : 0;
        }

        var chunks = new List<ObjChunk>();
        do
        {
            var end = text.Length;
            if (text.Length - start > chunkBytes)
            {
                var limit = start + chunkBytes;
                end = text.LastLineEnd(start, limit) is var before and > 0 ? before : text.NextLineEnd(limit);
            }

            chunks.Add(new ObjChunk(start, end - start, chunks.Count == 0));
            start = end;
        }
        while (start < text.Length);

        return [.. chunks];
    }
}
