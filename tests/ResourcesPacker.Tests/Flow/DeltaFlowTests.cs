using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Checksums;
using Engine.Logging;
using Engine.Testing;
using Packer.Delta;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.StateMachines;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// A v1 install patched to v2 from a server that also holds v2's deltas from v1 (all kept, whatever their size, so
/// every changed plain file has one), against the dev server.
/// </summary>
public sealed class DeltaFlowTests(FileByFileDemoBuilds fixture) : IClassFixture<FileByFileDemoBuilds>, IDisposable
{
    private readonly DemoBuilds m_builds = fixture.Builds;

    // The dev server's log line of a body request (after the one-byte probe).
    private const string WHOLE_BODY = " bytes=0- -> 206";

    private readonly TempSandbox m_box = new("vessaro-deltaflow");

    public void Dispose() => m_box.Dispose();

    private string ResourceRoot(string cdn) => Path.Combine(cdn, ConstValue.RESOURCE_SERVER_PATH);

    /// <summary>v2's CDN tree with its deltas from v1 and the index; returns the tree and the index.</summary>
    private (string Cdn, DeltaIndex Index) ServerWithDeltas()
    {
        var cdn = m_box.CreateFolder("cdn");
        foreach (var file in Directory.EnumerateFiles(m_builds.CdnRoot("v2"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(cdn, Path.GetRelativePath(m_builds.CdnRoot("v2"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var result = DeltaMaker.Make(ResourceRoot(cdn), [ResourceRoot(m_builds.CdnRoot("v1"))], new DeltaMakeOptions { MaxShare = 1.01, Codec = new DeltaOptions { Level = 3 } });
        Assert.NotEmpty(result.Index.Entries);
        return (cdn, result.Index);
    }

    private static DevServerHost Serve(string cdn, List<string> log) => DevServerHost.Start(new DevServerOptions
    {
        CdnRoot = cdn,
        SettingsFile = Path.Combine(RepoPaths.Of("content"), "setting.json"),
        Log = line => { lock (log) { log.Add(line); } },
    });

    private static List<string> Gets(List<string> log, string fragment)
    {
        lock (log)
        {
            return log.Where(l => l.StartsWith("GET", StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal)).ToList();
        }
    }

    private (FlowRig Rig, EventRecorder Events) PatchFromV1(DevServerHost server)
    {
        var rig = new FlowRig(m_builds.AppPackage, server.BaseUrl, server.BaseUrl);
        rig.Install(m_builds.TotalFolder("v1"));
        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60);
        Assert.Empty(rig.ErrorFiles());
        return (rig, events);
    }

    [Fact]
    public void Files_whose_old_bytes_match_come_as_deltas_and_the_question_asks_for_the_delta_bytes()
    {
        var (cdn, index) = ServerWithDeltas();
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, events) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            var fetched = Gets(log, "/" + DeltaIndex.FOLDER + "/");
            Assert.Contains(fetched, l => l.Contains(".index -> 200", StringComparison.Ordinal));
            var deltas = fetched.Where(l => l.Contains(DeltaIndex.DELTA_EXTENSION + WHOLE_BODY, StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(deltas);
            foreach (var entry in index.Entries.Where(e => deltas.Any(d => d.Contains(e.DeltaName, StringComparison.Ordinal))))
            {
                Assert.Empty(Gets(log, "/Total/" + entry.FilePath + " "));
            }

            // The question's size is what really comes over the wire: the whole files it still needs plus the deltas.
            var asked = events.Events.Single(e => e.Op == OperationType.DownloadUpdateRes).P1.LongValue;
            var whole = WholeSizeOfPatch(rig);
            Assert.True(asked < whole, $"asked {asked} of {whole}");
            Assert.Empty(Directory.GetFiles(rig.DataPath, "*" + DeltaDownloader.PART_SUFFIX, SearchOption.AllDirectories));
        }
    }

    [Theory]
    [InlineData("missing delta")]
    [InlineData("wrong result")]
    [InlineData("delta bomb")]
    [InlineData("damaged delta")]
    public void A_delta_that_fails_falls_back_to_the_whole_file_logged_once(string fault)
    {
        var (cdn, index) = ServerWithDeltas();
        var victim = index.Entries[0];
        var deltaPath = Path.Combine(ResourceRoot(cdn), victim.DeltaName);
        switch (fault)
        {
            case "missing delta":
                File.Delete(deltaPath);
                break;
            case "damaged delta":
                var bytes = File.ReadAllBytes(deltaPath);
                bytes[^5] ^= 0xff;
                Rewrite(cdn, index, victim, bytes);
                break;
            default:
                // A real delta from the old bytes to other bytes: longer ones (a bomb), or as long but different.
                var old = Path.Combine(m_builds.TotalFolder("v1"), victim.FilePath);
                var wanted = File.ReadAllBytes(Path.Combine(ResourceRoot(cdn), ConstValue.SINGLE_SERVER_FILE_DIR_NAME, victim.FilePath));
                wanted[^1] ^= 0xff;
                var other = m_box.WriteFile("other.bin", fault == "delta bomb" ? [.. wanted, .. new byte[100]] : wanted);
                var made = m_box.PathOf("other.zsd");
                Assert.True(DeltaCodec.Create(old, other, made));
                Rewrite(cdn, index, victim, File.ReadAllBytes(made));
                break;
        }

        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            Assert.Single(Gets(log, "/Total/" + victim.FilePath + WHOLE_BODY));
            Assert.Single(rig.Sink.Messages(LogLevel.Warning), m => m.Contains("delta for " + victim.FilePath + " not used", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("escaping names")]
    [InlineData("huge sizes")]
    public void A_hostile_index_is_ignored_and_the_patch_ends_whole(string hostile)
    {
        var (cdn, index) = ServerWithDeltas();
        var key = Path.Combine(ResourceRoot(cdn), DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(ResourceRoot(cdn), ConstValue.CATALOG_FILE_NAME))));
        foreach (var entry in index.Entries)
        {
            (entry.DeltaName, entry.DeltaSize) = hostile switch
            {
                "escaping names" => ("deltas/../../../../escape" + DeltaIndex.DELTA_EXTENSION, entry.DeltaSize),
                _ => (entry.DeltaName, uint.MaxValue),
            };
        }

        File.WriteAllBytes(key, hostile == "garbage" ? TempSandbox.Pattern(4_000) : index.ToBytes());
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            Assert.Empty(Gets(log, DeltaIndex.DELTA_EXTENSION));
            Assert.False(File.Exists(Path.Combine(rig.Host.SandboxRoot, "escape" + DeltaIndex.DELTA_EXTENSION)));
        }
    }

    // The delta of an entry replaced by other bytes, the index saying so (a server that publishes them in good faith).
    private void Rewrite(string cdn, DeltaIndex index, DeltaIndexEntry entry, byte[] delta)
    {
        var root = ResourceRoot(cdn);
        File.Delete(Path.Combine(root, entry.DeltaName));
        entry.DeltaHash = Crc32.Append(0, delta);
        entry.DeltaSize = (uint)delta.Length;
        entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
        File.WriteAllBytes(Path.Combine(root, entry.DeltaName), delta);
        File.WriteAllBytes(Path.Combine(root, DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME)))), index.ToBytes());
    }

    private static long WholeSizeOfPatch(FlowRig rig) => rig.Context?.PrepareDownloadFiles.Sum(f => (long)f.Size) ?? long.MaxValue;
}
