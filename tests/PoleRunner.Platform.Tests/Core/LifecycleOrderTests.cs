using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

public sealed class LifecycleOrderTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();
    private readonly List<string> _log = [];

    private Engine Engine => _host.Engine;

    private Logged Add(SceneObject obj, Action<Logged, string>? during = null) =>
        obj.AddComponent<Logged>(b =>
        {
            b.Log = _log;
            b.During = during;
        });

    [Fact]
    public void ASceneBuildCreatesEverythingBeforeEnablingAndRunsFramesInCreationOrder()
    {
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
        Assert.Empty(_log);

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

        Engine.Destroy(root);
        Assert.True(root.IsAlive && b.IsAlive);
        _host.Step();

        Assert.Equal(["root.update", "child.update", "root.disable", "child.disable", "root.destroy", "child.destroy"], _log);
        Assert.False(root.IsAlive || child.IsAlive || b.IsAlive || cb.IsAlive);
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
        _host.Step(29);
        Assert.True(obj.IsAlive);
        _host.Step();
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsWhenFirstEnabled()
    {
        var b = Add(Engine.Create("late"));
        b.Enabled = false;
        _host.Step(3);
        b.Enabled = true;
        _host.Step();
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
                self.Enabled = false;
            }
        });
        _host.Step();
        Assert.Equal(["shy.create"], _log);
    }

    [Fact]
    public void BehavioursAddedDuringAFrameStartOnTheNextOne()
    {
        var spawner = Engine.Create("spawner");
        var spawned = false;
        Add(spawner, (self, call) =>
        {
            if (call == "update" && !spawned)
            {
                spawned = true;
                Add(self.Engine.Create("spawned"));
            }
        });
        _host.Step(2);
        Assert.Equal(
            ["spawner.create", "spawner.enable", "spawner.start", "spawner.update", "spawned.create", "spawned.enable", "spawned.start", "spawner.update", "spawned.update"],
            _log);
    }

    [Fact]
    public void FindFirstReturnsTheFirstActiveEnabledBehaviourInCreationOrder()
    {
        var first = Add(Engine.Create("first"));
        var second = Add(Engine.Create("second"));
        Assert.Same(first, Engine.FindFirst<Logged>());
        first.Enabled = false;
        Assert.Same(second, Engine.FindFirst<Logged>());
        second.Owner.SetActive(false);
        Assert.Null(Engine.FindFirst<Logged>());
        Assert.Equal(2, Engine.FindAll<Logged>(includeInactive: true).Count);
    }

    [Fact]
    public void InTheGameAThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        Engine.ErrorMode = ErrorMode.Log;
        using var capture = PoleRunner.Platform.Diagnostics.Log.Capture();
        Add(Engine.Create("faulty"), (_, call) =>
        {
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
        Assert.DoesNotContain("post", _log);
        _host.Step();

        Assert.Equal(["obj.create", "obj.enable", "post", "obj.start", "obj.update", "obj.disable", "obj.destroy", "hook"], _log);
    }
}
