using System;
using System.Collections.Generic;
using System.IO;
using Engine.Storage;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>Tags of the packages completely on the device, persisted as "record_tags.bin"; always holds the parent tag 0.</summary>
public sealed class DownloadedPackageTags : IBinaryTransferSerialized, IDisposable
{
    private readonly string m_filePath;
    private HashSet<int> m_downloadedTags = [ConstValue.PARENT_TAG];
    private BinaryTransfer? m_binaryTransfer;

    /// <summary>Points at "record_tags.bin" in <paramref name="persistentDataPath"/>; reads nothing yet.</summary>
    public DownloadedPackageTags(string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(persistentDataPath);
        m_filePath = Path.Combine(persistentDataPath, ConstValue.RECORD_TAGS_FILE_NAME);
    }

    /// <summary>Uses the running engine's writable data folder.</summary>
    public DownloadedPackageTags() : this(Engine.Hosting.EngineRuntime.Current.Folders.PersistentDataPath)
    {
    }

    public string FilePath => m_filePath;

    public int Count => m_downloadedTags.Count;

    /// <summary>Loads the file if it exists; an unreadable or damaged file is logged and leaves {0}.</summary>
    public void Read()
    {
        if (!File.Exists(m_filePath))
        {
            return;
        }

        try
        {
            // Always a fresh transfer over exactly the file's bytes: reads stop at the capacity, so a
            // reused, larger buffer would let a cut file read stale bytes as tags.
            m_binaryTransfer = new BinaryTransfer(File.ReadAllBytes(m_filePath));
            Deserialize(m_binaryTransfer);
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
            m_downloadedTags = [ConstValue.PARENT_TAG];
        }
    }

    /// <summary>Drops the reused buffer; the tags stay, and a later read or write makes a new one.</summary>
    public void Dispose()
    {
        m_binaryTransfer?.Dispose();
        m_binaryTransfer = null;
    }

    /// <summary>Rewrites the whole file from the set, atomically; a failure is logged and the old file stays whole.</summary>
    public void Write()
    {
        m_binaryTransfer ??= new BinaryTransfer(BinaryTransfer.DEFAULT_LEN);
        m_binaryTransfer.Rewind();
        Serialize(m_binaryTransfer);
        try
        {
            // A crash or a full disk leaves the previous file untouched.
            AtomicFile.WriteAllBytes(m_filePath, m_binaryTransfer.RawBuffer.AsSpan(0, m_binaryTransfer.Size));
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
        }
    }

    public bool Contains(int tag) => m_downloadedTags.Contains(tag);

    /// <summary>Adds the tag and writes the file when it was new.</summary>
    public bool Add(int tag)
    {
        if (!m_downloadedTags.Add(tag))
        {
            return false;
        }

        Write();
        return true;
    }

    /// <summary>Removes the tag and writes the file when it was a member.</summary>
    public bool Remove(int tag)
    {
        if (!m_downloadedTags.Remove(tag))
        {
            return false;
        }

        Write();
        return true;
    }

    public void Foreach(Action<int>? action)
    {
        if (action is null)
        {
            return;
        }

        foreach (var tag in m_downloadedTags)
        {
            action(tag);
        }
    }

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteInt32(m_downloadedTags.Count);
        foreach (var tag in m_downloadedTags)
        {
            transfer.WriteInt32(tag);
        }
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var count = transfer.ReadInt32();
        if (count > 0)
        {
            m_downloadedTags = [];
            for (var i = 0; i < count; i++)
            {
                m_downloadedTags.Add(transfer.ReadInt32());
            }
        }

        m_downloadedTags.Add(ConstValue.PARENT_TAG);
    }
}
