using System;
using System.IO;
using Engine.Assets;
using Google.Protobuf;

namespace GameBridge.Encrypt;

/// <summary>
/// Loads one protocol-buffer data file at a time through the asset service, deciphering marked files, and
/// parses messages out of it. Main thread only.
/// </summary>
public static class ProtoBufferReader
{
#pragma warning disable CA2211, IDE1006 // the names the game's code reads
    /// <summary>The content of the last loaded file; null when the last load found nothing.</summary>
    public static byte[]? data;

    /// <summary>The length of <see cref="data"/>.</summary>
    public static int m_dataLen;
#pragma warning restore CA2211, IDE1006

    /// <summary>
    /// Loads the text asset at <paramref name="pbResPath"/> into <see cref="data"/> and gives the asset back.
    /// A missing asset clears the previous content and answers false; a marked file that does not decipher
    /// raises <see cref="InvalidDataException"/>, leaving <see cref="data"/> empty.
    /// </summary>
    public static bool LoadProtoBuff(string pbResPath)
    {
        ArgumentNullException.ThrowIfNull(pbResPath);
        data = null;
        m_dataLen = 0;
        if (AssetLoadBridge.AssetLoadBridge.LoadAssetImmediately(typeof(TextAsset), pbResPath, null) is not TextAsset asset)
        {
            return false;
        }

        try
        {
            data = XXTEA.TryDecrypt(asset.Bytes)
                ?? throw new InvalidDataException($"The data file '{pbResPath}' is marked as enciphered but does not decipher with the data-file key.");
            m_dataLen = data.Length;
        }
        finally
        {
            AssetLoadBridge.AssetLoadBridge.DestroyAsset(asset);
        }

        return data is not null;
    }

    /// <summary>The message read from the loaded content with <paramref name="parser"/>, or null when nothing is loaded.</summary>
    public static T? Parse<T>(MessageParser<T> parser)
        where T : class, IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(parser);
        return data is null ? null : parser.ParseFrom(data, 0, m_dataLen);
    }
}
