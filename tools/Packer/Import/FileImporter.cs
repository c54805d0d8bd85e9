using System;
using System.Collections.Generic;
using System.IO;

namespace Packer.Import;

/// <summary>Imports a file as it is, tagged with one asset kind; enough for every kind we ship today.</summary>
public sealed class FileImporter : IAssetImporter
{
    private readonly string m_kind;

    public FileImporter(string kind, params string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(extensions);
        m_kind = kind;
        Extensions = extensions;
    }

    public IReadOnlyList<string> Extensions { get; }

    public ImportedAsset Import(string assetPath, string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(sourcePath);
        return new ImportedAsset(assetPath, sourcePath, m_kind, File.ReadAllBytes(sourcePath));
    }
}
