using System;
using System.Collections.Generic;

namespace ResourcesPacker.Utilities;

/// <summary>Counted lists of records and of plain values in the record encoding; absent and empty lists both encode as count 0.</summary>
public static class BinaryTransferHelper
{
    public static void SerializeList<T>(IReadOnlyList<T>? list, BinaryTransfer transfer) where T : IBinaryTransferSerialized
    {
        ArgumentNullException.ThrowIfNull(transfer);
        if (list is null || list.Count == 0)
        {
            transfer.WriteInt32(0);
            return;
        }

        transfer.WriteInt32(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Serialize(transfer);
        }
    }

    /// <summary>Reads a counted list; a count of 0 or less yields null (an absent list).</summary>
    public static List<T>? DeserializeList<T>(BinaryTransfer transfer) where T : IBinaryTransferSerialized, new()
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var count = transfer.ReadInt32();
        if (count <= 0)
        {
            return null;
        }

        var list = new List<T>(InitialCapacity(count, transfer));
        for (var i = 0; i < count; i++)
        {
            var item = new T();
            item.Deserialize(transfer);
            list.Add(item);
        }

        return list;
    }

    public static void SerializeBaseTypeList<T>(IReadOnlyList<T>? list, BinaryTransfer transfer, Action<T> onWriteMethod)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        ArgumentNullException.ThrowIfNull(onWriteMethod);
        if (list is null || list.Count == 0)
        {
            transfer.WriteInt32(0);
            return;
        }

        transfer.WriteInt32(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            onWriteMethod(list[i]);
        }
    }

    /// <summary>Reads a counted list of plain values; a count of 0 or less yields null.</summary>
    public static List<T>? DeserializeBaseTypeList<T>(BinaryTransfer transfer, Func<T> onReadMethod)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        ArgumentNullException.ThrowIfNull(onReadMethod);
        var count = transfer.ReadInt32();
        if (count <= 0)
        {
            return null;
        }

        var list = new List<T>(InitialCapacity(count, transfer));
        for (var i = 0; i < count; i++)
        {
            list.Add(onReadMethod());
        }

        return list;
    }

    // A garbage count must not reserve gigabytes before the read runs out of bytes: every element
    // takes at least one byte, so the bytes left bound the room worth reserving.
    private static int InitialCapacity(int count, BinaryTransfer transfer) => Math.Min(count, transfer.Remaining);
}
