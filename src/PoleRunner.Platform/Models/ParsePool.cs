using System.Buffers;
using System.Runtime.CompilerServices;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Working arrays of a parse, taken from the shared pool and given back when the parse ends, so loading
/// a large model does not allocate (and fault in) tens of megabytes it throws away. Rented arrays may be
/// longer than asked and hold old values; callers use only the length they asked for and write before
/// they read. Nothing rented may end up in a returned model.
/// </summary>
internal static class ParsePool
{
    // Larger arrays are allocated and left to the collector, so the pool never keeps a buffer this big.
    private const int MostPooledBytes = 64 << 20;

    public static T[] Rent<T>(int length)
    {
        if (length == 0)
        {
            return [];
        }

        return Pooled<T>(length) ? ArrayPool<T>.Shared.Rent(length) : GC.AllocateUninitializedArray<T>(length);
    }

    /// <summary>Gives an array from <see cref="Rent{T}"/> back; an empty or too-large one is simply dropped.</summary>
    public static void Return<T>(T[] array)
    {
        if (array.Length > 0 && Pooled<T>(array.Length))
        {
            // Arrays with references would keep their objects alive in the pool.
            ArrayPool<T>.Shared.Return(array, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    /// <summary>Swaps <paramref name="array"/> for a rented one of <paramref name="length"/>, keeping its first <paramref name="used"/> items; the old one goes back.</summary>
    public static void Grow<T>(ref T[] array, int used, int length)
    {
        var larger = Rent<T>(length);
        array.AsSpan(0, used).CopyTo(larger);
        Return(array);
        array = larger;
    }

    private static bool Pooled<T>(int length) => (long)length * Unsafe.SizeOf<T>() <= MostPooledBytes;
}
