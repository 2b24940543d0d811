/*
 * Checks how GameBootstrapLocator.Find turns an assembly and a full type name into a bootstrap
 * that can be started and shut down, or null. The test assembly plays the game: the static classes
 * at the end each offer a different set of entry points. The classes with settable properties
 * record what they were handed, so a test calls Find, Start and Shutdown in that order and then
 * reads those properties back.
 */
using PoleRunner.Desktop.Hosting;
using PoleRunner.Platform.Core;

namespace PoleRunner.Desktop.Tests;

public sealed class GameBootstrapLocatorTests
{
    [Fact]
    public void Start_gets_the_engine_and_the_command_line_and_Shutdown_the_engine()
    {
        var engine = new Engine();
        var bootstrap = GameBootstrapLocator.Find(typeof(BootstrapWithArgs).Assembly, typeof(BootstrapWithArgs).FullName!);

        Assert.NotNull(bootstrap);
        bootstrap.Start(engine, ["--autoplay", "--seed", "3"]);
        bootstrap.Shutdown(engine);

        Assert.Same(engine, BootstrapWithArgs.Started);
        Assert.Equal(["--autoplay", "--seed", "3"], BootstrapWithArgs.Args);
        Assert.Same(engine, BootstrapWithArgs.ShutDown);
    }

    [Fact]
    public void A_start_without_arguments_and_without_shutdown_is_accepted()
    {
        var engine = new Engine();
        var bootstrap = GameBootstrapLocator.Find(typeof(BootstrapEngineOnly).Assembly, typeof(BootstrapEngineOnly).FullName!);

        Assert.NotNull(bootstrap);
        // Arguments are passed although this class's Start takes only the engine, and Shutdown is
        // called although the class has none; neither call may throw.
        bootstrap.Start(engine, ["--scene", "x"]);
        bootstrap.Shutdown(engine);

        Assert.Same(engine, BootstrapEngineOnly.Started);
    }

    [Fact]
    public void A_failing_start_surfaces_the_game_s_own_exception()
    {
        var bootstrap = GameBootstrapLocator.Find(typeof(BootstrapThatThrows).Assembly, typeof(BootstrapThatThrows).FullName!);

        Assert.NotNull(bootstrap);
        // Assert.Throws accepts only the exact type, so an exception wrapped by a reflective call
        // would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => bootstrap.Start(new Engine(), []));
        Assert.Equal("no content", e.Message);
    }

    [Theory]
    [InlineData("PoleRunner.Desktop.Tests.NoSuchBootstrap")]
    [InlineData("PoleRunner.Desktop.Tests.BootstrapWithoutStart")]
    public void No_class_or_no_start_means_no_bootstrap(string typeName) =>
        Assert.Null(GameBootstrapLocator.Find(typeof(BootstrapWithArgs).Assembly, typeName));
}

public static class BootstrapWithArgs
{
    /// <summary>
    /// Static, so the value outlives the test; only one test starts this class, so nothing resets
    /// it.
    /// </summary>
    public static Engine? Started { get; private set; }

    public static string[] Args { get; private set; } = [];

    public static Engine? ShutDown { get; private set; }

    public static void Start(Engine engine, string[] args)
    {
        Started = engine;
        Args = args;
    }

    public static void Shutdown(Engine engine) => ShutDown = engine;
}

public static class BootstrapEngineOnly
{
    public static Engine? Started { get; private set; }

    public static void Start(Engine engine) => Started = engine;
}

public static class BootstrapThatThrows
{
    public static void Start(Engine engine) => throw new InvalidOperationException("no content");
}

public static class BootstrapWithoutStart
{
    /// <summary>
    /// The class exists and its parameter fits, but the method is not called Start, so Find must
    /// give null.
    /// </summary>
    public static void Begin(Engine engine)
    {
    }
}
