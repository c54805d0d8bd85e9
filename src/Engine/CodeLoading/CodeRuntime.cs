using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.CodeLoading;

/// <summary>
/// Loads the game's code modules from bytes, each into its own unloadable context, and checks the
/// metadata images shipped with them. One per engine runtime (<see cref="Current"/>).
/// </summary>
public sealed class CodeRuntime
{
    private static readonly ConditionalWeakTable<EngineRuntime, CodeRuntime> s_runtimes = new();

    private readonly object m_gate = new();
    private readonly Dictionary<string, CodeModule> m_modules = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> m_images = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The code runtime of the current engine runtime.</summary>
    public static CodeRuntime Current => For(EngineRuntime.Current);

    public static CodeRuntime For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_runtimes.GetValue(runtime, static _ => new CodeRuntime());
    }

    /// <summary>The modules loaded so far.</summary>
    public IReadOnlyCollection<CodeModule> Modules
    {
        get
        {
            lock (m_gate)
            {
                return [.. m_modules.Values];
            }
        }
    }

    /// <summary>
    /// Checks a metadata image: a portable executable with readable ECMA-335 metadata of an
    /// assembly not given before. Managed code here needs nothing more from it.
    /// </summary>
    public LoadImageResult LoadMetadataImage(byte[] image, MetadataImageMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataImageMode.Consistent or MetadataImageMode.SuperSet))
        {
            return LoadImageResult.InvalidMode;
        }

        string name;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                return LoadImageResult.NotAnImage;
            }

            try
            {
                var reader = pe.GetMetadataReader();
                if (!reader.IsAssembly)
                {
                    return LoadImageResult.BadMetadata;
                }

                name = reader.GetString(reader.GetAssemblyDefinition().Name);
                foreach (var handle in reader.TypeDefinitions)
                {
                    var type = reader.GetTypeDefinition(handle);
                    _ = reader.GetString(type.Name);
                    _ = reader.GetString(type.Namespace);
                }

                foreach (var handle in reader.MethodDefinitions)
                {
                    _ = reader.GetString(reader.GetMethodDefinition(handle).Name);
                }
            }
            catch (BadImageFormatException)
            {
                return LoadImageResult.BadMetadata;
            }
        }
        catch (BadImageFormatException)
        {
            return LoadImageResult.NotAnImage;
        }

        lock (m_gate)
        {
            return m_images.Add(name) ? LoadImageResult.OK : LoadImageResult.AlreadyLoaded;
        }
    }

    /// <summary>
    /// Loads a module (and optional portable symbols). Throws <see cref="BadImageFormatException"/>
    /// for bytes that are not an assembly and <see cref="InvalidOperationException"/> when a module
    /// of the same name is loaded already.
    /// </summary>
    public CodeModule LoadModule(byte[] assembly, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = ReadModuleName(assembly);
        lock (m_gate)
        {
            if (m_modules.ContainsKey(name))
            {
                throw new InvalidOperationException($"Code module '{name}' is already loaded.");
            }

            var context = new CodeModuleLoadContext(this, name);
            using var code = new MemoryStream(assembly, writable: false);
            using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var module = new CodeModule(context, context.LoadFromStream(code, pdb));
            m_modules[name] = module;
            return module;
        }
    }

    /// <summary>A loaded module by simple name, or null.</summary>
    public CodeModule? FindModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (m_gate)
        {
            return m_modules.TryGetValue(name, out var m) ? m : null;
        }
    }

    /// <summary>A type by full name in any loaded module, or null.</summary>
    public Type? FindType(string fullName)
    {
        foreach (var module in Modules)
        {
            if (module.GetType(fullName) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>Forgets a module and unloads its context once nothing refers to its code.</summary>
    public void Unload(CodeModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (m_gate)
        {
            if (m_modules.TryGetValue(module.Name, out var known) && known == module)
            {
                m_modules.Remove(module.Name);
            }
        }

        module.Unload();
    }

    /// <summary>The simple name of the assembly in <paramref name="assembly"/>; throws <see cref="BadImageFormatException"/> for bytes that are not one.</summary>
    public static string ReadModuleName(byte[] assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var pe = new PEReader(ImmutableArray.Create(assembly));
        if (!pe.HasMetadata)
        {
            throw new BadImageFormatException("The bytes are not a code module: no metadata.");
        }

        var reader = pe.GetMetadataReader();
        if (!reader.IsAssembly)
        {
            throw new BadImageFormatException("The bytes are a module without an assembly manifest.");
        }

        return reader.GetString(reader.GetAssemblyDefinition().Name);
    }
}
