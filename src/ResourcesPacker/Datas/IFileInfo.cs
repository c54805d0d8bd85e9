namespace ResourcesPacker.Datas;

/// <summary>The common view of every downloadable file record.</summary>
public interface IFileInfo
{
    /// <summary>Full URLs of this one file that replace the ones formed from base URLs; set at run time, never stored.</summary>
    string[]? CustomURLs { get; set; }

    /// <summary>Path relative to the resource root, forward slashes.</summary>
    string FilePath { get; set; }

    /// <summary>Bytes as stored and downloaded.</summary>
    uint Size { get; set; }

    /// <summary>Bytes after extraction.</summary>
    uint RawSize { get; set; }

    /// <summary>CRC-32 of the stored bytes.</summary>
    uint Hash { get; set; }

    /// <summary>True for archives; set by reading, never stored.</summary>
    bool IsCompressed { get; set; }
}
