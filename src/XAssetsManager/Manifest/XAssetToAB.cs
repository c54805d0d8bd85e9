using System;

namespace XAssetsManager.Manifest;

/// <summary>One loadable asset: the path callers ask for, an optional stored path, and its bundle index.</summary>
public sealed class XAssetToAB : IDataTransferSerialized
{
    /// <summary>The smallest encoded record: two empty strings and the index.</summary>
    internal const int MIN_BYTES = 2 + 2 + 4;

    public string AssetPath = string.Empty;
    public string RealAssetPath = string.Empty;
    public int ABIndex;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(AssetPath);
        transfer.WriteString(RealAssetPath);
        transfer.WriteInt32(ABIndex);
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        AssetPath = transfer.ReadString();
        RealAssetPath = transfer.ReadString();
        ABIndex = transfer.ReadInt32();
    }
}
