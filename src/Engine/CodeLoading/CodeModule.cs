using System;
using System.Reflection;

namespace Engine.CodeLoading;

/// <summary>A code module loaded from bytes into its own unloadable context.</summary>
public sealed class CodeModule
{
    private readonly CodeModuleLoadContext m_context;

    internal CodeModule(CodeModuleLoadContext context, Assembly assembly)
    {
        m_context = context;
        Assembly = assembly;
        Name = assembly.GetName().Name ?? string.Empty;
    }

    /// <summary>The assembly's simple name.</summary>
    public string Name { get; }

    public Assembly Assembly { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>A type of the module by full name ("GamePlay.GameApp"), or null.</summary>
    public Type? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return Assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>Binds a public static method of a type of this module; throws when the type or method is missing.</summary>
    public TDelegate BindStatic<TDelegate>(string typeFullName, string methodName) where TDelegate : Delegate
    {
        var type = GetType(typeFullName) ?? throw new TypeLoadException($"Type '{typeFullName}' is not in module '{Name}'.");
        return StaticMethodBinder.Bind<TDelegate>(type, methodName);
    }

    /// <summary>Starts unloading the module's context; it goes once nothing refers to its code.</summary>
    internal void Unload()
    {
        if (!IsUnloaded)
        {
            IsUnloaded = true;
            m_context.Unload();
        }
    }
}
