namespace XAssetsManager.Manifest;

/// <summary>A record with a binary form in a <see cref="DataTransfer"/>.</summary>
public interface IDataTransferSerialized
{
    /// <summary>Writes the record at the buffer's position.</summary>
    void Serialize(DataTransfer transfer);

    /// <summary>Reads the record from the buffer's position.</summary>
    void Deserialize(DataTransfer transfer);
}
