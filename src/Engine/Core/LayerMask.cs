using System;
using System.Collections.Generic;

namespace Engine.Core;

/// <summary>Layer names and indices. "Default" is 0 and "UI" is 5; others can be added at start-up.</summary>
public static class LayerMask
{
    private static readonly List<string> s_names = new() { "Default", "TransparentFX", "Ignore Raycast", "Water", "Water2", "UI" };

    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_names.IndexOf(name);
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < s_names.Count ? s_names[layer] : string.Empty;

    /// <summary>Registers a layer name and returns its index (the existing index when already known).</summary>
    public static int Define(string name)
    {
        var index = NameToLayer(name);
        if (index >= 0)
        {
            return index;
        }

        if (s_names.Count >= 32)
        {
            throw new InvalidOperationException("At most 32 layers exist.");
        }

        s_names.Add(name);
        return s_names.Count - 1;
    }

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }
}
