using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Component types by full name across every loaded assembly (game modules loaded later included), and
/// the members a file may set on a type. Safe from worker threads.
/// </summary>
internal static class SceneTypeLookup
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_members = new();

    static SceneTypeLookup()
    {
        // A module loaded later may bring a type of a name that was missing or stale before.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => s_types.Clear();
    }

    public static Type? FindType(string fullName)
    {
        if (s_types.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        var found = fullName.Contains(',', StringComparison.Ordinal) ? Type.GetType(fullName, throwOnError: false) : null;
        if (found is null)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // Newest first, so a reloaded module wins over an older copy of the same name.
            for (var i = assemblies.Length - 1; i >= 0 && found is null; i--)
            {
                if (!assemblies[i].IsDynamic)
                {
                    found = assemblies[i].GetType(fullName, throwOnError: false);
                }
            }
        }

        if (found is not null)
        {
            s_types[fullName] = found;
        }

        return found;
    }

    /// <summary>
    /// Settable members by name: public fields, public properties with a public setter, and non-public
    /// fields marked <see cref="SerializedAttribute"/>; for components only those below <see cref="Component"/>.
    /// </summary>
    public static Dictionary<string, MemberInfo> MembersOf(Type type) => s_members.GetOrAdd(type, BuildMembers);

    private static Dictionary<string, MemberInfo> BuildMembers(Type type)
    {
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Core.Object) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || members.ContainsKey(f.Name))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                {
                    members[f.Name] = f;
                }
            }

            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod is not null && !members.ContainsKey(p.Name))
                {
                    members[p.Name] = p;
                }
            }
        }

        return members;
    }
}
