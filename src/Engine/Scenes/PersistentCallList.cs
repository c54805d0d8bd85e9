/*
 * Keeps an ordered list of listeners and calls them by reflection. Invoke asks TryBind for each
 * one; TryBind tries the target and then its components through TryBindOn, which matches the name
 * and lets TryParseArgument turn the stored text into the parameter's type. Nothing is cached
 * between calls, so a changed target, name or argument takes effect on the next Invoke.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>The listeners a scene file stores on a component (a button's click); invoked in order.</summary>
[Serializable]
public sealed class PersistentCallList
{
    /// <summary>
    /// Non-public methods can be named too, but static ones cannot, nor private ones declared on a
    /// base class, which reflection leaves out.
    /// </summary>
    private const BindingFlags METHOD_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly List<PersistentCall> m_calls = new();

    public int Count => m_calls.Count;

    /// <summary>
    /// A live view of the list, not a snapshot.
    /// </summary>
    public IReadOnlyList<PersistentCall> Calls => m_calls;

    public void Add(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_calls.Add(call);
    }

    public void Clear() => m_calls.Clear();

    /// <summary>Calls every listener whose target is alive; a throwing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        // The index loop rereads Count, so a listener may add or clear entries while running,
        // where foreach would throw. A listener added this way runs in the same pass.
        for (var i = 0; i < m_calls.Count; i++)
        {
            var call = m_calls[i];
            // Skipped without a log entry, unlike a method that cannot be found.
            if (!call.TargetRef)
            {
                continue;
            }

            try
            {
                if (!TryBind(call.TargetRef!, call.MethodName, call.StringArgument, out var target, out var method, out var argument))
                {
                    Logging.Log.Warning($"Listener '{call.MethodName}' not found on '{call.TargetRef!.Name}'.");
                    continue;
                }

                method.Invoke(target, argument is null ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the listener threw; the inner exception is the real one.
                Logging.Log.Exception(e.InnerException ?? e);
            }
            catch (FormatException e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Finds the method a call names: on the target itself, or for a game object on the object and then
    /// its components. With an argument the method takes one string, bool, int or float parameter.
    /// </summary>
    internal static bool TryBind(Core.Object targetRef, string methodName, string? stringArgument, out object target, out MethodInfo method, out object? argument)
    {
        if (TryBindOn(targetRef, methodName, stringArgument, out method, out argument))
        {
            target = targetRef;
            return true;
        }

        if (targetRef is GameObject go)
        {
            foreach (var c in go.Components)
            {
                // The first component in order that binds wins, and later ones are not called.
                if (!c.IsDestroyed && TryBindOn(c, methodName, stringArgument, out method, out argument))
                {
                    target = c;
                    return true;
                }
            }
        }

        target = targetRef;
        return false;
    }

    /// <summary>
    /// Takes the first fitting overload in the order reflection returns them. A null argument fits
    /// only a method without parameters; an empty string still counts as an argument.
    /// </summary>
    private static bool TryBindOn(object target, string methodName, string? stringArgument, out MethodInfo method, out object? argument)
    {
        argument = null;
        foreach (var m in target.GetType().GetMethods(METHOD_FLAGS))
        {
            // An open generic method cannot be invoked without type arguments.
            if (m.Name != methodName || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = m.GetParameters();
            if (stringArgument is null && parameters.Length == 0)
            {
                method = m;
                return true;
            }

            if (stringArgument is not null && parameters.Length == 1 && TryParseArgument(stringArgument, parameters[0].ParameterType, out argument))
            {
                method = m;
                return true;
            }
        }

        method = null!;
        return false;
    }

    /// <summary>
    /// The parameter type must match exactly, so long, double and enums never bind. "12" fits
    /// string, int and float, but "1.5" only string and float. The invariant culture makes "1.5"
    /// read the same on every machine.
    /// </summary>
    private static bool TryParseArgument(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }

        if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            value = b;
            return true;
        }

        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            value = i;
            return true;
        }

        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            value = f;
            return true;
        }

        return false;
    }
}
