/*
 * Pins the order in which the engine makes lifecycle calls, using behaviours that append
 * "object.call" to one shared list. Add attaches such a behaviour and can hook code into its
 * calls, which is how tests disable, spawn, destroy or throw in the middle of a call. Frames
 * advance only through the host's Step, at 60 a second, so the list can be compared as a whole.
 * The tests cover scene builds, activation, destruction, late starts, objects born during a frame,
 * lookup, failures, and work posted from another thread.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Core;

public sealed class LifecycleOrderTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so neither the host nor
    /// the log carries over.
    /// </summary>
    private readonly HeadlessHost _host = HostFactory.Strict();
    private readonly List<string> _log = [];

    private Engine Engine => _host.Engine;

    /// <summary>
    /// On an active object the create and enable calls run inside AddComponent, so the log and hook
    /// are set in its configuring callback; set afterwards, those first entries would go to the
    /// behaviour's own default list.
    /// </summary>
    private Logged Add(SceneObject obj, Action<Logged, string>? during = null) =>
        obj.AddComponent<Logged>(b =>
        {
            b.Log = _log;
            b.During = during;
        });

    [Fact]
    public void ASceneBuildCreatesEverythingBeforeEnablingAndRunsFramesInCreationOrder()
    {
        // Within a scene build the create and enable calls are held back until the whole build is
        // known, unlike a behaviour added to an active object outside one, which gets both at
        // once.
        Engine.Scenes.Register(0, e =>
        {
            Add(e.Create("a"));
            var b = e.Create("b");
            Add(b);
            Add(e.Create("c", b));
        });
        Engine.Scenes.LoadNow(0);
        _host.Step();

        Assert.Equal(
            ["a.create", "b.create", "c.create", "a.enable", "b.enable", "c.enable", "a.start", "b.start", "c.start", "a.update", "b.update", "c.update"],
            _log);
    }

    [Fact]
    public void ActivatingAnInactiveTreeCreatesItAllBeforeEnablingOnlyOnce()
    {
        var root = Engine.Create("root");
        root.SetActive(false);
        Add(root);
        var child = Engine.Create("child", root);
        Add(child);
        var hidden = Engine.Create("hidden", root);
        hidden.SetActive(false);
        Add(hidden);
        // An inactive root holds back the create call for the whole tree, including the child
        // whose own flag is still on.
        Assert.Empty(_log);

        // The first activation brings create and enable, the second only enable. The hidden
        // object's own flag stays off, so it appears nowhere, and with no frame stepped nothing
        // starts.
        root.SetActive(true);
        root.SetActive(false);
        root.SetActive(true);

        Assert.Equal(
            ["root.create", "child.create", "root.enable", "child.enable", "root.disable", "child.disable", "root.enable", "child.enable"],
            _log);
    }

    [Fact]
    public void DeactivationDisablesParentsFirstAndReactivationDoesNotRepeatCreateOrStart()
    {
        var root = Engine.Create("root");
        Add(root);
        Add(Engine.Create("child", root));
        _host.Step();
        _log.Clear();

        root.SetActive(false);
        // This frame runs with the tree inactive and must add no update entries.
        _host.Step();
        root.SetActive(true);
        _host.Step();

        Assert.Equal(["root.disable", "child.disable", "root.enable", "child.enable", "root.update", "child.update"], _log);
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameThenEverythingReadsAsGone()
    {
        var root = Engine.Create("root");
        var b = Add(root);
        var child = Engine.Create("child", root);
        var cb = Add(child);
        _host.Step();
        _log.Clear();

        // Destroy only marks the tree: the coming frame still updates both objects, then disables
        // both, then destroys both, parent before child in each round.
        Engine.Destroy(root);
        Assert.True(root.IsAlive && b.IsAlive);
        _host.Step();

        Assert.Equal(["root.update", "child.update", "root.disable", "child.disable", "root.destroy", "child.destroy"], _log);
        Assert.False(root.IsAlive || child.IsAlive || b.IsAlive || cb.IsAlive);
        // The variables still refer to the destroyed objects, so lookups through them and through
        // the engine have to come back empty.
        Assert.Null(root.GetComponent<Logged>());
        Assert.Null(Engine.FindFirst<Logged>());
        Assert.DoesNotContain(root, Engine.Roots);
    }

    [Fact]
    public void DestroyingANeverActivatedObjectMakesNoCalls()
    {
        var obj = Engine.Create("sleeper");
        obj.SetActive(false);
        var b = Add(obj);
        // The behaviour never had its create call, so it gets no disable or destroy call either,
        // yet it must still end up not alive.
        Engine.Destroy(obj);
        _host.Step();
        Assert.Empty(_log);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void TimedDestructionLandsOnTheFrameItsTimeComes()
    {
        var obj = Engine.Create("brief");
        Add(obj);
        Engine.Destroy(obj, 0.5f);
        // Half a second is 30 frames at 60 a second: after 29 the object still lives, and the 30th
        // removes it.
        _host.Step(29);
        Assert.True(obj.IsAlive);
        _host.Step();
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsWhenFirstEnabled()
    {
        var b = Add(Engine.Create("late"));
        // Create and enable have already run inside Add; start is still owed and must wait through
        // the three disabled frames.
        b.Enabled = false;
        _host.Step(3);
        b.Enabled = true;
        _host.Step();
        // Setting the value it already has must not bring a second enable call.
        b.Enabled = true;
        Assert.Equal(["late.create", "late.enable", "late.disable", "late.enable", "late.start", "late.update"], _log);
    }

    [Fact]
    public void TurningItselfOffWhileBeingCreatedSkipsTheEnabledCall()
    {
        Add(Engine.Create("shy"), (self, call) =>
        {
            if (call == "create")
            {
                // Switched off inside its own create call, it has not been enabled yet, so no
                // disable call follows either, and the frame finds nothing to start.
                self.Enabled = false;
            }
        });
        _host.Step();
        Assert.Equal(["shy.create"], _log);
    }

    /// <summary>
    /// The point in a frame from which the spawner makes the second object; each value is matched
    /// to a lifecycle call in the test's switch.
    /// </summary>
    public enum Birthplace
    {
        EveryFrameCall,
        FirstFrameCall,
        Contact,
        Routine,
        DelayedCall,
        SceneLoad,
    }

    [Theory]
    [InlineData(Birthplace.EveryFrameCall)]
    [InlineData(Birthplace.FirstFrameCall)]
    [InlineData(Birthplace.Contact)]
    [InlineData(Birthplace.Routine)]
    [InlineData(Birthplace.DelayedCall)]
    [InlineData(Birthplace.SceneLoad)]
    public void A_behaviour_created_during_a_frame_gets_its_first_frame_call_before_it_is_ticked_or_drawn(Birthplace where)
    {
        var spawner = Engine.Create("spawner");
        SceneObject? spawned = null;
        void Spawn(Engine e)
        {
            // Some of these calls repeat, such as update in each frame, so only the first one may
            // create the object.
            if (spawned is null)
            {
                // Its first-frame call places it; an animator that ticked first would hold it where it was made.
                spawned = e.Create("spawned");
                spawned.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")));
                Add(spawned, (self, call) =>
                {
                    if (call == "start")
                    {
                        self.Transform.LocalPosition = new Vector3(5, 0, 0);
                    }
                });
            }
        }

        // Used only by the scene load row, where the same Spawn serves as the build of the scene.
        Engine.Scenes.Register(0, Spawn);
        // The trigger collider with a kinematic body lets the spawner report contact with the wall
        // once it is moved there.
        spawner.AddComponent<Body>(b => b.IsKinematic = true);
        spawner.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var wall = Engine.Create("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 5);
        Add(spawner, (self, call) =>
        {
            // Pairs the row with the call being made, so a row reacts only to its own call. The
            // delayed row needs two: start books the call, and "later" spawns.
            switch (where, call)
            {
                case (Birthplace.EveryFrameCall, "update"):
                case (Birthplace.FirstFrameCall, "start"):
                case (Birthplace.Contact, "trigger"):
                case (Birthplace.DelayedCall, "later"):
                    Spawn(self.Engine);
                    break;
                case (Birthplace.Routine, "start"):
                    self.StartRoutine(SpawnAfterAFrame(self.Engine, Spawn));
                    break;
                case (Birthplace.DelayedCall, "start"):
                    // A hundredth of a second is shorter than a frame of about 0.0167 seconds, so
                    // the call falls due in the next frame.
                    self.CallLater(nameof(Logged.Later), 0.01f);
                    break;
                case (Birthplace.SceneLoad, "start"):
                    self.Engine.Scenes.Load(0);
                    break;
            }
        });
        void Frame()
        {
            _host.Step();
            // The bar closes a frame's entries, so the log can be cut into one piece per frame.
            // Entries from before the first step belong to the first piece.
            _log.Add("|");
        }

        // The spawner moves onto the wall in the second frame, so every case creates in its second frame at the latest.
        Frame();
        spawner.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        var frames = string.Join(" ", _log).Split("|");

        // The rows create in different frames, so the frame is looked up first and the start and
        // update checks are made on that piece.
        var created = Array.FindIndex(frames, f => f.Contains("spawned.create", StringComparison.Ordinal));
        Assert.True(created >= 0, string.Join(" ", _log));
        Assert.Contains("spawned.start", frames[created], StringComparison.Ordinal);
        Assert.DoesNotContain("spawned.update", frames[created], StringComparison.Ordinal);
        // One more frame gives the spawned object its first update and shows that start is not
        // repeated.
        Frame();
        Assert.Equal(1, _log.Count(l => l == "spawned.start"));
        Assert.Equal("spawned.update", _log.SkipWhile(l => l != "spawned.start").Skip(1).First(l => l.StartsWith("spawned.", StringComparison.Ordinal)));
        // The position set in the start call must outlast the animator's ticks, which it does only
        // if the animator did not run before that call.
        Assert.Equal(5f, spawned!.Transform.LocalPosition.X);
    }

    private static System.Collections.IEnumerator SpawnAfterAFrame(Engine engine, Action<Engine> spawn)
    {
        // The part before this yield runs inside StartRoutine, so the spawn happens in the
        // following frame and not in the start call.
        yield return null;
        spawn(engine);
    }

    [Fact]
    public void FindFirstReturnsTheFirstActiveEnabledBehaviourInCreationOrder()
    {
        var first = Add(Engine.Create("first"));
        var second = Add(Engine.Create("second"));
        Assert.Same(first, Engine.FindFirst<Logged>());
        first.Enabled = false;
        Assert.Same(second, Engine.FindFirst<Logged>());
        // Here the behaviour itself stays enabled and only its object is inactive, which must rule
        // it out just as well.
        second.Owner.SetActive(false);
        Assert.Null(Engine.FindFirst<Logged>());
        Assert.Equal(2, Engine.FindAll<Logged>(includeInactive: true).Count);
    }

    [Fact]
    public void InTheGameAThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        // Replaces the strict mode set by the factory, under which the first throw would escape
        // from Add.
        Engine.ErrorMode = ErrorMode.Log;
        using var capture = PoleRunner.Platform.Diagnostics.Log.Capture();
        Add(Engine.Create("faulty"), (_, call) =>
        {
            // The entry is written before the hook throws, so the log shows that enable still
            // follows a failed create. Update throws in both frames, which gives two captured
            // lines.
            if (call is "create" or "update")
            {
                throw new InvalidOperationException("broken " + call);
            }
        });
        Add(Engine.Create("healthy"));
        _host.Step(2);

        Assert.Equal(2, _log.Count(l => l == "healthy.update"));
        Assert.Contains("faulty.enable", _log);
        Assert.Contains(capture.Lines, l => l.Contains("OnCreate") && l.Contains("broken create"));
        Assert.Equal(2, capture.Lines.Count(l => l.Contains("broken update")));
    }

    [Fact]
    public void InTestsAThrowingBehaviourFailsTheCall()
    {
        var obj = Engine.Create("faulty");
        // The object is active, so its create call runs, and throws, inside Add itself.
        Assert.Throws<InvalidOperationException>(() => Add(obj, (_, call) => throw new InvalidOperationException(call)));
    }

    [Fact]
    public void PostsRunAtTheStartOfTheNextFrameAndHooksAfterDestruction()
    {
        var obj = Engine.Create("obj");
        Add(obj, (self, call) =>
        {
            if (call == "update")
            {
                self.Engine.Destroy(self.Owner);
            }
        });
        Engine.AddEndOfFrameHook(() => _log.Add("hook"));
        var worker = new Thread(() => Engine.PostToMainThread(() => _log.Add("post")));
        worker.Start();
        worker.Join();
        // The worker has ended, so the post is queued by now, but it must wait for the main
        // thread's next frame.
        Assert.DoesNotContain("post", _log);
        _host.Step();

        // Create and enable come from Add; everything from "post" on belongs to the single frame,
        // with the hook after the destruction that frame asked for.
        Assert.Equal(["obj.create", "obj.enable", "post", "obj.start", "obj.update", "obj.disable", "obj.destroy", "hook"], _log);
    }
}
