/*
 * Maps an asset kind to the processor that checks and stores it. The constructor registers the
 * built-in set, and a later Register call for the same kind takes its place.
 */
using System;
using System.Collections.Generic;
using Engine.Bundles;

namespace Packer.Processing;

/// <summary>The processor of each asset kind.</summary>
public sealed class AssetProcessors
{
    private readonly Dictionary<string, IAssetProcessor> m_byKind = new(StringComparer.Ordinal);

    public AssetProcessors()
    {
        Register(new TextAssetProcessor());
        Register(new RawAssetProcessor(AssetKind.FONT));
        Register(new RawAssetProcessor(AssetKind.SHADER));
        Register(new TextureProcessor());
        Register(new JsonAssetProcessor(AssetKind.TEMPLATE));
        Register(new JsonAssetProcessor(AssetKind.SCENE));
    }

    /// <summary>Adds or replaces the processor of its kind.</summary>
    public void Register(IAssetProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        m_byKind[processor.Kind] = processor;
    }

    public IAssetProcessor For(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        // There is no fallback here, so a new kind given to an importer also needs a processor, or
        // the lookup fails with a PackException.
        return m_byKind.TryGetValue(kind, out var processor) ? processor : throw new PackException($"no processor for asset kind '{kind}'");
    }
}
