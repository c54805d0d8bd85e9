using System;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Native;

/// <summary>
/// Messages from the native side to a scene object: from any thread, delivered on the main
/// thread at the next frame boundary to every component of the named object that has a method of
/// that name taking one string.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Queues a message for the current runtime.</summary>
    public static void Send(string objectName, string methodName, string? arg)
        => Send(EngineRuntime.Current, objectName, methodName, arg);

    /// <summary>Queues a message for a runtime.</summary>
    public static void Send(EngineRuntime runtime, string objectName, string methodName, string? arg)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        runtime.MainThread.Post(() => Deliver(runtime, objectName, methodName, arg ?? string.Empty));
    }

    /// <summary>Delivers at once; main thread only. False (and a warning) when nothing received it.</summary>
    internal static bool Deliver(EngineRuntime runtime, string objectName, string methodName, string arg)
    {
        var target = runtime.Objects.FindByPath(objectName);
        if (target is null)
        {
            runtime.Log.Warning($"Native message '{methodName}' not delivered: no scene object named '{objectName}'.");
            return false;
        }

        var delivered = false;
        foreach (var component in target.GetComponents<Component>())
        {
            if (component.IsDestroyed || Find(component.GetType(), methodName) is not { } method)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, [arg]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                runtime.Log.Exception(e.InnerException);
            }
        }

        if (!delivered)
        {
            runtime.Log.Warning($"Native message '{methodName}' not delivered: '{objectName}' has no component with {methodName}(string).");
        }

        return delivered;
    }

    private static MethodInfo? Find(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (m is not null && !m.IsGenericMethodDefinition)
            {
                return m;
            }
        }

        return null;
    });
}
