using System;

namespace XAssetsManager.Manifest;

/// <summary>A bundle path and an index into a list of release parameters.</summary>
public sealed class XABReleaseParam : IDataTransferSerialized
{
    public string Path = string.Empty;
    public int ParamIndex;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(Path);
        transfer.WriteInt32(ParamIndex);
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        Path = transfer.ReadString();
        ParamIndex = transfer.ReadInt32();
    }
}
