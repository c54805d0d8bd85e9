using System;
using System.Collections.Generic;
using System.Reflection;

namespace Brindle.ToolS;

/// <summary>Lists the classes of one code module, or of every loaded one, that carry an attribute and implement an interface.</summary>
public sealed class ClassEnumerator
{
    private readonly List<Type> m_results = new();

    /// <param name="attributeType">Attribute a class must carry.</param>
    /// <param name="interfaceType">Interface a class must implement, or null for any.</param>
    /// <param name="module">The module to search when <paramref name="searchAll"/> is false.</param>
    /// <param name="ignoreAbstract">Skip abstract classes.</param>
    /// <param name="inheritAttribute">Count attributes inherited from base classes.</param>
    /// <param name="searchAll">Search every loaded module instead of <paramref name="module"/>.</param>
    public ClassEnumerator(Type attributeType, Type? interfaceType, Assembly module, bool ignoreAbstract = true, bool inheritAttribute = false, bool searchAll = false)
    {
        ArgumentNullException.ThrowIfNull(attributeType);
        ArgumentNullException.ThrowIfNull(module);
        AttributeType = attributeType;
        InterfaceType = interfaceType;
        try
        {
            if (searchAll)
            {
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    CheckInModule(assembly, ignoreAbstract, inheritAttribute);
                }
            }
            else
            {
                CheckInModule(module, ignoreAbstract, inheritAttribute);
            }
        }
        catch (Exception e)
        {
            // What was found before the fault stays in the results.
            DebugHelper.LogError("Error in enumerate classes :" + e.Message);
        }
    }

    /// <summary>The classes found, in the modules' type order.</summary>
#pragma warning disable IDE1006 // the game's code reads it under this name
    public List<Type> results => m_results;
#pragma warning restore IDE1006

    public IReadOnlyList<Type> Results => m_results;

    public Type AttributeType { get; }

    public Type? InterfaceType { get; }

    private void CheckInModule(Assembly module, bool ignoreAbstract, bool inheritAttribute)
    {
        foreach (var type in module.GetTypes())
        {
            if (InterfaceType is not null && !InterfaceType.IsAssignableFrom(type))
            {
                continue;
            }

            if (ignoreAbstract && type.IsAbstract)
            {
                continue;
            }

            if (type.GetCustomAttributes(AttributeType, inheritAttribute).Length > 0 && type.IsClass)
            {
                m_results.Add(type);
            }
        }
    }
}
