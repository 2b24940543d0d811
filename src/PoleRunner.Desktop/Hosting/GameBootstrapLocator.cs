using System.Reflection;
using PoleRunner.Platform.Core;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// Finds the game's entry point, <c>PoleRunner.Game.GameBootstrap</c>: a static
/// <c>Start(Engine engine, string[] args)</c> (or <c>Start(Engine engine)</c>) that registers the scenes
/// and the game's own services and loads the first scene, and an optional static
/// <c>Shutdown(Engine engine)</c> run once when the program ends. It is looked up by name so that the
/// shell runs before the game's side exists.
/// </summary>
internal sealed class GameBootstrapLocator
{
    /// <summary>Full name of the bootstrap class.</summary>
    public const string TypeName = "PoleRunner.Game.GameBootstrap";

    private readonly MethodInfo _start;
    private readonly MethodInfo? _shutdown;

    private GameBootstrapLocator(MethodInfo start, MethodInfo? shutdown)
    {
        _start = start;
        _shutdown = shutdown;
    }

    /// <summary>The game's bootstrap, or null when the game has none yet.</summary>
    public static GameBootstrapLocator? Find() => Find(GameAssembly(), TypeName);

    /// <summary>A bootstrap class by name in an assembly, or null when it is not there or has no Start.</summary>
    internal static GameBootstrapLocator? Find(Assembly? assembly, string typeName)
    {
        var type = assembly?.GetType(typeName);
        if (type is null)
        {
            return null;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var start = type.GetMethod("Start", flags, [typeof(Engine), typeof(string[])])
            ?? type.GetMethod("Start", flags, [typeof(Engine)]);
        if (start is null)
        {
            return null;
        }

        return new GameBootstrapLocator(start, type.GetMethod("Shutdown", flags, [typeof(Engine)]));
    }

    /// <summary>Starts the game on the engine with the command line.</summary>
    public void Start(Engine engine, IReadOnlyList<string> args)
    {
        object?[] parameters = _start.GetParameters().Length == 2 ? [engine, args.ToArray()] : [engine];
        Invoke(_start, parameters);
    }

    /// <summary>Tells the game the program ends.</summary>
    public void Shutdown(Engine engine)
    {
        if (_shutdown is not null)
        {
            Invoke(_shutdown, [engine]);
        }
    }

    private static void Invoke(MethodInfo method, object?[] parameters)
    {
        try
        {
            method.Invoke(null, parameters);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private static Assembly? GameAssembly()
    {
        try
        {
            return Assembly.Load("PoleRunner.Game");
        }
        catch (IOException)
        {
            return null;
        }
    }
}
