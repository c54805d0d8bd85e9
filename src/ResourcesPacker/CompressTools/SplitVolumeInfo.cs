using System.Collections.Generic;

namespace ResourcesPacker.CompressTools;

/// <summary>One packed volume: its path and the source files packed into it, in packing order.</summary>
public readonly record struct SplitVolumeInfo(string ArchiveFilePath, List<string> BeCompressedFiles);
