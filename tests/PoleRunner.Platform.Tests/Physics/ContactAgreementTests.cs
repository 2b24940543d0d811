/*
 * Drives a seeded random scene through the engine and holds its contacts, rays and box queries
 * against brute-force answers. In each frame the test moves and changes the scene, compares
 * queries straight away, clears the delivered calls and steps the host. During that step the
 * recorders append to one shared list, while the all-pairs component works out what that list
 * should hold. Random choices come from one generator, so a seed replays the same scene only while
 * the number and order of draws stay the same.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Tests.Physics;

/// <summary>
/// The broad phase against a plain all-pairs check: a random scene where kinematic movers run, jump back and
/// turn, bodies fall, colliders are added, destroyed, switched off, hidden, made triggers, moved under a
/// mover and resized, frame after frame. Every contact call, ray and box query must be what checking every
/// collider against every other gives.
/// </summary>
public sealed class ContactAgreementTests
{
    /// <summary>
    /// The nested initializer sets a property on the engine the host has already made; it does not
    /// assign a new engine.
    /// </summary>
    private readonly HeadlessHost _host = new() { Engine = { ErrorMode = ErrorMode.Throw } };
    /// <summary>
    /// The recorders hold this very list, so it has to be cleared between frames and not replaced.
    /// </summary>
    private readonly List<string> _delivered = [];
    private readonly List<SceneObject> _statics = [];
    private readonly List<SceneObject> _movers = [];
    /// <summary>
    /// An object switched off stays in its own list as well, so it can still be picked, moved or
    /// destroyed while hidden.
    /// </summary>
    private readonly List<SceneObject> _hidden = [];
    private Random _random = new(0);
    /// <summary>
    /// One counter serves all kinds of name, because calls are compared as text and two objects
    /// with one name could hide a mismatch.
    /// </summary>
    private int _names;

    private Engine Engine => _host.Engine;

    /// <summary>Writes every contact call it receives as "receiver&lt;other:kind".</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Set in the callback that adds the component; both handlers rely on it being there before
        /// the first contact.
        /// </summary>
        public List<string>? Into;

        protected override void OnTrigger(Collider other) => Into!.Add($"{Owner.Name}<{other.Owner.Name}:t");

        protected override void OnCollision(Collision c) => Into!.Add($"{Owner.Name}<{c.Object.Name}:c");
    }

    /// <summary>Ticked after physics and before the frame's destruction: works out this frame's contact calls.</summary>
    private sealed class AllPairs : Component, ITicking
    {
        /// <summary>
        /// Pairs that met in the last tick, earlier collider first. Colliders are only appended and
        /// removed, which keeps their relative order, so a lasting pair has the same key in each
        /// frame.
        /// </summary>
        private HashSet<(Collider, Collider)> _previous = [];

        public List<Collider> Colliders { get; } = [];

        public List<string> Expected { get; } = [];

        public bool IsTickActive => true;

        /// <summary>
        /// Visits each unordered pair once: the 138 root colliders made at the start already give
        /// 138 * 137 / 2 = 9453 pairs, before sensors. Only pairs missing from the last tick yield
        /// calls, so a contact is expected when it begins and not while it lasts.
        /// </summary>
        public void Tick(float deltaTime)
        {
            var current = new HashSet<(Collider, Collider)>();
            Expected.Clear();
            Colliders.RemoveAll(static c => !c.IsAlive);
            for (var i = 0; i < Colliders.Count; i++)
            {
                for (var j = i + 1; j < Colliders.Count; j++)
                {
                    var (a, b) = (Colliders[i], Colliders[j]);
                    if (!Meet(a, b, out var trigger))
                    {
                        continue;
                    }

                    // Recorded even when the contact is old. Otherwise a lasting pair would drop
                    // out of the set and seem to begin again on the next tick.
                    current.Add((a, b));
                    if (!_previous.Contains((a, b)))
                    {
                        Calls(a, b, trigger);
                        Calls(b, a, trigger);
                    }
                }
            }

            _previous = current;
        }

        private static bool Meet(Collider a, Collider b, out bool trigger)
        {
            // Worked out before the chain of conditions, as the out value must be set when the
            // answer is false too. It is not part of the pair's key, so turning a collider into a
            // trigger during a contact does not begin that contact again.
            trigger = a.IsTrigger || b.IsTrigger;
            var (bodyA, bodyB) = (a.AttachedBody, b.AttachedBody);
            // The contact rule: both live, at least one body, not two parts of the same body,
            // overlapping shapes, and either a trigger or a dynamic body. A solid kinematic mover
            // against a solid static piece passes all but the last condition and gives no contact,
            // yet begins one if either collider becomes a trigger while they overlap.
            return a.IsLive && b.IsLive && (bodyA is not null || bodyB is not null) && bodyA != bodyB
                && a.WorldBounds.Intersects(b.WorldBounds) && PhysicsWorld.Touching(a, b)
                && (trigger || bodyA is { IsKinematic: false } || bodyB is { IsKinematic: false });
        }

        private void Calls(Collider self, Collider other, bool trigger)
        {
            var kind = trigger ? "t" : "c";
            Expected.Add($"{self.Owner.Name}<{other.Owner.Name}:{kind}");
            // A collider on a child also reports to the object carrying the body: a sensor under a
            // mover gives two lines, one for each. With the body on the collider's own object
            // there is just one.
            if (self.AttachedBody is { } body && body.Owner != self.Owner)
            {
                Expected.Add($"{body.Owner.Name}<{other.Owner.Name}:{kind}");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ContactsRaysAndBoxQueriesMatchAnAllPairsCheck(int seed)
    {
        _random = new Random(seed);
        var allPairs = Engine.Create("all pairs").AddComponent<AllPairs>();
        for (var i = 0; i < 4; i++)
        {
            Track(allPairs, Ground(i));
        }

        for (var i = 0; i < 120; i++)
        {
            Track(allPairs, Static());
        }

        // The first three are dynamic fallers, the other eleven kinematic movers.
        for (var i = 0; i < 14; i++)
        {
            Track(allPairs, Mover(dynamic: i < 3));
        }

        var contactFrames = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            Move();
            Change(allPairs);
            // Asked before the step, so queries have to reflect this frame's moves and changes
            // without physics having run in between.
            Query();
            _delivered.Clear();
            _host.Step();
            // Sorting drops the order of delivery from the comparison but keeps duplicates, so a
            // contact delivered twice still fails.
            Assert.Equal(allPairs.Expected.Order(), _delivered.Order());
            contactFrames += _delivered.Count > 0 ? 1 : 0;
        }

        // The scene is busy enough that contacts begin in many frames, not just the first.
        Assert.True(contactFrames > 40, $"contacts began in only {contactFrames} frames");
    }

    private float Range(float min, float max) => min + (float)(_random.NextDouble() * (max - min));

    private bool Chance(double p) => _random.NextDouble() < p;

    private string NextName(string kind) => kind + _names++;

    /// <summary>
    /// New objects must pass through here, or the engine would report contacts that the all-pairs
    /// check knows nothing of. Children are included for the sensors.
    /// </summary>
    private void Track(AllPairs allPairs, SceneObject obj)
    {
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            allPairs.Colliders.Add(c);
        }
    }

    private SceneObject Record(SceneObject obj)
    {
        obj.AddComponent<Recorder>(r => r.Into = _delivered);
        return obj;
    }

    /// <summary>
    /// Four slabs end to end: slab 0 spans z 0 to 16 and slab 3 ends at 64, with their tops at y =
    /// 0. They are kept out of the lists, so random changes do not touch them.
    /// </summary>
    private SceneObject Ground(int i)
    {
        var ground = Record(Engine.Create(NextName("ground")));
        ground.Transform.Position = new Vector3(0, -0.5f, (i * 16) + 8);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(8, 1, 16));
        return ground;
    }

    private SceneObject Static()
    {
        var obj = Record(Engine.Create(NextName("static")));
        obj.Transform.Position = new Vector3(Range(-3, 3), Range(0, 2), Range(0, 64));
        AddShape(obj, long_: Chance(0.1));
        _statics.Add(obj);
        return obj;
    }

    private SceneObject Mover(bool dynamic)
    {
        var mover = Record(Engine.Create(NextName(dynamic ? "faller" : "mover")));
        mover.Transform.Position = new Vector3(Range(-3, 3), dynamic ? Range(2, 5) : Range(0, 1.5f), Range(0, 64));
        mover.AddComponent<Body>(b => b.IsKinematic = !dynamic);
        AddShape(mover, long_: false);
        if (!dynamic && Chance(0.5))
        {
            // A second collider below the body, as a runner's sensor is.
            var sensor = Record(Engine.Create(NextName("sensor"), mover));
            // Only the mover joins the list below; its sensor follows as a child and gets no
            // random changes of its own.
            sensor.Transform.LocalPosition = new Vector3(0, 0, Range(0.5f, 1.5f));
            AddShape(sensor, long_: false);
        }

        _movers.Add(mover);
        return mover;
    }

    /// <summary>
    /// Long shapes skip the sphere branch and are always boxes. The turn is about the vertical axis
    /// only.
    /// </summary>
    private void AddShape(SceneObject obj, bool long_)
    {
        var trigger = Chance(0.4);
        if (!long_ && Chance(0.35))
        {
            obj.AddComponent<SphereCollider>(c =>
            {
                c.Radius = Range(0.2f, 0.8f);
                c.IsTrigger = trigger;
            });
            return;
        }

        if (Chance(0.25))
        {
            obj.Transform.LocalEulerAngles = new Vector3(0, Range(0, 90), 0);
        }

        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = long_ ? new Vector3(1, 0.5f, Range(5, 12)) : new Vector3(Range(0.3f, 1.5f), Range(0.3f, 1.5f), Range(0.3f, 1.5f));
            c.IsTrigger = trigger;
        });
    }

    private void Move()
    {
        foreach (var mover in _movers)
        {
            var body = mover.GetComponent<Body>()!;
            var p = mover.Transform.Position;
            if (!body.IsKinematic)
            {
                // Fallen bodies start again from above.
                if (p.Y < -3)
                {
                    mover.Transform.Position = new Vector3(Range(-3, 3), Range(2, 5), Range(0, 64));
                    body.Velocity = Vector3.Zero;
                }

                continue;
            }

            // Most frames a short step ahead; now and then a jump back, far ahead or a turn.
            p.Z = Chance(0.04) ? Range(0, 64) : p.Z + Range(0.05f, 0.4f);
            // Keeps movers above the ground, which reaches 4 to either side.
            p.X = Math.Clamp(p.X + Range(-0.1f, 0.1f), -3, 3);
            mover.Transform.Position = p.Z > 64 ? p with { Z = 0 } : p;
            if (Chance(0.05))
            {
                mover.Transform.LocalEulerAngles = new Vector3(0, Range(0, 90), 0);
            }
        }
    }

    private void Change(AllPairs allPairs)
    {
        // Pieces picked up by a mover go with it when it is destroyed.
        _statics.RemoveAll(static o => o.IsDestroyed);
        _hidden.RemoveAll(static o => o.IsDestroyed);
        if (Chance(0.3))
        {
            Track(allPairs, Static());
        }

        if (Chance(0.2) && _statics.Count > 0)
        {
            Destroy(_statics, _random.Next(_statics.Count));
        }

        if (Chance(0.04))
        {
            Track(allPairs, Mover(dynamic: Chance(0.3)));
        }

        if (Chance(0.03) && _movers.Count > 0)
        {
            Destroy(_movers, _random.Next(_movers.Count));
        }

        // Built after the additions and removals above, so new objects can be picked at once. The
        // pick needs a list that is not empty; it starts with 134 objects, and statics are added
        // more often than destroyed.
        var all = _statics.Concat(_movers).ToList();
        var some = all[_random.Next(all.Count)];
        var collider = some.GetComponent<Collider>()!;
        // Draws 8 and 9, and cases whose guard fails, leave the scene as it is for this frame.
        switch (_random.Next(10))
        {
            case 0:
                some.SetActive(false);
                _hidden.Add(some);
                break;
            case 1 when _hidden.Count > 0:
                var back = _random.Next(_hidden.Count);
                _hidden[back].SetActive(true);
                _hidden.RemoveAt(back);
                break;
            case 2:
                collider.Enabled = !collider.Enabled;
                break;
            case 3:
                collider.IsTrigger = !collider.IsTrigger;
                break;
            // Goes one way only: from here on the mover falls, and Move merely lifts it back up
            // once it drops below -3.
            case 4 when some.GetComponent<Body>() is { } body && body.IsKinematic:
                body.IsKinematic = false;
                break;
            case 5 when _movers.Count > 0 && some.GetComponent<Body>() is null:
                // A static piece picked up by a mover, or dropped again.
                some.Transform.SetParent(some.Transform.Parent is null ? _movers[_random.Next(_movers.Count)].Transform : null);
                break;
            case 6 when collider is BoxCollider box:
                box.Size *= Range(0.5f, 1.5f);
                break;
            case 7 when collider is SphereCollider sphere:
                sphere.Center = new Vector3(0, Range(-0.5f, 0.5f), 0);
                break;
        }
    }

    private void Destroy(List<SceneObject> from, int index)
    {
        var target = from[index];
        from.RemoveAt(index);
        _hidden.Remove(target);
        Engine.Destroy(target);
    }

    private void Query()
    {
        var colliders = Engine.FindAll<Collider>(includeInactive: true);
        for (var i = 0; i < 4; i++)
        {
            var origin = new Vector3(Range(-4, 4), Range(-0.2f, 2.5f), Range(-2, 66));
            var direction = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1));
            // A direction shorter than 0.1 is skipped, as normalizing it is poorly conditioned.
            if (direction.LengthSquared() < 0.01f)
            {
                continue;
            }

            var reach = Range(0.5f, 20);
            var dir = Vector3.Normalize(direction);
            // Colliders around the origin are left out, because a ray does not hit what it starts
            // inside.
            var nearest = colliders
                .Where(c => c.IsLive && !c.ContainsPoint(origin))
                .Select(c => c.RaycastDistance(origin, dir, reach))
                .Where(d => d is not null)
                .DefaultIfEmpty(null)
                .Min();
            // Gets the direction at its raw length while the check uses the normalized one, so
            // reach and distance must be in world units.
            var hit = Engine.Physics.Raycast(origin, direction, reach, out var result);
            Assert.Equal(nearest is not null, hit);
            if (hit)
            {
                // Compared without tolerance: the world must give the very number the collider's
                // own ray test gives.
                Assert.Equal(nearest!.Value, result.Distance);
            }
        }

        var min = new Vector3(Range(-4, 3), Range(-1, 2), Range(-2, 60));
        var box = Bounds.FromMinMax(min, min + new Vector3(Range(0.1f, 3), Range(0.1f, 2), Range(0.1f, 10)));
        var found = new List<Collider>();
        Engine.Physics.OverlapBox(box, found);
        // Only world bounds count here, so a turned box is expected even where its real shape
        // misses the query.
        var expected = colliders.Where(c => c.IsLive && c.WorldBounds.Intersects(box)).ToHashSet();
        Assert.True(expected.SetEquals(found), "OverlapBox differs from checking every collider");
        // Set equality ignores repeats, so this catches a collider listed twice.
        Assert.Equal(found.Count, found.Distinct().Count());
    }
}
