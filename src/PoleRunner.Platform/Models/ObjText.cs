namespace PoleRunner.Platform.Models;

/// <summary>
/// The OBJ text a parse reads: whole in memory, or from a file, where each chunk is read by the thread
/// that parses it. Offsets are bytes from the start of the text.
/// </summary>
internal abstract class ObjText
{
    /// <summary>Bytes of text.</summary>
    public abstract int Length { get; }

    /// <summary>The offset just after the last line break in [<paramref name="from"/>, <paramref name="to"/>), or -1 when there is none near <paramref name="to"/>.</summary>
    public abstract int LastLineEnd(int from, int to);

    /// <summary>The offset just after the first line break at or after <paramref name="from"/>, or <see cref="Length"/>.</summary>
    public abstract int NextLineEnd(int from);

    /// <summary>The bytes [<paramref name="offset"/>, <paramref name="offset"/> + <paramref name="count"/>), held until the lease is disposed.</summary>
    /// <exception cref="IOException">A file could not be read, or became shorter.</exception>
    public abstract ObjTextLease Read(int offset, int count);
}

/// <summary>Bytes of an <see cref="ObjText"/>; disposing gives a pooled buffer back.</summary>
internal readonly struct ObjTextLease(ReadOnlyMemory<byte> bytes, byte[]? rented) : IDisposable
{
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;

    /// <summary>Whether the bytes sit in a pooled buffer, to be given back soon; others may be kept.</summary>
    public bool Pooled => rented is not null;

    public void Dispose()
    {
        if (rented is not null)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
