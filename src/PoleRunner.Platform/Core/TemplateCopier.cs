/*
 * Copies a template in passes, all inside one SceneLoader.Build so that no clone gets a lifecycle
 * call half wired. CopyTree first clones the whole tree and records original-to-copy pairs in a
 * map; RemapFields then uses reflection to redirect the clones' fields through that map, and only
 * after that are the clones told of the copy and registered. Remap decides by the kind of value
 * and calls itself for nested collections. Reflection results are cached per type for all threads,
 * while the working tables belong to one thread.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Deep copies of object trees. Every object and component is copied; a field that referred to an
/// object, transform or component inside the template tree refers to its copy, one that referred
/// outside stays as it was. Lists, arrays, dictionaries and sets are copied so a copy never shares them
/// with its template, and handlers bound to an object of the tree are bound to its copy.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> CollectionCopiers = new();

    // One set of working tables per thread, reused: a level lays out hundreds of copies in one frame.
    [ThreadStatic]
    private static Stack<CopyTables>? _spareTables;

    public static SceneObject Copy(Engine engine, SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null)
    {
        // A stack, because created calls released at the end of Build can call Copy again while
        // these tables are still in use; the inner call then takes or makes another set.
        var spare = _spareTables ??= new Stack<CopyTables>();
        var tables = spare.Count > 0 ? spare.Pop() : new CopyTables();
        try
        {
            var map = tables.Map;
            var clones = tables.Clones;
            SceneObject root = null!;
            // When a build is already running, this one only nests, so Copy returns with the
            // lifecycle calls still to come.
            engine.Scenes.Build(() =>
            {
                root = CopyTree(engine, template, parent, map, clones);
                // Applied once the root has its parent, over the local position and rotation taken
                // from the template.
                if (placement is { } p)
                {
                    root.Transform.Position = p.Position;
                    root.Transform.Rotation = p.Rotation;
                }

                // Needs the complete map: a component on the root may refer to one on its last
                // child, which is cloned much later.
                foreach (var (_, clone) in clones)
                {
                    RemapFields(clone, map);
                }

                // A separate pass, so OnCopied finds the fields of all clones already remapped,
                // not just its own.
                foreach (var (original, clone) in clones)
                {
                    clone.OnCopied(original);
                    engine.Register(clone);
                }
            });
            return root;
        }
        finally
        {
            // Cleared even after a failure, so that spare tables neither keep old trees alive nor
            // leak pairs into the next copy.
            tables.Map.Clear();
            tables.Clones.Clear();
            spare.Push(tables);
        }
    }

    private static SceneObject CopyTree(Engine engine, SceneObject original, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> clones)
    {
        var copy = engine.Create(original.Name);
        copy.Tag = original.Tag;
        copy.SetActive(original.ActiveSelf);
        var t = copy.Transform;
        t.LocalPosition = original.Transform.LocalPosition;
        t.LocalRotation = original.Transform.LocalRotation;
        t.LocalScale = original.Transform.LocalScale;
        if (parent is not null)
        {
            // The local values just written stay as they are and now count relative to the new
            // parent.
            t.SetParent(parent, keepWorldPlacement: false);
        }

        // Both are entered, since a field may hold either the object or its transform.
        map[original] = copy;
        map[original.Transform] = t;
        var components = original.Components;
        copy.ReserveComponents(components.Count);
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            // A destroyed component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            // The clone still shares its lists, arrays and handlers with the original until
            // RemapFields runs.
            var clone = component.ShallowCopy();
            clone.IsDestroyed = false;
            clone.Attach(copy);
            if (clone is Behaviour b)
            {
                // A template that has already run would otherwise pass on its lifecycle state, and
                // Lifecycle would skip calls the clone is due.
                b.ResetLifecycle();
            }

            // Added without registering, unlike AddComponent; Copy registers the clone after
            // remapping.
            copy.AddCopiedComponent(clone);
            map[component] = clone;
            clones.Add((component, clone));
        }

        var children = original.Transform.Children;
        t.ReserveChildren(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            CopyTree(engine, children[i].Owner, t, map, clones);
        }

        return copy;
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldCache.GetOrAdd(clone.GetType(), FindCopyableFields))
        {
            var value = field.GetValue(clone);
            var mapped = Remap(value, map);
            // A copied collection is a new object and so is written back; an outside reference or
            // unchanged handler comes back as the same object and costs no write.
            if (!ReferenceEquals(value, mapped))
            {
                field.SetValue(clone, mapped);
            }
        }
    }

    /// <summary>
    /// Copied collections are not entered in the map, so two fields that share one list in the
    /// template end up with two separate lists.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate action:
                return RemapDelegate(action, map);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                // Clone is enough for value elements. Others go through Remap one by one, so in an
                // array of arrays the inner arrays are copied too.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            // A type without a copier, such as a string or a non-generic collection, falls through
            // to the default and stays shared.
            case IList or IDictionary or IEnumerable when CollectionCopier(value.GetType()) is { } copy:
                return copy(value, map);
            default:
                return value;
        }
    }

    // Lists, dictionaries and sets are copied by a typed method made once per type: no reflection per copy.
    private static Func<object, Dictionary<object, object>, object>? CollectionCopier(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        return CollectionCopiers.GetOrAdd(type, static t =>
        {
            // Compares the exact generic definition, so a Queue or a generic subclass of List
            // matches nothing; the cached pass-through then returns the same instance.
            var definition = t.GetGenericTypeDefinition();
            var name = definition == typeof(List<>) ? nameof(CopyList)
                : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
                : definition == typeof(HashSet<>) ? nameof(CopySet)
                : null;
            if (name is null)
            {
                return static (value, _) => value;
            }

            // Looked up by name alone, so the three copy methods must keep unique names: an
            // overload would make the lookup ambiguous. For a Dictionary of string to Transform,
            // the result is CopyDictionary closed over those two types.
            var method = typeof(TemplateCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
            return method.MakeGenericMethod(t.GetGenericArguments()).CreateDelegate<Func<object, Dictionary<object, object>, object>>();
        });
    }

    private static object CopyList<T>(object value, Dictionary<object, object> map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            copy.Add(RemapItem(list[i], map));
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, Dictionary<object, object> map)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)value;
        // Keeps the comparer, so lookups in the copy follow the same key rules.
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (var (key, item) in dictionary)
        {
            // Keys are remapped as well: an entry keyed by a template transform is found in the
            // copy under the copied transform.
            copy[RemapItem(key, map)] = RemapItem(item, map);
        }

        return copy;
    }

    private static object CopySet<T>(object value, Dictionary<object, object> map)
    {
        var set = (HashSet<T>)value;
        // Refilled item by item, because remapped items have to be hashed anew.
        var copy = new HashSet<T>(set.Count, set.Comparer);
        foreach (var item in set)
        {
            copy.Add(RemapItem(item, map));
        }

        return copy;
    }

    // Values and strings never point into the tree; everything else may.
    private static T RemapItem<T>(T item, Dictionary<object, object> map) =>
        typeof(T).IsValueType || typeof(T) == typeof(string) ? item : (T)Remap(item, map)!;

    /// <summary>
    /// A handler bound to an object of the template tree (a button's click bound to a behaviour's method,
    /// or a lambda that only uses <c>this</c>) is bound to that object's copy; other handlers stay.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate value, Dictionary<object, object> map)
    {
        // Most handlers have one target: looked at directly, without making the invocation list.
        if (value.HasSingleTarget)
        {
            // The copy has the same type as the original, so the method fits it. A static handler
            // has no target, and a lambda that captured locals targets its closure, which is not
            // in the map; both stay unchanged.
            return value.Target is { } single && map.TryGetValue(single, out var bound)
                ? Delegate.CreateDelegate(value.GetType(), bound, value.Method)
                : value;
        }

        var parts = value.GetInvocationList();
        Delegate? result = null;
        var changed = false;
        // Rebuilt in invocation order, so with three handlers of which only the second is bound to
        // the tree, the second is replaced in its place.
        foreach (var part in parts)
        {
            var target = part.Target;
            var rebound = part;
            if (target is not null && map.TryGetValue(target, out var copy))
            {
                rebound = Delegate.CreateDelegate(part.GetType(), copy, part.Method);
                changed = true;
            }

            result = Delegate.Combine(result, rebound);
        }

        return changed ? result : value;
    }

    /// <summary>
    /// Walks up the base types with DeclaredOnly because reflection does not return a base class's
    /// private fields from the derived type. It stops at Behaviour and Component, whose own fields
    /// are not remapped.
    /// </summary>
    private static FieldInfo[] FindCopyableFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // Left as the shallow copy made them; references held inside a struct field are
                // therefore not remapped.
                if (ft.IsValueType || ft == typeof(string))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    }

    private sealed class CopyTables
    {
        /// <summary>
        /// Compares by identity, so a component that overrides Equals cannot be taken for another.
        /// </summary>
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Holds parents before children and components in their order on the object, which is the
        /// order of remapping and registering.
        /// </summary>
        public List<(Component Original, Component Clone)> Clones { get; } = [];
    }
}
