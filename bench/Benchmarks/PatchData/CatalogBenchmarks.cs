/*
 * Generates a large patch catalog and measures parsing it and turning it into text. Build derives
 * every value from loop indices, so each run gets the same catalog. Setup serializes that catalog
 * once, keeps the bytes for Deserialize and parses them into the instance that DumpToString
 * prints. A change to the binary format therefore has to keep Serialize and FromBytes in step, or
 * Setup is the first to break.
 */
using System.Collections.Generic;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Benchmarks.PatchData;

/// <summary>A catalog of 100,000 files and 50 packages: read from its bytes, and dumped as text.</summary>
[MemoryDiagnoser]
public class CatalogBenchmarks
{
    private const int FILES = 100_000;
    private const int PACKAGES = 50;
    private byte[] m_bytes = [];
    private ResPatchCatalog m_catalog = new();

    /// <summary>The catalog the benchmarks read, as the packer would write it.</summary>
    public static ResPatchCatalog Build()
    {
        var catalog = new ResPatchCatalog
        {
            VersionString = "1.4.20",
            VersionNum = 10420,
            PackageSizePercentThreshold = 0.6f,
            PackageCountPercentThreshold = 0.5f,
            CompressedSizePercentThreshold = 0.6f,
            CompressedCountPercentThreshold = 0.5f,
            ResInfoList = new List<ResInfo>(FILES),
            ResPkgInfoList = new List<ResPackageInfo>(PACKAGES),
            ResCompressedFileInfoList = [],
        };
        for (var i = 0; i < FILES; i++)
        {
            // Values come from the index alone and no file is read. Sizes run from 1,000 to
            // 90,999. The MD5 field joins two 16-digit hex numbers to get the usual 32 characters.
            // The ulong and uint products may overflow and simply wrap, which is harmless for
            // filler values.
            catalog.ResInfoList.Add(new ResInfo
            {
                FilePath = string.Create(CultureInfo.InvariantCulture, $"bundles/group_{i % 500:D3}/asset_{i:D6}.ab"),
                Size = (uint)(1000 + (i * 37 % 90000)),
                MD5 = ((ulong)i * 0x9E3779B97F4A7C15UL).ToString("x16", CultureInfo.InvariantCulture) + ((ulong)i * 31).ToString("x16", CultureInfo.InvariantCulture),
                Hash = (uint)i * 2654435761u,
            });
        }

        // 100,000 / 50 gives 2,000 files per package. The division must leave no remainder, or the
        // last files would belong to no package.
        var perPackage = FILES / PACKAGES;
        for (var p = 0; p < PACKAGES; p++)
        {
            var indices = new List<int>(perPackage);
            for (var i = 0; i < perPackage; i++)
            {
                // Packages cover consecutive ranges without overlap: package 3 holds indices 6,000
                // to 7,999.
                indices.Add((p * perPackage) + i);
            }

            var pkg = new ResPackageInfo
            {
                TagIndex = p,
                FilePath = string.Create(CultureInfo.InvariantCulture, $"packages/pkg_{p:D2}.zip"),
                Size = 50_000_000,
                RawSize = 90_000_000,
                Hash = (uint)p,
                ResInfoIndexList = indices,
            };
            // Packages 0, 5, 10 and so on up to 45 get three volumes each, so ten of the 50 also
            // exercise the volume list.
            if (p % 5 == 0)
            {
                pkg.ResPkgVolumeInfoList = [];
                for (var v = 0; v < 3; v++)
                {
                    pkg.ResPkgVolumeInfoList.Add(new ResPackageVolumeInfo { FilePath = $"packages/pkg_{p:D2}_{v}.zip", Size = 20_000_000, RawSize = 30_000_000, Hash = (uint)v });
                }
            }

            catalog.ResPkgInfoList.Add(pkg);
        }

        return catalog;
    }

    [GlobalSetup]
    public void Setup()
    {
        using var transfer = new BinaryTransfer(8 << 20);
        Build().Serialize(transfer);
        m_bytes = transfer.Buffer;
        m_catalog = ResPatchCatalog.FromBytes(m_bytes);
    }

    [Benchmark]
    public ResPatchCatalog Deserialize() => ResPatchCatalog.FromBytes(m_bytes);

    /// <summary>
    /// Returning the length makes the result depend on the finished text, so the work can't be
    /// dropped as unused.
    /// </summary>
    [Benchmark]
    public int DumpToString() => m_catalog.ToString().Length;
}
