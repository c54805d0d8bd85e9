namespace ResourcesPacker.Datas;

/// <summary>
/// What every stored catalog record shares: path, stored size and CRC-32, the run-time custom URLs
/// and compressed flag, and identity by path. Each record adds its own fields and byte layout.
/// </summary>
public abstract class CatalogFileRecord : IFileInfo
{
    protected string m_filePath = string.Empty;
    protected uint m_size;
    protected uint m_hash;

    public string[]? CustomURLs { get; set; }

    public string FilePath
    {
        get => m_filePath;
        set => m_filePath = value;
    }

    public uint Size
    {
        get => m_size;
        set => m_size = value;
    }

    public abstract uint RawSize { get; set; }

    public uint Hash
    {
        get => m_hash;
        set => m_hash = value;
    }

    public bool IsCompressed { get; set; }

    public override bool Equals(object? obj) => FileInfoIdentity.Same(this, obj);

    public override int GetHashCode() => FileInfoIdentity.HashOf(m_filePath);
}
