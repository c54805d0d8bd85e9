/*
 * Runs the publishing guide's delta commands in-process, in the guide's order: build an older
 * version, build a newer one against it, dump the delta index. The guide's paths are swapped for
 * folders below a temporary directory. The printed lines are then checked against the index and
 * delta files on disk, so a change to the guide or to the command line that breaks the other fails
 * here.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;

namespace Packer.Tests.Commands;

public sealed class BuildCommandDeltaTests : IDisposable
{
    private readonly string m_dir = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    // The lines of docs/publishing.md's delta section, in order, as the guide writes them.
    public void A_build_given_an_older_build_publishes_its_delta_index_and_dump_shows_it()
    {
        var lines = DocBlock.Lines("delta-build", "docs", "publishing.md").Select(l => DocBlock.DotnetRun(l)).ToList();
        Assert.All(lines, l => Assert.Equal("tools/Packer", l.Project));
        Assert.Equal(["build", "build", "dump"], lines.Select(l => l.Args[0]));
        var v1 = Path.Combine(m_dir, "v1");
        var v2 = Path.Combine(m_dir, "v2");
        var root = Path.Combine(v2, "cdn", ConstValue.RESOURCE_SERVER_PATH);
        // Maps the guide's paths to real ones, for example "build-v2" to the v2 folder below
        // m_dir. The key stays empty for the two builds, because the index name is known only once
        // the second build has written its catalog.
        string[] Here(string[] args, string key = "") => args.Select(a => a
            .Replace("content/", Path.Combine(PackerFixture.RepoRoot, "content") + "/", StringComparison.Ordinal)
            .Replace("build-v1", v1, StringComparison.Ordinal)
            .Replace("build-v2", v2, StringComparison.Ordinal)
            .Replace("deltas/<crc>.index", key, StringComparison.Ordinal)).ToArray();
        Assert.Equal(0, Program.Run(Here(lines[0].Args), new StringWriter()));
        var output = new StringWriter();

        Assert.Equal(0, Program.Run(Here(lines[1].Args), output));

        // The index key is computed from the bytes of the new catalog, independently of what the
        // build printed, and serves as the index's path below the resource root.
        var key = DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME)));
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("deltas: ", StringComparison.Ordinal));
        Assert.EndsWith("(" + key + ")", line.TrimEnd(), StringComparison.Ordinal);
        var dump = new StringWriter();
        Assert.Equal(0, Program.Run(Here(lines[2].Args, key), dump));
        Assert.StartsWith("VersionString:2.0.0", dump.ToString(), StringComparison.Ordinal);
        var index = DeltaIndex.FromBytes(File.ReadAllBytes(Path.Combine(root, key)));
        Assert.Contains("Deltas:" + index.Entries.Count, dump.ToString(), StringComparison.Ordinal);
        Assert.All(index.Entries, e => Assert.True(File.Exists(Path.Combine(root, e.DeltaName))));

        // The demo is scrambled: its bundles' deltas are made over the descrambled bytes, and the dump names their keys.
        var scrambled = index.Entries.Where(e => e.IsScrambled).ToList();
        // Guards the check below, which would pass on an empty list.
        Assert.NotEmpty(scrambled);
        // Single also demands that exactly one dump line carries this pair of keys.
        Assert.All(scrambled, e => Assert.Contains(
            "Path:" + e.FilePath + ", Old:", dump.ToString().Split('\n').Single(l => l.Contains("Scrambled:" + e.OldScrambleKey + "->" + e.NewScrambleKey, StringComparison.Ordinal)), StringComparison.Ordinal));
    }
}
