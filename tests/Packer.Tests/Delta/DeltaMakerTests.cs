/*
 * Checks DeltaMaker on small hand-made resource roots and on two builds of the scrambled demo. The
 * Build helper writes files and a matching catalog, DeltaMaker.Make compares a new root with older
 * ones, and the tests read the index and deltas it leaves in the new root. Deltas are proven by
 * applying them with DeltaCodec to the old file and comparing the output with the new file byte
 * for byte.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Checksums;
using Engine.Testing;
using Packer.Delta;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Utilities;

namespace Packer.Tests.Delta;

public sealed class DeltaMakerTests : IDisposable
{
    /// <summary>
    /// Three versions of one 200,000-byte file. The second replaces 1,000 bytes at offset 50,000,
    /// the third another 1,000 at 120,000 on top of that, so the third differs from the first in
    /// two stretches and from the second in one. Small changes in a large file keep the deltas
    /// small.
    /// </summary>
    private static readonly byte[] s_art1 = TempSandbox.Pattern(200_000, seed: 1);
    private static readonly byte[] s_art2 = Changed(s_art1, 50_000, 3);
    private static readonly byte[] s_art3 = Changed(s_art2, 120_000, 4);

    private readonly TempSandbox m_box = new("vessaro-deltamaker");

    public void Dispose() => m_box.Dispose();

    [Fact]
    public void Each_changed_file_gets_a_delta_from_each_distinct_older_version_that_rebuilds_it()
    {
        var v1 = Build("v1", 1, ("art.ab", s_art1), ("same.txt", Text("same")), ("gone.txt", Text("gone")));
        var v2 = Build("v2", 2, ("art.ab", s_art2), ("same.txt", Text("same")), ("noise.bin", TempSandbox.Pattern(50_000, 8)));
        var v3 = Build("v3", 3, ("art.ab", s_art3), ("same.txt", Text("same")), ("noise.bin", TempSandbox.Pattern(50_000, 9)), ("new.txt", Text("new")));

        // v2 is passed twice on purpose, to show that the same old content is tried once.
        var result = DeltaMaker.Make(v3, [v2, v1, v2], new DeltaMakeOptions { Codec = new DeltaOptions { Level = 3 } });

        // art.ab from v2 and from v1 (v2 given twice counts once); noise.bin's delta is all new bytes, so none is kept.
        Assert.Equal(3, result.Tried);
        // Also fixes the order, version 2 before version 1, which the Zip below relies on to pair
        // each entry with its old bytes.
        Assert.Equal([(2u, "art.ab"), (1u, "art.ab")], result.Index.Entries.Select(e => (Version(e.OldHash), e.FilePath)));
        var written = DeltaIndex.FromBytes(File.ReadAllBytes(Path.Combine(v3, result.IndexKey)));
        Assert.Equal(result.Index.ToString(), written.ToString());
        // The index key is derived from the bytes of the new root's catalog, so an index belongs
        // to exactly that catalog content.
        Assert.Equal(DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(v3, ConstValue.CATALOG_FILE_NAME))), result.IndexKey);
        foreach (var (entry, old) in result.Index.Entries.Zip(new[] { s_art2, s_art1 }))
        {
            var delta = Path.Combine(v3, entry.DeltaName);
            Assert.Equal((entry.DeltaSize, entry.DeltaHash), ((uint)new FileInfo(delta).Length, Utils.GetFileCrc32(delta)));
            // The upper bound is a tenth of the new file, 20,000 bytes, well above the 2,000 that
            // changed at most.
            Assert.InRange(entry.DeltaSize, 1u, s_art3.Length / 10u);
            Assert.Equal((entry.OldSize, entry.OldHash, entry.NewSize, entry.NewHash), ((uint)old.Length, Crc32.Append(0, old), (uint)s_art3.Length, Crc32.Append(0, s_art3)));
            var output = m_box.PathOf("out.bin");
            // Rebuilds the new file from the old bytes and the delta on disk, as proof that the
            // recorded sizes and hashes describe a usable delta.
            Assert.Equal(DeltaApplyFailure.None, DeltaCodec.Apply(m_box.WriteFile("old.bin", old), delta, output, entry.NewSize, out _));
            Assert.Equal(s_art3, File.ReadAllBytes(output));
        }

        // Nothing but the deltas and the index is added; no temporary file stays.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(v3, DeltaIndex.FOLDER)).Length);
    }

    [Theory]
    [InlineData("old file differs from its catalog")]
    [InlineData("old file missing")]
    public void An_older_build_whose_file_does_not_match_its_catalog_gives_no_delta(string fault)
    {
        var v1 = Build("v1", 1, ("art.ab", s_art1));
        var v2 = Build("v2", 2, ("art.ab", s_art2));
        var oldFile = Path.Combine(v1, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, "art.ab");
        if (fault == "old file missing")
        {
            File.Delete(oldFile);
        }
        else
        {
            // s_art3 is as long as s_art1, 200,000 bytes, so the size still agrees with the
            // catalog and the content alone gives the mismatch away.
            File.WriteAllBytes(oldFile, s_art3);
        }

        var result = DeltaMaker.Make(v2, [v1]);
        Assert.Empty(result.Index.Entries);
        // The index is written even when it has no entries.
        Assert.True(File.Exists(Path.Combine(v2, result.IndexKey)));
    }

    [Fact]
    public void The_share_decides_what_is_kept()
    {
        var v1 = Build("v1", 1, ("art.ab", s_art1));
        var v2 = Build("v2", 2, ("art.ab", s_art2));
        // The two versions differ in one stretch of 1,000 bytes out of 200,000, a share of 0.005.
        // That lies between the two limits: 0.001 drops the delta and 0.5 keeps it.
        Assert.Empty(DeltaMaker.Make(v2, [v1], new DeltaMakeOptions { MaxShare = 0.001 }).Index.Entries);
        Assert.Single(DeltaMaker.Make(v2, [v1], new DeltaMakeOptions { MaxShare = 0.5 }).Index.Entries);
    }

    [Fact]
    public void A_scrambled_builds_bundles_get_deltas_over_their_descrambled_bytes_naming_both_keys()
    {
        var v1 = DemoRoot(1);
        var v2 = DemoRoot(2);
        var level3 = new DeltaOptions { Level = 3 };
        var result = DeltaMaker.Make(v2, [v1], new DeltaMakeOptions { Codec = level3 });
        var scrambled = result.Index.Entries.Where(e => e.IsScrambled).ToList();
        // Without this, the loop below could run over nothing and still pass.
        Assert.NotEmpty(scrambled);
        // The index file starts with its format number in four bytes; scrambled entries call for
        // the scrambled format.
        Assert.Equal(DeltaIndex.FORMAT_SCRAMBLED, BitConverter.ToUInt32(File.ReadAllBytes(Path.Combine(v2, result.IndexKey))));
        foreach (var entry in scrambled)
        {
            var oldFile = Path.Combine(v1, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, entry.FilePath);
            var newFile = Path.Combine(v2, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, entry.FilePath);

            // Each key is the hash string of its bundle's descrambled bytes, as the build's configuration lists it.
            Assert.Equal(entry.OldScrambleKey, PlainHash(oldFile, entry.OldScrambleKey));
            Assert.Equal(entry.NewScrambleKey, PlainHash(newFile, entry.NewScrambleKey));
            var output = m_box.PathOf("out.bin");
            // Both keys are passed because the old file is read, and the new one written, in
            // scrambled form. The output must therefore equal the published file itself, not its
            // descrambled bytes.
            Assert.Equal(DeltaApplyFailure.None, DeltaCodec.Apply(oldFile, Path.Combine(v2, entry.DeltaName), output, entry.NewSize, Encoding.UTF8.GetBytes(entry.OldScrambleKey), Encoding.UTF8.GetBytes(entry.NewScrambleKey), out _));
            Assert.Equal(File.ReadAllBytes(newFile), File.ReadAllBytes(output));
        }

        // Read with another configuration key no bundle key is known: those bundles' deltas are then all new bytes.
        var blind = DeltaMaker.Make(v2, [v1], new DeltaMakeOptions { Codec = level3, ConfigKeysHex = "00112233" });
        // Checks by path as well as by flag, so that no plain delta over the scrambled bytes takes
        // the place of a missing scrambled one.
        Assert.DoesNotContain(blind.Index.Entries, e => e.IsScrambled || scrambled.Any(s => s.FilePath == e.FilePath));
    }

    /// <summary>
    /// Builds the given demo version for the CDN alone and returns its resource root. CdnFolder is
    /// relied on to be set for that target.
    /// </summary>
    private string DemoRoot(int version)
    {
        var output = m_box.PathOf("demo-v" + version);
        var built = global::Packer.Build.PackBuilder.Build(global::Packer.Description.PackDescription.Load(PackerFixture.DemoDescription(version)), new global::Packer.Build.BuildOptions { OutputRoot = output, Targets = global::Packer.Build.BuildTargets.Cdn });
        return built.CdnFolder!;
    }

    /// <summary>
    /// Undoes the scrambling in memory from offset 0 and returns the MD5 of the result as
    /// lower-case hex. When the key is right, the hash equals the key itself.
    /// </summary>
    private static string PlainHash(string path, string key)
    {
        var bytes = File.ReadAllBytes(path);
        XAssetsManager.PathResolver.ScrambleAt.Apply(bytes, 0, Encoding.UTF8.GetBytes(key));
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
    }

    /// <summary>
    /// Names the version of art.ab by its CRC; 0 stands for any other content and fails the
    /// comparison in the caller.
    /// </summary>
    private static uint Version(uint hash) => hash == Crc32.Append(0, s_art2) ? 2u : hash == Crc32.Append(0, s_art1) ? 1u : 0u;

    private static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text + " file");

    private static byte[] Changed(byte[] source, int at, int seed)
    {
        // Works on a clone, because the source arrays are shared by all tests here.
        var copy = (byte[])source.Clone();
        TempSandbox.Pattern(1_000, seed).CopyTo(copy, at);
        return copy;
    }

    /// <summary>A resource root as the packer lays it out: the catalog and every file below "Total/".</summary>
    private string Build(string name, uint version, params (string Path, byte[] Bytes)[] files)
    {
        var root = m_box.CreateFolder(name);
        var infos = new List<ResInfo>();
        foreach (var (path, bytes) in files)
        {
            m_box.WriteFile(Path.Combine(name, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, path), bytes);
            // Size and Hash match the bytes written, which DeltaMaker needs to accept the file.
            // MD5 changes with the version even where the bytes do not, so same.txt shows that a
            // differing MD5 alone does not lead to a delta attempt.
            infos.Add(new ResInfo { FilePath = path, Size = (uint)bytes.Length, Hash = Crc32.Append(0, bytes), MD5 = "m" + version });
        }

        using var transfer = new BinaryTransfer();
        new ResPatchCatalog { VersionString = "1.0." + version, VersionNum = version, ResInfoList = infos }.Serialize(transfer);
        File.WriteAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME), transfer.Buffer);
        return root;
    }
}
