using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Core;

/// <summary>
/// A load lets go of the old scene before it builds the new one, so a collection there frees it while it is
/// still young: nothing the engine keeps (behaviour and ticking lists, routines, delayed calls, timed
/// destroys, first-frame calls still due, contacts, the last layout) may hold a destroyed object.
/// </summary>
public sealed class OldSceneReleaseTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private Engine Engine => _host.Engine;

    private sealed class Busy : Behaviour
    {
        protected override void OnStart()
        {
            StartRoutine(Forever());
            CallLater(nameof(Later), 100f);
            Destroy(Owner, 100f);
        }

        protected override void OnTrigger(Collider other)
        {
        }

        private static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        private void Later()
        {
        }
    }

    [Fact]
    public void TheOldSceneIsUnreachableWhenTheNewOneIsBuilt()
    {
        var watched = BuildBusySceneAndWatchIt();
        var aliveAtBuild = -1;
        Engine.Scenes.Register(0, _ =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            aliveAtBuild = watched.Count(w => w.Reference.IsAlive);
        });

        Engine.Scenes.Load(0);
        _host.Step();

        Assert.Equal(0, aliveAtBuild);
    }

    [Fact]
    public void LettingGoOfTheOldSceneLeavesTheNextSceneWorkingAsBefore()
    {
        // A collider kept across the load was among the moved ones when the load came: it must still be boxed anew.
        var kept = Engine.Create("kept");
        var keptBox = kept.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        Engine.KeepAcrossLoads(kept);
        BuildBusySceneAndWatchIt();
        Engine.Scenes.Register(0, e =>
        {
            var mover = e.Create("mover");
            mover.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            mover.AddComponent<Body>(b => b.IsKinematic = true);
            mover.Transform.Position = new Vector3(0, 0, 5);
        });

        kept.Transform.Position = new Vector3(0, 0, 20);
        Engine.Scenes.Load(0);
        _host.Step();
        kept.Transform.Position = new Vector3(0, 0, 5);
        _host.Step();

        var hits = new List<Collider>();
        Engine.Physics.OverlapBox(new Bounds(new Vector3(0, 0, 5), new Vector3(0.5f)), hits);
        Assert.Contains(keptBox, hits);
        Assert.Equal(2, hits.Count);
    }

    // The scene is made and watched here, so no local of the test's own frame holds any of it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(string Name, WeakReference Reference)> BuildBusySceneAndWatchIt()
    {
        var level = Engine.Create("level");
        var mover = Engine.Create("mover", level);
        mover.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        mover.AddComponent<Body>(b => b.IsKinematic = true);
        mover.AddComponent<Busy>();
        var piece = Engine.Create("piece", level);
        piece.Transform.Position = new Vector3(0, 0, 3);
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Busy>();
        var asleep = Engine.Create("asleep", level);
        asleep.SetActive(false);
        asleep.AddComponent<Busy>(); // never started: still waits for its first frame at the load
        var canvas = Engine.Create("canvas");
        canvas.AddComponent<Canvas>();
        Engine.Create("image", canvas).AddComponent<Image>();

        _host.Step(2);
        mover.Transform.Position = new Vector3(0, 0, 3); // the contact of the load's frame
        _host.Step();

        var watched = new List<(string, WeakReference)>();
        foreach (var root in new[] { level, canvas })
        {
            foreach (var obj in root.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.Owner).Distinct())
            {
                watched.Add((obj.Name, new WeakReference(obj)));
                watched.AddRange(obj.Components.Select(c => (c.ToString(), new WeakReference(c))));
            }
        }

        return watched;
    }
}
