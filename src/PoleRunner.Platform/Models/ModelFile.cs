using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Models;

/// <summary>Reads a model file whole, large ones in blocks on several threads (the copy and the page faults of a fresh array are then shared).</summary>
public static class ModelFile
{
    private const int Block = 4 << 20;

    /// <summary>The file's bytes, like <see cref="File.ReadAllBytes(string)"/>, but only from a regular file (a named pipe would hang the reader).</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="IOException">The file is not a regular file, cannot be read, is 2 GB or more, or shrinks while it is read.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = RegularFile.OpenRegular(path);
        var handle = stream.SafeFileHandle;
        var length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength)
        {
            throw new IOException($"{path} is too large to read whole");
        }

        // Every byte is overwritten by the reads, so the array need not be cleared first.
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        var blocks = (int)((length + Block - 1) / Block);
        if (blocks <= 1)
        {
            ReadFully(handle, bytes, 0, bytes.Length);
        }
        else
        {
            Parallel.For(0, blocks, b => ReadFully(handle, bytes, b * Block, Math.Min(Block, bytes.Length - (b * Block))));
        }

        return bytes;
    }

    private static void ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] bytes, int offset, int count)
    {
        while (count > 0)
        {
            var read = RandomAccess.Read(handle, bytes.AsSpan(offset, count), offset);
            if (read == 0)
            {
                throw new IOException("the file became shorter while it was read");
            }

            offset += read;
            count -= read;
        }
    }
}
