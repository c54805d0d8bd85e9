/*
 * Chooses how a source file is read from its extension alone, never from its content. The
 * constructor fills the table through Register, so a later call for the same extension replaces
 * the built-in choice.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Bundles;

namespace Packer.Import;

/// <summary>Picks the importer of a source file by its extension; anything unknown is a text asset.</summary>
public sealed class AssetImporters
{
    /// <summary>
    /// Ignores case, so "Icon.PNG" finds the ".png" importer.
    /// </summary>
    private readonly Dictionary<string, IAssetImporter> m_byExtension = new(StringComparer.OrdinalIgnoreCase);
    private readonly IAssetImporter m_fallback = new FileImporter(AssetKind.TEXT);

    public AssetImporters()
    {
        Register(new FileImporter(AssetKind.TEXTURE, ".png"));
        Register(new FileImporter(AssetKind.FONT, ".ttf", ".otf"));
        Register(new FileImporter(AssetKind.SHADER, ".shader"));
        Register(new FileImporter(AssetKind.TEMPLATE, ".prefab"));
        Register(new FileImporter(AssetKind.SCENE, AssetKind.SCENE_EXTENSION));
    }

    /// <summary>Adds or replaces the importer of its extensions.</summary>
    public void Register(IAssetImporter importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        foreach (var ext in importer.Extensions)
        {
            m_byExtension[ext] = importer;
        }
    }

    public IAssetImporter For(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Only the last extension counts, dot included: "a.prefab.json" looks up ".json", which
        // the constructor does not register, and so gets the text fallback.
        return m_byExtension.TryGetValue(Path.GetExtension(path), out var importer) ? importer : m_fallback;
    }
}
