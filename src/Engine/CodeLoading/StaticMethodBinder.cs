using System;
using System.Linq;
using System.Reflection;

namespace Engine.CodeLoading;

/// <summary>Binds public static methods by name to delegates whose signature they match exactly.</summary>
public static class StaticMethodBinder
{
    /// <summary>The method as a delegate; throws <see cref="MissingMethodException"/> when no public static method fits.</summary>
    public static TDelegate Bind<TDelegate>(Type type, string methodName) where TDelegate : Delegate
        => TryBind<TDelegate>(type, methodName)
           ?? throw new MissingMethodException($"'{type.FullName}' has no public static method '{methodName}' matching {typeof(TDelegate).Name}.");

    /// <summary>The method as a delegate, or null when no public static method fits.</summary>
    public static TDelegate? TryBind<TDelegate>(Type type, string methodName) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        var invoke = typeof(TDelegate).GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, parameters);
        if (method is null || method.ReturnType != invoke.ReturnType || method.IsGenericMethodDefinition)
        {
            return null;
        }

        return method.CreateDelegate<TDelegate>();
    }
}
