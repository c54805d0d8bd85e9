using System;

namespace ResourcesPacker.Datas;

// File records are keyed by their path.
internal static class FileInfoIdentity
{
    public static int HashOf(string? path) => string.IsNullOrEmpty(path) ? 0 : path.GetHashCode(StringComparison.Ordinal);

    // Compares the paths themselves: equal hash codes alone would merge distinct files on a collision.
    public static bool Same(IFileInfo self, object? other) =>
        other is IFileInfo info && string.Equals(Normalise(self.FilePath), Normalise(info.FilePath), StringComparison.Ordinal);

    private static string Normalise(string? path) => path ?? string.Empty;
}
