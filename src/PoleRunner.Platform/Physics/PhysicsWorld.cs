using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Physics;

/// <summary>
/// Contacts, rays and simple body motion. Colliders are kept sorted by the near end of their world box
/// along z (the track axis), so a query only looks at the colliders in its z range; the nearly sorted
/// order is repaired each step by insertion sort.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Skin = 0.01f;
    private readonly Engine _engine;
    private readonly List<Collider> _all = [];
    private readonly List<Body> _bodies = [];
    private Entry[] _sorted = new Entry[256];
    private int _sortedCount;
    private HashSet<long> _previousPairs = [];
    private HashSet<long> _currentPairs = [];
    private readonly List<(Collider A, Collider B, bool Trigger)> _began = [];
    private readonly List<Body> _dynamic = [];
    private readonly List<Behaviour> _receivers = [];
    private float _maxSizeZ;
    private int _nextContactId;
    private bool _removedAny;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>Acceleration of dynamic bodies.</summary>
    public Vector3 Gravity { get; set; } = new(0, -30f, 0);

    /// <summary>Number of colliders registered.</summary>
    public int ColliderCount => _all.Count;

    /// <summary>
    /// Casts a ray and returns the nearest collider it meets within <paramref name="maxDistance"/>,
    /// skipping any collider the origin lies inside. Triggers are hit as well.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || maxDistance <= 0)
        {
            return false;
        }

        RefreshIfStale();
        var dir = Vector3.Normalize(direction);
        var end = origin + (dir * maxDistance);
        var box = Bounds.FromMinMax(Vector3.Min(origin, end), Vector3.Max(origin, end));
        var best = float.MaxValue;
        Collider? bestCollider = null;
        var first = FirstCandidate(box.Min.Z);
        for (var i = first; i < _sortedCount; i++)
        {
            ref var e = ref _sorted[i];
            if (e.Bounds.Min.Z > box.Max.Z)
            {
                break;
            }

            if (!e.Live || !e.Bounds.Intersects(box))
            {
                continue;
            }

            var c = e.Collider;
            if (c.ContainsPoint(origin))
            {
                continue;
            }

            var d = c.RaycastDistance(origin, dir, maxDistance);
            if (d is float distance && distance < best)
            {
                best = distance;
                bestCollider = c;
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(bestCollider, origin + (dir * best), best);
        return true;
    }

    /// <summary>Every live collider whose world box overlaps the given box.</summary>
    public void OverlapBox(Bounds box, List<Collider> results)
    {
        RefreshIfStale();
        for (var i = FirstCandidate(box.Min.Z); i < _sortedCount; i++)
        {
            ref var e = ref _sorted[i];
            if (e.Bounds.Min.Z > box.Max.Z)
            {
                break;
            }

            if (e.Live && e.Bounds.Intersects(box))
            {
                results.Add(e.Collider);
            }
        }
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

        c.PhysicsIndex = _all.Count;
        _all.Add(c);
        if (_sortedCount == _sorted.Length)
        {
            Array.Resize(ref _sorted, _sorted.Length * 2);
        }

        _sorted[_sortedCount++] = new Entry { Collider = c };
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

    internal void AddBody(Body b) => _bodies.Add(b);

    internal void RemoveBody(Body b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        Compact();
        if (dt > 0)
        {
            MoveBodies(dt);
        }

        Refresh();
        FindContacts();
        Deliver();
    }

    private void RefreshIfStale()
    {
        Compact();
        Refresh();
    }

    private void Compact()
    {
        if (!_removedAny)
        {
            return;
        }

        _removedAny = false;
        _all.RemoveAll(static c => !c.Registered);
        for (var i = 0; i < _all.Count; i++)
        {
            _all[i].PhysicsIndex = i;
        }

        var kept = 0;
        for (var i = 0; i < _sortedCount; i++)
        {
            if (_sorted[i].Collider.Registered)
            {
                _sorted[kept++] = _sorted[i];
            }
        }

        Array.Clear(_sorted, kept, _sortedCount - kept);
        _sortedCount = kept;
    }

    private void Refresh()
    {
        var maxSize = 0f;
        for (var i = 0; i < _sortedCount; i++)
        {
            ref var e = ref _sorted[i];
            var c = e.Collider;
            e.Live = c.IsLive;
            if (!e.Live)
            {
                continue;
            }

            var version = c.Transform.Version;
            if (c.CachedVersion != version)
            {
                c.CachedVersion = version;
                c.CachedBounds = c.WorldBounds;
            }

            e.Bounds = c.CachedBounds;
            e.Body = c.AttachedBody;
            maxSize = MathF.Max(maxSize, e.Bounds.Size.Z);
        }

        _maxSizeZ = maxSize;

        // Insertion sort by the near end along z: nearly sorted from the last step, so about linear.
        for (var i = 1; i < _sortedCount; i++)
        {
            var item = _sorted[i];
            var key = item.Bounds.Min.Z;
            var j = i - 1;
            while (j >= 0 && _sorted[j].Bounds.Min.Z > key)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = item;
        }

        foreach (var b in _bodies)
        {
            b.ColliderSlots.Clear();
        }

        for (var i = 0; i < _sortedCount; i++)
        {
            if (_sorted[i].Live && _sorted[i].Body is { } body)
            {
                body.ColliderSlots.Add(i);
            }
        }
    }

    private int FirstCandidate(float minZ)
    {
        var target = minZ - _maxSizeZ;
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_sorted[mid].Bounds.Min.Z < target)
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

    private void MoveBodies(float dt)
    {
        _dynamic.Clear();
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic && b.IsAlive && b.Owner.ActiveInHierarchy)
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
        Refresh();
        foreach (var body in _dynamic)
        {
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
        body.IsGrounded = false;
        var lift = 0f;
        foreach (var slot in body.ColliderSlots)
        {
            ref var own = ref _sorted[slot];
            if (own.Collider.IsTrigger)
            {
                continue;
            }

            var box = own.Collider.WorldBounds;
            for (var j = FirstCandidate(box.Min.Z); j < _sortedCount; j++)
            {
                ref var other = ref _sorted[j];
                if (other.Bounds.Min.Z > box.Max.Z)
                {
                    break;
                }

                if (!other.Live || other.Body == body || other.Collider.IsTrigger || !other.Bounds.Intersects(box))
                {
                    continue;
                }

                // Only support from below: the other's top must be under this box's centre.
                var top = other.Bounds.Max.Y;
                if (top > box.Center.Y)
                {
                    continue;
                }

                lift = MathF.Max(lift, top - box.Min.Y);
            }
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

        // Later bodies in this step rest on where this one ended up.
        foreach (var slot in body.ColliderSlots)
        {
            ref var own = ref _sorted[slot];
            own.Bounds = own.Collider.WorldBounds;
        }
    }

    private void FindContacts()
    {
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        _currentPairs.Clear();
        _began.Clear();
        for (var i = 0; i < _sortedCount; i++)
        {
            ref var a = ref _sorted[i];
            if (!a.Live || a.Body is null)
            {
                continue;
            }

            var box = a.Bounds;
            for (var j = FirstCandidate(box.Min.Z); j < _sortedCount; j++)
            {
                ref var b = ref _sorted[j];
                if (b.Bounds.Min.Z > box.Max.Z)
                {
                    break;
                }

                if (j == i || !b.Live || a.Body == b.Body || (b.Body is not null && j < i))
                {
                    // Two carried colliders meet once: from the lower index.
                    continue;
                }

                if (!Touching(a.Collider, a.Bounds, b.Collider, b.Bounds))
                {
                    continue;
                }

                var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                if (!trigger && !IsDynamic(a.Body) && !IsDynamic(b.Body))
                {
                    continue;
                }

                var key = PairKey(a.Collider, b.Collider);
                if (_currentPairs.Add(key) && !_previousPairs.Contains(key))
                {
                    _began.Add((a.Collider, b.Collider, trigger));
                }
            }
        }
    }

    private void Deliver()
    {
        var count = _began.Count;
        for (var i = 0; i < count; i++)
        {
            var (a, b, trigger) = _began[i];
            if (trigger)
            {
                SendTrigger(a, b);
                SendTrigger(b, a);
            }
            else
            {
                var va = a.AttachedBody?.Velocity ?? Vector3.Zero;
                var vb = b.AttachedBody?.Velocity ?? Vector3.Zero;
                SendCollision(a, new Collision(b, vb - va));
                SendCollision(b, new Collision(a, va - vb));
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
        foreach (var r in _receivers)
        {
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

    private void SendCollision(Collider self, Collision collision)
    {
        if (!self.IsLive || !collision.Collider.IsLive)
        {
            return;
        }

        CollectReceivers(self);
        foreach (var r in _receivers)
        {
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
        foreach (var c in self.Owner.Components)
        {
            if (c is Behaviour b)
            {
                _receivers.Add(b);
            }
        }

        var body = self.AttachedBody;
        if (body is not null && body.Owner != self.Owner)
        {
            foreach (var c in body.Owner.Components)
            {
                if (c is Behaviour b)
                {
                    _receivers.Add(b);
                }
            }
        }
    }

    private static bool IsDynamic(Body? body) => body is { IsKinematic: false };

    private static long PairKey(Collider a, Collider b)
    {
        long ia = a.ContactId, ib = b.ContactId;
        return ia < ib ? (ia << 32) | ib : (ib << 32) | ia;
    }

    private static bool Touching(Collider a, Bounds ab, Collider b, Bounds bb)
    {
        if (!ab.Intersects(bb))
        {
            return false;
        }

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

        return true;
    }

    private struct Entry
    {
        public Collider Collider;
        public Bounds Bounds;
        public Body? Body;
        public bool Live;
    }
}
