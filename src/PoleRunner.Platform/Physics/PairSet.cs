using System.Numerics;
using System.Runtime.CompilerServices;

namespace PoleRunner.Platform.Physics;

/// <summary>
/// A set of contact pair keys (never 0) in one open-addressed table of longs, at most three quarters full: a look-up
/// reads one or two neighbouring slots of a small array, where a hash set of longs reads a bucket array and
/// an entry array. The slots taken are listed as well, so clearing a few keys out of a large table (room made
/// for busy frames) and copying them touch only those.
/// </summary>
internal sealed class PairSet
{
    private long[] _slots = new long[128];
    private int[] _taken = new int[96];

    /// <summary>Number of keys in the set.</summary>
    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="pairs"/> keys without growing.</summary>
    public void EnsureCapacity(int pairs)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2(((uint)Math.Max(64, pairs) * 4 / 3) + 1);
        if (size > _slots.Length)
        {
            Resize(size);
        }
    }

    /// <summary>Adds a key; false when it was there already.</summary>
    public bool Add(long key)
    {
        if ((Count + 1) * 4 > _slots.Length * 3)
        {
            Resize(_slots.Length * 2);
        }

        var i = Slot(key);
        if (_slots[i] == key)
        {
            return false;
        }

        _slots[i] = key;
        _taken[Count++] = i;
        return true;
    }

    /// <summary>True when the key is in the set.</summary>
    public bool Contains(long key) => _slots[Slot(key)] == key;

    /// <summary>Adds every key of this set to <paramref name="target"/>.</summary>
    public void CopyInto(PairSet target)
    {
        if (Count == 0)
        {
            return;
        }

        for (var k = 0; k < Count; k++)
        {
            target.Add(_slots[_taken[k]]);
        }
    }

    /// <summary>Empties the set, keeping its room.</summary>
    public void Clear()
    {
        if (Count * 8 < _slots.Length)
        {
            for (var k = 0; k < Count; k++)
            {
                _slots[_taken[k]] = 0;
            }
        }
        else
        {
            Array.Clear(_slots);
        }

        Count = 0;
    }

    // The slot holding the key, or the empty slot where probing for it stops (the table always has one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(long key)
    {
        var slots = _slots;
        var mask = slots.Length - 1;
        var i = Home(key, mask);
        while (slots[i] != key && slots[i] != 0)
        {
            i = (i + 1) & mask;
        }

        return i;
    }

    // Multiplying by a large odd constant and keeping the high bits spreads keys that differ in any bits.
    private static int Home(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    private void Resize(int size)
    {
        var old = _slots;
        var taken = _taken;
        var count = Count;
        _slots = new long[size];
        _taken = new int[(size * 3 / 4) + 1];
        Count = 0;
        for (var k = 0; k < count; k++)
        {
            Add(old[taken[k]]);
        }
    }
}
