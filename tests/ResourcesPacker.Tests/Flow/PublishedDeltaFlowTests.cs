using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Amazon.Runtime;
using Engine.Testing;
using Packer.Delta;
using Packer.Publish;
using ResourcesPacker.Datas;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// Versions 1 to 3 of the demo (built file by file) published to the gateway one after the other, each publish making
/// its deltas from the builds published before; devices patch straight from the store.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishedDeltaFlowTests(FileByFileDemoBuilds fixture) : IClassFixture<FileByFileDemoBuilds>
{
    private const string BUCKET = "vessaro";

    private static int s_prefixes;

    private readonly DemoBuilds m_builds = fixture.Builds;

    [Fact]
    public async Task A_device_on_v1_and_one_on_v2_each_patch_to_v3_by_the_delta_from_their_own_bytes()
    {
        global::Tests.Shared.DeltaDemoBuild.BuildV3(Path.Combine(DemoBuilds.RepoRoot(), "content"), m_builds.Root);
        var server = CephGateway.Shared;
        server.CreateBucket(BUCKET);
        server.AllowPublicReads(BUCKET);
        var target = new S3Location(BUCKET, "published-deltas/t" + Interlocked.Increment(ref s_prefixes));
        var origin = new Uri(server.Endpoint, target.Bucket + "/" + target.ListPrefix).ToString();

        await Publish(server, target, "v1");
        await Publish(server, target, "v2");
        var onV2 = Path.Combine(m_builds.Root, "device-v2");
        Start(origin, onV2, install: true, ends: "v2");

        var lines = await Publish(server, target, "v3");
        Assert.Contains("deltas: from 2.0.0, 1.0.0, the last 2 published", lines);
        var root = Path.Combine(m_builds.CdnRoot("v3"), ConstValue.RESOURCE_SERVER_PATH);
        var index = DeltaIndex.FromBytes(File.ReadAllBytes(Path.Combine(root, DeltaIndex.KeyFor(File.ReadAllBytes(m_builds.CatalogFile("v3"))))));

        // Each device asks for the deltas from the bytes it holds and not for those files whole.
        var onV1 = Path.Combine(m_builds.Root, "device-v1");
        foreach (var (sandbox, version) in new[] { (onV1, "v1"), (onV2, "v2") })
        {
            var held = ResPatchCatalog.FromBytes(File.ReadAllBytes(m_builds.CatalogFile(version))).ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
            var own = index.Entries.Where(e => held.TryGetValue(e.FilePath, out var hash) && hash == e.OldHash).ToList();
            Assert.NotEmpty(own);
            var mark = server.RequestLines().Count;
            Start(origin, sandbox, install: version == "v1", ends: "v3");
            var gets = server.RequestLines().Skip(mark).Where(l => l.StartsWith("GET ", StringComparison.Ordinal)).ToList();
            Assert.All(own, e => Assert.DoesNotContain(gets, l => l.Contains(ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + e.FilePath + " ", StringComparison.Ordinal)));

            // The text bundle changes in every version and comes one by one (a file of a compressed file may come in it).
            var texts = Assert.Single(own, e => e.FilePath == "bundles/common/texts.ab");
            Assert.Contains(gets, l => l.Contains(texts.DeltaName + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// One start of the app in <paramref name="sandbox"/> against the store (v1's files put in place first when asked),
    /// every question confirmed; it must end with version <paramref name="ends"/> installed whole.
    /// </summary>
    private void Start(string origin, string sandbox, bool install, string ends)
    {
        using var rig = new FlowRig(m_builds.AppPackage, origin, origin, sandboxRoot: sandbox);
        if (install)
        {
            rig.Install(m_builds.TotalFolder("v1"));
        }

        rig.StartFlow();
        rig.RunToGame(seconds: 90);
        Assert.Empty(rig.ErrorFiles());
        m_builds.AssertInstalled(rig.DataPath, ends);
    }

    /// <summary>Publishes a version as the command line does, with the settings answer; its progress lines.</summary>
    private async Task<string[]> Publish(CephGateway server, S3Location target, string version)
    {
        var lines = new ConcurrentQueue<string>();
        await Publisher.RunAsync(new PublishOptions
        {
            BuildFolder = Path.Combine(m_builds.Root, version),
            Target = target,
            Endpoint = server.Endpoint,
            Credentials = new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY),
            SettingsFile = m_builds.SettingsFile,
            Retries = 0,

            // Level 3 for time; what is kept is the publish's own rule.
            Deltas = new DeltaMakeOptions { Codec = new ResourcesPacker.Delta.DeltaOptions { Level = 3 } },
            Progress = lines.Enqueue,
        });
        return [.. lines];
    }
}
