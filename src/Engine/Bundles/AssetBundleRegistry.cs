using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Bundles;

/// <summary>The bundles loaded in one runtime, and the files being opened right now.</summary>
internal sealed class AssetBundleRegistry
{
    private static readonly ConditionalWeakTable<EngineRuntime, AssetBundleRegistry> s_registries = new();

    private readonly object m_gate = new();
    private readonly List<AssetBundle> m_loaded = new();
    private readonly HashSet<string> m_opening = new(StringComparer.Ordinal);

    private AssetBundleRegistry(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public static AssetBundleRegistry For(EngineRuntime runtime) => s_registries.GetValue(runtime, static r => new AssetBundleRegistry(r));

    public AssetBundle[] Snapshot()
    {
        lock (m_gate)
        {
            return m_loaded.ToArray();
        }
    }

    /// <summary>Reserves a file for an open in progress; false when it is loaded or being opened already.</summary>
    public bool TryReserve(string sourceKey)
    {
        lock (m_gate)
        {
            return sourceKey.Length == 0 || (!IsSourceLoaded(sourceKey) && m_opening.Add(sourceKey));
        }
    }

    public void Release(string sourceKey)
    {
        lock (m_gate)
        {
            m_opening.Remove(sourceKey);
        }
    }

    /// <summary>Adds an opened bundle; gives the loaded bundle it clashes with, or null when added.</summary>
    public AssetBundle? TryAdd(AssetBundle bundle)
    {
        lock (m_gate)
        {
            foreach (var other in m_loaded)
            {
                if ((bundle.SourceKey.Length > 0 && other.SourceKey == bundle.SourceKey)
                    || (bundle.Name.Length > 0 && string.Equals(other.Name, bundle.Name, StringComparison.OrdinalIgnoreCase)))
                {
                    return other;
                }
            }

            m_loaded.Add(bundle);
            return null;
        }
    }

    public void Remove(AssetBundle bundle)
    {
        lock (m_gate)
        {
            m_loaded.Remove(bundle);
        }
    }

    private bool IsSourceLoaded(string sourceKey)
    {
        foreach (var other in m_loaded)
        {
            if (other.SourceKey == sourceKey)
            {
                return true;
            }
        }

        return false;
    }
}
