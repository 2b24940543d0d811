/*
 * Holds calls that wait for game time and makes them through reflection. Schedule resolves the
 * method name at once and appends an entry with its due time and the current frame number;
 * Engine.Step runs Tick once a frame, after the routines and before physics. Tick only marks
 * entries as done while it loops and removes them afterwards, so indexes stay valid when a called
 * method schedules more.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Calls a behaviour's method by name after some game seconds, in the order scheduled. Never cancelled;
/// only the destruction of the behaviour drops its calls.
/// </summary>
public sealed class DelayedCalls
{
    private const double TimeEpsilon = 1e-6;
    /// <summary>
    /// A failed lookup is cached as null too, so a wrong name throws on each Schedule without a new
    /// search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly Engine _engine;
    private readonly List<Entry> _entries = [];

    internal DelayedCalls(Engine engine) => _engine = engine;

    /// <summary>Number of calls waiting.</summary>
    public int Count => _entries.Count;

    internal void Schedule(Behaviour target, string methodName, float seconds)
    {
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless method named \"{methodName}\" to call later", nameof(methodName));
        _entries.Add(new Entry(target, method, _engine.Time.Time + seconds, _engine.Time.FrameCount));
    }

    /// <summary>Drops the calls of destroyed behaviours now rather than at the next tick (a scene load lets go of the old scene's).</summary>
    internal void ForgetDestroyed() => _entries.RemoveAll(static e => !e.Target.IsAlive);

    internal void Tick()
    {
        var now = _engine.Time.Time;
        var frame = _engine.Time.FrameCount;
        var count = _entries.Count;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            if (!entry.Target.IsAlive)
            {
                _entries[i] = entry with { Done = true };
                any = true;
                continue;
            }

            // The frame test makes a call scheduled in frame 10 with 0 seconds wait until frame
            // 11.
            if (entry.Done || entry.Frame == frame || now + TimeEpsilon < entry.Due)
            {
                continue;
            }

            // Marked before the call: in ErrorMode.Throw the error report leaves Tick before the
            // removal, and the entry must not run again next frame.
            _entries[i] = entry with { Done = true };
            any = true;
            try
            {
                entry.Method.Invoke(entry.Target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                _engine.ReportError(entry.Target, entry.Method.Name, e.InnerException);
            }
        }

        if (any)
        {
            _entries.RemoveAll(static e => e.Done);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Searching class by class from the most derived also finds private methods of base
            // classes, which a single lookup on the derived type would miss.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        return null;
    }

    private readonly record struct Entry(Behaviour Target, MethodInfo Method, double Due, long Frame, bool Done = false);
}
