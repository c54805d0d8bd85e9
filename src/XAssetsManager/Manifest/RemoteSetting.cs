using System;

namespace XAssetsManager.Manifest;

/// <summary>Where remotely served bundles live and how often a failed download is retried.</summary>
public sealed class RemoteSetting : IDataTransferSerialized
{
    /// <summary>Base address of remote bundles; empty turns remote loading off.</summary>
    public string URL = string.Empty;

    /// <summary>Further attempts after a failed download.</summary>
    public int RetryCount = 2;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(URL);
        transfer.WriteInt32(RetryCount);
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        URL = transfer.ReadString();
        RetryCount = transfer.ReadInt32();
    }
}
