using System;
using System.IO;
using System.Security.Cryptography;
using Engine.Checksums;
using ResourcesPacker.Utilities;

namespace Packer.Build;

/// <summary>A file as the catalog lists it: relative path, 32-bit size, MD5 text and CRC-32.</summary>
public sealed record ResourceFile(string RelativePath, string FullPath, uint Size, string Md5, uint Crc)
{
    /// <summary>Catalog sizes are 32-bit, so 4 GiB and above cannot be listed.</summary>
    public const long MAX_SIZE = uint.MaxValue;

    /// <summary>Measures a file; throws <see cref="PackException"/> when it is missing or too large.</summary>
    public static ResourceFile Measure(string relativePath, string fullPath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(fullPath);
        var length = CheckSize(fullPath);
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[1 << 16];
        uint crc = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            crc = Crc32.Append(crc, buffer, 0, read);
        }

        return new ResourceFile(relativePath, fullPath, (uint)length, Convert.ToHexStringLower(md5.GetHashAndReset()), crc);
    }

    /// <summary>The file's length, checked against the 32-bit catalog limit.</summary>
    public static long CheckSize(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        var info = new FileInfo(fullPath);
        if (!info.Exists)
        {
            throw new PackException($"missing source file: {fullPath}");
        }

        if (info.Length > MAX_SIZE)
        {
            throw new PackException($"file of 4 GiB or more (catalog sizes are 32-bit): {fullPath} ({info.Length} bytes)");
        }

        return info.Length;
    }
}
