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

    public static SceneObject Copy(Engine engine, SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<(Component Original, Component Clone)>();
        SceneObject root = null!;
        engine.Scenes.Build(() =>
        {
            root = CopyTree(engine, template, parent, map, clones);
            if (placement is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }

            foreach (var (_, clone) in clones)
            {
                RemapFields(clone, map);
            }

            foreach (var (original, clone) in clones)
            {
                clone.OnCopied(original);
                engine.Register(clone);
            }
        });
        return root;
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
            t.SetParent(parent, keepWorldPlacement: false);
        }

        map[original] = copy;
        map[original.Transform] = t;
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.ShallowCopy();
            clone.IsDestroyed = false;
            clone.Attach(copy);
            if (clone is Behaviour b)
            {
                b.ResetLifecycle();
            }

            copy.AddCopiedComponent(clone);
            map[component] = clone;
            clones.Add((component, clone));
        }

        foreach (var child in original.Transform.Children)
        {
            CopyTree(engine, child.Owner, t, map, clones);
        }

        return copy;
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldCache.GetOrAdd(clone.GetType(), FindCopyableFields))
        {
            var value = field.GetValue(clone);
            var mapped = Remap(value, map);
            if (!ReferenceEquals(value, mapped))
            {
                field.SetValue(clone, mapped);
            }
        }
    }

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
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when IsGeneric(value, typeof(List<>)):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
                var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                foreach (DictionaryEntry entry in dictionary)
                {
                    dictionaryCopy[Remap(entry.Key, map)!] = Remap(entry.Value, map);
                }

                return dictionaryCopy;
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
                var setType = value.GetType();
                var setCopy = Activator.CreateInstance(setType, setType.GetProperty("Comparer")!.GetValue(value))!;
                var add = setType.GetMethod("Add")!;
                foreach (var item in set)
                {
                    add.Invoke(setCopy, [Remap(item, map)]);
                }

                return setCopy;
            default:
                return value;
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    /// <summary>
    /// A handler bound to an object of the template tree (a button's click bound to a behaviour's method,
    /// or a lambda that only uses <c>this</c>) is bound to that object's copy; other handlers stay.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate value, Dictionary<object, object> map)
    {
        var parts = value.GetInvocationList();
        Delegate? result = null;
        var changed = false;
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

    private static FieldInfo[] FindCopyableFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    }
}
