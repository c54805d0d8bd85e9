/*
 * Stores one bundle's dependencies as a count followed by that many indices, which are positions
 * in the configuration's list of bundle names. The indices are not range-checked here; XABManifest
 * checks them when it turns them into names.
 */
using System;
using System.Collections.Generic;

namespace XAssetsManager.Manifest;

/// <summary>A bundle's dependencies, as bundle indices in load order; null when it has none.</summary>
public sealed class XABInfo : IDataTransferSerialized
{
    /// <summary>The smallest encoded record: a count.</summary>
    internal const int MIN_BYTES = 4;

    public List<int>? IndexDeps;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        if (IndexDeps is null || IndexDeps.Count == 0)
        {
            transfer.WriteInt32(0);
            return;
        }

        // Dependencies 2 and 5 are written as the three integers 2, 2, 5.
        transfer.WriteInt32(IndexDeps.Count);
        foreach (var index in IndexDeps)
        {
            transfer.WriteInt32(index);
        }
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var count = transfer.ReadInt32();
        // Zero or negative means no dependencies and clears any list left from an earlier read.
        if (count <= 0)
        {
            IndexDeps = null;
            return;
        }

        IndexDeps = new List<int>(transfer.CapacityFor(count, sizeof(int)));
        for (var i = 0; i < count; i++)
        {
            IndexDeps.Add(transfer.ReadInt32());
        }
    }
}
