using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace PoleRunner.Platform.Models;

/// <summary>
/// OBJ text read from an open file with positioned reads, a chunk at a time into pooled buffers. The
/// whole file is never held, so there is no file-sized array to fill (and fault in) before parsing,
/// and each chunk is still in the core's cache when it is parsed. The length is taken once, at the start.
/// </summary>
internal sealed class ObjFileText : ObjText
{
    // Lines are far shorter than this; a longer one only makes a chunk end later.
    private const int Window = 4096;

    // Chunk reads come from the shared pool; a longer read (a chunk of one huge line) gets an array of
    // its own, so the pool does not keep a buffer that size after the parse.
    private const int MostPooled = 4 << 20;
    private readonly SafeFileHandle _file;

    /// <exception cref="IOException">The file is 2 GB or more.</exception>
    public ObjFileText(SafeFileHandle file)
    {
        _file = file;
        var length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength)
        {
            throw new IOException("the file is too large to parse");
        }

        Length = (int)length;
    }

    public override int Length { get; }

    public override int LastLineEnd(int from, int to)
    {
        from = Math.Max(from, to - Window);
        using var lease = Read(from, to - from);
        var newline = lease.Bytes.Span.LastIndexOf((byte)'\n');
        return newline < 0 ? -1 : from + newline + 1;
    }

    public override int NextLineEnd(int from)
    {
        // Reads grow, so a line of many megabytes takes few of them.
        var window = Window;
        while (from < Length)
        {
            var count = Math.Min(window, Length - from);
            window = Math.Min(window * 2, 1 << 20);
            using var lease = Read(from, count);
            var newline = lease.Bytes.Span.IndexOf((byte)'\n');
            if (newline >= 0)
            {
                return from + newline + 1;
            }

            from += count;
        }

        return Length;
    }

    public override ObjTextLease Read(int offset, int count)
    {
        if (count == 0)
        {
            return new ObjTextLease(ReadOnlyMemory<byte>.Empty, null);
        }

        var pooled = count <= MostPooled;
        var buffer = pooled ? ArrayPool<byte>.Shared.Rent(count) : GC.AllocateUninitializedArray<byte>(count);
        try
        {
            var done = 0;
            while (done < count)
            {
                var read = RandomAccess.Read(_file, buffer.AsSpan(done, count - done), offset + (long)done);
                if (read == 0)
                {
                    throw new IOException("the file became shorter while it was read");
                }

                done += read;
            }
        }
        catch
        {
            if (pooled)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            throw;
        }

        return new ObjTextLease(buffer.AsMemory(0, count), pooled ? buffer : null);
    }
}
