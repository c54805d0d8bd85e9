using System.Collections.Generic;

namespace ResourcesPacker.Utilities;

/// <summary>Collection tests.</summary>
public static class ExtensionMethods
{
    /// <summary>True for a null collection or one without elements.</summary>
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count <= 0;
}
