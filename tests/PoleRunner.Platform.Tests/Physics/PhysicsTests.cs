/*
 * Checks the physics world through small hand-placed scenes: when contacts begin and who hears of
 * them, what rays and box queries find, and how dynamic bodies fall, land and stack. Scenes are
 * mostly built from Box, which gives a collider without a body, so a test adds a body where it
 * wants movement or contacts. Contacts and falling need the host to step, whereas rays, box
 * queries and attached bodies are read straight after a change. A Contacts component collects the
 * calls its object receives, as text holding the kind and the other object's name.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Physics;

public sealed class PhysicsTests
{
    private readonly HeadlessHost _host = new() { Engine = { ErrorMode = ErrorMode.Throw } };

    private Engine Engine => _host.Engine;

    private sealed class Contacts : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected override void OnTrigger(Collider other) => Seen.Add("trigger:" + other.Owner.Name);

        protected override void OnCollision(Collision c) => Seen.Add("collision:" + c.Object.Name);
    }

    /// <summary>
    /// The position is set after parenting and is a world position, so a child lands there wherever
    /// its parent stands. Without a size it is a unit cube, reaching 0.5 from its centre, on which
    /// the distances in these tests rest.
    /// </summary>
    private SceneObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, SceneObject? parent = null)
    {
        var obj = Engine.Create(name, parent);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size ?? Vector3.One;
            c.IsTrigger = trigger;
        });
        return obj;
    }

    [Fact]
    public void TriggerBeginsOnceEachTimeAnOverlapBegins()
    {
        var mover = Box("mover", Vector3.Zero, trigger: true);
        mover.AddComponent<Body>(b => b.IsKinematic = true);
        var seen = mover.AddComponent<Contacts>().Seen;
        var piece = Box("piece", new Vector3(0, 0, 3));
        var pieceSeen = piece.AddComponent<Contacts>().Seen;

        // In, stay a while, out, and in again.
        foreach (var z in new[] { 1f, 2.5f, 3f, 3.2f, 3.5f, 6f, 3f, 3.1f })
        {
            mover.Transform.Position = new Vector3(0, 0, z);
            _host.Step();
        }

        // Unit cubes overlap while their centres are less than 1 apart. The piece is at 3, so z =
        // 1 misses, 2.5 begins a contact that lasts through 3.5, 6 ends it, and the second 3
        // begins another: two calls in eight steps.
        Assert.Equal(["trigger:piece", "trigger:piece"], seen);
        // The piece has no body of its own, yet hears of the contact just as the mover does.
        Assert.Equal(["trigger:mover", "trigger:mover"], pieceSeen);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a new object elsewhere")] // carried colliders are looked for again
    [InlineData("a piece gets a body")] // the pair is now searched from the piece's side
    [InlineData("many new objects")] // the sorted lists are sorted again at once
    [InlineData("the mover grows long")] // the mover's collider goes to the list of long ones
    public void ALastingContactWithManyPiecesBeginsOnceWhateverChangesAroundIt(string change)
    {
        // Six small pieces, more than an entry remembers itself, made first so that their ids are lower.
        var pieces = Enumerable.Range(0, 6)
            .Select(i => Box("piece" + i, new Vector3(-0.4f + (i * 0.16f), 0, 0.5f), new Vector3(0.1f, 0.1f, 0.1f)))
            .ToList();
        // The mover spans x -0.5 to 0.5 and z 0 to 1, around pieces that lie within x -0.45 to
        // 0.45 and z 0.45 to 0.55.
        var mover = Box("mover", new Vector3(0, 0, 0.5f), trigger: true);
        mover.AddComponent<Body>(b => b.IsKinematic = true);
        var seen = mover.AddComponent<Contacts>().Seen;
        _host.Step();
        Assert.Equal(6, seen.Count);
        // Emptied once the six contacts have begun, so whatever arrives in the loop is a contact
        // wrongly begun again.
        seen.Clear();

        // The mover slides on past the pieces' place in the sorted list, still touching them all.
        for (var frame = 0; frame < 50; frame++)
        {
            // The change comes mid-run, when the contacts have already lasted twenty frames and
            // have thirty more to go.
            if (frame == 20)
            {
                switch (change)
                {
                    case "a new object elsewhere":
                        Box("far", new Vector3(0, 0, 50));
                        break;
                    case "a piece gets a body":
                        // The pair still counts as a trigger contact, since the mover's collider
                        // is a trigger, so nothing new may begin.
                        pieces[2].AddComponent<Body>(b => b.IsKinematic = true);
                        break;
                    case "many new objects":
                        for (var i = 0; i < 80; i++)
                        {
                            Box("far" + i, new Vector3(0, 0, 50 + i));
                        }

                        break;
                    case "the mover grows long":
                        // Grows about the mover's centre to 3 either way, so the pieces stay
                        // inside.
                        mover.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 6);
                        break;
                }
            }

            // Fifty steps of 0.01 bring the mover to z = 1, where it spans 0.5 to 1.5 and still
            // overlaps the pieces' far side at 0.55.
            mover.Transform.Position += new Vector3(0, 0, 0.01f);
            _host.Step();
        }

        Assert.Empty(seen);

        // Away and back: every contact begins again.
        mover.Transform.Position = new Vector3(0, 0, 20);
        // This step is what ends the contacts: moving away and back between two steps would look
        // like no change at all.
        _host.Step();
        mover.Transform.Position = new Vector3(0, 0, 0.5f);
        _host.Step();
        Assert.Equal(6, seen.Count);
    }

    [Theory]
    [InlineData(false, false, true)] // dynamic body against a static solid
    [InlineData(true, false, false)] // kinematic body against a static solid: nothing
    [InlineData(false, true, true)] // dynamic body against a static trigger: a trigger contact
    public void ContactsNeedABodyAndForCollisionsADynamicOne(bool kinematic, bool otherIsTrigger, bool expected)
    {
        // Starts clear of the ground: its underside is at 0.7 and the ground's top at 0.5.
        var falling = Box("falling", new Vector3(0, 1.2f, 0));
        falling.AddComponent<Body>(b => b.IsKinematic = kinematic);
        var seen = falling.AddComponent<Contacts>().Seen;
        Box("ground", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: otherIsTrigger);
        // Puts the underside at 0.4, an overlap of 0.1 before the first step, so the kinematic
        // case overlaps too and its silence comes from the contact rule, not from distance.
        falling.Transform.Position = new Vector3(0, 0.9f, 0);
        _host.Step(3);

        var expectedCall = otherIsTrigger ? "trigger:ground" : "collision:ground";
        Assert.Equal(expected ? [expectedCall] : [], seen);
    }

    [Theory]
    [InlineData(0.9f, false)] // the world boxes overlap but the turned box's corner is cut away
    [InlineData(0.7f, true)]
    public void TurnedBoxesTouchOnlyWhereTheyReallyOverlap(float offset, bool touches)
    {
        var spinner = Box("spinner", Vector3.Zero, trigger: true);
        // Turned by 45 degrees, the cube's corners reach 0.707 along x and z, and its outline is
        // |x| + |z| = 0.707. The block's nearest corner is at offset - 0.5 on both axes: for 0.9
        // the sum is 0.8, outside the outline though inside the world box; for 0.7 it is 0.4, a
        // real overlap.
        spinner.Transform.EulerAngles = new Vector3(0, 45, 0);
        spinner.AddComponent<Body>(b => b.IsKinematic = true);
        var seen = spinner.AddComponent<Contacts>().Seen;
        Box("block", new Vector3(offset, 0, offset));
        _host.Step();
        Assert.Equal(touches ? ["trigger:block"] : [], seen);
    }

    [Fact]
    public void TwoStaticCollidersNeverMeet()
    {
        // Fully overlapping and a trigger, so the missing body is the one thing that keeps the
        // contact from beginning.
        var a = Box("a", Vector3.Zero, trigger: true);
        var seen = a.AddComponent<Contacts>().Seen;
        Box("b", Vector3.Zero);
        _host.Step(2);
        Assert.Empty(seen);
    }

    [Fact]
    public void ContactReachesTheColliderObjectAndTheAncestorCarryingTheBody()
    {
        var runner = Engine.Create("runner");
        runner.AddComponent<Body>(b => b.IsKinematic = true);
        var runnerSeen = runner.AddComponent<Contacts>().Seen;
        var sensor = Box("sensor", Vector3.Zero, trigger: true, parent: runner);
        var sensorSeen = sensor.AddComponent<Contacts>().Seen;
        Box("coin", new Vector3(0, 0, 5));
        // Moves only the parent. The sensor goes along and spans z 4.1 to 5.1, reaching the coin's
        // near face at 4.5, while the runner has no collider of its own.
        runner.Transform.Position = new Vector3(0, 0, 4.6f);
        _host.Step();

        Assert.Equal(["trigger:coin"], runnerSeen);
        Assert.Equal(["trigger:coin"], sensorSeen);
        Assert.Same(runner.GetComponent<Body>(), sensor.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void ABodyAddedLaterOrALostParentChangesTheAttachedBody()
    {
        var holder = Engine.Create("holder");
        var child = Box("child", Vector3.Zero, parent: holder);
        var collider = child.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedBody);
        var body = holder.AddComponent<Body>();
        // Read with no step in between: adding a body to an ancestor, or leaving that ancestor,
        // has to show at once.
        Assert.Same(body, collider.AttachedBody);
        child.Transform.SetParent(null);
        Assert.Null(collider.AttachedBody);
    }

    [Theory]
    [InlineData(0f, 0f, 100f, "near", 4.5f)] // nearest of two in line
    [InlineData(0f, 0f, 4f, null, 0f)] // both beyond the maximum distance
    [InlineData(0f, 5f, 100f, "far", 14.5f)] // starting inside the near one skips it
    [InlineData(3f, 0f, 100f, null, 0f)] // passing beside both
    public void RaysHitTheNearestColliderWithinReach(float x, float z, float maxDistance, string? expected, float distance)
    {
        Box("near", new Vector3(0, 0, 5));
        // A trigger on purpose: rays hit triggers as they do solids. Its near face is at 19.5,
        // which is 14.5 from a start at z = 5.
        Box("far", new Vector3(0, 0, 20), trigger: true);
        var hit = Engine.Physics.Raycast(new Vector3(x, 0, z), Vector3.UnitZ, maxDistance, out var result);
        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, result.Object.Name);
            Assert.Equal(distance, result.Distance, 3);
        }
    }

    [Fact]
    public void RaysSeeTurnedBoxesSpheresAndIgnoreDisabledOrInactiveOnes()
    {
        var turned = Box("turned", new Vector3(0, 0, 10), new Vector3(1, 1, 4));
        // The quarter turn swaps the sides, so the box is 1 deep along the ray and its face is at
        // 9.5; unturned it would be at 8.
        turned.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var sphere = Engine.Create("sphere");
        sphere.Transform.Position = new Vector3(0, 0, 5);
        var sphereCollider = sphere.AddComponent<SphereCollider>(c => c.Radius = 1);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(("sphere", 4f), (hit.Object.Name, MathF.Round(hit.Distance, 3)));
        // With the sphere's face at 4 out of the way, the same ray must go on to the box behind
        // it.
        sphereCollider.Enabled = false;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Equal(("turned", 9.5f), (hit.Object.Name, MathF.Round(hit.Distance, 3)));
        turned.SetActive(false);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void ShapeAndPlacementChangesReachTheBroadPhase()
    {
        var box = Box("box", new Vector3(0, 0, 50));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 30, out _));
        // Without moving, the box now spans z 20 to 80, so a ray of length 30 that stopped short
        // of 49.5 reaches it. Stale bounds would still miss.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 60);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 30, out var hit));
        Assert.Equal(20f, hit.Distance, 3);
        box.Transform.Position = new Vector3(0, 0, -100);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 30, out _));
        Engine.Destroy(box);
        // The collider count is read after a step, by which time the destroyed object must have
        // left the world.
        _host.Step();
        Assert.Equal(0, Engine.Physics.ColliderCount);
    }

    [Fact]
    public void AColumnOfBodiesRestsOnTheGroundAndClosesAGap()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            // Stacked with faces just touching: undersides at 0, 1, 2 and 3.
            var b = Box("box" + i, new Vector3(0, 0.5f + i, 0));
            b.AddComponent<Body>();
            boxes.Add(b);
        }

        _host.Step(30);
        // Grounded covers resting on another body, as only the lowest box stands on the ground
        // itself.
        Assert.All(boxes, b => Assert.True(b.GetComponent<Body>()!.IsGrounded));
        Assert.Equal([0.5f, 1.5f, 2.5f, 3.5f], boxes.Select(b => MathF.Round(b.Transform.Position.Y, 1)));

        // Takes out the second box from below, so the two above must each come down by 1 while the
        // lowest stays.
        Engine.Destroy(boxes[1]);
        _host.Step(60);
        Assert.Equal([0.5f, 1.5f, 2.5f], new[] { boxes[0], boxes[2], boxes[3] }.Select(b => MathF.Round(b.Transform.Position.Y, 1)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-200f)] // one frame moves it further than the box and the floor are thick
    public void AFallingBodyLandsOnAThinFloorAndStopsThere(float startSpeed)
    {
        Box("floor", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
        var box = Box("box", new Vector3(0, 2, 0));
        var body = box.AddComponent<Body>(b => b.Velocity = new Vector3(0, startSpeed, 0));
        var seen = box.AddComponent<Contacts>().Seen;
        _host.RunUntil(() => body.IsGrounded, 120);
        // Runs on after landing, so the height, speed and single contact below show a body that
        // stays put and does not bounce or begin the contact again.
        _host.Step(10);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.Equal(0f, body.Velocity.Y, 3);
        Assert.Equal(["collision:floor"], seen);
    }

    [Fact]
    public void ABodyMadeDynamicFallsAndOneMadeKinematicAgainStopsWhereItIs()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var held = Box("held", new Vector3(0, 3, 0));
        var body = held.AddComponent<Body>(b => b.IsKinematic = true);
        _host.Step(10);
        // Compared exactly: a kinematic body must not be moved at all, not even slightly.
        Assert.Equal(3f, held.Transform.Position.Y);

        body.IsKinematic = false;
        _host.Step(8);
        var caught = held.Transform.Position.Y;
        // Eight frames must be enough to see it fall and too few to land, which would put it at
        // 0.5. The next part needs it caught in mid-air.
        Assert.InRange(caught, 0.6f, 2.9f);

        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        _host.Step(10);
        Assert.Equal(caught, held.Transform.Position.Y);

        body.IsKinematic = false;
        _host.RunUntil(() => body.IsGrounded, 120);
        Assert.Equal(0.5f, held.Transform.Position.Y, 1);
    }

    [Fact]
    public void OverlapBoxListsLiveCollidersInTheBox()
    {
        Box("in", new Vector3(0, 0, 2));
        // Its centre at 40 is far outside the query, but it spans z 0 to 80, so a search that goes
        // by centres would miss it.
        Box("long", new Vector3(0, 0, 40), new Vector3(1, 1, 80));
        Box("out", new Vector3(0, 0, 9));
        Box("hidden", new Vector3(0, 0, 3)).SetActive(false);
        var found = new List<Collider>();
        Engine.Physics.OverlapBox(PoleRunner.Platform.Rendering.Bounds.FromMinMax(new Vector3(-1, -1, 0), new Vector3(1, 1, 4)), found);
        // Sorted first, since the order in which colliders are found is not part of what is
        // checked.
        Assert.Equal(["in", "long"], found.Select(c => c.Owner.Name).Order());
    }
}
