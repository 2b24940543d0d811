namespace PoleRunner.Platform.Models;

/// <summary>A growable list of ints without the bounds and version checks of <see cref="List{T}"/>.</summary>
internal sealed class IntBuffer
{
    private int[] _items;

    /// <summary>A buffer with room for <paramref name="capacity"/> ints before it grows.</summary>
    public IntBuffer(int capacity = 1024) => _items = GC.AllocateUninitializedArray<int>(Math.Max(capacity, 3));

    public int Count { get; private set; }

    public ReadOnlySpan<int> Span => _items.AsSpan(0, Count);

    public void Add(int a, int b, int c)
    {
        if (Count + 3 > _items.Length)
        {
            // Only the used part is ever read, so the larger array need not be cleared.
            var larger = GC.AllocateUninitializedArray<int>(_items.Length * 2);
            _items.AsSpan(0, Count).CopyTo(larger);
            _items = larger;
        }

        _items[Count] = a;
        _items[Count + 1] = b;
        _items[Count + 2] = c;
        Count += 3;
    }
}
