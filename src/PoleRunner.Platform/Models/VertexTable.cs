namespace PoleRunner.Platform.Models;

/// <summary>
/// Gives each distinct face corner (position, texture, normal, and a tag that keeps groups apart) one
/// vertex number, in order of first use. Open addressing with linear probing; the hash takes multipliers
/// drawn per process and a full avalanche, so a file cannot pick corners that pile up in one run of slots.
/// Its arrays come from <see cref="ParsePool"/>; <see cref="Release"/> gives them back.
/// </summary>
internal sealed class VertexTable
{
    private const int Stride = 4;
    private static readonly uint K1 = Odd(), K2 = Odd(), K3 = Odd(), K4 = Odd();
    private int[] _slots;
    private int _slotCount;
    private int[] _keys;

    public VertexTable(int expected = 256)
    {
        var slots = 1024;
        while (slots < expected * 2)
        {
            slots *= 2;
        }

        _slots = RentSlots(slots);
        _slotCount = slots;

        // Keys are read only for vertices already added, so they need not be cleared.
        _keys = ParsePool.Rent<int>(Math.Max(expected, 64) * Stride);
    }

    /// <summary>Empties the table, keeping its arrays for the next use.</summary>
    public void Clear()
    {
        Array.Clear(_slots, 0, _slotCount);
        Count = 0;
    }

    /// <summary>Gives the arrays back to the pool; the table is empty and unusable after.</summary>
    public void Release()
    {
        ParsePool.Return(_slots);
        ParsePool.Return(_keys);
        _slots = [];
        _keys = [];
        _slotCount = 0;
        Count = 0;
    }

    /// <summary>Vertices so far.</summary>
    public int Count { get; private set; }

    /// <summary>Position index of a vertex.</summary>
    public int Position(int vertex) => _keys[vertex * Stride];

    /// <summary>Texture index of a vertex, or -1.</summary>
    public int Uv(int vertex) => _keys[(vertex * Stride) + 1];

    /// <summary>Normal index of a vertex, or -1.</summary>
    public int Normal(int vertex) => _keys[(vertex * Stride) + 2];

    /// <summary>The vertex of this corner, added as the next one when it is new.</summary>
    public int GetOrAdd(int position, int uv, int normal, int tag)
    {
        var mask = _slotCount - 1;
        var slot = (int)Hash(position, uv, normal, tag) & mask;
        var keys = _keys;
        while (true)
        {
            var entry = _slots[slot];
            if (entry == 0)
            {
                return Insert(slot, position, uv, normal, tag);
            }

            var k = (entry - 1) * Stride;
            if (keys[k] == position && keys[k + 1] == uv && keys[k + 2] == normal && keys[k + 3] == tag)
            {
                return entry - 1;
            }

            slot = (slot + 1) & mask;
        }
    }

    private int Insert(int slot, int position, int uv, int normal, int tag)
    {
        var index = Count++;
        if (_keys.Length < Count * Stride)
        {
            ParsePool.Grow(ref _keys, index * Stride, _keys.Length * 2);
        }

        var k = index * Stride;
        _keys[k] = position;
        _keys[k + 1] = uv;
        _keys[k + 2] = normal;
        _keys[k + 3] = tag;
        _slots[slot] = index + 1;
        if (Count * 2 > _slotCount)
        {
            Grow();
        }

        return index;
    }

    private void Grow()
    {
        ParsePool.Return(_slots);
        _slotCount *= 2;
        _slots = RentSlots(_slotCount);
        var mask = _slotCount - 1;
        for (var index = 0; index < Count; index++)
        {
            var k = index * Stride;
            var slot = (int)Hash(_keys[k], _keys[k + 1], _keys[k + 2], _keys[k + 3]) & mask;
            while (_slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            _slots[slot] = index + 1;
        }
    }

    // Empty slots are zero; a rented array holds old entries, so its used part is cleared.
    private static int[] RentSlots(int count)
    {
        var slots = ParsePool.Rent<int>(count);
        Array.Clear(slots, 0, count);
        return slots;
    }

    /// <summary>A hash of a corner whose every bit depends on every input bit and on this process's multipliers.</summary>
    public static uint Hash(int position, int uv, int normal, int tag)
    {
        var h = ((uint)position * K1) + ((uint)uv * K2) + ((uint)normal * K3) + ((uint)tag * K4);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        return h ^ (h >> 16);
    }

    private static uint Odd() => (uint)Random.Shared.NextInt64() | 1u;
}
