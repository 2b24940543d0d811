namespace PoleRunner.Platform.Models;

/// <summary>
/// A growable list of ints without the bounds and version checks of <see cref="List{T}"/>. Its array comes
/// from <see cref="ParsePool"/>; <see cref="Release"/> gives it back.
/// </summary>
internal sealed class IntBuffer
{
    private int[] _items;

    /// <summary>A buffer with room for <paramref name="capacity"/> ints before it grows.</summary>
    public IntBuffer(int capacity = 1024) => _items = ParsePool.Rent<int>(Math.Max(capacity, 3));

    public int Count { get; private set; }

    public ReadOnlySpan<int> Span => _items.AsSpan(0, Count);

    public void Add(int a, int b, int c)
    {
        if (Count + 3 > _items.Length)
        {
            // Only the used part is ever read, so the larger array need not be cleared.
            ParsePool.Grow(ref _items, Count, _items.Length * 2);
        }

        _items[Count] = a;
        _items[Count + 1] = b;
        _items[Count + 2] = c;
        Count += 3;
    }

    /// <summary>Gives the array back to the pool; the buffer is empty after.</summary>
    public void Release()
    {
        ParsePool.Return(_items);
        _items = [];
        Count = 0;
    }
}
