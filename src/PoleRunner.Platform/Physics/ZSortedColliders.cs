namespace PoleRunner.Platform.Physics;

/// <summary>
/// Colliders sorted by the near end of their world box along z. A query for a z range starts at the first
/// collider that can still reach into it (its near end at most <see cref="Reach"/> before the range) and
/// stops at the first one starting past the range. Moved entries are put back in place by insertion.
/// </summary>
internal sealed class ZSortedColliders(int tier)
{
    private Collider[] _items = new Collider[64];
    private float[] _keys = new float[64];
    private Box[] _boxes = new Box[64];

    /// <summary>Number of entries.</summary>
    public int Count { get; private set; }

    /// <summary>Longest box along z that an entry may have.</summary>
    public float Reach { get; private set; }

    /// <summary>Near ends along z, in order (the first <see cref="Count"/> entries).</summary>
    public float[] Keys => _keys;

    /// <summary>The colliders, in order (the first <see cref="Count"/> entries).</summary>
    public Collider[] Items => _items;

    /// <summary>The colliders' world boxes, in order, kept beside the keys so scans stay in one array.</summary>
    public Box[] Boxes => _boxes;

    /// <summary>The first slot whose collider may reach down to <paramref name="minZ"/>.</summary>
    public int FirstCandidate(float minZ)
    {
        var target = minZ - Reach;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid] < target)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Adds a collider at the end; <see cref="Settle"/> or <see cref="SortAll"/> puts it in place.</summary>
    public void Append(Collider c)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _boxes, _boxes.Length * 2);
        }

        _items[Count] = c;
        _keys[Count] = c.BoxMin.Z;
        _boxes[Count] = new Box(c.BoxMin, c.BoxMax);
        c.Tier = tier;
        c.Slot = Count;
        Count++;
        Grow(c);
    }

    /// <summary>Takes a collider out, keeping the others in order.</summary>
    public void Remove(Collider c)
    {
        for (var i = c.Slot; i < Count - 1; i++)
        {
            _items[i] = _items[i + 1];
            _keys[i] = _keys[i + 1];
            _boxes[i] = _boxes[i + 1];
            _items[i].Slot = i;
        }

        Count--;
        _items[Count] = null!;
        c.Tier = 0;
        c.Slot = -1;
        RecomputeReach();
    }

    /// <summary>Drops every collider no longer registered.</summary>
    public void Compact()
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var c = _items[i];
            if (c.Registered)
            {
                c.Slot = kept;
                _items[kept] = c;
                _keys[kept] = _keys[i];
                _boxes[kept] = _boxes[i];
                kept++;
            }
            else
            {
                c.Tier = 0;
                c.Slot = -1;
            }
        }

        Array.Clear(_items, kept, Count - kept);
        Count = kept;
        RecomputeReach();
    }

    /// <summary>Takes a moved entry's new key and moves it left or right until the keys are in order.</summary>
    public void Settle(Collider c)
    {
        var key = c.BoxMin.Z;
        var i = c.Slot;
        while (i > 0 && _keys[i - 1] > key)
        {
            _items[i] = _items[i - 1];
            _keys[i] = _keys[i - 1];
            _boxes[i] = _boxes[i - 1];
            _items[i].Slot = i;
            i--;
        }

        while (i < Count - 1 && _keys[i + 1] < key)
        {
            _items[i] = _items[i + 1];
            _keys[i] = _keys[i + 1];
            _boxes[i] = _boxes[i + 1];
            _items[i].Slot = i;
            i++;
        }

        _items[i] = c;
        _keys[i] = key;
        _boxes[i] = new Box(c.BoxMin, c.BoxMax);
        c.Slot = i;
        Grow(c);
    }

    /// <summary>Re-reads every key and sorts at once (after many changes).</summary>
    public void SortAll()
    {
        for (var i = 0; i < Count; i++)
        {
            _keys[i] = _items[i].BoxMin.Z;
        }

        Array.Sort(_keys, _items, 0, Count);
        for (var i = 0; i < Count; i++)
        {
            var c = _items[i];
            c.Slot = i;
            _boxes[i] = new Box(c.BoxMin, c.BoxMax);
        }

        RecomputeReach();
    }

    private void Grow(Collider c)
    {
        // The reach only grows between compactions: a query may look a little further than needed, never less.
        Reach = MathF.Max(Reach, c.BoxMax.Z - c.BoxMin.Z);
    }

    private void RecomputeReach()
    {
        var reach = 0f;
        for (var i = 0; i < Count; i++)
        {
            reach = MathF.Max(reach, _items[i].BoxMax.Z - _items[i].BoxMin.Z);
        }

        Reach = reach;
    }
}

/// <summary>A world box by its corners.</summary>
internal readonly struct Box(System.Numerics.Vector3 min, System.Numerics.Vector3 max)
{
    public readonly System.Numerics.Vector3 Min = min;
    public readonly System.Numerics.Vector3 Max = max;

    public bool Overlaps(in System.Numerics.Vector3 min, in System.Numerics.Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}
