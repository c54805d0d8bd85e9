using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Tests.StateMachines;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The demo with its own thresholds, patched v1 to v2 against the dev server: the diff weighs a changed file with a
/// usable delta at the delta's size, so where the package used to come whole its deltas come instead, and without
/// an index the choice is the one it always was. Built unscrambled with a change in a child package's bundle, and
/// as it ships (scrambled, its deltas over the descrambled bytes).
/// </summary>
public sealed class DiffDeltaFlowTests(DemoThresholdDeltaBuilds fixture, DemoBuilds shipped)
    : IClassFixture<DemoThresholdDeltaBuilds>, IClassFixture<DemoBuilds>, IDisposable
{
    private const string BASE_PACKAGE = "packages/base.zip";

    // The base package is split into volumes, packages/base_N.zip on the server.
    private const string BASE_VOLUMES = "/packages/base_";

    private readonly DemoBuilds m_builds = fixture.Builds;
    private readonly DemoBuilds m_shipped = shipped;
    private readonly TempSandbox m_box = new("vessaro-diffdelta");

    public void Dispose() => m_box.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_the_package_came_whole_its_changed_files_come_as_deltas_and_the_question_asks_for_what_is_fetched(bool asShipped)
    {
        // Both builds are the case in point: the diff of v1 against v2 without deltas takes the base package whole.
        var builds = asShipped ? m_shipped : m_builds;
        Assert.Contains(DiffWithoutDeltas(builds), f => f.FilePath == BASE_PACKAGE);
        var (cdn, index) = DeltaCdn.Make(builds, m_box, maxShare: 0.5);
        var log = new List<string>();
        using var server = DeltaCdn.Serve(cdn, log);
        using var rig = Patch(builds, server);
        var events = rig.Events!;
        builds.AssertInstalled(rig.DataPath, "v2");

        Assert.Empty(DeltaCdn.Gets(log, BASE_VOLUMES));

        // Asked for once, by the diff; the download measures with the diff's plan.
        Assert.Single(DeltaCdn.Gets(log, ".index -> 200"));
        var deltas = DeltaCdn.Gets(log, DeltaIndex.DELTA_EXTENSION + DeltaCdn.WHOLE_BODY);
        Assert.NotEmpty(deltas);
        foreach (var entry in index.Entries.Where(e => deltas.Any(d => d.Contains(e.DeltaName, StringComparison.Ordinal))))
        {
            Assert.Empty(DeltaCdn.Gets(log, "/" + ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + entry.FilePath + " "));
        }

        // The question's size is what came over the wire, each object once, and less than the package it replaced.
        var asked = events.Events.Single(e => e.Op == OperationType.DownloadUpdateRes).P1.LongValue;
        Assert.Equal(Fetched(log).Sum(path => new FileInfo(Path.Combine(DeltaCdn.ResourceRoot(cdn), path)).Length), asked);
        var package = DiffWithoutDeltas(builds).Single(f => f.FilePath == BASE_PACKAGE);
        Assert.True(asked < package.Size, $"asked {asked} where the package is {package.Size}");
    }

    [Fact]
    public void Without_an_index_the_diff_chooses_as_it_always_did()
    {
        var log = new List<string>();
        using var server = DeltaCdn.Serve(m_builds.CdnRoot("v2"), log);
        using var rig = Patch(m_builds, server);
        m_builds.AssertInstalled(rig.DataPath, "v2");

        var expected = ServerPaths(DiffWithoutDeltas(m_builds));
        Assert.Contains(expected, p => p.StartsWith(BASE_VOLUMES[1..], StringComparison.Ordinal));
        Assert.Equal(expected.Order(StringComparer.Ordinal), Fetched(log).Order(StringComparer.Ordinal));
        Assert.Single(DeltaCdn.Gets(log, ".index -> 404"));
        Assert.Empty(DeltaCdn.Gets(log, DeltaIndex.DELTA_EXTENSION));
    }

    [Fact]
    public void An_installed_child_packages_changed_bundle_comes_as_its_delta()
    {
        var (cdn, index) = DeltaCdn.Make(m_builds, m_box, maxShare: 0.5);
        var delta = Assert.Single(index.Entries, e => e.FilePath == DemoThresholdDeltaBuilds.CHILD_BUNDLE);
        var log = new List<string>();
        using var server = DeltaCdn.Serve(cdn, log);
        using var rig = Patch(m_builds, server, DemoThresholdDeltaBuilds.CHILD_TAG);

        Assert.Single(DeltaCdn.Gets(log, "/" + delta.DeltaName + DeltaCdn.WHOLE_BODY));
        Assert.Empty(DeltaCdn.Gets(log, "/" + ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + delta.FilePath + " "));
        Assert.Empty(DeltaCdn.Gets(log, "/packages/levels"));
        var expected = ResPatchCatalog.FromBytes(File.ReadAllBytes(m_builds.CatalogFile("v2"))).ResInfoList!.Single(f => f.FilePath == delta.FilePath);
        Assert.Equal(expected.Hash, Utils.GetFileCrc32(Path.Combine(rig.DataPath, delta.FilePath)));
        Assert.Equal(delta.NewHash, expected.Hash);
    }

    // A v1 install of the builds with the child packages of extraTags as well, patched to the server's build up to the game.
    private static FlowRig Patch(DemoBuilds builds, DevServerHost server, params int[] extraTags)
    {
        var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl);
        rig.Install(builds.TotalFolder("v1"));
        var tags = new DownloadedPackageTags(rig.DataPath);
        foreach (var tag in extraTags)
        {
            tags.Add(tag);
        }

        rig.StartFlow();
        rig.RunToGame(seconds: 60);
        Assert.Empty(rig.ErrorFiles());
        return rig;
    }

    // Today's list for a v1 device with only the base package, as the diff makes it without deltas.
    private static List<IFileInfo> DiffWithoutDeltas(DemoBuilds builds)
    {
        var list = new List<IFileInfo>();
        var old = ResPatchCatalog.FromBytes(File.ReadAllBytes(builds.CatalogFile("v1")));
        var remote = ResPatchCatalog.FromBytes(File.ReadAllBytes(builds.CatalogFile("v2")));
        ResPatchDiff.Diff(old, remote, null, [], list);
        return list;
    }

    // A download list's objects below the resource root: archives (or their volumes) there, plain files below "Total/".
    private static List<string> ServerPaths(List<IFileInfo> list)
    {
        var server = new List<IFileInfo>();
        ResPatchDiff.AddServerFiles(list, server);
        return server.Select(f => f.IsCompressed ? f.FilePath : ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + f.FilePath).Distinct().ToList();
    }

    // Every object the patch fetched below the resource root, once, but the catalog and the delta index.
    private static List<string> Fetched(List<string> log)
    {
        var prefix = "GET /" + ConstValue.RESOURCE_SERVER_PATH + "/";
        var fetched = new HashSet<string>(StringComparer.Ordinal);
        lock (log)
        {
            foreach (var line in log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal) && (l.EndsWith(" 200", StringComparison.Ordinal) || l.EndsWith(" 206", StringComparison.Ordinal))))
            {
                // The base URL ends in a slash and the engine adds one: "android//packages/...".
                var path = line[prefix.Length..line.IndexOf(' ', prefix.Length)].TrimStart('/');
                if (path != ConstValue.CATALOG_FILE_NAME && !path.EndsWith(".index", StringComparison.Ordinal))
                {
                    fetched.Add(path);
                }
            }
        }

        return [.. fetched];
    }
}
