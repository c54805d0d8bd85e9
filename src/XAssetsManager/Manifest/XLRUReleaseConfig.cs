/*
 * Pairs a group tag with a maximum count and stores them in that order, tag first. Deserialize
 * must read in the same order and overwrites both fields.
 */
using System;

namespace XAssetsManager.Manifest;

/// <summary>A named LRU group and its capacity.</summary>
public sealed class XLRUReleaseConfig : IDataTransferSerialized
{
    public string LRUTag = string.Empty;
    public int MaxCount;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(LRUTag);
        transfer.WriteInt32(MaxCount);
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        LRUTag = transfer.ReadString();
        MaxCount = transfer.ReadInt32();
    }
}
