using System;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine.CodeLoading;

/// <summary>
/// The unloadable context of one module. References resolve to modules loaded before it, then to
/// the host's assemblies by simple name, so a module shares the engine the host runs.
/// </summary>
internal sealed class CodeModuleLoadContext : AssemblyLoadContext
{
    private readonly CodeRuntime m_owner;

    public CodeModuleLoadContext(CodeRuntime owner, string name)
        : base("module:" + name, isCollectible: true)
    {
        m_owner = owner;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is null)
        {
            return null;
        }

        if (m_owner.FindModule(assemblyName.Name) is { } module)
        {
            return module.Assembly;
        }

        foreach (var host in Default.Assemblies)
        {
            if (string.Equals(host.GetName().Name, assemblyName.Name, StringComparison.OrdinalIgnoreCase))
            {
                return host;
            }
        }

        // Not loaded yet: let the default context probe the app's own files and the framework.
        return null;
    }
}
