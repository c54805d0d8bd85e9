namespace Packer.Import;

/// <summary>A source file read for packing: its asset path, where it came from, its kind and bytes.</summary>
public sealed record ImportedAsset(string AssetPath, string SourcePath, string Kind, byte[] Bytes);
