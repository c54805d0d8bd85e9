using System.Collections.Generic;

namespace Packer.Import;

/// <summary>Reads one kind of source file into an <see cref="ImportedAsset"/>.</summary>
public interface IAssetImporter
{
    /// <summary>Lower-case extensions with the dot (".png").</summary>
    IReadOnlyList<string> Extensions { get; }

    ImportedAsset Import(string assetPath, string sourcePath);
}
