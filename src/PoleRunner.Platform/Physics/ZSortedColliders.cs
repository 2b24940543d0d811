namespace PoleRunner.Platform.Physics;

/// <summary>
/// Colliders sorted by the near end of their world box along z. A query for a z range starts at the first
/// collider that can still reach into it (its near end at most <see cref="Reach"/> before the range) and
/// stops at the first one starting past the range. Moved entries are put back in place by insertion.
/// Beside each collider the list keeps what the contact search reads (box, contact id, carrying body,
/// flags) in arrays of its own, in sorted order, so a search walks a few arrays instead of the objects.
/// A carried collider's entry also remembers what it touched in the last contact search, so telling a new
/// contact from a lasting one reads the entry the search is at, not a table spread over all pairs.
/// </summary>
internal sealed class ZSortedColliders(int tier)
{
    private ColliderRef[] _items = new ColliderRef[64];
    private float[] _keys = new float[64];
    private Box[] _boxes = new Box[64];
    private int[] _ids = new int[64];
    private int[] _carried = new int[64];
    private int[] _bodies = new int[64];
    private ColliderFlags[] _flags = new ColliderFlags[64];
    private System.Numerics.Vector4[] _spheres = new System.Numerics.Vector4[64];
    private RecentContacts[] _recent = new RecentContacts[64];
    private int _lastFirst;

    /// <summary>Number of entries.</summary>
    public int Count { get; private set; }

    /// <summary>Longest box along z that an entry may have.</summary>
    public float Reach { get; private set; }

    /// <summary>Which list this is: 1 short colliders, 2 long ones.</summary>
    public int Tier => tier;

    /// <summary>Near ends along z, in order (the first <see cref="Count"/> entries).</summary>
    public float[] Keys => _keys;

    /// <summary>The colliders, in order (the first <see cref="Count"/> entries).</summary>
    public ColliderRef[] Items => _items;

    /// <summary>The colliders' world boxes, in order, kept beside the keys so scans stay in one array.</summary>
    public Box[] Boxes => _boxes;

    /// <summary>The colliders' contact ids, in order.</summary>
    public int[] Ids => _ids;

    /// <summary>Each collider's place among the carried colliders (the order contacts are reported in), or -1.</summary>
    public int[] CarriedOrder => _carried;

    /// <summary>Each collider's carrying body, as its object's id, or 0.</summary>
    public int[] Bodies => _bodies;

    /// <summary>Each collider's flags, in order.</summary>
    public ColliderFlags[] Flags => _flags;

    /// <summary>Each sphere's world center and radius, in order.</summary>
    public System.Numerics.Vector4[] Spheres => _spheres;

    /// <summary>What each carried collider touched in the last contact search that reached it, in order.</summary>
    public RecentContacts[] Recent => _recent;

    /// <summary>The first slot whose collider may reach down to <paramref name="minZ"/>.</summary>
    public int FirstCandidate(float minZ)
    {
        // Queries tend to come in z order (pieces looking for the ground one after another), so the search
        // starts from the last answer and widens its steps until it passes the target: a few reads next to
        // the last ones instead of a walk from the middle of the whole list.
        var target = minZ - Reach;
        var count = Count;
        var hint = Math.Min(_lastFirst, count);
        int lo, hi;
        if (hint < count && _keys[hint] < target)
        {
            lo = hint + 1;
            var step = 1;
            while (lo + step - 1 < count && _keys[lo + step - 1] < target)
            {
                lo += step;
                step <<= 1;
            }

            hi = Math.Min(lo + step - 1, count);
        }
        else
        {
            hi = hint;
            var step = 1;
            while (hi - step >= 0 && _keys[hi - step] >= target)
            {
                hi -= step;
                step <<= 1;
            }

            lo = hi - step < 0 ? 0 : hi - step + 1;
        }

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

        _lastFirst = lo;
        return lo;
    }

    /// <summary>Adds a collider at the end; <see cref="Settle"/> or <see cref="SortAll"/> puts it in place.</summary>
    public void Append(Collider c)
    {
        if (Count == _items.Length)
        {
            var size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _ids, size);
            Array.Resize(ref _carried, size);
            Array.Resize(ref _bodies, size);
            Array.Resize(ref _flags, size);
            Array.Resize(ref _spheres, size);
            Array.Resize(ref _recent, size);
        }

        c.Tier = tier;
        Write(Count, c);
        _recent[Count] = default;
        Count++;
        Grow(c);
    }

    /// <summary>Takes a collider out, keeping the others in order.</summary>
    public void Remove(Collider c)
    {
        for (var i = c.Slot; i < Count - 1; i++)
        {
            Shift(i + 1, i);
        }

        Count--;
        _items[Count] = default;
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
            var c = _items[i].Collider;
            if (c.Registered)
            {
                // Entries before the first removed one stay where they are.
                if (i != kept)
                {
                    Shift(i, kept);
                }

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
        if ((i > 0 && _keys[i - 1] > key) || (i < Count - 1 && _keys[i + 1] < key))
        {
            var recent = _recent[i];
            while (i > 0 && _keys[i - 1] > key)
            {
                Shift(i - 1, i);
                i--;
            }

            while (i < Count - 1 && _keys[i + 1] < key)
            {
                Shift(i + 1, i);
                i++;
            }

            Write(i, c);
            _recent[i] = recent;
        }
        else
        {
            // Most moves keep the entry's place: only what a move changes is written, so the arrays that
            // stay as they were are not touched.
            _keys[i] = key;
            _boxes[i] = new Box(c.BoxMin, c.BoxMax);
            _flags[i] = c.Flags;
            if ((c.Flags & ColliderFlags.Sphere) != 0)
            {
                _spheres[i] = c.Sphere;
            }
        }

        Grow(c);
    }

    /// <summary>Copies what the collider now carries (body, order, flags) into its entry.</summary>
    public void Restate(Collider c)
    {
        var i = c.Slot;
        _carried[i] = c.CarriedOrder;
        _bodies[i] = c.BodyKey;
        _flags[i] = c.Flags;
    }

    /// <summary>
    /// Re-reads every key and sorts at once (after many changes). What the entries remember of the last
    /// contact search is dropped: the world keeps those contacts aside first.
    /// </summary>
    public void SortAll()
    {
        Array.Clear(_recent, 0, Count);
        for (var i = 0; i < Count; i++)
        {
            _keys[i] = _items[i].Collider.BoxMin.Z;
        }

        Array.Sort(_keys, _items, 0, Count);
        for (var i = 0; i < Count; i++)
        {
            Write(i, _items[i].Collider);
        }

        RecomputeReach();
    }

    private void Write(int i, Collider c)
    {
        _items[i] = new ColliderRef(c);
        _keys[i] = c.BoxMin.Z;
        _boxes[i] = new Box(c.BoxMin, c.BoxMax);
        _ids[i] = c.ContactId;
        _carried[i] = c.CarriedOrder;
        _bodies[i] = c.BodyKey;
        _flags[i] = c.Flags;
        _spheres[i] = c.Sphere;
        c.Slot = i;
    }

    private void Shift(int from, int to)
    {
        var c = _items[from].Collider;
        _items[to] = new ColliderRef(c);
        _keys[to] = _keys[from];
        _boxes[to] = _boxes[from];
        _ids[to] = _ids[from];
        _carried[to] = _carried[from];
        _bodies[to] = _bodies[from];
        _flags[to] = _flags[from];
        _spheres[to] = _spheres[from];
        _recent[to] = _recent[from];
        c.Slot = to;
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
            reach = MathF.Max(reach, _boxes[i].Max.Z - _boxes[i].Min.Z);
        }

        Reach = reach;
    }
}

/// <summary>What the contact search needs to know of a collider without reading it.</summary>
[Flags]
internal enum ColliderFlags : byte
{
    None = 0,

    /// <summary>Enabled, alive and on an active object.</summary>
    Live = 1,

    /// <summary>A trigger.</summary>
    Trigger = 2,

    /// <summary>A sphere: touching needs the exact test.</summary>
    Sphere = 4,

    /// <summary>A box.</summary>
    Box = 8,

    /// <summary>A box turned in the world: touching another box needs the exact test.</summary>
    Turned = 16,

    /// <summary>Carried by a dynamic (not kinematic) body.</summary>
    Dynamic = 32,
}

/// <summary>A world box by its corners.</summary>
internal readonly struct Box(System.Numerics.Vector3 min, System.Numerics.Vector3 max)
{
    public readonly System.Numerics.Vector3 Min = min;
    public readonly System.Numerics.Vector3 Max = max;

    public bool Overlaps(in System.Numerics.Vector3 min, in System.Numerics.Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}

/// <summary>
/// The colliders a carried collider touched in one contact search, by contact id: three kept here, any more
/// in the world's set of further contacts.
/// </summary>
internal struct RecentContacts
{
    /// <summary>Number of the search that wrote this (0: none).</summary>
    public int Search;

    /// <summary>More than three were touched: the rest are in the world's set for that search.</summary>
    public bool Overflowed;

    public int First;
    public int Second;
    public int Third;

    public readonly bool Holds(int id) => First == id || Second == id || Third == id;

    /// <summary>Keeps an id in the first free place; false when all three are taken.</summary>
    public bool TryKeep(int id)
    {
        if (First == 0)
        {
            First = id;
        }
        else if (Second == 0)
        {
            Second = id;
        }
        else if (Third == 0)
        {
            Third = id;
        }
        else
        {
            return false;
        }

        return true;
    }
}

/// <summary>
/// A collider held in a struct, so storing one in an array needs no check of the collider's type: moving an
/// entry then writes its neighbour's slot without first reading the neighbour.
/// </summary>
internal readonly struct ColliderRef(Collider collider)
{
    public readonly Collider Collider = collider;
}
