using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine.Testing;
using Packer.Build;
using Packer.Delta;
using Packer.Publish;
using ResourcesPacker.Datas;
using Tests.Shared;
using S3Location = Packer.Publish.S3Location;

namespace Packer.Tests.Publish;

/// <summary>
/// The demo built file by file as versions 1 to 3 once, and the assembly's gateway. A publish writes deltas into the
/// build it publishes, so each test takes fresh copies of the three builds.
/// </summary>
public sealed class DeltaBuildsFixture : IDisposable
{
    public const string BUCKET = "vessaro";

    // Static: every fixture of the assembly publishes to the one shared gateway.
    private static int s_prefixes;

    private readonly string m_root = PackerFixture.NewTempFolder();

    public DeltaBuildsFixture()
    {
        var content = Path.Combine(PackerFixture.RepoRoot, "content");
        var built = Path.Combine(m_root, "built");
        DeltaDemoBuild.Build(content, built, deltas: false);
        DeltaDemoBuild.BuildV3(content, built);
        Built = built;
        Server = CephGateway.Shared;
        Server.CreateBucket(BUCKET);
        Server.AllowPublicReads(BUCKET);
    }

    public CephGateway Server { get; }

    /// <summary>The builds as built, "v1" to "v3" below it; never published from.</summary>
    private string Built { get; }

    public S3Location NewTarget() => new(BUCKET, "deltas/t" + Interlocked.Increment(ref s_prefixes));

    /// <summary>A folder holding copies of the three builds' CDN trees as "v1/cdn" to "v3/cdn".</summary>
    public string FreshBuilds()
    {
        var root = Path.Combine(m_root, "copy-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var version in new[] { "v1", "v2", "v3" })
        {
            DeltaDemoBuild.CopyTree(Path.Combine(Built, version, BuildLayout.CDN_FOLDER), Path.Combine(root, version, BuildLayout.CDN_FOLDER));
        }

        return root;
    }

    /// <summary>The resource root of a build below <paramref name="root"/> ("v1" to "v3").</summary>
    public static string ResourceRoot(string root, string version) => Path.Combine(root, version, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);

    public static ResPatchCatalog Catalog(string root, string version) =>
        ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(ResourceRoot(root, version), ConstValue.CATALOG_FILE_NAME)));

    /// <summary>Publishes one build as the command line does, keeping every delta made (level 3, for time); returns the progress lines too.</summary>
    public async Task<(PublishResult Result, string[] Lines)> Publish(string root, string version, S3Location target, bool deltas = true, bool dryRun = false, int prune = 0, bool staged = false)
    {
        var lines = new ConcurrentQueue<string>();
        var result = await Publisher.RunAsync(new PublishOptions
        {
            BuildFolder = Path.Combine(root, version),
            Target = target,
            Endpoint = Server.Endpoint,
            Credentials = PublishFixture.Credentials,
            Retries = 0,
            DryRun = dryRun,
            PruneKeep = prune,
            Staged = staged,
            Deltas = deltas ? new DeltaMakeOptions { MaxShare = 1, Codec = new ResourcesPacker.Delta.DeltaOptions { Level = 3 } } : null,
            Progress = lines.Enqueue,
        });
        return (result, [.. lines]);
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);
}
