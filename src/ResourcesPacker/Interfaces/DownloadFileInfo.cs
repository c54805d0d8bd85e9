using System.Collections.Generic;

namespace ResourcesPacker.Interfaces;

/// <summary>An extra file the version answer asks to download.</summary>
/// <param name="URLs">The full URLs to fetch the file from.</param>
/// <param name="FilePath">Path relative to the writable data folder.</param>
/// <param name="Size">Byte size.</param>
/// <param name="Hash">CRC-32 of the file.</param>
public readonly record struct DownloadFileInfo(IReadOnlyList<string>? URLs, string FilePath, uint Size, uint Hash);
