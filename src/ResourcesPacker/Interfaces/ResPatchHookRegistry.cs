using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace ResourcesPacker.Interfaces;

/// <summary>
/// Resolves the patch driver's hook types by name: a registered type wins, otherwise the type of that full
/// name is looked up among the loaded code modules. The patch runtime never names the implementations.
/// </summary>
public static class ResPatchHookRegistry
{
    /// <summary>The enter-game hook (<see cref="IEnterGame"/>).</summary>
    public const string ENTER_GAME_TYPE_NAME = "Brindle.EnterGameImpl";

    /// <summary>The version request (<see cref="IResPatchWebRequest"/>).</summary>
    public const string WEB_REQUEST_TYPE_NAME = "Brindle.GameResUpdate";

    /// <summary>The optional parameters provider (<see cref="IResPatchParametersProvider"/>).</summary>
    public const string PARAMETERS_PROVIDER_TYPE_NAME = "Brindle.ParamProvider";

    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> the one resolved for <paramref name="typeName"/>, ahead of any lookup.</summary>
    public static void Register(string typeName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(type);
        s_registered[typeName] = type;
    }

    public static void Unregister(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        s_registered.TryRemove(typeName, out _);
    }

    /// <summary>The registered type of that name, else the first loaded type with that full name, else null.</summary>
    public static Type? Resolve(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (s_registered.TryGetValue(typeName, out var registered))
        {
            return registered;
        }

        var entry = Assembly.GetEntryAssembly()?.GetType(typeName, throwOnError: false);
        if (entry is not null)
        {
            return entry;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var found = assembly.GetType(typeName, throwOnError: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
