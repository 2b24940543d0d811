using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Physics;

/// <summary>
/// Contacts, rays and simple body motion. The broad phase keeps colliders sorted by the near end of their
/// world box along z (the track axis), so a query only looks at the colliders in its z range. Only
/// colliders whose transform moved (or whose shape changed) get a new box, and each is put back in its
/// place by insertion. Colliders longer than <see cref="LongAlongZ"/> along z (ground strips) are sorted
/// in a second list with its own reach, so they do not widen the window of every query.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Colliders longer than this along z go to the second sorted list.</summary>
    public const float LongAlongZ = 4f;

    private const float Skin = 0.01f;
    private const int BulkNew = 64;
    // How many moved colliders ahead ApplyMoves asks for the next ones' objects.
    private const int PrefetchAhead = 8;
    private readonly Engine _engine;
    private readonly List<Collider> _all = [];
    private readonly List<Collider> _moved = [];
    private readonly List<Body> _bodies = [];
    private readonly List<Body> _dynamic = [];
    private readonly List<Body> _notKinematic = [];
    private readonly List<Behaviour> _receivers = [];
    private readonly List<Began> _began = [];
    private readonly ZSortedColliders _short = new(1);
    private readonly ZSortedColliders _long = new(2);
    // Contacts beyond the three an entry keeps, by pair: those of the last search and of this one.
    private PairSet _furtherBefore = new();
    private PairSet _furtherNow = new();
    // The last search's contacts by pair, kept while the entries that remember them are reordered.
    private readonly PairSet _setAside = new();
    private int _setAsideFrom = -1;
    private bool _askSetAside;
    private int _searches;
    private int _nextContactId;
    private int _seenHierarchy = -1;
    private bool _removedAny;
    private bool _bodiesChanged;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Acceleration of dynamic bodies.</summary>
    public Vector3 Gravity { get; set; } = new(0, -30f, 0);

    /// <summary>
    /// Colliders the contact search has looked at (boxes compared) since the world was made: the broad
    /// phase's work, which benches compare across scene sizes.
    /// </summary>
    public long ContactCandidates { get; private set; }

    /// <summary>Number of colliders registered.</summary>
    public int ColliderCount
    {
        get
        {
            DropRemoved();
            return _all.Count;
        }
    }

    /// <summary>
    /// Casts a ray and returns the nearest collider it meets within <paramref name="maxDistance"/>,
    /// skipping any collider the origin lies inside. Triggers are hit as well.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }

        Refresh();
        var dir = Vector3.Normalize(direction);
        maxDistance = MathF.Min(maxDistance, 1e6f);
        var end = origin + (dir * maxDistance);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        var best = float.MaxValue;
        Collider? bestCollider = null;
        RayTest(_short, min, max, origin, dir, maxDistance, ref best, ref bestCollider);
        RayTest(_long, min, max, origin, dir, maxDistance, ref best, ref bestCollider);
        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(bestCollider, origin + (dir * best), best);
        return true;
    }

    /// <summary>Adds every live collider whose world box overlaps the given box to <paramref name="results"/>.</summary>
    public void OverlapBox(Bounds box, List<Collider> results)
    {
        Refresh();
        var min = box.Min;
        var max = box.Max;
        Overlap(_short, min, max, results);
        Overlap(_long, min, max, results);
    }

    internal void Add(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        if (c.ContactId == 0)
        {
            c.ContactId = ++_nextContactId;
        }

        c.Slot = -1;
        c.Tier = 0;
        c.FlagsStale = true;
        _all.Add(c);
        MarkMoved(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        _removedAny = true;
    }

    internal void MarkMoved(Collider c)
    {
        if (!c.Moved)
        {
            c.Moved = true;
            _moved.Add(c);
        }
    }

    internal void AddBody(Body b)
    {
        _bodies.Add(b);
        _bodiesChanged = true;
    }

    /// <summary>A body was added, removed or made kinematic or dynamic: the bodies that may fall are listed again.</summary>
    internal void BodyChanged() => _bodiesChanged = true;

    /// <summary>
    /// Lets go of every removed collider at once (a scene load calls this after destroying the old scene,
    /// so nothing of it stays reachable from here); the carried colliders are found again on the next step.
    /// </summary>
    internal void ForgetRemoved()
    {
        DropRemoved();
        var kept = 0;
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (c.Registered)
            {
                _moved[kept++] = c;
            }
            else
            {
                c.Moved = false;
            }
        }

        _moved.RemoveRange(kept, _moved.Count - kept);
        _dynamic.Clear();
        _notKinematic.Clear();
        _bodiesChanged = true;
        _began.Clear();
        _receivers.Clear();
        _seenHierarchy = -1;
    }

    internal void RemoveBody(Body b)
    {
        _bodies.Remove(b);
        _bodiesChanged = true;
    }

    internal void Step(float dt)
    {
        Refresh();
        if (dt > 0)
        {
            MoveBodies(dt);
        }

        Refresh();
        FindContacts();
        Deliver();
    }

    private static void Overlap(ZSortedColliders list, Vector3 min, Vector3 max, List<Collider> results)
    {
        var keys = list.Keys;
        var items = list.Items;
        var boxes = list.Boxes;
        var flags = list.Flags;
        for (var i = list.FirstCandidate(min.Z); i < list.Count && keys[i] <= max.Z; i++)
        {
            if (boxes[i].Overlaps(min, max) && (flags[i] & ColliderFlags.Live) != 0)
            {
                results.Add(items[i].Collider);
            }
        }
    }

    private static void RayTest(ZSortedColliders list, Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance, ref float best, ref Collider? bestCollider)
    {
        var keys = list.Keys;
        var items = list.Items;
        var boxes = list.Boxes;
        var flags = list.Flags;
        for (var i = list.FirstCandidate(min.Z); i < list.Count && keys[i] <= max.Z; i++)
        {
            if (!boxes[i].Overlaps(min, max) || (flags[i] & ColliderFlags.Live) == 0)
            {
                continue;
            }

            var c = items[i].Collider;
            if (boxes[i].Overlaps(origin, origin) && c.ContainsPoint(origin))
            {
                continue;
            }

            if (c.RaycastDistance(origin, dir, maxDistance) is float distance && distance < best)
            {
                best = distance;
                bestCollider = c;
            }
        }
    }

    /// <summary>Brings the broad phase up to date: drops removed colliders, re-boxes moved ones, re-finds bodies.</summary>
    private void Refresh()
    {
        DropRemoved();
        if (_moved.Count > 0)
        {
            ApplyMoves();
        }

        if (_seenHierarchy != _engine.HierarchyVersion)
        {
            FindCarriedColliders();
        }
    }

    private void DropRemoved()
    {
        if (!_removedAny)
        {
            return;
        }

        _removedAny = false;
        _all.RemoveAll(static c => !c.Registered);
        _short.Compact();
        _long.Compact();
        _seenHierarchy = -1;
    }

    private void ApplyMoves()
    {
        // Moved colliders shift a few places at most; new ones start at the end and would cross the whole
        // list, so many new ones at once (a scene build) are placed by one sort instead.
        var fresh = 0;
        for (var m = 0; m < _moved.Count; m++)
        {
            if (_moved[m].Tier == 0)
            {
                fresh++;
            }
        }

        var bulk = fresh > BulkNew;
        var count = _moved.Count;
        for (var m = 0; m < count; m++)
        {
            // As in the update pass: the collider and then its transform are asked for a few steps ahead.
            if (m + PrefetchAhead < count)
            {
                CachePrefetch.Object(_moved[m + PrefetchAhead], 2);
            }

            if (m + (PrefetchAhead / 2) < count)
            {
                CachePrefetch.Object(_moved[m + (PrefetchAhead / 2)].HeldTransform, 3);
            }

            var c = _moved[m];
            c.Moved = false;
            if (!c.Registered)
            {
                continue;
            }

            var bounds = Measure(c);
            var isLong = bounds.Size.Z > LongAlongZ;
            var list = isLong ? _long : _short;
            var tier = isLong ? 2 : 1;
            if (c.Tier != tier)
            {
                // A collider changing list takes what it touched in the last search along.
                var recent = default(RecentContacts);
                if (c.Tier != 0)
                {
                    var old = c.Tier == 2 ? _long : _short;
                    recent = old.Recent[c.Slot];
                    old.Remove(c);
                }

                list.Append(c);
                list.Recent[c.Slot] = recent;
            }

            if (!bulk)
            {
                list.Settle(c);
            }
        }

        _moved.Clear();
        if (bulk)
        {
            SetContactsAside();
            // Many new or moved colliders at once (a scene build): one sort instead of many insertions.
            _short.SortAll();
            _long.SortAll();
        }
    }

    /// <summary>Reads a moved collider's world box (and sphere), and its flags when more than its placement changed.</summary>
    private static Bounds Measure(Collider c)
    {
        Bounds bounds;
        if (c is SphereCollider sphere)
        {
            var center = sphere.WorldCenter;
            var radius = sphere.WorldRadius;
            bounds = SphereCollider.BoundsOf(center, radius);
            c.Sphere = new Vector4(center, radius);
        }
        else
        {
            bounds = c.WorldBounds;
        }

        c.BoxMin = bounds.Min;
        c.BoxMax = bounds.Max;
        if (c.FlagsStale)
        {
            c.FlagsStale = false;
            c.Flags = c.ReadFlags();
        }
        else if (c is BoxCollider box)
        {
            // A move can only turn a box; the rest of the flags come with their own notice.
            c.Flags = box.IsAxisAligned ? c.Flags & ~ColliderFlags.Turned : c.Flags | ColliderFlags.Turned;
        }

        return bounds;
    }

    private void FindCarriedColliders()
    {
        // Carrying bodies decide from which side a pair is searched, so a pair may now be found from the
        // entry that does not remember it.
        SetContactsAside();
        _seenHierarchy = _engine.HierarchyVersion;
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Colliders.Clear();
        }

        var carried = 0;
        for (var i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            var body = c.AttachedBody;
            c.CarriedOrder = body is null ? -1 : carried;
            c.BodyKey = body?.Owner.Id ?? 0;
            c.Flags = c.ReadFlags();
            if (body is not null)
            {
                body.Colliders.Add(c);
                carried++;
            }

            if (c.Tier != 0)
            {
                (c.Tier == 2 ? _long : _short).Restate(c);
            }
        }

        // Room for a few contacts per carried collider, so busy frames do not grow the pair sets.
        _setAside.EnsureCapacity(4 * carried);
        _furtherNow.EnsureCapacity(4 * carried);
        _furtherBefore.EnsureCapacity(4 * carried);
    }

    /// <summary>
    /// Puts the last search's contacts in one set by pair, for the next search to ask instead of the entries:
    /// called before the entries are sorted again, or when the side a pair is searched from may change.
    /// </summary>
    private void SetContactsAside()
    {
        if (_setAsideFrom == _searches)
        {
            return;
        }

        _setAsideFrom = _searches;
        _setAside.Clear();
        SetAside(_short);
        SetAside(_long);
        _furtherNow.CopyInto(_setAside);
    }

    private void SetAside(ZSortedColliders list)
    {
        var recent = list.Recent;
        var ids = list.Ids;
        for (var j = 0; j < list.Count; j++)
        {
            ref readonly var r = ref recent[j];
            if (r.Search != _searches || r.First == 0)
            {
                continue;
            }

            _setAside.Add(PairKey(ids[j], r.First));
            if (r.Second != 0)
            {
                _setAside.Add(PairKey(ids[j], r.Second));
            }

            if (r.Third != 0)
            {
                _setAside.Add(PairKey(ids[j], r.Third));
            }
        }
    }

    private void MoveBodies(float dt)
    {
        // Most bodies are kinematic and stay so: the others are listed when that changes, not looked for each step.
        if (_bodiesChanged)
        {
            _bodiesChanged = false;
            _notKinematic.Clear();
            for (var i = 0; i < _bodies.Count; i++)
            {
                if (!_bodies[i].IsKinematic)
                {
                    _notKinematic.Add(_bodies[i]);
                }
            }
        }

        _dynamic.Clear();
        for (var i = 0; i < _notKinematic.Count; i++)
        {
            var b = _notKinematic[i];
            if (b.IsAlive && b.Owner.ActiveInHierarchy)
            {
                _dynamic.Add(b);
            }
        }

        if (_dynamic.Count == 0)
        {
            return;
        }

        // Lower bodies settle first so a column of bodies comes to rest in one step.
        _dynamic.Sort(static (a, b) => a.Transform.Position.Y.CompareTo(b.Transform.Position.Y));
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var body = _dynamic[i];
            var colliders = body.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                colliders[k].StepStartMinY = colliders[k].BoxMin.Y;
            }

            if (body.UseGravity)
            {
                body.Velocity += Gravity * dt;
            }

            var t = body.Transform;
            if (body.Velocity != Vector3.Zero)
            {
                t.Position += body.Velocity * dt;
            }

            if (body.AngularVelocity != Vector3.Zero)
            {
                var spin = MathUtil.Euler(body.AngularVelocity * dt);
                t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, spin));
            }

            RestOnSupport(body, dt);
        }
    }

    private void RestOnSupport(Body body, float dt)
    {
        // Fresh boxes for this body (and whatever else moved); later bodies rest on where this one ends up.
        Refresh();
        body.IsGrounded = false;
        var lift = 0f;
        var colliders = body.Colliders;
        for (var k = 0; k < colliders.Count; k++)
        {
            var own = colliders[k];
            if (own.IsTrigger || !own.IsLive)
            {
                continue;
            }

            lift = MathF.Max(lift, SupportLift(_short, own, body));
            lift = MathF.Max(lift, SupportLift(_long, own, body));
        }

        if (lift > 0)
        {
            body.Transform.Position += new Vector3(0, lift - Skin, 0);
            var v = body.Velocity;
            var slow = MathF.Max(0f, 1f - (body.Friction * dt));
            body.Velocity = new Vector3(v.X * slow, MathF.Max(0, v.Y), v.Z * slow);
            body.AngularVelocity *= slow;
            body.IsGrounded = true;
        }
    }

    /// <summary>
    /// How far solid colliders below push a body's collider up; 0 when none holds it. The box searched
    /// reaches up to where the collider was before this step, so a fast fall lands instead of passing through.
    /// </summary>
    private static float SupportLift(ZSortedColliders list, Collider own, Body body)
    {
        var min = own.BoxMin;
        var max = own.BoxMax;
        var centerY = (min.Y + max.Y) * 0.5f;
        var landing = own.StepStartMinY + (2 * Skin);
        var reach = max with { Y = MathF.Max(max.Y, own.StepStartMinY) };
        var lift = 0f;
        var keys = list.Keys;
        var items = list.Items;
        var boxes = list.Boxes;
        var flags = list.Flags;
        for (var i = list.FirstCandidate(min.Z); i < list.Count && keys[i] <= max.Z; i++)
        {
            if (!boxes[i].Overlaps(min, reach) || (flags[i] & (ColliderFlags.Live | ColliderFlags.Trigger)) != ColliderFlags.Live
                || items[i].Collider.AttachedBody == body)
            {
                continue;
            }

            // Support from below only: the other's top is under this box's center, or under where it started.
            var top = boxes[i].Max.Y;
            if (top <= centerY || top <= landing)
            {
                lift = MathF.Max(lift, top - min.Y);
            }
        }

        return lift;
    }

    private void FindContacts()
    {
        _searches++;
        (_furtherBefore, _furtherNow) = (_furtherNow, _furtherBefore);
        _furtherNow.Clear();
        _askSetAside = _setAsideFrom == _searches - 1;
        _began.Clear();
        // Carried colliders are visited in z order, so each search starts where the last one did and reads
        // the sorted arrays front to back; the contacts found are then put back in the order of the carried
        // colliders, which is the order they are reported in.
        Sweep(_short);
        Sweep(_long);
        if (_began.Count > 1)
        {
            _began.Sort(static (x, y) => x.CompareTo(y));
        }
    }

    private void Sweep(ZSortedColliders from)
    {
        var carried = from.CarriedOrder;
        var flags = from.Flags;
        var recent = from.Recent;
        var shortFirst = 0;
        var longFirst = 0;
        for (var j = 0; j < from.Count; j++)
        {
            if (carried[j] >= 0 && (flags[j] & ColliderFlags.Live) != 0)
            {
                var before = recent[j];
                var now = new RecentContacts { Search = _searches };
                PairWith(_short, from, j, ref shortFirst, before, ref now);
                PairWith(_long, from, j, ref longFirst, before, ref now);
                recent[j] = now;
            }
        }
    }

    /// <summary>
    /// Pairs the carried collider at slot <paramref name="j"/> of <paramref name="from"/> with the colliders of
    /// <paramref name="list"/> it touches. <paramref name="first"/> is where the previous, nearer collider's
    /// search began; it only moves forward. <paramref name="before"/> is what the entry touched in the last
    /// search; what it touches now is added to <paramref name="now"/>.
    /// </summary>
    private void PairWith(ZSortedColliders list, ZSortedColliders from, int j, ref int first, in RecentContacts before, ref RecentContacts now)
    {
        var aBox = from.Boxes[j];
        var min = aBox.Min;
        var max = aBox.Max;
        var aFlags = from.Flags[j];
        var aBody = from.Bodies[j];
        var aId = from.Ids[j];
        var keys = list.Keys;
        var boxes = list.Boxes;
        var flags = list.Flags;
        var carried = list.CarriedOrder;
        var bodies = list.Bodies;
        var ids = list.Ids;
        var count = list.Count;
        var reachFrom = min.Z - list.Reach;
        while (first < count && keys[first] < reachFrom)
        {
            first++;
        }

        var i = first;
        for (; i < count && keys[i] <= max.Z; i++)
        {
            if (!boxes[i].Overlaps(min, max) || (list == from && i == j))
            {
                continue;
            }

            var bFlags = flags[i];
            if ((bFlags & ColliderFlags.Live) == 0)
            {
                continue;
            }

            // Two carried colliders meet once: from the one registered first.
            if (carried[i] >= 0 && (bodies[i] == aBody || ids[i] < aId))
            {
                continue;
            }

            var both = aFlags | bFlags;
            var trigger = (both & ColliderFlags.Trigger) != 0;
            if (!trigger && (both & ColliderFlags.Dynamic) == 0)
            {
                continue;
            }

            if (NeedsExactTest(aFlags, bFlags) && !Touching(from, j, list, i))
            {
                continue;
            }

            var other = ids[i];
            if (Keep(ref now, aId, other) && !TouchedBefore(before, aId, other))
            {
                _began.Add(new Began(from.Items[j].Collider, list.Items[i].Collider, trigger, from.CarriedOrder[j], list.Tier, i));
            }
        }

        ContactCandidates += i - first;
    }

    /// <summary>Adds a contact to this search's; false when the pair was met already in this search.</summary>
    private bool Keep(ref RecentContacts now, int id, int other)
    {
        if (now.Holds(other))
        {
            return false;
        }

        if (now.TryKeep(other))
        {
            return true;
        }

        now.Overflowed = true;
        return _furtherNow.Add(PairKey(id, other));
    }

    /// <summary>Whether the pair touched in the last search.</summary>
    private bool TouchedBefore(in RecentContacts before, int id, int other)
    {
        if (_askSetAside)
        {
            return _setAside.Contains(PairKey(id, other));
        }

        return before.Search == _searches - 1
            && (before.Holds(other) || (before.Overflowed && _furtherBefore.Contains(PairKey(id, other))));
    }

    private void Deliver()
    {
        var count = _began.Count;
        for (var i = 0; i < count; i++)
        {
            var (a, b, trigger) = (_began[i].A, _began[i].B, _began[i].Trigger);
            if (trigger)
            {
                SendTrigger(a, b);
                SendTrigger(b, a);
            }
            else
            {
                var va = a.AttachedBody?.Velocity ?? Vector3.Zero;
                var vb = b.AttachedBody?.Velocity ?? Vector3.Zero;
                SendCollision(a, b, vb - va);
                SendCollision(b, a, va - vb);
            }
        }
    }

    private void SendTrigger(Collider self, Collider other)
    {
        if (!self.IsLive || !other.IsLive)
        {
            return;
        }

        CollectReceivers(self);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r.IsActiveAndEnabled)
            {
                try
                {
                    r.CallTrigger(other);
                }
                catch (Exception e)
                {
                    _engine.ReportError(r, "OnTrigger", e);
                }
            }
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 relativeVelocity)
    {
        if (!self.IsLive || !other.IsLive)
        {
            return;
        }

        CollectReceivers(self);
        if (_receivers.Count == 0)
        {
            return;
        }

        var collision = new Collision(other, relativeVelocity);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r.IsActiveAndEnabled)
            {
                try
                {
                    r.CallCollision(collision);
                }
                catch (Exception e)
                {
                    _engine.ReportError(r, "OnCollision", e);
                }
            }
        }
    }

    private void CollectReceivers(Collider self)
    {
        _receivers.Clear();
        AddBehaviours(self.Owner);
        var body = self.AttachedBody;
        if (body is not null && body.Owner != self.Owner)
        {
            AddBehaviours(body.Owner);
        }
    }

    private void AddBehaviours(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                _receivers.Add(b);
            }
        }
    }

    private static long PairKey(long ia, long ib) => ia < ib ? (ia << 32) | ib : (ib << 32) | ia;

    /// <summary>Whether two colliders whose world boxes overlap need the exact test to know they touch.</summary>
    private static bool NeedsExactTest(ColliderFlags a, ColliderFlags b) =>
        ((a | b) & ColliderFlags.Sphere) != 0 || ((a & b & ColliderFlags.Box) != 0 && ((a | b) & ColliderFlags.Turned) != 0);

    /// <summary>
    /// <see cref="Touching(Collider, Collider)"/> for two entries, read from the entries where the shapes are
    /// spheres or boxes that are not turned (the same sums on the same numbers), from the colliders otherwise.
    /// </summary>
    private static bool Touching(ZSortedColliders la, int ia, ZSortedColliders lb, int ib)
    {
        var fa = la.Flags[ia];
        var fb = lb.Flags[ib];
        var fromEntries = (fa & ColliderFlags.Sphere) != 0 ? SphereTouches(la.Spheres[ia], fb, lb, ib)
            : (fb & ColliderFlags.Sphere) != 0 ? SphereTouches(lb.Spheres[ib], fa, la, ia)
            : null;
        return fromEntries ?? Touching(la.Items[ia].Collider, lb.Items[ib].Collider);
    }

    /// <summary>Whether a sphere touches the other entry's shape, or null when that needs the collider itself.</summary>
    private static bool? SphereTouches(Vector4 sphere, ColliderFlags otherFlags, ZSortedColliders list, int i)
    {
        var center = sphere.AsVector3();
        Vector3 p;
        if ((otherFlags & ColliderFlags.Sphere) != 0)
        {
            var other = list.Spheres[i];
            p = SphereCollider.ClosestPoint(center, other.AsVector3(), other.W);
        }
        else if ((otherFlags & (ColliderFlags.Box | ColliderFlags.Turned)) == ColliderFlags.Box)
        {
            var box = list.Boxes[i];
            p = Vector3.Clamp(center, box.Min, box.Max);
        }
        else
        {
            return null;
        }

        return Vector3.DistanceSquared(p, center) <= sphere.W * sphere.W;
    }

    /// <summary>Narrow test for two colliders whose boxes overlap: exact when one is a sphere.</summary>
    internal static bool Touching(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            var p = b.ClosestPoint(sa.WorldCenter);
            return Vector3.DistanceSquared(p, sa.WorldCenter) <= sa.WorldRadius * sa.WorldRadius;
        }

        if (b is SphereCollider sb)
        {
            var p = a.ClosestPoint(sb.WorldCenter);
            return Vector3.DistanceSquared(p, sb.WorldCenter) <= sb.WorldRadius * sb.WorldRadius;
        }

        // Boxes whose world boxes overlap touch for sure when neither is turned; turned ones need a closer look.
        if (a is BoxCollider ba && b is BoxCollider bb && (!ba.IsAxisAligned || !bb.IsAxisAligned))
        {
            return OrientedBox.Overlap(ba.WorldBox, bb.WorldBox);
        }

        return true;
    }
}

/// <summary>A contact that began this frame, with where it was found: the order contacts are reported in.</summary>
internal readonly record struct Began(Collider A, Collider B, bool Trigger, int CarriedOrder, int Tier, int Slot)
{
    public int CompareTo(in Began other)
    {
        var byOrder = CarriedOrder.CompareTo(other.CarriedOrder);
        if (byOrder != 0)
        {
            return byOrder;
        }

        var byTier = Tier.CompareTo(other.Tier);
        return byTier != 0 ? byTier : Slot.CompareTo(other.Slot);
    }
}
