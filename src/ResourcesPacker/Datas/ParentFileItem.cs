namespace ResourcesPacker.Datas;

/// <summary>One shipped file of the "parent_file_list" asset.</summary>
public sealed class ParentFileItem
{
    /// <summary>Path relative to the package data folder, forward slashes.</summary>
    public string Name { get; set; } = string.Empty;

    public long Size { get; set; }
}
