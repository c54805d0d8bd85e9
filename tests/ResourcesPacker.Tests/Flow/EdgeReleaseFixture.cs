using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Amazon.Runtime;
using Engine.Testing;
using Packer.Build;
using Packer.Description;
using Packer.Publish;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The demo's versions 1 to 3 built once and the assembly's Ceph gateway to publish them to; each test publishes under
/// a prefix of its own and puts its own caching edge in front of it.
/// </summary>
public sealed class EdgeReleaseFixture : IDisposable
{
    public const string BUCKET = "vessaro";

    /// <summary>Content lifetime at the edge: short, so a reused path's new bytes reach clients within a test.</summary>
    public const int CONTENT_MAX_AGE = 1;

    // Static: every fixture of the assembly publishes to the one shared gateway.
    private static int s_prefixes;

    public EdgeReleaseFixture()
    {
        Builds = new DemoBuilds();

        // Version 3: version 2 with one changed text, so the base package and the text bundle keep their paths and change their bytes.
        var content = Path.Combine(Builds.Root, "v3-content");
        global::Tests.Shared.DeltaDemoBuild.CopyTree(Path.Combine(DemoBuilds.RepoRoot(), "content", "v2"), content);
        File.AppendAllText(Path.Combine(content, "Assets", "Texts", "news.txt"), "\nVersion 3 is out.\n");
        var v3 = PackDescription.Load(Path.Combine(DemoBuilds.RepoRoot(), "content", "pack.v2.json"));
        v3.ContentRoot = content;
        v3.VersionString = "3.0.0";
        v3.VersionNum = 3;
        PackBuilder.Build(v3, new BuildOptions { OutputRoot = Path.Combine(Builds.Root, "v3"), Targets = BuildTargets.Cdn });

        // A studio that sets the key to nothing keeps its clients on the path layout alone, as clients that predate the objects are.
        var answer = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Builds.SettingsFile))!.AsObject();
        answer[ResourcesPacker.Datas.ContentObjects.SETTING_KEY] = string.Empty;
        PathLayoutSettingsFile = Path.Combine(Builds.Root, "setting-path-layout.json");
        File.WriteAllText(PathLayoutSettingsFile, answer.ToJsonString());

        Server = CephGateway.Shared;
        Server.CreateBucket(BUCKET);
        Server.AllowPublicReads(BUCKET);
    }

    public DemoBuilds Builds { get; }

    /// <summary>The demo's settings answer without the offer of content-named objects.</summary>
    public string PathLayoutSettingsFile { get; }

    public CephGateway Server { get; }

    /// <summary>A prefix no other test has used.</summary>
    public S3Location NewTarget() => new(BUCKET, "edge/t" + Interlocked.Increment(ref s_prefixes));

    /// <summary>A folder for one install's app folders, kept across its starts.</summary>
    public string NewSandbox() => Path.Combine(Builds.Root, "install-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>nginx caching the target's objects, the address a studio gives its app as both hosts.</summary>
    public NginxServer StartEdge(S3Location target) => NginxServer.StartCachingEdge(new Uri(Server.Endpoint, target.Bucket + "/" + target.ListPrefix));

    /// <summary>
    /// A copy of the builds of versions 1 to 3 for one test: a publish from it makes its deltas into the copy, as a
    /// publish does into the build it is given, so they never reach another test's builds.
    /// </summary>
    public string CopyBuilds()
    {
        var root = Path.Combine(Builds.Root, "builds-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var version in (ReadOnlySpan<string>)["v1", "v2", "v3"])
        {
            global::Tests.Shared.DeltaDemoBuild.CopyTree(Path.Combine(Builds.Root, version), Path.Combine(root, version));
        }

        return root;
    }

    /// <summary>The delta index <paramref name="version"/>'s publish made into the copy <paramref name="builds"/>.</summary>
    public ResourcesPacker.Datas.DeltaIndex DeltaIndex(string builds, string version)
    {
        var root = Path.Combine(builds, version, BuildLayout.CDN_FOLDER, ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH);
        var key = ResourcesPacker.Datas.DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(root, ResourcesPacker.Datas.ConstValue.CATALOG_FILE_NAME)));
        return ResourcesPacker.Datas.DeltaIndex.FromBytes(File.ReadAllBytes(Path.Combine(root, key)));
    }

    /// <summary>
    /// Publishes a version ("v1", "v2", "v3") with the settings answer, as the command line does. From a copy of the
    /// builds (<see cref="CopyBuilds"/>) it makes deltas from the builds published before, as the command line does by
    /// default; from the shared builds it makes none.
    /// </summary>
    public Task<PublishResult> Publish(string version, S3Location target, int contentMaxAge = CONTENT_MAX_AGE, bool offerObjects = true, bool staged = false, string? builds = null) => Publisher.RunAsync(new PublishOptions
    {
        Staged = staged,
        BuildFolder = Path.Combine(builds ?? Builds.Root, version),
        Target = target,
        Endpoint = Server.Endpoint,
        Credentials = new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY),
        SettingsFile = offerObjects ? Builds.SettingsFile : PathLayoutSettingsFile,
        ContentMaxAge = contentMaxAge,
        Retries = 0,

        // The shared builds are published in each test's own order; deltas made by one publish would stay in them and
        // change what the next one serves.
        Deltas = builds is null ? null : new Packer.Delta.DeltaMakeOptions(),
    });

    /// <summary>
    /// Puts other bytes of the same size at every key of <paramref name="path"/> (below the catalogs' folder) in version
    /// <paramref name="version"/>: its path, its "//" key and its object, so every download of it fails its CRC-32.
    /// </summary>
    public Task Spoil(S3Location target, string version, string path)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Builds.CdnRoot(version), ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH, path));
        return Spoil(target, bytes, path, ResourcesPacker.Datas.ContentObjects.Key(path, Engine.Checksums.Crc32.Append(0, bytes), bytes.Length));
    }

    /// <summary>Puts other bytes of the same size at both keys of a delta (its name is its object's).</summary>
    public Task SpoilDelta(S3Location target, string builds, string version, ResourcesPacker.Datas.DeltaIndexEntry entry) =>
        Spoil(target, File.ReadAllBytes(Path.Combine(builds, version, BuildLayout.CDN_FOLDER, ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH, entry.DeltaName)), entry.DeltaName);

    // Other bytes of the same size at a path below the catalogs' folder, its "//" key and any more keys given.
    private async Task Spoil(S3Location target, byte[] bytes, string path, params string[] more)
    {
        var folder = ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH + "/";
        var other = Array.ConvertAll(bytes, b => (byte)~b);
        using var client = new Amazon.S3.AmazonS3Client(
            new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY),
            new Amazon.S3.AmazonS3Config
            {
                ServiceURL = Server.Endpoint.ToString(),
                ForcePathStyle = true,
                AuthenticationRegion = "us-east-1",
                RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
                ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            });
        foreach (var key in (string[])[folder + path, folder + "/" + path, .. Array.ConvertAll(more, k => folder + k)])
        {
            using var body = new MemoryStream(other);
            await client.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest { BucketName = target.Bucket, Key = target.Key(key), InputStream = body });
        }
    }

    /// <summary>One release action on the target, as the command line runs it.</summary>
    public Task<Packer.Release.ReleaseStatus> Release(S3Location target, Packer.Release.ReleaseAction action, double percent = 0, System.Collections.Generic.IReadOnlyDictionary<string, System.Collections.Generic.IReadOnlyList<string>>? cohorts = null) =>
        Packer.Release.Releaser.RunAsync(
            new PublishOptions
            {
                BuildFolder = string.Empty,
                Target = target,
                Endpoint = Server.Endpoint,
                Credentials = new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY),
                Retries = 0,
            },
            action,
            percent,
            cohorts);

    public void Dispose()
    {
        Builds.Dispose();
    }
}
