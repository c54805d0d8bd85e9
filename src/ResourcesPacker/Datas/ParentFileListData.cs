using System.Collections.Generic;

namespace ResourcesPacker.Datas;

/// <summary>The JSON form of the "parent_file_list" asset.</summary>
public sealed class ParentFileListData
{
    public long Version { get; set; }

    public List<ParentFileItem>? Items { get; set; }
}
