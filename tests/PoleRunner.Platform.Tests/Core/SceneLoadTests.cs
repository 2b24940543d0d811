/*
 * Exercises scene loading on a headless engine: a requested load waits for the end of the frame,
 * destroys the old objects, spares the ones marked to be kept and runs the registered builder.
 * Build serves as that builder; its Logged components write their life cycle into _log, and its
 * Downloader is the survivor whose tick count shows that routines go on. Tests register a builder,
 * ask for a load with Scenes.Load, then call _host.Step to let it happen. xUnit creates the class
 * anew for each test, so host and log start fresh.
 */
using System.Collections;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

public sealed class SceneLoadTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();
    private readonly List<string> _log = [];

    private Engine Engine => _host.Engine;

    private sealed class Downloader : Behaviour
    {
        public int Ticks { get; private set; }

        protected override void OnCreate()
        {
            Engine.KeepAcrossLoads(Owner);
            StartRoutine(Tick());
        }

        private IEnumerator Tick()
        {
            // The loop has no end of its own: each yield gives control back until the next frame,
            // so Ticks grows by one per step for as long as the object lives.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private void Build(Engine engine)
    {
        var level = engine.Create("level");
        level.AddComponent<Logged>(b => b.Log = _log);
        engine.Create("piece", level).AddComponent<Logged>(b => b.Log = _log);
        // The builder runs again on a reload while the earlier downloader is still alive. Without
        // this check the second load would add another one, and the test below would count three
        // roots instead of two.
        if (engine.FindFirst<Downloader>() is null)
        {
            engine.Create("downloader").AddComponent<Downloader>();
        }
    }

    [Fact]
    public void AReloadAtTheEndOfTheFrameDestroysAllButSurvivorsWhoseRoutinesGoOn()
    {
        Engine.Scenes.Register(0, Build);
        Engine.Scenes.LoadNow(0);
        _host.Step(2);
        var firstLevel = Engine.FindByName("level")!;
        var downloader = Engine.FindFirst<Downloader>()!;
        _log.Clear();

        Engine.Scenes.Load(0);
        // Load only records the request. The old level gets one more update in the coming step,
        // which is why the expected log opens with two update lines.
        Assert.True(firstLevel.IsAlive);
        _host.Step();

        Assert.False(firstLevel.IsAlive);
        Assert.Equal(
            ["level.update", "piece.update", "level.disable", "piece.disable", "level.destroy", "piece.destroy", "level.create", "piece.create", "level.enable", "piece.enable", "level.start", "piece.start"],
            _log);
        Assert.True(downloader.IsAlive);
        Assert.Same(downloader, Engine.FindFirst<Downloader>());
        // The new level and the kept downloader are the roots; piece hangs under level and does
        // not count.
        Assert.Equal(2, Engine.Roots.Count);
        Assert.Equal(2, Engine.Scenes.LoadCount);

        var ticks = downloader.Ticks;
        _host.Step(3);
        Assert.Equal(ticks + 3, downloader.Ticks);
    }

    [Fact]
    public void KeepingAChildAcrossLoadsMovesItToTheTopInPlace()
    {
        var parent = Engine.Create("parent");
        parent.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
        var toast = Engine.Create("toast", parent);
        Engine.KeepAcrossLoads(toast);
        Engine.Scenes.Register(0, _ => { });
        Engine.Scenes.Load(0);
        _host.Step();
        Assert.False(parent.IsAlive);
        Assert.True(toast.IsAlive);
        // The toast was given no position of its own, so its Z of 10 came from the parent. Still
        // reading 10 after the parent is gone shows that the world position was kept, not the
        // local one.
        Assert.Equal(10f, toast.Transform.Position.Z);
    }

    [Fact]
    public void AChildKeptInPlaceOutlivesItsParentAtALoadInactiveAndPlacedAsBefore()
    {
        var parent = Engine.Create("parent");
        parent.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
        var scenery = Engine.Create("scenery", parent);
        scenery.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        Engine.KeepAcrossLoadsInPlace(scenery);
        Assert.Same(parent.Transform, scenery.Transform.Parent); // stays where it is until a load
        SceneObject? adopter = null;
        Engine.Scenes.Register(0, e => adopter = e.Create("next"));
        Engine.Scenes.Load(0);
        _host.Step();

        Assert.False(parent.IsAlive);
        Assert.True(scenery.IsAlive);
        Assert.Null(scenery.Transform.Parent);
        Assert.False(scenery.ActiveSelf); // not shown until the next scene places it
        // The local position survives here, not the world one: under the parent the scenery stood
        // at (1, 2, 13), as a root it stands at (1, 2, 3).
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), scenery.Transform.LocalPosition);

        // Placed again, then destroyed with its new parent outside a load: it goes like any child.
        scenery.Transform.SetParent(adopter!.Transform, keepWorldPlacement: false);
        scenery.SetActive(true);
        Engine.Destroy(adopter);
        _host.Step();
        Assert.False(scenery.IsAlive);
    }

    [Fact]
    public void LoadingAnUnknownSceneThrowsAtTheCall() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Scenes.Load(7));
}
