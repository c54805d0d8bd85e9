using System.IO;

namespace GameBridge.Common;

/// <summary>Path helpers for the game's code.</summary>
public static class PathUtils
{
    public static string? GetFileNameWithoutExtension(string? path) => Path.GetFileNameWithoutExtension(path);
}
