namespace PoleRunner.Platform.Models;

/// <summary>A growable list of ints without the bounds and version checks of <see cref="List{T}"/>.</summary>
internal sealed class IntBuffer
{
    private int[] _items = new int[1024];

    public int Count { get; private set; }

    public ReadOnlySpan<int> Span => _items.AsSpan(0, Count);

    public void Add(int a, int b, int c)
    {
        if (Count + 3 > _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count] = a;
        _items[Count + 1] = b;
        _items[Count + 2] = c;
        Count += 3;
    }
}
