/*
 * Reflects once over a component type to build a bit mask of its overridden frame callbacks, then
 * answers later queries from a shared cache.
 */
using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which frame callbacks a component type overrides, so the loop only visits components that do work.</summary>
internal static class FrameCallbackMask
{
    /// <summary>
    /// Each value is a separate bit so they combine: overriding Update and LateUpdate gives 1 | 4 =
    /// 5.
    /// </summary>
    public const int UPDATE = 1;
    public const int FIXED_UPDATE = 2;
    public const int LATE_UPDATE = 4;

    private static readonly ConcurrentDictionary<Type, int> s_masks = new();

    public static int For(Type type) => s_masks.GetOrAdd(type, Compute);

    private static int Compute(Type type)
    {
        var mask = 0;
        if (Overrides(type, nameof(Component.Update)))
        {
            mask |= UPDATE;
        }

        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            mask |= FIXED_UPDATE;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            mask |= LATE_UPDATE;
        }

        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        // NonPublic is needed because the callbacks are protected internal; an override inherited
        // from an intermediate base class counts too.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
