/*
 * Follows single behaviours through their life with a recorder that keeps its own list of calls,
 * some stamped with the frame number. The tests cover call order, late creation, timing of
 * routines and delayed calls, copying a template with its references, and trigger contacts. Each
 * test makes its own host, and time moves only when that host is stepped, at 60 frames a second.
 */
using System.Collections;
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// A reference from one behaviour to another, there to show how copying treats targets
        /// inside and outside the copied tree.
        /// </summary>
        public Recorder? Partner;

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");

        /// <summary>
        /// Carries the name of the object touched, so a test can count contacts with one particular
        /// object.
        /// </summary>
        protected override void OnTrigger(Collider other) => Calls.Add("trigger:" + other.Owner.Name);

        public void Later() => Calls.Add("later@" + Engine.Time.FrameCount);

        /// <summary>
        /// Stamps a frame number at three points: at once on starting, after one frame, and a
        /// second after that.
        /// </summary>
        public IEnumerator Waits()
        {
            Calls.Add("r0@" + Engine.Time.FrameCount);
            yield return null;
            Calls.Add("r1@" + Engine.Time.FrameCount);
            yield return Wait.Seconds(1f);
            Calls.Add("r2@" + Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void CallsComeInOrderAcrossCreationFirstFrameDeactivationAndDestruction()
    {
        var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
        var obj = host.Engine.Create("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], r.Calls);
        host.Step(2);
        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        // Marked while active again: the next frame still updates it before the disable and
        // destroy calls, which is why an "update" stands between the last "enable" and "disable".
        host.Engine.Destroy(obj);
        Assert.True(r.IsAlive);
        host.Step();
        Assert.False(r.IsAlive);
        Assert.Equal(["create", "enable", "start", "update", "update", "disable", "enable", "update", "disable", "destroy"], r.Calls);
    }

    [Fact]
    public void InactiveObjectGetsItsCreationCallAtFirstActivation()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.Create("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);
        // Create was owed from AddComponent and comes now, without waiting for a frame.
        obj.SetActive(true);
        Assert.Equal(["create", "enable"], r.Calls);
    }

    [Fact]
    public void RoutinesAndDelayedCallsCountFramesAndSeconds()
    {
        var host = new HeadlessHost();
        var r = host.Engine.Create("a").AddComponent<Recorder>();
        // Brings the host to frame 1, the base for the frame numbers below.
        host.Step();
        r.StartRoutine(r.Waits());
        r.CallLater(nameof(Recorder.Later), 1f);
        // Started in frame 1, the routine resumes in frame 2 and then waits 60 frames, to 62. The
        // delayed call counts its 60 from frame 1, to 61. Seventy steps reach frame 71, past both.
        host.Step(70);
        Assert.Contains("r0@1", r.Calls);
        Assert.Contains("r1@2", r.Calls);
        Assert.Contains("r2@62", r.Calls);
        Assert.Contains("later@61", r.Calls);
        // An unknown method name is refused at the call itself, not when the time comes.
        Assert.Throws<ArgumentException>(() => r.CallLater("Nope", 1f));
    }

    [Fact]
    public void TemplateCopyRepointsInnerReferencesAndKeepsOuterOnes()
    {
        var host = new HeadlessHost();
        var outside = host.Engine.Create("outside").AddComponent<Recorder>();
        var template = host.Engine.Create("template");
        // Hidden before the recorders are added, so the template never gets a create call and its
        // list stays empty to the end.
        template.SetActive(false);
        var child = host.Engine.Create("child", template);
        var a = template.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        // One reference points inside the tree and one outside it: the copy's first must lead to
        // its own child, while the second still leads to the same outside object.
        a.Partner = b;
        b.Partner = outside;
        var copy = host.Engine.Instantiate(template);
        copy.SetActive(true);
        var ca = copy.GetComponent<Recorder>()!;
        var cb = copy.Transform.GetChild(0).Owner.GetComponent<Recorder>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Partner);
        Assert.Same(outside, cb.Partner);
        Assert.Equal(["create", "enable"], ca.Calls);
        Assert.Empty(a.Calls);
    }

    [Fact]
    public void TriggerContactBeginsOncePerOverlap()
    {
        var host = new HeadlessHost();
        var mover = host.Engine.Create("mover");
        mover.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        mover.AddComponent<Body>(b => b.IsKinematic = true);
        var r = mover.AddComponent<Recorder>();
        var wall = host.Engine.Create("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The mover goes from 0 to about 10 and passes right through the wall at 5. The boxes
        // overlap for some twenty frames, and only the first may report.
        for (var i = 0; i < 100; i++)
        {
            mover.Transform.Position += new Vector3(0, 0, 0.1f);
            host.Step();
        }

        Assert.Single(r.Calls, c => c == "trigger:wall");
        Assert.True(host.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("wall", hit.Object.Name);
        // The wall's box reaches half a unit from its centre at 5, so the ray meets its near face
        // at 4.5. The mover has ended beyond the wall and is not in the way.
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
