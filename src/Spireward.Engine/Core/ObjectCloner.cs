/*
 * Clones an object tree in two passes that share one map from originals to copies. CopyTree first
 * builds the objects and a blank component for each live one, and CopyFields then fills and
 * attaches the blanks. The map must be complete before any field is copied, because a field may
 * point to a component anywhere in the tree. Reflection results are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Spireward.Engine;

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree (objects,
/// transforms, components) are pointed at the copies; lists and arrays are copied; values that
/// implement <see cref="ICopiedOnInstantiate"/> are copied; everything else is shared, as assets are.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot merge two
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (source, target) in map)
        {
            if (source is Component sourceComponent)
            {
                CopyFields(sourceComponent, (Component)target, map);
            }
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, parent)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.Transform.CopyLocalFrom(source.Transform);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A destroyed component gets no map entry, so a copied field that points to it still
            // refers to the original.
            if (component.IsDestroyed)
            {
                continue;
            }

            // No constructor or field initialiser runs here; the fields stay zeroed until
            // CopyFields sets them.
            var blank = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            map[component] = blank;
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.SceneObject, copy, map);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }

        // Attach after the fields are in place, so handlers see a complete component.
        var owner = (SceneObject)map[source.SceneObject];
        // The blank's slots are 0 rather than -1 and its enabled flag is false, so this must run
        // before AddComponent.
        target.ResetEngineState();
        owner.AddComponent(target);
        target.Enabled = source.Enabled;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // References to objects outside the tree are kept as they are.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopiedOnInstantiate copied:
                return copied.CopyForInstance();
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return arrayCopy;
            // Only an exact List<T> is copied; a dictionary or a class derived from List<T> is
            // shared. Copies are not entered in the map, so two fields holding the same list end
            // up with separate ones.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up class by class because GetFields on a derived type omits private fields of its
        // bases. Stopping before Component leaves its engine state to ResetEngineState.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return [.. fields];
    });
}
