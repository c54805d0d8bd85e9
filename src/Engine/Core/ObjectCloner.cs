using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>Deep-copies a game object tree; references into the source tree are remapped to the copies.</summary>
internal static class ObjectCloner
{
    // Main thread only, like every clone.
    private static readonly Dictionary<Type, bool> s_recordTypes = new();

    public static GameObject Clone(GameObject source, GameObject? parent, EngineRuntime runtime)
    {
        var pairs = new List<(Component Source, Component Copy)>();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Built detached (so inactive): no callback runs before every field is in place.
        var root = CloneTree(source, map, pairs);
        root.Name = source.Name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        var created = new List<Component>(pairs.Count);
        foreach (var pair in pairs)
        {
            created.Add(pair.Copy);
        }

        runtime.Objects.RunAfterLoad(created);
        if (parent is not null)
        {
            root.SetParent(parent);
        }
        else
        {
            root.MoveToScene(runtime.Scenes.ActiveScene);
            root.RefreshActiveInHierarchy();
        }

        return root;
    }

    private static GameObject CloneTree(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.Name, null)
        {
            Layer = source.Layer,
            IsHidden = source.IsHidden,
            Tag = source.Tag,
        };
        go.SetActiveSilently(source.ActiveSelf);
        map[source] = go;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var copy = go.AddComponentDeferred(c.GetType());
            copy.Enabled = c.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(child, map, pairs).SetParent(go);
            }
        }

        return go;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        for (var t = source.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only values and callbacks are the constructor's: a callback bound there closes over the
                // source component, so copying it would send the copy's calls to the source.
                if (f.IsInitOnly && (f.FieldType.IsValueType || typeof(Delegate).IsAssignableFrom(f.FieldType)))
                {
                    continue;
                }

                if (f.GetCustomAttribute<NonClonedAttribute>() is not null)
                {
                    continue;
                }

                var value = f.GetValue(source);
                if (IsPrivateCollection(value))
                {
                    // Dictionaries, sets and queues are the component's own working state; sharing one would tie the copies together.
                    continue;
                }

                f.SetValue(target, Remap(value, map));
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, map));
                    }

                    return copy;
                }

            default:
                return IsRecord(value.GetType()) ? CloneRecord(value, map) : value;
        }
    }

    /// <summary>A collection no scene file sets (not an array, list or string): the copy keeps the one its constructor made.</summary>
    private static bool IsPrivateCollection(object? value)
        => value is IEnumerable and not string and not Array and not Object
           && !value.GetType().IsValueType
           && !(value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
           && !IsRecord(value.GetType());

    /// <summary>
    /// Nested records of the game's own types are copied, not shared: those marked serializable, and any that
    /// carries scene listeners (a button's event), so a copy's listeners point into the copy.
    /// </summary>
    private static bool IsRecord(Type type)
    {
        if (s_recordTypes.TryGetValue(type, out var known))
        {
            return known;
        }

        var record = type.IsClass && !type.IsArray && !typeof(Delegate).IsAssignableFrom(type)
            && type.Assembly != typeof(object).Assembly
            && (type.IsDefined(typeof(SerializableAttribute), inherit: false) || CarriesListeners(type));
        s_recordTypes[type] = record;
        return record;
    }

    private static bool CarriesListeners(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType == typeof(PersistentCallList))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static object CloneRecord(object source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var done))
        {
            return done;
        }

        var type = source.GetType();
        // A fresh instance keeps its own start values in fields marked non-cloned (run-time listener lists).
        var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
        map[source] = copy;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonClonedAttribute>() is null)
                {
                    f.SetValue(copy, Remap(f.GetValue(source), map));
                }
            }
        }

        return copy;
    }
}
